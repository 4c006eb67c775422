using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The notice beside the ammunition buttons that a kind has none left ("HUDEmptyAmmoNotice"), with a shop button for
/// the kinds that can be bought; it goes by itself after <see cref="seconds"/> real seconds.
/// </summary>
public sealed class EmptyAmmoNotice : Behaviour
{
    public TextWidget? text;
    public SceneObject? shopButton;
    public float seconds = 3f;

    /// <summary>Shows <paramref name="message"/> at the height of a button (its offset in the level display, canvas units).</summary>
    public void Show(string message, bool offerShop, float buttonHeight)
    {
        if (text != null) text.Text = message;
        shopButton?.SetActive(offerShop);
        if (GetComponent<WidgetRect>() is { } rect) rect.Offset = rect.Offset with { Y = buttonHeight };
        SceneObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(HideLater());
    }

    IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(seconds);
        SceneObject.SetActive(false);
    }
}
