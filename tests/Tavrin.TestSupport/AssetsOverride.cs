using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Points the process's assets folder at a test's own folder until disposed; no other test may run meanwhile.</summary>
public sealed class AssetsOverride : IDisposable
{
    readonly string previous;
    bool ownsFolder;

    public AssetsOverride(string folder)
    {
        previous = Assets.Root;
        Folder = folder;
        Assets.Root = folder;
        SceneFiles.ForgetTemplates();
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

    public void Dispose()
    {
        Assets.Root = previous;
        SceneFiles.ForgetTemplates();
        if (ownsFolder)
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
