namespace Tavrin.Platform;

/// <summary>
/// The game's one clock. Scaled time stops at time scale 0; real time always runs.
/// A frame's scaled time is clamped to <see cref="MaxStepsPerFrame"/> physics steps, so a long frame, a pause
/// of the process or a dragged window never makes the world catch up in a burst.
/// </summary>
public sealed class Clock
{
    public const float FixedStep = 1f / 60f;
    public const int MaxStepsPerFrame = 5;

    double accumulator;
    float timeScale = 1f;
    float slowMotion = 1f;
    double slowAccumulator;

    /// <summary>The game time of one physics step, as the headless host's frames add it.</summary>
    const double StepSeconds = 1.0 / 60.0;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    /// <summary>
    /// Slow motion for show, from 0.05 to 1 (off): game time runs this much slower, but only ever in whole physics
    /// steps, a step's time or none in a frame. Every delayed call, wait and physics step then falls at the same step
    /// it would at full speed, so a slowed moment ends exactly as it would have; drawing still moves smoothly, since
    /// bodies are drawn between their steps.
    /// </summary>
    public float SlowMotion
    {
        get => slowMotion;
        set
        {
            float next = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 1f;
            // Leaving slow motion drops the part-step it was gathering, so full speed goes on step for step as before.
            if (next >= 1f) slowAccumulator = 0;
            slowMotion = next;
        }
    }

    /// <summary>Scaled seconds this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;

    /// <summary>Scaled seconds this frame, also inside a physics step.</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the game began, at the start of this frame.</summary>
    public double Total { get; private set; }

    /// <summary>Real seconds since the game began, at the start of this frame.</summary>
    public double RealTotal { get; private set; }

    /// <summary>Scaled time of the physics step in progress (or of the last one).</summary>
    public double FixedTotal { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>How far the world is between its last step and the next, 0 to 1, for drawing.</summary>
    public float Interpolation => (float)((slowMotion < 1f ? slowAccumulator : accumulator) / FixedStep);

    /// <summary>Starts a frame that took <paramref name="realSeconds"/>; returns how many physics steps it runs.</summary>
    internal int BeginFrame(double realSeconds)
    {
        if (realSeconds < 0) realSeconds = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)realSeconds;
        RealTotal += realSeconds;
        if (slowMotion < 1f) return BeginSlowFrame(realSeconds);
        double scaled = Math.Min(realSeconds * timeScale, MaxStepsPerFrame * (double)FixedStep);
        FrameDelta = (float)scaled;
        Total += scaled;
        accumulator += scaled;
        // A little tolerance so 1/60 s frames give exactly one step each despite rounding.
        int steps = 0;
        while (accumulator >= FixedStep - 1e-9)
        {
            accumulator -= FixedStep;
            steps++;
        }
        if (accumulator < 0) accumulator = 0;
        return steps;
    }

    /// <summary>A frame in slow motion: whole steps only, each adding a step's game time.</summary>
    int BeginSlowFrame(double realSeconds)
    {
        slowAccumulator = Math.Min(slowAccumulator + realSeconds * timeScale * slowMotion, MaxStepsPerFrame * StepSeconds);
        int steps = 0;
        while (slowAccumulator >= StepSeconds - 1e-9 && steps < MaxStepsPerFrame)
        {
            slowAccumulator -= StepSeconds;
            steps++;
        }
        if (slowAccumulator < 0) slowAccumulator = 0;
        double scaled = steps * StepSeconds;
        FrameDelta = (float)scaled;
        Total += scaled;
        return steps;
    }

    internal void AdvanceFixed() => FixedTotal += FixedStep;
}
