using System.Numerics;

namespace Tavrin.Platform;

/// <summary>How a tween repeats.</summary>
public enum LoopMode
{
    None,

    /// <summary>Each run starts again from where the first began.</summary>
    Restart,

    /// <summary>Runs forward, then back, then forward...</summary>
    PingPong,
}

/// <summary>
/// A value moved over time: a transform's scale, position or rotation, a ride along a <see cref="SplinePath"/>, or any
/// number. Made by the static calls (<see cref="Scale(Transform, Vector3, float)"/>, <see cref="RotateBy"/>,
/// <see cref="MoveAlong"/>, <see cref="Value"/>) and set up with the chained ones:
/// <code>Tween.Scale(panel, Vector3.One, 0.5f).SetEase(Ease.OutBack).SetRealTime();</code>
/// A tween made during a frame shows its first value in that frame (once its chained set-up is done) and moves on from
/// the next frame, in game time unless set to real time, so at time scale 0 only real-time tweens run. It dies with its object, and an unlinked value tween
/// dies when the scene is unloaded. Start values are taken when the tween starts, after its delay.
/// </summary>
public sealed class Tween
{
    readonly Action<float, bool> apply; // eased progress, and whether the run goes backwards
    readonly Action? begin;
    readonly Engine engine;
    Action? onComplete;
    Behaviour? completeTarget;
    string? completeOperation;

    Tween(Transform? target, float duration, Action? begin, Action<float, bool> apply)
    {
        // A tween runs on the engine of its target's scene; one with no target on the current engine.
        engine = target?.SceneObject.engine ?? Engine.Require();
        Target = target;
        Owner = target?.SceneObject;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        this.begin = begin;
        this.apply = apply;
        BornFrame = engine.Clock.FrameCount;
        var system = engine.GetSystem<TweenSystem>() ?? throw new InvalidOperationException("the engine has no tween system");
        system.Add(this);
    }

    // ---- making tweens ----

    /// <summary>Moves the local scale from what it is to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        Vector3 from = default;
        return new Tween(target, duration, () => from = target.LocalScale, (e, _) => target.LocalScale = Vector3.Lerp(from, to, e));
    }

    /// <summary>Moves the local scale from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween Scale(Transform target, Vector3 from, Vector3 to, float duration) =>
        new Tween(target, duration, null, (e, _) => target.LocalScale = Vector3.Lerp(from, to, e));

    /// <summary>Moves the position (local, or world with <paramref name="worldSpace"/>) to <paramref name="to"/>.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration, bool worldSpace = false)
    {
        Vector3 from = default;
        return new Tween(target, duration,
            () => from = worldSpace ? target.Position : target.LocalPosition,
            (e, _) =>
            {
                var p = Vector3.Lerp(from, to, e);
                if (worldSpace) target.Position = p;
                else target.LocalPosition = p;
            });
    }

    /// <summary>
    /// Turns by Euler angles in degrees about the object's own axes (or the world's with <paramref name="worldSpace"/>),
    /// from its rotation when the tween starts. Angles of a full turn or more are fine.
    /// </summary>
    public static Tween RotateBy(Transform target, Vector3 eulerDegrees, float duration, bool worldSpace = false)
    {
        Quaternion start = Quaternion.Identity;
        return new Tween(target, duration,
            () => start = worldSpace ? target.Rotation : target.LocalRotation,
            (e, _) =>
            {
                var turn = MathUtil.Euler(eulerDegrees * e);
                if (worldSpace) target.Rotation = turn * start;
                else target.LocalRotation = start * turn;
            });
    }

    /// <summary>
    /// Moves the object along a path from its start (0) to its end (1) in world space; with <paramref name="faceAlong"/>
    /// its forward (-Z) turns to the direction of travel.
    /// </summary>
    public static Tween MoveAlong(Transform target, SplinePath path, float duration, bool faceAlong = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        Tween? tween = null;
        tween = new Tween(target, duration, null, (e, backward) =>
        {
            if (path.SceneObject is { IsDestroyed: true }) return;
            float t = tween!.PathFrom + (tween.PathTo - tween.PathFrom) * e;
            target.Position = path.PointAt(t);
            if (faceAlong)
            {
                // Facing the way it travels: against the path when riding it from its end towards its start.
                bool towardsStart = backward != (tween.PathTo < tween.PathFrom);
                var direction = path.TangentAt(t) * (towardsStart ? -1f : 1f);
                target.Rotation = MathUtil.LookRotation(direction, Vector3.UnitY);
            }
        });
        return tween;
    }

    /// <summary>Any number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onUpdate"/> each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onUpdate)
    {
        ArgumentNullException.ThrowIfNull(onUpdate);
        return new Tween(null, duration, null, (e, _) => onUpdate(from + (to - from) * e));
    }

    /// <summary>Ends every tween of an object (without their completion calls); returns how many there were.</summary>
    public static int KillAll(SceneObject target) => (target.engine ?? Engine.Current)?.GetSystem<TweenSystem>()?.KillAll(target) ?? 0;

    public static bool IsTweening(SceneObject target) => (target.engine ?? Engine.Current)?.GetSystem<TweenSystem>()?.IsTweening(target) ?? false;

    // ---- setting up ----

    /// <summary>Seconds before the tween starts; its start values are taken then.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Repeats: <paramref name="count"/> runs in all, or forever when below 1.</summary>
    public Tween SetLoops(LoopMode mode, int count = -1)
    {
        Loop = mode;
        Runs = mode == LoopMode.None ? 1 : count < 1 ? -1 : count;
        return this;
    }

    /// <summary>Runs on real time, also while the game is paused.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        RealTime = realTime;
        return this;
    }

    /// <summary>The part of a path ridden, for <see cref="MoveAlong"/>: from 0 to 1 unless told.</summary>
    public Tween SetPathRange(float from, float to)
    {
        PathFrom = from;
        PathTo = to;
        return this;
    }

    /// <summary>Called once when the last run ends (never for a tween that loops forever, nor for one killed).</summary>
    public Tween OnComplete(Action call)
    {
        onComplete = call;
        return this;
    }

    /// <summary>Calls an operation of a behaviour by name when the last run ends; not if the behaviour is gone by then.</summary>
    public Tween OnComplete(Behaviour target, string operation)
    {
        completeTarget = target;
        completeOperation = operation;
        return this;
    }

    /// <summary>Ties a value tween to an object: it dies with it (a transform tween is tied to its object already).</summary>
    public Tween SetLink(SceneObject owner)
    {
        Owner = owner;
        return this;
    }

    /// <summary>Ends the tween where it is; with <paramref name="complete"/> it jumps to its end and makes its completion call.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsAlive) return;
        if (complete) Finish();
        else IsAlive = false;
    }

    // ---- state ----

    public Transform? Target { get; }
    public SceneObject? Owner { get; private set; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public LoopMode Loop { get; private set; }

    /// <summary>Runs in all; -1 for forever.</summary>
    public int Runs { get; private set; } = 1;

    public bool RealTime { get; private set; }

    /// <summary>Seconds since the tween was made, delay included.</summary>
    public float Elapsed => (float)elapsed;

    double elapsed;

    public bool IsAlive { get; private set; } = true;

    /// <summary>True once the last run ended and the completion call was made.</summary>
    public bool IsComplete { get; private set; }

    internal bool Started { get; private set; }
    internal long BornFrame { get; }
    internal float PathFrom { get; private set; }
    internal float PathTo { get; private set; } = 1f;

    /// <summary>Shows the first value in the frame the tween was made, once it is set up; nothing moves yet.</summary>
    internal void FirstFrame()
    {
        if (IsAlive && !Started && Delay <= 0f && !(Target != null && !Target.SceneObject.ActiveInHierarchy)) Start();
    }

    void Start()
    {
        Started = true;
        begin?.Invoke();
        ApplyAt(0f, backward: false);
    }

    void ApplyAt(float progress, bool backward)
    {
        float p = backward ? 1f - progress : progress;
        apply(Easing.Evaluate(Ease, p), backward);
    }

    /// <summary>Moves the tween on by a frame; false once it is over.</summary>
    internal bool Advance(float scaledDelta, float realDelta)
    {
        if (!IsAlive) return false;
        if (Owner != null && Owner.IsDestroyed)
        {
            IsAlive = false;
            return false;
        }
        // An object switched off holds its tweens where they are.
        if (Target != null && !Target.SceneObject.ActiveInHierarchy) return true;
        float dt = RealTime ? realDelta : scaledDelta;
        if (dt <= 0f && (Started || Delay > 0f)) return true;
        elapsed += dt;
        if (elapsed < Delay - 1e-9) return true;
        if (!Started) Start();
        double run = Math.Max(0.0, elapsed - Delay);
        if (Duration <= 0f)
        {
            Finish();
            return false;
        }
        double runs = run / Duration;
        if (Runs > 0 && runs >= Runs - 1e-6)
        {
            Finish();
            return false;
        }
        long index = (long)Math.Floor(runs);
        float progress = (float)(runs - index);
        ApplyAt(progress, backward: Loop == LoopMode.PingPong && index % 2 == 1);
        return true;
    }

    void Finish()
    {
        if (!Started) Start();
        // The end of the last run: back at the start after an even number of ping-pong runs.
        bool endsBackward = Loop == LoopMode.PingPong && Runs > 0 && Runs % 2 == 0;
        apply(endsBackward ? Easing.Evaluate(Ease, 0f) : Easing.Evaluate(Ease, 1f), endsBackward);
        IsAlive = false;
        IsComplete = true;
        try
        {
            onComplete?.Invoke();
            if (completeTarget != null && completeOperation != null && completeTarget.SceneObject is { IsDestroyed: false })
            {
                var call = OperationTable.Resolve(completeTarget, completeOperation);
                if (call == null) Log.Error($"Tween: {completeTarget.GetType().Name} has no operation named '{completeOperation}' to call");
                else call();
            }
        }
        catch (Exception e)
        {
            engine.ReportError(e, completeTarget);
        }
    }
}
