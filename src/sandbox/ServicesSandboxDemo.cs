/*
 * Drives the services sandbox in two ways: public methods that each open one service screen, and a
 * tour that calls those same methods by frame count. Start prepares what they rely on: loaded
 * settings, the signed-in flag, and sample achievements and scores for an empty local profile.
 * During a tour, Update turns the frame count into a step number, closes what the previous step
 * opened and opens the next screen.
 */
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The services sandbox: buttons that open each local service's screen or dialog. With <see cref="tour"/> set it
/// opens them one after another by itself, a hundred frames each, so each can be looked at from the command line.
/// </summary>
public sealed class ServicesSandboxDemo : Behaviour
{
    public bool tour;

    /// <summary>Frames each screen of the tour stays.</summary>
    public int framesPerScreen = 100;

    /// <summary>
    /// A key's place here becomes the day digit of its seeded unlock date, 1 to 7; a tenth key
    /// would give the malformed day 010.
    /// </summary>
    static readonly string[] seeded = { "ANewHope", "CatchingOn", "TooEasy", "BombsAway", "RoundOneCleared", "Woodchucker", "GoldDigger" };

    int frame;
    /// <summary>
    /// Differs from the first computed step, 0, so the tour's first frame already clears leftover
    /// screens.
    /// </summary>
    int step = -1;
    static bool listening;

    protected override void Start()
    {
        GameSettingHelpers.Load();
        // As the start screen does: the full device record.
        ServerHelpers.DeviceInfo(true);
        // LetGoogleKnow drops reports while this is false, so the unlock the tour reports at frame
        // 20 depends on it.
        GoogleGameServicesHelper.SignedIn = true;
        var client = PlatformServices.Current.GameServices;
        // Seeds just a local profile without unlocks, so those gathered in earlier runs are not
        // overwritten.
        if (client is LocalGameServices local && local.UnlockedAchievements().Count == 0)
        {
            // Quietly: the toasts of these would cover the sandbox.
            foreach (var key in seeded) Preferences.SetString("services:achievement:" + ServiceSettings.GameServicesId(key), "2026-12-0" + (1 + Array.IndexOf(seeded, key)) + "T18:30:00Z");
            foreach (var total in new[] { 48200, 41700, 39050, 27400, 12600 }) client.ReportScore(total, ServiceSettings.GameServicesId(GoogleGameServicesHelper.LeaderboardKey), static _ => { });
        }
    }

    protected override void Update()
    {
        if (!tour) return;
        frame++;
        // With 100 frames per screen, frames 1 to 99 give 0, which opens nothing, and frame 100
        // gives 1. Max keeps a setting of zero from dividing by zero.
        int now = frame / Math.Max(1, framesPerScreen);
        if (frame == 20) GoogleGameServicesHelper.WeaponOfMassDestruction();
        if (now == step) return;
        step = now;
        CloseScreens();
        switch (step)
        {
            case 1: OpenAchievements(); break;
            case 2: OpenLeaderboard(); break;
            case 3: AskSignIn(); break;
            case 4: ShowAd(); break;
            case 5: ShowAd(); break;
            case 6: Buy(); break;
            case 7: Rate(); break;
            case 8: ToggleConsole(); break;
        }
    }

    void CloseScreens()
    {
        foreach (var dialog in SceneObject.FindAllComponents<IServiceDialog>())
        {
            // The advertisement is ended through its own Close, while toasts are left to run out
            // by themselves.
            if (dialog is HouseInterstitial ad) ad.Close();
            else if (dialog is Behaviour b && dialog is not AchievementToast) Destroy(b.SceneObject);
        }
        // AdHelpers.OnAdStarted stops game time, so it is set running again before the next
        // screen.
        Time.TimeScale = 1f;
    }

    public void OpenAchievements() => PlatformServices.Current.GameServices.ShowAchievementsUI();

    public void OpenLeaderboard() => PlatformServices.Current.GameServices.ShowLeaderboardUI();

    public void AskSignIn()
    {
        // The stored entry goes before the question is asked. The outcome is logged and leaves
        // GoogleGameServicesHelper.SignedIn as it was.
        Preferences.DeleteKey("services:signedIn");
        PlatformServices.Current.GameServices.SignIn(SignInMode.PromptAlways, status => Log.Info("Sandbox: sign-in " + status));
    }

    public void ShowAd()
    {
        AdHelpers.initialiseAds();
        var ads = PlatformServices.Current.Ads;
        if (ads.IsReady(AdHelpers.InterstitialPlacement)) ads.Show(AdHelpers.InterstitialPlacement);
        else Log.Info("Sandbox: the house advertisement is off");
    }

    public void Buy() => SceneObject.FindComponent<Purchaser>()?.Buy_1000_Gold();

    public void Rate()
    {
        GameSettingHelpers.RatedVersion = "";
        PlatformServices.Current.Review.LaunchReviewFlow(new ReviewInfo());
        // Nobody taps during a tour, so it gives the stars itself if the dialog is found right
        // after the launch.
        if (tour) SceneObject.FindComponent<RatingDialog>()?.Star(4);
    }

    public void ToggleConsole()
    {
        var console = GetComponent<GuiTextDebug>() ?? SceneObject.AddComponent<GuiTextDebug>();
        console.debugIsOn = true;
        console.positionCheck = 1;
        console.windowPosition = console.leftSide;
        // A second subscription would append each line twice; being static, the flag still holds
        // when the scene is loaded again.
        if (!listening)
        {
            listening = true;
            Log.LineWritten += (_, line) => GuiTextDebug.Append(line);
        }
        GuiTextDebug.Log("Sandbox: the console shows what the game logs, newest first");
        var meter = SceneObject.FindComponent<FrameRateMeter>();
        if (meter != null) meter.shown = true;
    }
}
