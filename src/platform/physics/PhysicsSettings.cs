namespace Tavrin.Platform;

/// <summary>
/// How hard the world works per step, and when bodies go to sleep. <see cref="Default"/> is what the game runs;
/// <see cref="Uniform"/> is the older fixed setting (8 substeps of (8, 4) iterations for every island, the library's
/// one-second sleep timer, no rest for the worker threads), kept so a benchmark can set the two side by side.
/// </summary>
public sealed record PhysicsSettings
{
    /// <summary>
    /// The work an island needs by its size, least first: each awake island takes the first band it fits (its height,
    /// lowest to highest point, and its body count both within the band's), and the step takes the most any island needs.
    /// </summary>
    public IReadOnlyList<WorkBand> Bands { get; init; } = new[] { new WorkBand(float.PositiveInfinity, int.MaxValue, 8, 8, 4) };

    /// <summary>Substeps whatever the islands when more than this many bodies are awake (a castle collapsing all at once).</summary>
    public int BusyBodies { get; init; } = 300;

    public int BusySubsteps { get; init; } = 4;

    /// <summary>Whether still islands go to sleep at all (off for measuring how well stacks stand when kept awake).</summary>
    public bool AllowSleep { get; init; } = true;

    /// <summary>Seconds a body must stay below its sleep speeds before its island may sleep; null keeps the library's 1 s.</summary>
    public float? SleepTime { get; init; }

    /// <summary>
    /// Linear (units per second) and angular (radians per second) speeds below which a body counts as still; null keeps
    /// the library's (about 0.32 for both).
    /// </summary>
    public float? SleepSpeed { get; init; }

    public float? SleepSpin { get; init; }

    /// <summary>
    /// Awake bodies from which a step runs on the library's worker threads. In the deterministic solver islands are
    /// solved one per thread, so the threads pay only when many islands are awake at once.
    /// </summary>
    public int MultiThreadBodies { get; init; } = 300;

    /// <summary>Of those, at least this many awake islands.</summary>
    public int MultiThreadIslands { get; init; } = 1;

    /// <summary>Puts the worker threads to rest after a multi-threaded step instead of leaving them spinning.</summary>
    public bool RestWorkers { get; init; }

    /// <summary>The fixed setting the game ran before islands chose their own work.</summary>
    public static readonly PhysicsSettings Uniform = new();

    /// <summary>The game's setting: low islands take fewer substeps, small ones fewer iterations, still bodies sleep sooner.</summary>
    public static readonly PhysicsSettings Default = new()
    {
        Bands = new WorkBand[]
        {
            new(4.5f, 12, 2, 4, 2),
            new(8.5f, 60, 4, 2, 1),
            new(10.5f, int.MaxValue, 8, 2, 2),
            new(float.PositiveInfinity, int.MaxValue, 8, 8, 4),
        },
        SleepTime = 0.25f,
        MultiThreadBodies = 40,
        RestWorkers = true,
    };

    /// <summary>
    /// The way from <see cref="Uniform"/> to <see cref="Default"/> one measure at a time, each on top of the ones before,
    /// so a benchmark can show what each one gains.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, PhysicsSettings Settings)> Measures = new (string, PhysicsSettings)[]
    {
        ("sleep after 0.25 s", Uniform with { SleepTime = 0.25f }),
        ("A 2,8,4", Uniform with { SleepTime = 0.25f, Bands = new WorkBand[] { new(8.5f, 12, 2, 4, 2), new(8.5f, 60, 2, 8, 4), new(10.5f, int.MaxValue, 8, 2, 2), new(float.PositiveInfinity, int.MaxValue, 8, 8, 4) } }),
        ("A 4,2,1", Uniform with { SleepTime = 0.25f, Bands = new WorkBand[] { new(8.5f, 12, 2, 4, 2), new(8.5f, 60, 4, 2, 1), new(10.5f, int.MaxValue, 8, 2, 2), new(float.PositiveInfinity, int.MaxValue, 8, 8, 4) } }),
        ("A 6,2,1", Uniform with { SleepTime = 0.25f, Bands = new WorkBand[] { new(8.5f, 12, 2, 4, 2), new(8.5f, 60, 6, 2, 1), new(10.5f, int.MaxValue, 8, 2, 2), new(float.PositiveInfinity, int.MaxValue, 8, 8, 4) } }),
        ("A 4,2,1 small 2,2,1", Uniform with { SleepTime = 0.25f, Bands = new WorkBand[] { new(8.5f, 12, 2, 2, 1), new(8.5f, 60, 4, 2, 1), new(10.5f, int.MaxValue, 8, 2, 2), new(float.PositiveInfinity, int.MaxValue, 8, 8, 4) } }),
        ("A 4,2,1 MT", Uniform with { SleepTime = 0.25f, Bands = new WorkBand[] { new(8.5f, 12, 2, 4, 2), new(8.5f, 60, 4, 2, 1), new(10.5f, int.MaxValue, 8, 2, 2), new(float.PositiveInfinity, int.MaxValue, 8, 8, 4) }, MultiThreadBodies = 40, RestWorkers = true }),
    };

    /// <summary>The band of an island <paramref name="height"/> high of <paramref name="bodies"/> bodies.</summary>
    public int BandFor(float height, int bodies)
    {
        for (int i = 0; i < Bands.Count - 1; i++)
            if (height <= Bands[i].Height && bodies <= Bands[i].Bodies) return i;
        return Bands.Count - 1;
    }

    internal void ApplySleep(Jitter2.Dynamics.RigidBody n)
    {
        if (SleepTime is { } time) n.DeactivationTime = TimeSpan.FromSeconds(time);
        if (SleepSpeed is { } speed && SleepSpin is { } spin) n.DeactivationThreshold = (spin, speed);
    }
}

/// <summary>An island's size limits (metres high, bodies) and the substeps and iterations an island within them needs.</summary>
public readonly record struct WorkBand(float Height, int Bodies, int Substeps, int Solver, int Relaxation);
