using System.Numerics;
using System.Runtime.CompilerServices;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>
/// A headless game on the real assets, for the menus: the main menu, the start screen with its story intro, the
/// real levels. The profile, the services and the menus' class-wide state start as a new process finds them.
/// <see cref="Restart"/> acts out quitting and starting again on what is on disk.
/// </summary>
public sealed class MenuGame : IDisposable
{
    public const string MainMenu = "MainMenuScene";
    public const string StartScreen = "LevelSelectScene";

    readonly int width, height;
    readonly int qualityBefore = QualityLevels.CurrentIndex;

    public MenuGame(int width = 1280, int height = 720) : this(null, width, height) { }

    MenuGame(string? dataFolder, int width, int height)
    {
        this.width = width;
        this.height = height;
        RuntimeHelpers.RunClassConstructor(typeof(GameSettingHelpers).TypeHandle);
        ServicesReset.ForNewProcess();
        MainMenuController.ResetForNewProcess();
        Game = new TestGame(dataFolder: dataFolder, width: width, height: height);
        GameSettingHelpers.ResetForNewProcess();
    }

    public TestGame Game { get; private set; }
    public GameDriver Driver => Game.Driver;
    public Engine Engine => Game.Engine;
    public string ActiveScene => Engine.ActiveSceneName;
    public LocalGameServices Services => (LocalGameServices)Engine.Services.GameServices;
    public FadeInOut Intro => SceneObject.FindComponent<FadeInOut>() ?? throw new InvalidOperationException("no story intro in " + ActiveScene);

    /// <summary>Opens a scene and runs its first frame, so every start has run.</summary>
    public void Open(string scene)
    {
        Game.Host.LoadScene(scene);
        Game.Step();
    }

    /// <summary>The start screen of a player who has seen the story (the stored flag says so).</summary>
    public void OpenStartScreenAsReturningPlayer()
    {
        Preferences.SetInt(IntroFlagKey, 0);
        Services.SignInAnswer = SignInStatus.Canceled;
        Open(StartScreen);
    }

    public const string IntroFlagPostfix = "PlayIntoOnStartUp";
    public static string IntroFlagKey => GameSettingHelpers.CreatePlayerPrefsId(IntroFlagPostfix);

    public SceneObject Get(string name) => Driver.Get(name);

    public T Get<T>(string name) where T : class => Driver.Get<T>(name);

    /// <summary>Active in the scene (finding by name sees only those).</summary>
    public bool IsShown(string name) => SceneObject.Find(name) != null;

    public float Alpha(string name) => Get<FadeGroup>(name).Alpha;

    /// <summary>A press and release in the middle of an object's widgets, as a player would.</summary>
    public void Click(string name)
    {
        var at = CentreOf(name);
        Driver.Click(at.X, at.Y);
    }

    public Vector2 CentreOf(string name) => WidgetSystem.ScreenRectOf(Get(name)).Center;

    public void Key(Key key) => Driver.Key(key);

    public void Step(int frames = 1) => Game.Step(frames);

    public void StepSeconds(double seconds) => Game.StepSeconds(seconds);

    /// <summary>Steps until the condition holds, failing when that many seconds of frames pass first.</summary>
    public void WaitUntil(Func<bool> condition, double maxSeconds, string what) => Driver.WaitUntil(condition, maxSeconds, what);

    public double GameTime => Engine.Clock.Total;

    public bool Logged(string text) => Game.Logged(text);

    /// <summary>Quits and starts a new process on a copy of the data folder as it is on disk now; no scene is open.</summary>
    public void Restart()
    {
        var copy = TestGame.NewDataFolder();
        TestGame.CopyDataFolder(Game.DataFolder, copy);
        Game.Dispose();
        ServicesReset.ForNewProcess();
        MainMenuController.ResetForNewProcess();
        Game = new TestGame(dataFolder: copy, width: width, height: height);
        GameSettingHelpers.ResetForNewProcess();
    }

    public void Dispose()
    {
        Game.Dispose();
        ServicesReset.ForNewProcess();
        // The main menu's start-up quality and the settings panel change the process's quality level.
        QualityLevels.SetLevel(qualityBefore);
    }
}
