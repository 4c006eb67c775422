using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// The level designer's reload: after every frame it looks (a few times a second) at the running scene's file and
/// every template file the scene uses, and loads the scene again from disk when one of them changed, or at once when
/// F5 went down. The camera keeps its pose across the reload: the main camera's intro clips run straight to their
/// end (their calls made in order) and the camera is put back where it was. A file that fails to load leaves the last
/// good scene running and shows its error in a banner over the view until a reload succeeds.
/// </summary>
public sealed class SceneWatcher
{
    public const string BannerName = "SceneWatcherError";

    /// <summary>How often the files are looked at, in real seconds.</summary>
    const double PollSeconds = 0.3;

    /// <summary>The speed the camera's intro runs at for the one frame that finishes it.</summary>
    const float FinishSpeed = 1e5f;

    readonly Engine engine;
    readonly Dictionary<string, DateTime> stamps = new(StringComparer.Ordinal);
    double lastPoll = double.NegativeInfinity;
    string watchedScene = "";

    // After a reload: the camera pose to give back, and the camera players sped up to finish their intro.
    (Vector3 Position, Quaternion Rotation)? poseToRestore;
    readonly List<(AnimationPlayer Player, float Speed)> hurried = new();

    public SceneWatcher(Engine engine) => this.engine = engine;

    /// <summary>The last reload's error (file, line and problem), or null when the scene running is the file's own.</summary>
    public string? Error { get; private set; }

    /// <summary>Good reloads so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>The files watched: the scene's own and its templates', as full paths.</summary>
    public IReadOnlyCollection<string> WatchedFiles => stamps.Keys;

    /// <summary>Call after each frame: finishes a reload's camera work, then reloads if F5 went down or a file changed.</summary>
    public void AfterFrame()
    {
        using var scope = engine.Enter();
        if (engine.ActiveSceneName != watchedScene) Watch(engine.ActiveSceneName);
        KeepCamera();
        bool asked = engine.Input.KeyWentDown(Key.F5);
        // Real time, so a paused game still reloads; the headless host's real time is its frames'.
        bool due = engine.Clock.RealTotal - lastPoll >= PollSeconds;
        if (due) lastPoll = engine.Clock.RealTotal;
        if (asked || (due && Changed()))
        {
            if (asked) Log.Info($"F5: loading '{watchedScene}' again");
            Reload();
        }
    }

    /// <summary>Loads the running scene again from its files; false (with <see cref="Error"/> set) when one is broken.</summary>
    public bool Reload()
    {
        using var scope = engine.Enter();
        string scene = engine.ActiveSceneName;
        var camera = Camera.Main?.Transform;
        var pose = camera == null ? ((Vector3, Quaternion)?)null : (camera.Position, camera.Rotation);
        SceneFiles.ForgetTemplates();
        try
        {
            // Reading the files first: a broken one throws here and the running scene stays as it is.
            var files = SceneFiles.FilesOf(scene);
            engine.LoadScene(scene);
            Stamp(scene, files);
        }
        catch (Exception e) when (e is SceneFileException or ResourceException)
        {
            // Watch what was watched and the scene's file, stamped now, so the same broken save is not read again.
            Stamp(scene, stamps.Keys.Append(Path.Combine(Assets.Root, SceneFiles.SceneFolder, scene + SceneFiles.SceneExtension)).Distinct().ToList());
            Error = e.Message;
            Log.Error("Reload failed, the last good scene keeps running: " + e.Message);
            ShowBanner(e.Message);
            return false;
        }
        Error = null;
        Reloads++;
        poseToRestore = pose;
        hurried.Clear();
        Log.Info($"Scene '{scene}' loaded again from its files");
        return true;
    }

    void Watch(string scene)
    {
        try { Stamp(scene, SceneFiles.FilesOf(scene)); }
        catch (Exception e) when (e is SceneFileException or ResourceException) { Stamp(scene, Array.Empty<string>()); }
    }

    void Stamp(string scene, IReadOnlyCollection<string> files)
    {
        watchedScene = scene;
        stamps.Clear();
        foreach (var file in files) stamps[file] = TimeOf(file);
    }

    bool Changed() => stamps.Any(s => TimeOf(s.Key) != s.Value);

    static DateTime TimeOf(string file) => File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;

    /// <summary>The frames after a reload: the camera's intro runs out in one frame, then the camera goes back to its pose.</summary>
    void KeepCamera()
    {
        if (poseToRestore is not { } pose) return;
        var camera = Camera.Main;
        if (hurried.Count == 0)
        {
            foreach (var player in camera?.SceneObject.GetComponents<AnimationPlayer>() ?? Array.Empty<AnimationPlayer>())
                if (player.IsPlaying())
                {
                    hurried.Add((player, player.Speed));
                    player.Speed = FinishSpeed;
                }
            if (hurried.Count > 0) return;
        }
        else
        {
            foreach (var (player, speed) in hurried) player.Speed = speed;
            hurried.Clear();
        }
        if (camera != null) camera.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        poseToRestore = null;
    }

    /// <summary>A dark red banner across the top of the view with the error; it goes with the scene at the next good reload.</summary>
    void ShowBanner(string message)
    {
        SceneObject.Destroy(SceneObject.Find(BannerName));
        var banner = new SceneObject(BannerName);
        banner.AddComponent<Canvas>().SortOrder = 1000;
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(banner.Transform, keepWorldPose: false);
        var rect = panel.AddComponent<WidgetRect>();
        rect.Anchor = AnchorPreset.StretchTop;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.Size = new Vector2(-40, 150);
        rect.Offset = new Vector2(0, -20);
        var fill = panel.AddComponent<ImageWidget>();
        fill.Color = new Color(0.45f, 0.06f, 0.05f, 0.92f);
        fill.CornerRadius = 12;
        fill.OutlineColor = new Color(1f, 0.85f, 0.6f);
        fill.OutlineWidth = 3;
        fill.TakesPointer = false;
        var line = new SceneObject("Message");
        line.Transform.SetParent(panel.Transform, keepWorldPose: false);
        var lineRect = line.AddComponent<WidgetRect>();
        lineRect.Anchor = AnchorPreset.Stretch;
        lineRect.Size = new Vector2(-40, -24);
        var text = line.AddComponent<TextWidget>();
        text.Text = "Not loaded (the last good scene runs on; save again to retry):\n" + message;
        text.FontSize = 22;
        text.BestFit = true;
        text.Alignment = TextAlign.Left;
        text.Color = new Color(1f, 0.95f, 0.88f);
    }
}
