using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The shop overlay: the coin packs (sold by the <see cref="Purchaser"/> beside it) and the player's balance. Game
/// time stands still while it is open, so a press on it never pulls the catapult, and closing it gives back the
/// time scale it found: a shop opened from the pause menu closes back to a paused game.
/// </summary>
public sealed class StoreOverlay : Behaviour
{
    /// <summary>The balance shown on the shop.</summary>
    public TextWidget? balanceText;

    float timeScaleBefore = 1f;
    bool open;

    protected override void Awake()
    {
        open = true;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        ShowBalance();
    }

    // A pack bought here credits the balance at any moment.
    protected override void Update() => ShowBalance();

    public void Close()
    {
        if (!open) return;
        open = false;
        SoundHelpers.ButtonPushSound();
        Time.TimeScale = timeScaleBefore;
        Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        // Gone with a scene load while open: the next scene starts at its own pace.
        if (open) Time.TimeScale = 1f;
    }

    void ShowBalance()
    {
        if (balanceText != null) balanceText.Text = GameSettingHelpers.Coins.ToString(CultureInfo.InvariantCulture);
    }
}
