namespace Tavrin.Platform;

/// <summary>
/// The game's asset folder and resource paths inside it. A resource path is relative to the folder, uses '/',
/// and never leaves it: absolute paths, ".." and anything that resolves outside are refused.
/// </summary>
public static class Assets
{
    static string? root;
    [ThreadStatic] static string? threadRoot;

    /// <summary>
    /// The assets folder: this thread's own folder while one is in use (<see cref="UseOnThisThread"/>), else
    /// TAVRIN_ASSETS, else "assets" beside the binary, else the nearest "assets" above the working folder.
    /// </summary>
    public static string Root
    {
        get => threadRoot ?? (root ??= FindRoot());
        set => root = Path.GetFullPath(value);
    }

    /// <summary>
    /// Reads resources of this thread from another folder until the scope is disposed; other threads keep theirs,
    /// so tests with folders of their own can run side by side.
    /// </summary>
    public static IDisposable UseOnThisThread(string folder)
    {
        var scope = new ThreadRootScope(threadRoot);
        threadRoot = Path.GetFullPath(folder);
        return scope;
    }

    sealed class ThreadRootScope(string? previous) : IDisposable
    {
        bool disposed;

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            threadRoot = previous;
        }
    }

    static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("TAVRIN_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.GetFullPath(beside);
    }

    /// <summary>True when a resource path is well formed and stays inside the assets folder.</summary>
    public static bool IsSafePath(string path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(path)) { reason = "the path is empty"; return false; }
        if (path.Contains('\0')) { reason = "the path contains a NUL character"; return false; }
        if (path.Contains('\\')) { reason = "the path uses '\\'; resource paths use '/'"; return false; }
        if (Path.IsPathRooted(path) || path.StartsWith('/') || path.StartsWith('~') || (path.Length > 1 && path[1] == ':'))
        {
            reason = "the path is absolute; resource paths are relative to assets/";
            return false;
        }
        foreach (var part in path.Split('/'))
            if (part == "..") { reason = "the path leaves assets/ ('..')"; return false; }
        var full = Path.GetFullPath(Path.Combine(Root, path));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != Root)
        {
            reason = "the path leaves assets/";
            return false;
        }
        return true;
    }

    /// <summary>The full file path of a resource path, or throws when the path is unsafe.</summary>
    public static string FullPath(string path)
    {
        if (!IsSafePath(path, out var reason)) throw new ResourceException(path, reason);
        return Path.GetFullPath(Path.Combine(Root, path));
    }

    /// <summary>Finds the file of a resource path written without extension, trying each extension in turn.</summary>
    public static string? Find(string path, params string[] extensions)
    {
        var full = FullPath(path);
        if (Path.HasExtension(path) && File.Exists(full)) return full;
        foreach (var ext in extensions)
        {
            var candidate = full + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The resource path (relative, '/' separated, no extension given) of a file under the assets folder.</summary>
    public static string ToResourcePath(string fullPath, string extension)
    {
        var rel = Path.GetRelativePath(Root, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        return rel.EndsWith(extension, StringComparison.Ordinal) ? rel[..^extension.Length] : rel;
    }
}

public sealed class ResourceException : Exception
{
    public ResourceException(string path, string reason) : base($"resource '{path}': {reason}")
    {
        ResourcePath = path;
        Reason = reason;
    }

    public string ResourcePath { get; }
    public string Reason { get; }
}
