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

    public void Dispose()
    {
        scope.Dispose();
        if (ownsFolder)
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
