namespace Tavrin.Platform;

/// <summary>
/// Loads resources by path under assets/: templates (JSON object trees) and any kind a module registers
/// (sound clips, textures, fonts). Each path loads once and is kept.
/// </summary>
public static class Resources
{
    static readonly Dictionary<Type, Func<string, object?>> loaders = new();
    static readonly Dictionary<(Type, string), object?> cache = new();
    static readonly object gate = new();

    /// <summary>Registers how a resource kind loads from a path; the loader returns null when there is no such file.</summary>
    public static void Register<T>(Func<string, T?> loader) where T : class
    {
        lock (gate) loaders[typeof(T)] = loader;
    }

    public static bool IsResourceType(Type type)
    {
        lock (gate) return type == typeof(Template) || loaders.ContainsKey(type);
    }

    /// <summary>The template at a path such as "prefabs/Rock" (assets/prefabs/Rock.json); throws with file and place when broken.</summary>
    public static Template LoadTemplate(string path) => SceneFiles.LoadTemplate(path);

    /// <summary>A template, or null (with a log line) when it is missing or broken.</summary>
    public static Template? TryLoadTemplate(string path)
    {
        try { return SceneFiles.LoadTemplate(path); }
        catch (Exception e) when (e is SceneFileException or ResourceException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>A resource of a registered kind, or null when no file has that path.</summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path)
    {
        if (type == typeof(Template)) return SceneFiles.LoadTemplate(path);
        Func<string, object?>? loader;
        // Keyed by the assets folder too: tests point it elsewhere and must not see another folder's files.
        var key = (type, Assets.Root + "|" + path);
        lock (gate)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
            if (!loaders.TryGetValue(type, out loader)) throw new InvalidOperationException($"no loader for {type.Name}");
        }
        if (!Assets.IsSafePath(path, out var reason)) throw new ResourceException(path, reason);
        var value = loader(path);
        lock (gate) cache[key] = value;
        return value;
    }

    /// <summary>Forgets loaded resources of one kind (tests, or a device that went away).</summary>
    public static void Forget<T>()
    {
        lock (gate)
            foreach (var key in cache.Keys.Where(k => k.Item1 == typeof(T)).ToList()) cache.Remove(key);
    }
}
