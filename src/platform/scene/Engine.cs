using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// The running game: one scene of objects, the clock, calls and routines, physics, sound and input.
/// A host (window or headless) creates one at boot, hands it its options and calls <see cref="Frame"/> once per frame.
/// </summary>
/// <remarks>
/// Game code reaches the engine through static services (<see cref="Time"/>, <see cref="Pointer"/>,
/// <see cref="Tavrin.Platform.Physics"/>, <see cref="Scenes"/>, <see cref="SceneObject.Find"/> ...), which read
/// <see cref="Current"/>: the engine entered on the calling thread. An engine enters itself for each of its own
/// frames, loads, quits and disposal, and a driver that works between frames enters it with <see cref="Enter"/>.
/// Nothing is process-wide, so engines on different threads never see each other.
/// </remarks>
public sealed class Engine : IDisposable
{
    // The engines entered on this thread, innermost last; current caches the last one for the static services.
    [ThreadStatic] static List<Engine>? entered;
    [ThreadStatic] static Engine? current;

    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> updates = new();
    readonly List<Behaviour> lateUpdates = new();
    readonly List<Behaviour> fixedUpdates = new();
    readonly List<Behaviour> interfaces = new();
    readonly List<SceneObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly List<(double Due, SceneObject Target)> delayedDestroys = new();
    readonly List<IEngineSystem> systems = new();
    string? requestedScene;
    bool inFrame;
    SceneObject? pressedObject;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Routines = new RoutineRunner(Clock, ReportError);
        Index = new ObjectIndex();
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this, Options.SoundOutput);
        // Modules with a part in every frame, in the order they run at each hook.
        AddSystem(new AnimationSystem());
        AddSystem(new TweenSystem());
        AddSystem(new WidgetSystem(this));
    }

    /// <summary>Adds a module to every frame; returns it for chaining.</summary>
    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var system in systems)
            if (system is T found) return found;
        return null;
    }

    /// <summary>The engine entered on this thread (its frame is running, or a driver entered it); null outside any.</summary>
    public static Engine? Current => current;

    internal static Engine Require() => current ?? throw new InvalidOperationException("No engine is running on this thread");

    /// <summary>
    /// Makes this engine current on the calling thread until the scope is disposed. Scopes nest; leaving one in
    /// another order than it was entered is allowed and makes the innermost remaining engine current again.
    /// </summary>
    public EngineScope Enter()
    {
        (entered ??= new List<Engine>()).Add(this);
        current = this;
        return new EngineScope(this);
    }

    internal void Leave()
    {
        var list = entered;
        if (list == null) return;
        int i = list.LastIndexOf(this);
        if (i >= 0) list.RemoveAt(i);
        current = list.Count > 0 ? list[^1] : null;
    }

    /// <summary>Forgets every scope of this engine on the calling thread (it is going away).</summary>
    void LeaveAll()
    {
        var list = entered;
        if (list == null) return;
        list.RemoveAll(e => e == this);
        current = list.Count > 0 ? list[^1] : null;
    }

    public EngineOptions Options { get; }

    /// <summary>What the build and the player chose (volumes, window, quality, captions), handed over at boot.</summary>
    public Settings Settings => Options.Settings;
    public Clock Clock { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    internal ObjectIndex Index { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }

    /// <summary>The platform services this game speaks to (HTTP, game services, advertising, purchases, review).</summary>
    public PlatformServices Services { get; set; } = new();

    /// <summary>Draws a frame in the window host; null in the headless host, which runs only the interface passes.</summary>
    public IFrameDrawer? Drawer { get; set; }

    /// <summary>The name of the loaded scene, also the level's catalogue key.</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Lighting, sky and fog of the loaded scene.</summary>
    public SceneEnvironment Environment { get; internal set; } = new();

    /// <summary>Errors thrown by behaviours, in order. With <see cref="EngineOptions.RethrowErrors"/> the first one also stops the frame.</summary>
    public List<Exception> Errors { get; } = new();

    public int ObjectCount => Index.Count;

    /// <summary>Enabled cameras of this scene, in the order they were enabled (the main camera is picked from them).</summary>
    internal List<Camera> Cameras { get; } = new();

    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    // ---- the frame ----

    /// <summary>Runs one frame that took <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(double realSeconds)
    {
        using var scope = Enter();
        inFrame = true;
        try
        {
            int steps = Clock.BeginFrame(realSeconds);
            Input.BeginFrame();
            FlushStarts();

            for (int s = 0; s < steps; s++)
            {
                FlushStarts();
                Clock.InFixedStep = true;
                try
                {
                    RunList(fixedUpdates, static b => b.FixedUpdate());
                    Physics.Step(Clock.FixedStep);
                    Clock.AdvanceFixed();
                    Physics.DispatchEvents();
                }
                finally { Clock.InFixedStep = false; }
            }

            DeliverPointerOverColliders();
            RunSystems(static (x, e) => x.AfterInput(e));
            RunDelayedDestroys();
            Scheduler.RunDue(Invoke);
            FlushStarts();
            RunList(updates, static b => b.Update());
            Routines.ResumeAll();
            RunSystems(static (x, e) => x.AfterUpdate(e));
            RunList(lateUpdates, static b => b.LateUpdate());
            Audio.Update(Clock.UnscaledDeltaTime);

            if (Drawer != null) Drawer.Draw(this);
            else RunInterfacePass();

            ProcessDestroys();
            if (requestedScene != null)
            {
                var name = requestedScene;
                requestedScene = null;
                LoadRequestedScene(name);
            }
        }
        finally { inFrame = false; }
    }

    /// <summary>The overlays (widgets) and then every active behaviour's interface moment; the drawer calls this after the 3D view.</summary>
    public void DrawOverlays()
    {
        RunSystems(static (x, e) => x.DrawOverlay(e));
        RunInterfacePass();
    }

    /// <summary>Calls every active behaviour's interface moment (headless hosts call only this).</summary>
    public void RunInterfacePass() => RunList(interfaces, static b => b.OnInterface());

    // By index: a system may join while the others run (the first particle effect made by a tween's completion call);
    // it takes its first turn in this pass.
    void RunSystems(Action<IEngineSystem, Engine> hook)
    {
        for (int i = 0; i < systems.Count; i++) RunSystem(systems[i], hook);
    }

    void RunSystem(IEngineSystem system, Action<IEngineSystem, Engine> hook)
    {
        try { hook(system, this); }
        catch (Exception e) when (!Options.RethrowErrors)
        {
            Errors.Add(e);
            Log.Error($"{system.GetType().Name}: {e}");
        }
    }

    void RunList(List<Behaviour> list, Action<Behaviour> moment)
    {
        bool hasGaps = false;
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var b = list[i];
            if (b.SceneObject == null || b.SceneObject.removed) { hasGaps = true; continue; }
            if (!b.Enabled || !b.SceneObject.ActiveInHierarchy) continue;
            try { moment(b); }
            catch (Exception e) { ReportError(e, b); }
        }
        if (hasGaps) list.RemoveAll(static b => b.SceneObject == null || b.SceneObject.removed);
    }

    void Invoke(Behaviour owner, Action call)
    {
        try { call(); }
        catch (Exception e) { ReportError(e, owner); }
    }

    /// <summary>Runs a moment of one component, catching what it throws.</summary>
    internal void Call(Component c, Action<Component> moment)
    {
        try { moment(c); }
        catch (Exception e) { ReportError(e, c); }
    }

    internal void ReportError(Exception e, Component? source)
    {
        if (e is BehaviourException) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Errors.Add(e);
        Log.Error($"{source?.GetType().Name ?? "engine"} on '{source?.SceneObject?.Name}': {e}");
        if (Options.RethrowErrors) throw new BehaviourException(source, e);
    }

    // ---- behaviours entering and leaving ----

    internal void AwakeBehaviour(Behaviour b)
    {
        if (b.awoken) return;
        b.awoken = true;
        if ((b.moments & Moments.Awake) != 0) Call(b, static x => ((Behaviour)x).Awake());
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.queuedForStart) return;
        b.queuedForStart = true;
        pendingStart.Add(b);
    }

    /// <summary>Starts every queued behaviour; ones made by a start are started in the same pass.</summary>
    void FlushStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            b.queuedForStart = false;
            if (b.started || b.SceneObject == null || b.SceneObject.removed || !b.IsActiveAndEnabled) continue;
            b.started = true;
            if ((b.moments & Moments.Start) != 0) Call(b, static x => ((Behaviour)x).Start());
            if ((b.moments & Moments.Update) != 0) updates.Add(b);
            if ((b.moments & Moments.LateUpdate) != 0) lateUpdates.Add(b);
            if ((b.moments & Moments.FixedUpdate) != 0) fixedUpdates.Add(b);
            if ((b.moments & Moments.Interface) != 0) interfaces.Add(b);
        }
        // Ones that were not ready stay queued until they are enabled again (which queues them anew).
        pendingStart.Clear();
    }

    /// <summary>Brings a built, detached tree into the scene: registers every object, then runs creation moments in tree order.</summary>
    internal void Adopt(SceneObject root) => Adopt(new[] { root });

    /// <summary>
    /// Brings built, detached trees into the scene together: every object is registered and marked active first,
    /// so each creation moment can find any object of the batch; then creation moments run in tree order.
    /// </summary>
    internal void Adopt(IReadOnlyList<SceneObject> roots)
    {
        var all = new List<SceneObject>();
        foreach (var root in roots) Collect(root, all);
        foreach (var o in all)
        {
            o.SetEngine(this);
            Index.Add(o);
        }
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                Call(c, static x => x.OnLoaded());
        foreach (var root in roots) root.MarkActiveQuiet();
        foreach (var o in all)
        {
            if (o.removed || !o.ActiveInHierarchy) continue;
            foreach (var c in o.components.ToArray())
                if (c is Behaviour b && !b.awoken) AwakeBehaviour(b);
            foreach (var c in o.components.ToArray()) o.RefreshComponentState(c);
        }
    }

    static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
    }

    internal void AddLooseObject(SceneObject o)
    {
        o.SetEngine(this);
        Index.Add(o);
        o.RefreshActiveState();
    }

    internal SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool keepLocalPose)
    {
        var copy = ObjectCloner.CloneTree(original);
        if (parent != null) copy.Transform.SetParent(parent, keepWorldPose: false);
        if (keepLocalPose)
            copy.Transform.SetLocalPose(original.Transform.LocalPosition, original.Transform.LocalRotation, original.Transform.LocalScale);
        else
            copy.Transform.SetPositionAndRotation(position, rotation);
        if (parent != null && parent.SceneObject.engine == null)
            return copy; // built under another detached tree; it enters with that tree
        Adopt(copy);
        return copy;
    }

    // ---- destruction ----

    internal void MarkForDestroy(SceneObject target)
    {
        if (target.pendingDestroy || target.removed) return;
        MarkSubtree(target);
        destroyQueue.Add(target);
        if (!inFrame) ProcessDestroysNow();
    }

    static void MarkSubtree(SceneObject o)
    {
        o.pendingDestroy = true;
        foreach (var c in o.Transform.Children) MarkSubtree(c.SceneObject);
    }

    internal void DestroyLater(SceneObject target, float delay) =>
        delayedDestroys.Add((Clock.Total + delay, target));

    void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = Clock.Total + 1e-9;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (due, target) = delayedDestroys[i];
            if (target.removed) { delayedDestroys.RemoveAt(i); continue; }
            if (due <= now)
            {
                delayedDestroys.RemoveAt(i);
                MarkForDestroy(target);
            }
        }
    }

    internal void MarkComponentForDestroy(Component c)
    {
        if (!componentDestroyQueue.Contains(c)) componentDestroyQueue.Add(c);
        if (!inFrame) ProcessDestroysNow();
    }

    /// <summary>Outside a frame destruction moments run at once, with this engine current for them.</summary>
    void ProcessDestroysNow()
    {
        using var scope = Enter();
        ProcessDestroys();
    }

    /// <summary>Removes everything destroyed this frame; destruction moments may destroy more, which leave in the same pass.</summary>
    void ProcessDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objects = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in objects) RemoveTree(o);

            var comps = componentDestroyQueue.ToArray();
            componentDestroyQueue.Clear();
            foreach (var c in comps) RemoveComponent(c);
        }
    }

    void RemoveTree(SceneObject root)
    {
        if (root.removed) return;
        var all = new List<SceneObject>();
        Collect(root, all);
        // Destruction moments first, parent before children, while the tree is still whole.
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
                EndComponent(c);
        root.Transform.SetParentQuiet(null);
        if (pressedObject != null && all.Contains(pressedObject)) pressedObject = null;
        foreach (var o in all)
        {
            Index.Remove(o);
            o.MarkRemoved();
        }
    }

    void EndComponent(Component c)
    {
        if (c.isEnabledInScene)
        {
            c.isEnabledInScene = false;
            Call(c, static x => x.OnDisable());
        }
        if (c is Behaviour b)
        {
            Scheduler.RemoveOwner(b);
            Routines.StopAll(b);
            if (b.awoken && !b.destroyedCalled)
            {
                b.destroyedCalled = true;
                if ((b.moments & Moments.Destroy) != 0) Call(b, static x => ((Behaviour)x).OnDestroy());
            }
        }
        Call(c, static x => x.OnRemoved());
    }

    void RemoveComponent(Component c)
    {
        var owner = c.SceneObject;
        if (owner == null || owner.removed || !owner.components.Contains(c)) return;
        EndComponent(c);
        owner.components.Remove(c);
    }

    // ---- scenes ----

    /// <summary>Loads a scene at the end of this frame (at once outside a frame).</summary>
    public void LoadScene(string name)
    {
        if (inFrame) requestedScene = name;
        else LoadSceneNow(name);
    }

    public bool IsSceneLoadPending => requestedScene != null;

    /// <summary>
    /// A load asked for during play: a broken file leaves the running scene as it was, goes to the log, and is
    /// handed to <see cref="Scenes.LoadFailed"/> (the game's way back to safety), never thrown out of the frame.
    /// </summary>
    void LoadRequestedScene(string name)
    {
        try { LoadSceneNow(name); }
        catch (Exception e) when (e is SceneFileException or ResourceException)
        {
            Errors.Add(e);
            Log.Error($"The scene '{name}' could not be loaded: {e.Message}");
            Scenes.ReportLoadFailed(name, e);
        }
    }

    void LoadSceneNow(string name)
    {
        using var scope = Enter();
        // Read the file first: a broken scene leaves the current one running.
        EnterScene(SceneFiles.LoadScene(name));
    }

    /// <summary>Replaces the running scene with one already read from its file (tests build scenes from text).</summary>
    internal void EnterScene(LoadedScene loaded)
    {
        using var scope = Enter();
        UnloadScene();
        ActiveSceneName = loaded.Name;
        Environment = loaded.Environment;
        Physics.Configure(loaded.Environment);
        Adopt(loaded.Roots);
        Log.Info($"Scene '{loaded.Name}' loaded: {Index.Count} objects");
    }

    /// <summary>Destroys every object except those kept across scene loads.</summary>
    public void UnloadScene()
    {
        using var scope = Enter();
        foreach (var o in Index.Snapshot())
            if (o.Transform.Parent == null && !o.SurvivesSceneLoads) MarkForDestroy(o);
        ProcessDestroys();
        delayedDestroys.RemoveAll(d => d.Target.removed);
        RunSystems(static (x, e) => x.SceneUnloaded(e));
    }

    // ---- pointer over colliders ----

    void DeliverPointerOverColliders()
    {
        var pointer = Input.Pointer;
        if (pointer.WentDown)
        {
            var hit = Physics.PickObject(pointer.Position);
            if (hit != null)
            {
                pressedObject = hit;
                SendToBehaviours(hit, Moments.PointerDown, static b => b.OnPointerDown());
            }
        }
        if (pointer.CameUp && pressedObject != null)
        {
            var target = pressedObject;
            pressedObject = null;
            if (!target.removed) SendToBehaviours(target, Moments.PointerUp, static b => b.OnPointerUp());
        }
    }

    internal void SendToBehaviours(SceneObject target, Moments moment, Action<Behaviour> call)
    {
        foreach (var c in target.components.ToArray())
            if (c is Behaviour b && (b.moments & moment) != 0 && b.IsActiveAndEnabled)
            {
                try { call(b); }
                catch (Exception e) { ReportError(e, b); }
            }
    }

    // ---- queries ----

    internal T[] FindAllComponents<T>() where T : class
    {
        var list = new List<T>();
        FindAllComponents(list);
        return list.ToArray();
    }

    /// <summary>The same into a list the caller keeps (cleared first): a caller that asks every frame allocates nothing.</summary>
    internal void FindAllComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        Index.ForEachLive(into, static (o, list) =>
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.components)
                if (c is T t && c.Enabled) list.Add(t);
        });
    }

    /// <summary>Every object in the scene (active or not), in the order they entered it.</summary>
    public IReadOnlyList<SceneObject> AllObjects() => Index.Snapshot();

    public void Quit()
    {
        using var scope = Enter();
        foreach (var o in Index.Snapshot())
            SendToBehaviours(o, Moments.Quit, static b => b.OnApplicationQuit());
    }

    public void Dispose()
    {
        using (Enter()) UnloadSceneAll();
        Audio.Dispose();
        Physics.Dispose();
        LeaveAll();
    }

    void UnloadSceneAll()
    {
        foreach (var o in Index.Snapshot())
            if (o.Transform.Parent == null) MarkForDestroy(o);
        ProcessDestroys();
        Scheduler.Clear();
        Routines.Clear();
    }
}

/// <summary>An engine made current on a thread by <see cref="Engine.Enter"/>; disposing it leaves.</summary>
public readonly struct EngineScope : IDisposable
{
    readonly Engine? engine;

    internal EngineScope(Engine engine) => this.engine = engine;

    public void Dispose() => engine?.Leave();
}

/// <summary>What an engine is made with: handed over by the host at boot.</summary>
public sealed class EngineOptions
{
    /// <summary>Stop the frame on the first error a behaviour throws (tests), instead of logging it and going on.</summary>
    public bool RethrowErrors { get; init; }

    /// <summary>Open a sound device (the window host) or keep sound silent (headless).</summary>
    public bool SoundOutput { get; init; }

    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;

    /// <summary>The settings of this run (from settings.json in the data folder, or the defaults).</summary>
    public Settings Settings { get; init; } = new();
}

public sealed class BehaviourException : Exception
{
    public BehaviourException(Component? source, Exception inner)
        : base($"{source?.GetType().Name ?? "engine"} on '{source?.SceneObject?.Name}' failed: {inner.Message}", inner)
    {
        Source = source;
    }

    public new Component? Source { get; }
}

/// <summary>Draws a frame: the 3D scene, widgets and the interface passes.</summary>
public interface IFrameDrawer
{
    void Draw(Engine engine);
}
