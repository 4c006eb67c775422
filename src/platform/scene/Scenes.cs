namespace Tavrin.Platform;

/// <summary>The running engine's scenes, for game code: which one is shown, and loading another.</summary>
public static class Scenes
{
    /// <summary>The name of the loaded scene (the level's catalogue key); empty with no engine running.</summary>
    public static string ActiveName => Engine.Current?.ActiveSceneName ?? "";

    /// <summary>Loads a scene at the end of the frame; false when no engine is running.</summary>
    public static bool Load(string name)
    {
        var engine = Engine.Current;
        if (engine == null) return false;
        engine.LoadScene(name);
        return true;
    }

    /// <summary>
    /// A scene asked for during play could not be read (its file is broken); the running scene stays. Called at
    /// the end of the frame with the scene's name and the error, which the log already has.
    /// </summary>
    public static event Action<string, Exception>? LoadFailed;

    internal static void ReportLoadFailed(string name, Exception error)
    {
        var handlers = LoadFailed;
        if (handlers == null) return;
        foreach (Action<string, Exception> handler in handlers.GetInvocationList())
        {
            try { handler(name, error); }
            catch (Exception e) { Log.Error($"Handling the failed load of '{name}': {e}"); }
        }
    }

    /// <summary>Whether a scene file of that name exists under assets/.</summary>
    public static bool Exists(string name) => SceneFiles.SceneExists(name);
}
