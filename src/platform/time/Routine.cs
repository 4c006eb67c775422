using System.Collections;

namespace Tavrin.Platform;

/// <summary>
/// A timed routine: a C# iterator run on a behaviour, resumed once per frame after the frame calls.
/// It may yield null or <see cref="Wait.Frame"/> (one frame), <see cref="Wait.Seconds"/> (game time),
/// <see cref="Wait.RealSeconds"/>, <see cref="Wait.Until"/>, another routine or iterator (waits for it), or a task.
/// </summary>
public sealed class Routine
{
    internal readonly Behaviour Owner;
    internal readonly IEnumerator Body;
    internal object? Waiting;
    internal long WaitFrame;
    internal double WaitUntilTime;
    internal Routine? Parent;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public bool IsFinished { get; internal set; }
    public bool IsRunning => !IsFinished;
}

/// <summary>What a routine can wait for.</summary>
public static class Wait
{
    public sealed class FrameWait { internal FrameWait() { } }
    public sealed record SecondsWait(float Seconds);
    public sealed record RealSecondsWait(float Seconds);
    public sealed record ConditionWait(Func<bool> Done);

    /// <summary>One frame.</summary>
    public static readonly FrameWait Frame = new();

    /// <summary>Seconds of game time: they do not pass at time scale 0.</summary>
    public static SecondsWait Seconds(float seconds) => new(seconds);

    /// <summary>Seconds of real time: they pass while the game is paused.</summary>
    public static RealSecondsWait RealSeconds(float seconds) => new(seconds);

    /// <summary>Until the condition holds, tested once per frame.</summary>
    public static ConditionWait Until(Func<bool> condition) => new(condition);

    public static ConditionWait While(Func<bool> condition) => new(() => !condition());
}

/// <summary>Runs every behaviour's routines in the order they started.</summary>
public sealed class RoutineRunner
{
    const double Tolerance = 1e-9;

    readonly Clock clock;
    readonly Action<Exception, Behaviour> onError;
    readonly List<Routine> routines = new();

    internal RoutineRunner(Clock clock, Action<Exception, Behaviour> onError)
    {
        this.clock = clock;
        this.onError = onError;
    }

    public int RunningCount => routines.Count(r => !r.IsFinished);

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (owner.SceneObject == null || owner.SceneObject.removed || !owner.SceneObject.ActiveInHierarchy)
        {
            // Routines run only on objects active in the scene.
            routine.IsFinished = true;
            return routine;
        }
        routines.Add(routine);
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        if (routine.IsFinished) return;
        Finish(routine, resumeParent: false);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner && !r.IsFinished) r.IsFinished = true;
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in routines)
            if (!r.IsFinished && r.Owner.SceneObject == obj) r.IsFinished = true;
    }

    internal void Clear() => routines.Clear();

    /// <summary>Resumes every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    internal void ResumeAll()
    {
        for (int i = 0, n = routines.Count; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsFinished && IsReady(r)) Step(r);
        }
        routines.RemoveAll(static r => r.IsFinished);
    }

    bool IsReady(Routine r)
    {
        if (r.Waiting == null) return clock.FrameCount > r.WaitFrame;
        switch (r.Waiting)
        {
            case Wait.FrameWait:
                return clock.FrameCount > r.WaitFrame;
            case Wait.SecondsWait:
                return clock.FrameCount > r.WaitFrame && clock.Total + Tolerance >= r.WaitUntilTime;
            case Wait.RealSecondsWait:
                return clock.FrameCount > r.WaitFrame && clock.RealTotal + Tolerance >= r.WaitUntilTime;
            case Wait.ConditionWait c:
                return clock.FrameCount > r.WaitFrame && SafeTest(r, c.Done);
            case Routine other:
                return other.IsFinished;
            case Task task:
                return task.IsCompleted;
            default:
                return true;
        }
    }

    bool SafeTest(Routine r, Func<bool> test)
    {
        try { return test(); }
        catch (Exception e)
        {
            onError(e, r.Owner);
            r.IsFinished = true;
            return false;
        }
    }

    void Step(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            onError(e, r.Owner);
            more = false;
        }
        if (!more || r.IsFinished)
        {
            Finish(r, resumeParent: !r.IsFinished);
            return;
        }
        object? yielded = r.Body.Current;
        r.WaitFrame = clock.FrameCount;
        switch (yielded)
        {
            case Wait.SecondsWait s:
                r.WaitUntilTime = clock.Total + s.Seconds;
                break;
            case Wait.RealSecondsWait s:
                r.WaitUntilTime = clock.RealTotal + s.Seconds;
                break;
            case IEnumerator nested:
                yielded = Start(r.Owner, nested);
                break;
        }
        r.Waiting = yielded;
        if (yielded is Routine child)
        {
            if (child.IsFinished) r.Waiting = null;
            else child.Parent = r;
        }
    }

    void Finish(Routine r, bool resumeParent)
    {
        r.IsFinished = true;
        var parent = r.Parent;
        r.Parent = null;
        // A routine waiting on this one carries on in the same frame.
        if (resumeParent && parent != null && !parent.IsFinished && parent.Waiting == r) Step(parent);
    }
}
