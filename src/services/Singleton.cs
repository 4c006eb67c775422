using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// One behaviour of type <typeparamref name="T"/> for the whole run: the one in the scene if there is one, else a new
/// object "(singleton) T" kept across scene loads. Once the kept instance is destroyed (the game is quitting) no
/// new one is made.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance " + typeof(T).Name + " already destroyed on application quit.Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance == null || _instance.SceneObject is not { IsAlive: true })
                {
                    var found = SceneObject.FindComponent<T>();
                    if (found != null)
                    {
                        _instance = found;
                        Logger.DebugLog("[Singleton] Using instance already created: " + found.SceneObject.Name);
                    }
                    else
                    {
                        var singleton = new SceneObject("(singleton) " + typeof(T).Name);
                        _instance = singleton.AddComponent<T>();
                        singleton.KeepAcrossSceneLoads();
                        Logger.DebugLog("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + singleton.Name + "' was created with DontDestroyOnLoad.");
                    }
                }
                return _instance;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(this, _instance)) return;
        // A scene's own instance goes with its scene and another is found or made later; the kept one goes only at quit.
        if (SceneObject.SurvivesSceneLoads) applicationIsQuitting = true;
        else _instance = null;
    }

    /// <summary>For tests: a new process, with no instance and not quitting.</summary>
    internal static void ResetForNewProcess()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}
