namespace Tavrin.Platform;

/// <summary>The playing state of one clip on a player: its time, speed and blend weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip, Func<string, RestPose?>? restPose = null)
    {
        Clip = clip;
        Compiled = new CompiledClip(clip, restPose);
    }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    internal CompiledClip Compiled { get; }

    /// <summary>Seconds of clip time since it started; past the length for looping clips (see <see cref="ClipTime"/>).</summary>
    public float Time
    {
        get => (float)time;
        set
        {
            time = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            includeStart = true;
        }
    }

    /// <summary>Seconds into the clip, after wrapping.</summary>
    public float ClipTime => Wrapped(time);

    public float Length => Compiled.Length;

    /// <summary>Time over length: 1.5 is half way through the second pass of a loop.</summary>
    public float NormalizedTime => Length > 0f ? (float)(time / Length) : 0f;

    /// <summary>Multiplies the player's speed for this clip; below 0 counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Blend weight, 0 to 1; a cross-fade moves it.</summary>
    public float Weight { get; internal set; }

    /// <summary>True while the clip plays (also while it fades out).</summary>
    public bool IsPlaying { get; internal set; }

    internal double time;
    internal bool includeStart;
    internal long startFrame = -1;
    internal float fadeFrom, fadeTo;
    internal double fadeLength, fadeElapsed; // seconds; a length of 0 means no fade under way
    internal bool finishedThisFrame;
    internal Transform?[]? bound;

    internal void Start(long frame)
    {
        time = 0;
        includeStart = true;
        startFrame = frame;
        IsPlaying = true;
        finishedThisFrame = false;
    }

    internal void Stop()
    {
        IsPlaying = false;
        Weight = 0f;
        fadeLength = 0;
    }

    internal bool Fading => fadeLength > 0;

    internal long fadeStartFrame = -1;

    internal void FadeTo(float weight, double seconds, long frame)
    {
        fadeStartFrame = frame;
        fadeFrom = Weight;
        fadeTo = weight;
        fadeLength = seconds;
        fadeElapsed = 0;
    }

    /// <summary>Moves a fade on; false when it took the weight to 0 and the clip should stop.</summary>
    internal bool AdvanceFade(double seconds)
    {
        if (!Fading) return true;
        fadeElapsed += seconds;
        if (fadeElapsed >= fadeLength - 1e-6)
        {
            Weight = fadeTo;
            fadeLength = 0;
            return fadeTo > 0f;
        }
        Weight = fadeFrom + (fadeTo - fadeFrom) * (float)(fadeElapsed / fadeLength);
        return true;
    }

    bool Wraps => Length > 0f && Clip.Wrap is AnimationWrap.Loop or AnimationWrap.PingPong;

    internal float Wrapped(double t)
    {
        float length = Length;
        if (length <= 0f) return 0f;
        switch (Clip.Wrap)
        {
            case AnimationWrap.Loop:
                return (float)(t % length);
            case AnimationWrap.PingPong:
            {
                double pass = Math.Floor(t / length);
                double r = t - pass * length;
                return (float)(pass % 2 == 0 ? r : length - r);
            }
            default:
                return (float)Math.Min(t, length);
        }
    }

    // A frame that skips many passes of a short loop still fires each pass's events, up to this many.
    const int MaxPassesPerFrame = 1000;

    /// <summary>Adds the events whose time the clip passes going from <paramref name="from"/> to <paramref name="to"/> (unwrapped).</summary>
    internal void CollectEvents(double from, double to, bool inclusive, List<AnimationEvent> into)
    {
        var events = Compiled.Events;
        if (events.Length == 0 || to < from) return;
        float length = Length;
        if (!Wraps)
        {
            foreach (var (t, e) in events)
                if ((inclusive ? t >= from : t > from) && t <= to) into.Add(e);
            return;
        }
        long first = (long)Math.Floor(from / length);
        long last = Math.Min((long)Math.Floor(to / length), first + MaxPassesPerFrame);
        bool pingPong = Clip.Wrap == AnimationWrap.PingPong;
        for (long pass = first; pass <= last; pass++)
        {
            bool backward = pingPong && pass % 2 == 1;
            double origin = pass * (double)length;
            int n = events.Length;
            for (int k = 0; k < n; k++)
            {
                var (t, e) = backward ? events[n - 1 - k] : events[k];
                // At a turn of a ping-pong the turning point belongs to the pass that reaches it.
                if (pingPong && pass > 0 && (backward ? t >= length : t <= 0f)) continue;
                double at = origin + (backward ? length - t : t);
                if ((inclusive ? at >= from : at > from) && at <= to) into.Add(e);
            }
        }
    }
}
