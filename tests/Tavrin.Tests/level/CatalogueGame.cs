using System.Runtime.CompilerServices;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// A headless game whose assets folder holds an empty scene for every catalogue entry (and one scene that is not
/// in the catalogue, <see cref="NotALevel"/>), so a test can make any level the active scene. It starts the profile
/// as a new process would. <see cref="Restart"/> acts out quitting and starting again on what is on disk.
/// </summary>
public sealed class CatalogueGame : IDisposable
{
    public const string NotALevel = "Not_A_Level";

    readonly string previousAssets;
    readonly string assets;

    /// <param name="missingScenes">Catalogue scenes whose files are left out, as for levels not built yet.</param>
    public CatalogueGame(string? dataFolder = null, params string[] missingScenes)
    {
        // The profile store's start-up step runs on first use; run it now so it never touches this game's store unasked.
        RuntimeHelpers.RunClassConstructor(typeof(GameSettingHelpers).TypeHandle);

        assets = Path.Combine(Path.GetTempPath(), "tavrin-test-assets-" + Guid.NewGuid().ToString("N")[..12]);
        var scenes = Path.Combine(assets, "scenes");
        Directory.CreateDirectory(scenes);
        foreach (var name in LevelHelpers.Levels.Keys.Append(NotALevel).Except(missingScenes))
            File.WriteAllText(Path.Combine(scenes, name + ".scene.json"), "{ \"objects\": [] }");
        previousAssets = Assets.Root;
        Assets.Root = assets;

        Game = new TestGame(dataFolder: dataFolder);
        GameSettingHelpers.ResetForNewProcess();
    }

    public TestGame Game { get; private set; }

    public string ActiveScene => Game.Engine.ActiveSceneName;

    public void Open(string scene) => Game.Host.LoadScene(scene);

    public bool Logged(string text) => Game.Logged(text);

    /// <summary>Quits and starts a new process on a copy of the data folder as it is on disk now; no scene is open.</summary>
    public void Restart()
    {
        var copy = TestGame.NewDataFolder();
        TestGame.CopyDataFolder(Game.DataFolder, copy);
        Game.Dispose();
        Game = new TestGame(dataFolder: copy);
        GameSettingHelpers.ResetForNewProcess();
    }

    public void Dispose()
    {
        Game.Dispose();
        Assets.Root = previousAssets;
        try { Directory.Delete(assets, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
