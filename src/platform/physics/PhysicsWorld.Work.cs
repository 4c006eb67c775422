using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JThreads = Jitter2.Parallelization.ThreadPool;

namespace Tavrin.Platform;

// How much work each step does: substeps and iterations from the awake islands, the worker threads, the sleep speeds;
// and the profile of where the time went.
public sealed partial class PhysicsWorld
{
    PhysicsSettings settings = PhysicsSettings.Default;
    double libraryMs;

    /// <summary>What each step may spend. Changing it applies to the bodies already in the world.</summary>
    public PhysicsSettings Settings
    {
        get => settings;
        set
        {
            settings = value ?? PhysicsSettings.Default;
            world.AllowDeactivation = settings.AllowSleep;
            foreach (var b in bodies)
                if (b.Native != null && !b.Removed) ApplySleep(b);
        }
    }

    /// <summary>Counters of every step while set; null (the default) costs nothing.</summary>
    public PhysicsProfile? Profile { get; set; }

    internal readonly record struct Work(int Substeps, (int Solver, int Relaxation) Iterations, bool MultiThread, int Islands);

    /// <summary>
    /// The simulation takes one substep count and one iteration count for the whole step, so it takes what the most
    /// demanding awake island needs (see <see cref="PhysicsSettings.Bands"/>). Islands about to wake (pushed or added
    /// since the last step) count too.
    /// </summary>
    Work ChooseWork(int awake)
    {
        int band = 0;
        foreach (var b in touched) band = Math.Max(band, SleepingBand(b));
        foreach (var b in newBodies)
        {
            // A body entering the world awake has no contacts yet, so nothing tells which island it will join: a block
            // of a tall wall built this frame is an island of one until the step has found its neighbours.
            if (b.IsDynamic && b.SleepUntilStep < stepIndex) band = settings.Bands.Count - 1;
            else band = Math.Max(band, SleepingBand(b));
        }
        return ChooseWork(world, settings, awake, band);
    }

    /// <summary>The same for a bare world (the benchmark's), given the band of what is about to wake in it.</summary>
    internal static Work ChooseWork(Jitter2.World world, PhysicsSettings settings, int awake, int band = 0)
    {
        int islands = 0, largest = 0, inIslands = 0;
        foreach (var island in world.Islands.Active)
        {
            band = Math.Max(band, BandOf(island, settings, out int bodies));
            islands++;
            inIslands += bodies;
            largest = Math.Max(largest, bodies);
        }
        var chosen = settings.Bands[band];
        int substeps = awake > settings.BusyBodies ? Math.Min(chosen.Substeps, settings.BusySubsteps) : chosen.Substeps;
        bool multiThread = awake >= settings.MultiThreadBodies && inIslands - largest >= settings.MultiThreadOutsideLargest;
        return new Work(substeps, (chosen.Solver, chosen.Relaxation), multiThread, islands);
    }

    int SleepingBand(PhysicsBody b) =>
        b.Native is { IsActive: false } n && n.MotionType != MotionType.Static && n.Island is { } island ? BandOf(island, settings, out _) : 0;

    /// <summary>The band of an island by its height (lowest to highest point of its bodies' bounds) and body count.</summary>
    static int BandOf(Island island, PhysicsSettings settings, out int count)
    {
        float low = float.PositiveInfinity, high = float.NegativeInfinity;
        count = 0;
        foreach (var body in island.Bodies)
        {
            if (body.MotionType == MotionType.Static) continue;
            count++;
            var shapes = body.Shapes;
            for (int i = 0; i < shapes.Count; i++)
            {
                var box = shapes[i].WorldBoundingBox;
                if (box.Min.Y < low) low = box.Min.Y;
                if (box.Max.Y > high) high = box.Max.Y;
            }
        }
        if (count == 0) return 0;
        return settings.BandFor(MathF.Max(0f, high - low), count);
    }

    /// <summary>
    /// The library's workers wait for the next step by spinning and yielding, taking cores from drawing; paused, they
    /// block until the next multi-threaded step wakes them.
    /// </summary>
    internal static void RestWorkers()
    {
        if (JThreads.InstanceInitialized) JThreads.Instance.PauseWorkers();
    }

    /// <summary>A body's sleep rule follows how it entered the world: laid asleep, thrown fast, or loose.</summary>
    void ApplySleep(PhysicsBody b)
    {
        if (b.IsStatic) return;
        var rule = b.Laid ? settings.Laid : b.Component is { Fast: true } ? settings.Thrown : settings.Loose;
        settings.ApplySleep(b.Native!, rule);
    }

    // ---- the profile ----

    void ProfileStep(PhysicsProfile p, Work work, double worldMs)
    {
        var t = world.DebugTimings;
        double broad = t[(int)Jitter2.World.Timings.BroadPhase];
        double narrow = t[(int)Jitter2.World.Timings.NarrowPhase];
        double solve = t[(int)Jitter2.World.Timings.Solve];
        // The step's callbacks are ours (the velocity snapshot before the step).
        double callbacks = t[(int)Jitter2.World.Timings.PreStep] + t[(int)Jitter2.World.Timings.PostStep];
        libraryMs = worldMs - callbacks;
        p.Time(PhysicsProfile.Phase.BroadPhase, broad);
        p.Time(PhysicsProfile.Phase.NarrowPhase, narrow);
        p.Time(PhysicsProfile.Phase.Solver, solve);
        p.Time(PhysicsProfile.Phase.OtherLibrary, Math.Max(0, libraryMs - broad - narrow - solve));

        int awake = 0;
        foreach (var native in world.RigidBodies.Active)
            if (native.MotionType != MotionType.Static) awake++;
        p.Band(awake, libraryMs);
        p.Step(true, work.MultiThread, awake, work.Islands, world.RawData.ActiveContacts.Length, work.Substeps, work.Iterations);

        foreach (var island in world.Islands.Active)
        {
            int count = 0;
            JBody? keeper = null;
            float most = 1f;
            foreach (var body in island.Bodies)
            {
                if (body.MotionType == MotionType.Static) continue;
                count++;
                var (spin, speed) = body.DeactivationThreshold;
                float moving = MathF.Max(body.Velocity.Length() / MathF.Max(speed, 1e-6f), body.AngularVelocity.Length() / MathF.Max(spin, 1e-6f));
                if (moving > most)
                {
                    most = moving;
                    keeper = body;
                }
            }
            if (count > 0) p.Island(stepIndex, count, keeper?.Tag as PhysicsBody);
        }
        p.EndStep(stepIndex);
    }
}
