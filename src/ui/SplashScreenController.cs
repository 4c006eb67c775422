using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The start screen: opens and closes the level-select panel over a blurred view, opens the leaderboard and the
/// achievements, and on start counts the visit, sends the full device record and offers the one-time sign-in to
/// the game services. When the story intro plays by itself, the sign-in waits until it is over, so no dialog
/// stands still over the pictures while the narration runs on.
/// </summary>
public sealed class SplashScreenController : Behaviour
{
    public SceneObject? HUDLevelSelect;
    public SceneObject? BlurredImage;

    /// <summary>The title and the buttons, hidden while the level select is open over the blurred view.</summary>
    public SceneObject? StartMenu;

    public const string MainMenuScene = "MainMenuScene";

    FadeInOut? intro;

    protected override void Start()
    {
        GameSettingHelpers.Load();
        GameSettingHelpers.StartScreenCount += 1;
        ServerHelpers.DeviceInfo(true);
        intro = SceneObject.FindComponent<FadeInOut>();
        if (intro != null && (intro.IsPlaying || GameSettingHelpers.ShouldPlayIntroOnStartUp()))
            intro.Finished += OfferSignInOnce;
        else GoogleGameServicesHelper.AskOneTimeSignIn();
    }

    void OfferSignInOnce()
    {
        if (intro != null) intro.Finished -= OfferSignInOnce;
        GoogleGameServicesHelper.AskOneTimeSignIn();
    }

    protected override void Update()
    {
        if (Pointer.KeyWentDown(Key.Escape)) Escape();
    }

    /// <summary>Esc closes what is open over the screen, skips the intro, or goes back to the main menu.</summary>
    void Escape()
    {
        if (EscapeClose.CloseTopmost()) return;
        if (intro is { IsPlaying: true })
        {
            intro.SkipIntro();
            return;
        }
        if (HUDLevelSelect is { IsAlive: true, ActiveSelf: true })
        {
            ExitLevelSelect();
            return;
        }
        MainMenu();
    }

    public void LevelSelect()
    {
        SetActive(HUDLevelSelect, true);
        SetActive(BlurredImage, true);
        SetActive(StartMenu, false);
        SoundHelpers.ButtonPushSound();
    }

    public void ExitLevelSelect()
    {
        SoundHelpers.ButtonPushSound();
        SetActive(HUDLevelSelect, false);
        SetActive(BlurredImage, false);
        SetActive(StartMenu, true);
    }

    public void LeaderBoard()
    {
        GameSettingHelpers.LeaderboardCount += 1;
        SoundHelpers.ButtonPushSound();
        GoogleGameServicesHelper.ShowLeaderBoard();
    }

    public void Achievements()
    {
        GameSettingHelpers.AchievementsDisplayCount += 1;
        SoundHelpers.ButtonPushSound();
        GoogleGameServicesHelper.ShowAchievements();
    }

    /// <summary>The back button: the main menu.</summary>
    public void MainMenu()
    {
        SoundHelpers.ButtonPushSound();
        Scenes.Load(MainMenuScene);
    }

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true }) obj.SetActive(on);
    }
}
