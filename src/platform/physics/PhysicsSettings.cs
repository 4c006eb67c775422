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

    /// <summary>When a piece laid in the scene asleep (a castle block, an evil man) counts as still.</summary>
    public SleepRule Laid { get; init; }

    /// <summary>When a fast body that entered the world awake (a projectile) counts as still.</summary>
    public SleepRule Thrown { get; init; }

    /// <summary>When anything else (flung parts, debris) counts as still.</summary>
    public SleepRule Loose { get; init; }

    /// <summary>Awake bodies from which a step runs on the library's worker threads.</summary>
    public int MultiThreadBodies { get; init; } = 300;

    /// <summary>
    /// Of those, how many must be outside the largest awake island. The deterministic solver solves each island on one
    /// thread, so one big island (a castle woken whole) gains nothing from the workers but keeps them all busy.
    /// </summary>
    public int MultiThreadOutsideLargest { get; init; }

    /// <summary>Puts the worker threads to rest after a multi-threaded step instead of leaving them spinning.</summary>
    public bool RestWorkers { get; init; }

    /// <summary>The fixed setting the game ran before islands chose their own work.</summary>
    public static readonly PhysicsSettings Uniform = new();

    static readonly WorkBand[] bands =
    {
        // Loose rubble, a rock and what it hit: little work.
        new(4.5f, 12, 2, 4, 2),
        // A castle of this game's size: more substeps beat more iterations, both for standing still and for cost.
        new(8.5f, 60, 4, 2, 1),
        new(10.5f, int.MaxValue, 8, 2, 2),
        // Taller walls (20 blocks high) need the full work to stand within a centimetre or two.
        new(float.PositiveInfinity, int.MaxValue, 8, 8, 4),
    };

    /// <summary>
    /// The game's setting: low islands take fewer substeps, small ones fewer iterations; still bodies sleep sooner, a
    /// laid piece only once it is really still, a projectile once it has all but stopped; the worker threads only when
    /// many islands are awake, resting between steps.
    /// </summary>
    public static readonly PhysicsSettings Default = new()
    {
        Bands = bands,
        Laid = new(0.15f, 0.15f),
        Thrown = new(0.1f, 0.6f),
        Loose = new(0.25f),
        MultiThreadOutsideLargest = 300,
        RestWorkers = true,
    };

    /// <summary>
    /// The way from <see cref="Uniform"/> to <see cref="Default"/> one measure at a time, each on top of the ones before,
    /// so a benchmark can show what each one gains.
    /// </summary>
    public static readonly IReadOnlyList<(string Name, PhysicsSettings Settings)> Measures = Ladder();

    static (string, PhysicsSettings)[] Ladder()
    {
        var sleep = Uniform with { Laid = new(0.25f), Thrown = new(0.25f), Loose = new(0.25f) };
        var substeps = sleep with { Bands = bands.Select(b => b with { Solver = 8, Relaxation = 4 }).ToArray() };
        var iterations = substeps with { Bands = bands };
        var kinds = iterations with { Laid = Default.Laid, Thrown = Default.Thrown, Loose = Default.Loose };
        return new[]
        {
            ("+ sleep after 0.25 s", sleep),
            ("+ substeps by height", substeps),
            ("+ iterations by size", iterations),
            ("+ sleep by kind", kinds),
        };
    }

    /// <summary>The band of an island <paramref name="height"/> high of <paramref name="bodies"/> bodies.</summary>
    public int BandFor(float height, int bodies)
    {
        for (int i = 0; i < Bands.Count - 1; i++)
            if (height <= Bands[i].Height && bodies <= Bands[i].Bodies) return i;
        return Bands.Count - 1;
    }

    internal void ApplySleep(Jitter2.Dynamics.RigidBody n, SleepRule rule)
    {
        if (rule.Time is { } time) n.DeactivationTime = TimeSpan.FromSeconds(time);
        if (rule.Speed is { } speed) n.DeactivationThreshold = (speed, speed);
    }
}

/// <summary>
/// A body counts as still when it has moved slower than <see cref="Speed"/> (units and radians per second) for
/// <see cref="Time"/> seconds; its island sleeps when every body in it is still. Null keeps the library's (about 0.32,
/// and 1 s).
/// </summary>
public readonly record struct SleepRule(float? Time = null, float? Speed = null);

/// <summary>An island's size limits (metres high, bodies) and the substeps and iterations an island within them needs.</summary>
public readonly record struct WorkBand(float Height, int Bodies, int Substeps, int Solver, int Relaxation);
