using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Points this thread's assets folder at a test's own folder until disposed; tests on other threads keep theirs.</summary>
public sealed class AssetsOverride : IDisposable
{
    readonly IDisposable scope;
    bool ownsFolder;

    public AssetsOverride(string folder)
    {
        Folder = folder;
        scope = Assets.UseOnThisThread(folder);
    }

    public string Folder { get; }

    /// <summary>A fresh temporary assets folder with the given files (relative path → text).</summary>
    public static AssetsOverride WithFiles(params (string Path, string Text)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavrin-assets-" + Guid.NewGuid().ToString("N")[..12]);
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        Directory.CreateDirectory(dir);
        return new AssetsOverride(dir) { ownsFolder = true };
    }

    /// <summary>
    /// The game's own assets in a fresh folder (templates, sounds and the rest linked, scene files copied, so a
    /// test may change them), with some scene files replaced by the given texts.
    /// </summary>
    public static AssetsOverride RealWith(params (string Scene, string Text)[] scenes)
    {
        var real = Assets.Root;
        var dir = Path.Combine(Path.GetTempPath(), "tavrin-assets-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path.Combine(dir, SceneFiles.SceneFolder));
        foreach (var entry in Directory.GetDirectories(real))
            if (Path.GetFileName(entry) != SceneFiles.SceneFolder)
                Directory.CreateSymbolicLink(Path.Combine(dir, Path.GetFileName(entry)), entry);
        foreach (var file in Directory.GetFiles(Path.Combine(real, SceneFiles.SceneFolder)))
            File.Copy(file, Path.Combine(dir, SceneFiles.SceneFolder, Path.GetFileName(file)));
        foreach (var (scene, text) in scenes)
            File.WriteAllText(Path.Combine(dir, SceneFiles.SceneFolder, scene + SceneFiles.SceneExtension), text);
        return new AssetsOverride(dir) { ownsFolder = true };
    }

    public string ScenePath(string scene) => Path.Combine(Folder, SceneFiles.SceneFolder, scene + SceneFiles.SceneExtension);

    public void Dispose()
    {
        scope.Dispose();
        if (ownsFolder)
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
