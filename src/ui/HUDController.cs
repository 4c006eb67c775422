using Tavrin.Platform;

namespace Tavrin;

// Interface of the heads-up display that the other parts of level play call; its behaviour is being written.
public sealed class HUDController : Behaviour
{
    public static float maxCatapultArmAngle;
    public static bool _LevelEnded;
    public static TextWidget? rockCountText, bombCountText, spikeCountText;

    public static void AddPoints(int pointValue) { }
    public static void AddBonus(int bonus) { }
    public static void SetScoreText() { }
    public static void SetTimerText(int count) { }
    public static void FadeText(string text) { }
    public static void HideHUD() { }
    public static void ShowHUD() { }
    public static void HideSliders() { }
    public static void ShowSliders() { }
    public static void HideAmmo() { }
    public static void ShowAmmo() { }
    public static void ShowEndLevelMenu(int stars, int ammoBonus, int timeBonus) { }
    public static void HideEndLevelMenu() { }
    public static bool IsLevelEnded() => false;
    public static bool EndLevelMenuActive() => false;
}
