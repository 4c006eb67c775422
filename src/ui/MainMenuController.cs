using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The main menu: the build number and the runtime's version, the campaign sign that opens the start screen, and
/// the information boxes of the three modes (two of them still to come). Only the instance on the object tagged
/// "MasterGUIObject" acts. On the first visit of a run it applies the start-up quality; every visit starts the
/// title music, which plays on into the start screen. Esc asks before the game quits.
/// </summary>
public sealed class MainMenuController : Behaviour
{
    public const string StartScreen = "LevelSelectScene";

    /// <summary>False until the first main-menu start of the run.</summary>
    public static bool takeOff;

    public static TextWidget? buildNumber;
    public static ImageWidget? InfoBoxRawImage;
    public static FadeGroup? infoBoxCanvasGroup;
    public static TextWidget? InfoBoxHeaderText;
    public static TextWidget? InfoBoxDescriptionText;

    /// <summary>The text object the runtime's version is written to.</summary>
    public string engineVersionText = "EngineVersionText";

    /// <summary>The question asked before quitting; hidden until Esc or the quit button.</summary>
    public SceneObject? QuitDialog;

    bool Master => CompareTag(LevelSelectController.MasterGUIObjectTag);

    protected override void Awake()
    {
        if (Master) SoundHelpers.InitAudioSources(SceneObject);
    }

    protected override void Start()
    {
        if (!Master) return;
        buildNumber = FindWidget<TextWidget>("BuildNumberText");
        if (buildNumber != null) buildNumber.Text = BuildText();
        buildNumber = FindWidget<TextWidget>(engineVersionText);
        if (buildNumber != null) buildNumber.Text = RuntimeText();

        InfoBoxRawImage = FindWidget<ImageWidget>("InfoBoxImage");
        infoBoxCanvasGroup = FindWidget<FadeGroup>("InfoBoxImage");
        InfoBoxHeaderText = FindWidget<TextWidget>("InfoBoxHeaderText");
        InfoBoxDescriptionText = FindWidget<TextWidget>("InfoBoxDescriptionText");
        SetInfoBoxShown(false);

        GameSettingHelpers.Load();
        if (!takeOff)
        {
            QualitySettingHelpers.SetQuality();
            takeOff = true;
        }
        SoundHelpers.TitleSoundStart();
        SetActive(QuitDialog, false);
    }

    /// <summary>"Build: " and the version; the minor part and its point only when there is one.</summary>
    public static string BuildText() =>
        "Build: " + CurrentBundleVersion.Major + (CurrentBundleVersion.Minor.Length > 0 ? "." + CurrentBundleVersion.Minor : "");

    /// <summary>The runtime the game runs on: its name, a colon, a blank and its version.</summary>
    public static string RuntimeText() => ".NET: " + Environment.Version;

    protected override void Update()
    {
        if (Master && Pointer.KeyWentDown(Key.Escape)) Escape();
    }

    /// <summary>Esc closes what is open (the settings, a dialog, the information box), else asks before quitting.</summary>
    void Escape()
    {
        if (EscapeClose.CloseTopmost()) return;
        if (InfoBoxShown)
        {
            HideInfoBox();
            return;
        }
        AskToQuit();
    }

    // ---- the signs ----

    public void StartCampaign()
    {
        Logger.DebugLog("Start Campaign");
        Scenes.Load(StartScreen);
    }

    public void ShowCampaignInfoBox() =>
        ShowInfoBox("Campaign", "Play through the single player campaign of more than 50 levels. Master your skills");

    public void ShowAttackInfoBox() =>
        ShowInfoBox("Attack Friends", "COMING SOON! Attack your friends' castles. Each castle can be customized");

    public void ShowBuildInfoBox() =>
        ShowInfoBox("Build Castle", "COMING SOON! Use your gold to customize and upgrade your castle. Give it a personal touch and make it difficult for your frinds to bring your castle down.");

    public void HideInfoBox() => SetInfoBoxShown(false);

    static void ShowInfoBox(string header, string description)
    {
        if (Live(InfoBoxHeaderText)) InfoBoxHeaderText!.Text = header;
        if (Live(InfoBoxDescriptionText)) InfoBoxDescriptionText!.Text = description;
        SoundHelpers.ButtonPushSound();
        SetInfoBoxShown(true);
    }

    /// <summary>The box is shown by its alpha; hidden, it lets presses through to the signs below.</summary>
    static void SetInfoBoxShown(bool shown)
    {
        if (!Live(infoBoxCanvasGroup)) return;
        infoBoxCanvasGroup!.Alpha = shown ? 1f : 0f;
        infoBoxCanvasGroup.BlocksPointer = shown;
        infoBoxCanvasGroup.Interactable = shown;
    }

    public static bool InfoBoxShown => Live(infoBoxCanvasGroup) && infoBoxCanvasGroup!.Alpha > 0f;

    // ---- quitting ----

    public void AskToQuit()
    {
        HideInfoBox();
        SoundHelpers.ButtonPushSound();
        SetActive(QuitDialog, true);
    }

    public void StayInGame()
    {
        SoundHelpers.ButtonPushSound();
        SetActive(QuitDialog, false);
    }

    public void QuitGame()
    {
        Log.Info("Quit from the main menu");
        Engine.Current?.RequestQuit();
    }

    /// <summary>For tests: a new run, whose first main-menu visit is still to come.</summary>
    internal static void ResetForNewProcess() => takeOff = false;

    // ---- helpers ----

    static T? FindWidget<T>(string name) where T : class => SceneObject.Find(name)?.GetComponent<T>();

    static bool Live(Component? component) => component != null && component.SceneObject is { IsAlive: true };

    static void SetActive(SceneObject? obj, bool on)
    {
        if (obj is { IsAlive: true }) obj.SetActive(on);
    }
}
