using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Writes "object:moment" to a journal at each moment, for order tests.</summary>
public sealed class MomentRecorder : Behaviour
{
    // One journal per thread: a test's engine runs its moments on the test's own thread.
    [ThreadStatic] static List<string>? journal;

    public static List<string> Journal => journal ??= new List<string>();

    /// <summary>Run once in this object's Update, then cleared.</summary>
    public Action<MomentRecorder>? OnNextUpdate;

    public int updates;

    void Write(string moment) => Journal.Add($"{Name}:{moment}");

    protected internal override void Awake() => Write("Awake");
    protected internal override void Start() => Write("Start");
    protected internal override void FixedUpdate() => Write("FixedUpdate");
    protected internal override void Update()
    {
        updates++;
        Write("Update");
        var action = OnNextUpdate;
        OnNextUpdate = null;
        action?.Invoke(this);
    }
    protected internal override void LateUpdate() => Write("LateUpdate");
    protected internal override void OnEnable() => Write("OnEnable");
    protected internal override void OnDisable() => Write("OnDisable");
    protected internal override void OnDestroy() => Write("OnDestroy");
}
