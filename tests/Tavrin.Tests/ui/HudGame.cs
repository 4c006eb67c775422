using System.Numerics;
using System.Runtime.CompilerServices;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>
/// A headless game on the real interface assets (templates, textures, fonts, sounds, the level select and the
/// interface sandbox), in which chosen catalogue levels exist as copies of the interface sandbox, so the interface
/// can be played in a real catalogue level. Other catalogue levels have no scene file, as levels not built yet.
/// The profile starts as a new process would.
/// </summary>
public sealed class HudGame : IDisposable
{
    public const string Sandbox = "HUDSandbox";

    readonly string folder;
    readonly string previousAssets;

    public HudGame(params string[] levels) : this(levels, null) { }

    /// <param name="edit">Changes to the sandbox's text for the level copies (a turned catapult, an extra widget).</param>
    public HudGame(string[] levels, Func<string, string>? edit)
    {
        RuntimeHelpers.RunClassConstructor(typeof(GameSettingHelpers).TypeHandle);
        previousAssets = Assets.Root;
        // The game's font is found once per process: find it in the real assets, not in this game's passing folder.
        Fonts.FileOf(null);
        folder = Path.Combine(Path.GetTempPath(), "tavrin-ui-assets-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        foreach (var shared in new[] { "prefabs", "textures", "fonts", "sounds", "effects" })
        {
            var real = Path.Combine(previousAssets, shared);
            if (Directory.Exists(real)) Directory.CreateSymbolicLink(Path.Combine(folder, shared), real);
        }
        SandboxText = File.ReadAllText(Path.Combine(previousAssets, "scenes", Sandbox + SceneFiles.SceneExtension));
        if (edit != null) SandboxText = edit(SandboxText);
        File.Copy(Path.Combine(previousAssets, "scenes", "LevelSelectScene" + SceneFiles.SceneExtension),
            Path.Combine(folder, "scenes", "LevelSelectScene" + SceneFiles.SceneExtension));
        foreach (var name in levels.Append(Sandbox))
            File.WriteAllText(Path.Combine(folder, "scenes", name + SceneFiles.SceneExtension), SandboxText);
        Assets.Root = folder;
        SceneFiles.ForgetTemplates();

        Game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
    }

    public TestGame Game { get; }
    public GameDriver Driver => Game.Driver;
    public string SandboxText { get; }
    public string ActiveScene => Game.Engine.ActiveSceneName;

    /// <summary>Opens a scene and runs its first frame, so every start has run.</summary>
    public void Open(string scene)
    {
        Game.Host.LoadScene(scene);
        Game.Step();
    }

    /// <summary>
    /// Opens the start screen as a player who has seen the story and answered the sign-in question, and opens its
    /// level select with the Play button.
    /// </summary>
    public void OpenLevelSelect()
    {
        Preferences.SetInt(GameSettingHelpers.CreatePlayerPrefsId("PlayIntoOnStartUp"), 0);
        if (Game.Engine.Services.GameServices is LocalGameServices local) local.SignInAnswer = SignInStatus.Canceled;
        Open("LevelSelectScene");
        Click("Button_LevelSelect");
    }

    public SceneObject Get(string name) => Driver.Get(name);

    public T Get<T>(string name) where T : class => Driver.Get<T>(name);

    public bool IsShown(string name) => SceneObject.Find(name) != null;

    public HUDController Hud => Get<HUDController>("LevelHUD");

    /// <summary>A click in the middle of an object's widgets, as a player would.</summary>
    public void Click(string name)
    {
        var at = WidgetSystem.ScreenRectOf(Get(name)).Center;
        Driver.Click(at.X, at.Y);
    }

    public Vector2 CentreOf(string name) => WidgetSystem.ScreenRectOf(Get(name)).Center;

    /// <summary>Gives the stand-in level controller an ammunition controller if it has none.</summary>
    public AmmoController Ammo()
    {
        var controller = Get<GameController>("catapult_01");
        return controller.ammoController ??= new AmmoController(null, null, null);
    }

    public void Dispose()
    {
        Game.Dispose();
        Assets.Root = previousAssets;
        SceneFiles.ForgetTemplates();
        // Sounds and pictures loaded here remember files in this folder, which is about to go.
        Resources.Forget<AudioClip>();
        Resources.Forget<WidgetTexture>();
        // The links go first and alone, so nothing of the real assets can be reached by the recursive delete.
        foreach (var link in Directory.GetDirectories(folder))
            if (new DirectoryInfo(link).LinkTarget != null) Directory.Delete(link);
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
