using System.Collections;
using System.Reflection;

namespace Tavrin.Platform;

/// <summary>
/// Game code on a scene object. Override any of the moments; the engine calls only the ones a type overrides.
/// Order in a frame: physics steps (<see cref="FixedUpdate"/>, world step, <see cref="OnContact"/> and
/// <see cref="OnTriggerEnter"/>), pointer over colliders, due delayed calls, <see cref="Update"/>, routines,
/// <see cref="LateUpdate"/>, drawing with <see cref="OnInterface"/>, deferred destruction, scene load.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool awoken;
    internal bool started;
    internal bool queuedForStart;
    internal bool destroyedCalled;
    internal Moments moments;

    /// <summary>On creation: right when the object is made or its scene loads (or when first activated).</summary>
    protected internal virtual void Awake() { }

    /// <summary>On start: once, before the first frame, after every object of the same batch was created.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>After every frame.</summary>
    protected internal virtual void LateUpdate() { }

    /// <summary>Every physics step, before the world steps.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>A contact with another body started (once per pair of bodies).</summary>
    protected internal virtual void OnContact(Contact contact) { }

    /// <summary>A collider entered one of this object's trigger volumes, or this object entered one.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A collider stopped overlapping one of this object's trigger volumes.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The pointer went down over this object's collider.</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>The pointer came up over the collider it went down on.</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>Immediate-mode interface drawing, once per drawn frame.</summary>
    protected internal virtual void OnInterface() { }

    /// <summary>On destruction, once, when the object leaves the scene.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>When the application quits.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // ---- delayed and repeating calls, addressed by the operation's name ----

    // Calls and routines belong to the engine of the behaviour's own scene; one not in a scene yet uses the current one.
    Engine? OwnOrCurrent => SceneObject?.engine ?? Engine.Current;

    Engine Own => OwnOrCurrent ?? throw new InvalidOperationException("No engine is running on this thread");

    /// <summary>Calls the operation named <paramref name="operation"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => Own.Scheduler.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="period"/> seconds of game time.</summary>
    public void InvokeRepeating(string operation, float delay, float period) =>
        Own.Scheduler.Schedule(this, operation, delay, Math.Max(period, 0.0001f));

    /// <summary>Cancels every pending call of the named operation on this behaviour.</summary>
    public void CancelInvoke(string operation) => OwnOrCurrent?.Scheduler.Cancel(this, operation);

    /// <summary>Cancels every pending call on this behaviour.</summary>
    public void CancelInvoke() => OwnOrCurrent?.Scheduler.CancelAll(this);

    public bool IsInvoking(string operation) => OwnOrCurrent?.Scheduler.IsPending(this, operation) ?? false;

    public bool IsInvoking() => OwnOrCurrent?.Scheduler.IsPending(this, null) ?? false;

    // ---- timed routines ----

    /// <summary>Starts a routine; its first part runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Own.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) OwnOrCurrent?.Routines.Stop(routine);
    }

    public void StopAllRoutines() => OwnOrCurrent?.Routines.StopAll(this);

    // ---- object helpers ----

    public static SceneObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        SceneObject.Instantiate(template, position, rotation, parent);

    public static void Destroy(SceneObject target, float delay = 0f) => SceneObject.Destroy(target, delay);

    public static void Destroy(Component component) => SceneObject.DestroyComponent(component);
}

/// <summary>Which moments a behaviour type overrides, found once per type.</summary>
[Flags]
internal enum Moments
{
    None = 0,
    Awake = 1 << 0,
    Start = 1 << 1,
    Update = 1 << 2,
    LateUpdate = 1 << 3,
    FixedUpdate = 1 << 4,
    Contact = 1 << 5,
    TriggerEnter = 1 << 6,
    TriggerExit = 1 << 7,
    PointerDown = 1 << 8,
    PointerUp = 1 << 9,
    Interface = 1 << 10,
    Destroy = 1 << 11,
    Quit = 1 << 12,
    Enable = 1 << 13,
    Disable = 1 << 14,
}

internal static class MomentTable
{
    static readonly Dictionary<Type, Moments> cache = new();

    static readonly (string Name, Moments Flag)[] names =
    {
        ("Awake", Moments.Awake), ("Start", Moments.Start), ("Update", Moments.Update), ("LateUpdate", Moments.LateUpdate),
        ("FixedUpdate", Moments.FixedUpdate), ("OnContact", Moments.Contact), ("OnTriggerEnter", Moments.TriggerEnter),
        ("OnTriggerExit", Moments.TriggerExit), ("OnPointerDown", Moments.PointerDown), ("OnPointerUp", Moments.PointerUp),
        ("OnInterface", Moments.Interface), ("OnDestroy", Moments.Destroy), ("OnApplicationQuit", Moments.Quit),
        ("OnEnable", Moments.Enable), ("OnDisable", Moments.Disable),
    };

    public static Moments For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var m)) return m;
            m = Moments.None;
            foreach (var (name, flag) in names)
            {
                for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                {
                    var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                    if (method != null && method.GetBaseDefinition().DeclaringType != method.DeclaringType) { m |= flag; break; }
                }
            }
            cache[type] = m;
            return m;
        }
    }
}
