using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The in-game review: five stars to tap, "Rate" and "Not now". A rating is kept as the version the player rated,
/// and a player who rated this version already is not asked again.
/// </summary>
public sealed class RatingDialog : ServiceDialog
{
    public static readonly Color Lit = new(1f, 0.85f, 0.29f);
    public static readonly Color Unlit = new(0.78f, 0.7f, 0.58f);

    RatingRequest? request;

    /// <summary>The stars chosen, 0 before a tap.</summary>
    public int Stars { get; private set; }

    protected override void OnOpen(object request)
    {
        this.request = request as RatingRequest;
        if (GameSettingHelpers.RatedVersion == CurrentBundleVersion.Major)
        {
            Log.Info("Rating: version " + CurrentBundleVersion.Major + " is rated already; not asking again");
            Close();
            return;
        }
        ShowStars();
    }

    public void Star(int stars)
    {
        Stars = Math.Clamp(stars, 1, 5);
        SoundHelpers.ButtonPushSound();
        ShowStars();
    }

    public void Rate()
    {
        if (Stars == 0) return;
        SoundHelpers.ButtonPushSound();
        GameSettingHelpers.RatedVersion = CurrentBundleVersion.Major;
        Log.Info($"Rating: {Stars} stars for version {CurrentBundleVersion.Major}");
        ServiceScreens.SetActive(SceneObject, "RatingThanks", true);
        ServiceScreens.SetActive(SceneObject, "RatingButtons", false);
        StartRoutine(CloseSoon());
    }

    public void NotNow()
    {
        SoundHelpers.ButtonPushSound();
        Close();
    }

    IEnumerator CloseSoon()
    {
        yield return Wait.RealSeconds(1.2f);
        Close();
    }

    void Close()
    {
        var pending = request;
        request = null;
        Dismiss();
        pending?.Closed();
    }

    void ShowStars()
    {
        for (int i = 1; i <= 5; i++)
        {
            var star = Child("RatingStar" + i)?.GetComponent<ImageWidget>();
            if (star != null) star.Color = i <= Stars ? Lit : Unlit;
        }
        var rate = Child("RatingRateButton")?.GetComponent<ButtonWidget>();
        if (rate != null) rate.Interactable = Stars > 0;
    }
}
