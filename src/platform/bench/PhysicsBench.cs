/*
 * Compares the engine's physics step with the bare library on the same block castles, and hashes
 * the outcome of a scripted collapse. Run goes through castle sizes and settings, calls TimeEngine
 * and TimeBare several times for each pair and prints the best times; RunHash prints what PoseHash
 * returns. The two timing paths build their castles separately, so a change of mass, size, blast
 * or step count in one must be repeated in the other or the ratio loses its meaning. TimeSteps
 * hands its CPU and allocation figures over through static fields, so runs must not overlap.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tavrin.Platform;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Tavrin.Platform.RigidBody;

namespace Tavrin.Platform;

/// <summary>
/// The physics costs: milliseconds per step for castles of 100, 400 and 1600 stone blocks, asleep and collapsing after
/// an explosion, through the engine and through the bare library set up the same way; and a pose hash of a scripted
/// collapse, for checking that two runs agree bit for bit.
/// </summary>
public static class PhysicsBench
{
    const float BlockMass = 2400f;
    const float BlastRadius = 8f;
    /// <summary>
    /// Full strength gives one block 12 m/s: an impulse of 28,800 over a mass of 2400. It weakens
    /// with distance from the centre.
    /// </summary>
    const float BlastStrength = BlockMass * 12f;
    const int RestSteps = 300;
    const int CollapseSteps = 120;
    const int Rounds = 3;

    // The bare library's figures from the library notes (2 substeps, regular solver, 13 threads), for reference.
    static readonly Dictionary<int, (string AtRest, string Collapse)> noted = new()
    {
        [100] = ("0.031 ST / 0.101 MT", "0.83 ST / 0.59 MT"),
        [400] = ("0.028 ST / 0.101 MT", "3.19 ST / 1.01 MT"),
        [1600] = ("not settled", "11.6 ST / 1.85 MT"),
    };

    /// <summary>A square of four walls: <paramref name="side"/> blocks a side, <paramref name="rows"/> high.</summary>
    static List<Vector3> Castle(int side, int rows)
    {
        // Only the edge of the square is filled, so a layer has 4 x side - 4 blocks: side 11 gives
        // 40, and 10 rows make 400. Blocks are one unit apart and the lowest centres lie at 0.5,
        // so they stand face to face on ground whose top is at 0. The first entry is the bottom
        // corner block, which the timed runs use as the blast centre.
        var list = new List<Vector3>();
        for (int row = 0; row < rows; row++)
            for (int x = 0; x < side; x++)
                for (int z = 0; z < side; z++)
                    if (x == 0 || z == 0 || x == side - 1 || z == side - 1)
                        list.Add(new Vector3(x, 0.5f + row, z));
        return list;
    }

    /// <summary>The older uniform setting, the game's, and the game's with the worker threads on from 300 awake bodies as before.</summary>
    static readonly (string Name, PhysicsSettings Settings)[] Settings =
    {
        ("before", PhysicsSettings.Uniform),
        ("after", PhysicsSettings.Default),
        ("threads", PhysicsSettings.Default with { MultiThreadOutsideLargest = 0 }),
    };

    public static int Run()
    {
        Log.EchoToStandardError = false;
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-bench-" + Environment.ProcessId);
        Console.WriteLine("setting  blocks  phase      frame ms  world step ms  cpu %  bare ms  ratio  notes' bare figures (2 substeps, regular solver, 13 threads)");
        double worstRatio = 0;
        double collapse400 = 0;
        try
        {
            foreach (var (side, rows) in new[] { (6, 5), (11, 10), (21, 20) })
                foreach (var (name, settings) in Settings)
                {
                    var blocks = Castle(side, rows);
                    // The fastest of a few rounds: other work on the machine only ever adds time.
                    var engine = (FrameRest: double.MaxValue, StepRest: double.MaxValue, FrameCollapse: double.MaxValue, StepCollapse: double.MaxValue);
                    double bareRest = double.MaxValue, bareCollapse = double.MaxValue;
                    for (int round = 0; round < Rounds; round++)
                    {
                        var e = TimeEngine(blocks, folder, settings);
                        // Each time keeps its own minimum, so the four may come from different
                        // rounds. The CPU and allocation figures take no part in this: they are
                        // those of the last round.
                        engine = (Math.Min(engine.FrameRest, e.FrameRest), Math.Min(engine.StepRest, e.StepRest),
                            Math.Min(engine.FrameCollapse, e.FrameCollapse), Math.Min(engine.StepCollapse, e.StepCollapse));
                        var (r, c) = TimeBare(blocks, settings);
                        bareRest = Math.Min(bareRest, r);
                        bareCollapse = Math.Min(bareCollapse, c);
                    }
                    int n = blocks.Count;
                    // Castle yields exactly 100, 400 and 1600 blocks for the sizes above. A new
                    // size falls into the nearest range here and is printed beside that range's
                    // noted figures.
                    var key = n switch { < 200 => 100, < 800 => 400, _ => 1600 };
                    Console.WriteLine($"{name,-7}  {n,6}  at rest   {engine.FrameRest,8:F3}  {engine.StepRest,13:F3}  {restCpu,5:F0}  {bareRest,7:F3}  {Ratio(engine.StepRest, bareRest),5:F2}  {noted[key].AtRest}");
                    Console.WriteLine($"{name,-7}  {n,6}  collapse  {engine.FrameCollapse,8:F3}  {engine.StepCollapse,13:F3}  {collapseCpu,5:F0}  {bareCollapse,7:F3}  {Ratio(engine.StepCollapse, bareCollapse),5:F2}  {noted[key].Collapse}");
                    Console.WriteLine($"                 allocated per world step: {restBytes} bytes at rest, {collapseBytes} bytes collapsing; cpu % in a 60 Hz loop of the collapse: {idleCpu:F0}");
                    // Only the "after" setting feeds the summary lines below the table; the other
                    // two are there for comparison.
                    if (name != "after") continue;
                    worstRatio = Math.Max(worstRatio, Math.Max(Ratio(engine.StepRest, bareRest), Ratio(engine.StepCollapse, bareCollapse)));
                    if (key == 400) collapse400 = engine.StepCollapse;
                }
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        Console.WriteLine($"{Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} simulation threads; before: {Describe(PhysicsSettings.Uniform)}; after: {Describe(PhysicsSettings.Default)}; threads: after, with the worker threads from 300 awake bodies (resting between steps); deterministic solver");
        Console.WriteLine("frame: a whole headless engine frame with one step; world step: the engine's physics step alone; cpu: process CPU time over");
        Console.WriteLine("the world steps' wall time (100 = one core); bare: the library alone set up the same way, with the same choices per step");
        Console.WriteLine($"worst world step / bare ratio: {worstRatio:F2}");
        Console.WriteLine($"physics: {collapse400:F2} ms/step");
        return 0;
    }

    /// <summary>
    /// Puts a setting into words for the legend. Limits that don't bind are left out or named: an
    /// infinite height prints as "any height", and a body limit of int.MaxValue isn't printed.
    /// </summary>
    static string Describe(PhysicsSettings s) =>
        string.Join(", ", s.Bands.Select(b => $"{(float.IsPositiveInfinity(b.Height) ? "any height" : $"to {b.Height} m")}{(b.Bodies == int.MaxValue ? "" : $" and {b.Bodies} bodies")}: {b.Substeps} x ({b.Solver}, {b.Relaxation})"))
        + $", {s.BusySubsteps} substeps above {s.BusyBodies} awake, a laid piece still after {s.Laid.Time ?? 1f} s";

    /// <summary>
    /// A zero divisor gives 0 rather than infinity, which keeps it from winning the Math.Max that
    /// finds the worst ratio.
    /// </summary>
    static double Ratio(double a, double b) => b > 0 ? a / b : 0;

    /// <summary>
    /// Milliseconds per engine frame (one step each) and per physics step alone, with the castle asleep, then collapsing
    /// after a blast at a corner. The collapse runs twice from the same start, once for each measure.
    /// </summary>
    static (double FrameRest, double StepRest, double FrameCollapse, double StepCollapse) TimeEngine(List<Vector3> blocks, string folder, PhysicsSettings settings)
    {
        double frameRest, stepRest, frameCollapse, stepCollapse;
        using (var host = new HeadlessHost(new HostOptions { DataFolder = folder }))
        {
            host.Engine.Physics.Settings = settings;
            BuildEngineCastle(blocks);
            host.Step(10);
            frameRest = TimeFrames(host, RestSteps);
            // A sleeping castle stays as it is, so both rest measures can be taken one after the
            // other in the same host. A collapse moves on with each step, which is why that pair
            // needs two hosts.
            stepRest = TimeSteps(host, RestSteps);
            // Copied at once, because the next call of TimeSteps overwrites both values.
            restBytes = lastBytesPerStep;
            restCpu = lastCpuPercent;
            Blast(blocks[0]);
            // Five untimed steps follow the blast here, in the second host and in TimeBare, so
            // that all the collapse timings start at the same point.
            host.Step(5);
            frameCollapse = TimeFrames(host, CollapseSteps);
        }
        using (var host = new HeadlessHost(new HostOptions { DataFolder = folder }))
        {
            host.Engine.Physics.Settings = settings;
            BuildEngineCastle(blocks);
            host.Step(10);
            Blast(blocks[0]);
            host.Step(5);
            stepCollapse = TimeSteps(host, CollapseSteps);
            collapseBytes = lastBytesPerStep;
            collapseCpu = lastCpuPercent;
            // Runs last, since its 30 steps carry the collapse beyond the stretch that TimeSteps
            // has just measured.
            idleCpu = LoopCpuPercent(host);
        }
        return (frameRest, stepRest, frameCollapse, stepCollapse);
    }

    /// <summary>
    /// Steps the physics directly, without the rest of the frame, and returns wall milliseconds per
    /// step. CPU use and allocated bytes per step are left in lastCpuPercent and lastBytesPerStep
    /// for the caller to collect. Steps must be above zero, as it divides the byte count.
    /// </summary>
    static double TimeSteps(HeadlessHost host, int steps)
    {
        var physics = host.Engine.Physics;
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++)
        {
            physics.Step(Clock.FixedStep);
            // Event dispatch is inside the timed loop, so its cost counts towards the engine's
            // step; TimeBare has no counterpart to it.
            physics.DispatchEvents();
        }
        // Wall time is read before the refresh, so that the bookkeeping below doesn't lengthen it.
        double wall = sw.Elapsed.TotalMilliseconds;
        // Process caches its figures; without a refresh the second reading could repeat the first.
        process.Refresh();
        // CPU time sums over the process's threads, so 300 ms of it in 200 ms of wall time gives
        // 150. The lower bound avoids a division by zero.
        lastCpuPercent = 100 * (process.TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(wall, 1e-9);
        lastBytesPerStep = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / steps;
        return wall / steps;
    }

    /// <summary>
    /// The "last" fields hold the result of the latest TimeSteps call; the "rest" and "collapse"
    /// fields are copies TimeEngine makes for Run to print, and each new round replaces them.
    /// </summary>
    static long lastBytesPerStep, restBytes, collapseBytes;
    static double lastCpuPercent, restCpu, collapseCpu, idleCpu;

    /// <summary>
    /// The process's CPU use in a 60 Hz loop of the collapse (a step, then a wait for the rest of the frame), less one core
    /// for the steps themselves when single-threaded: worker threads left spinning between frames show here.
    /// </summary>
    static double LoopCpuPercent(HeadlessHost host)
    {
        // The result is the CPU time of the whole process over the loop's wall time, waits
        // included. If a step keeps one thread busy for 4 ms of a 16.7 ms frame and nothing else
        // runs, it comes to about 24.
        var physics = host.Engine.Physics;
        var process = Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 30; i++)
        {
            var frame = Stopwatch.StartNew();
            physics.Step(Clock.FixedStep);
            physics.DispatchEvents();
            var rest = TimeSpan.FromMilliseconds(1000.0 / 60) - frame.Elapsed;
            // A step that overran its frame leaves a negative rest, which Thread.Sleep would
            // reject or take as an endless wait.
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        process.Refresh();
        return 100 * (process.TotalProcessorTime - cpu).TotalMilliseconds / sw.Elapsed.TotalMilliseconds;
    }

    static void BuildEngineCastle(List<Vector3> blocks)
    {
        var ground = new SceneObject("Ground") { Tag = "Ground" };
        // The slab is 1 thick, so a centre at -0.5 puts its top at 0, where the lowest blocks
        // stand.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        Platform.Physics.SleepAll();
        foreach (var at in blocks)
        {
            var block = new SceneObject("Block") { Tag = "Castle" };
            block.Transform.Position = at;
            block.AddComponent<BoxCollider>();
            block.AddComponent<RigidBody>().Mass = BlockMass;
        }
    }

    static void Blast(Vector3 centre)
    {
        // The query returns colliders, but the push is per body: the set keeps a body with several
        // colliders from being pushed twice. Colliders without a body, such as the ground's, are
        // passed over.
        var pushed = new HashSet<RigidBody>();
        foreach (var c in Platform.Physics.OverlapSphere(centre, BlastRadius))
            if (c.AttachedRigidBody is { } body && pushed.Add(body))
                body.AddExplosionForce(BlastStrength, centre, BlastRadius, 0.5f);
    }

    /// <summary>
    /// Gives the mean over the whole run, not the time of single frames, so one slow frame is
    /// spread over all of them.
    /// </summary>
    static double TimeFrames(HeadlessHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>The same castle and blast in a bare world with the engine's settings.</summary>
    static (double AtRest, double Collapse) TimeBare(List<Vector3> blocks, PhysicsSettings settings)
    {
        using var world = new World
        {
            SolveMode = SolveMode.Deterministic,
        };
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400 + 2 * Collider.Skin, 1 + 2 * Collider.Skin, 400 + 2 * Collider.Skin));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var bodies = new List<JBody>();
        foreach (var at in blocks)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1 + 2 * Collider.Skin));
            b.SetMassInertia(BlockMass);
            b.Position = at;
            b.Damping = (0f, PhysicsWorld.DampingPerStep(0.05f));
            b.Friction = 0.5f;
            settings.ApplySleep(b, settings.Laid);
            b.SetActivationState(false);
            bodies.Add(b);
        }
        void Step()
        {
            // The work is chosen afresh before each step from the number of bodies awake, so a
            // sleeping castle and a collapsing one can get different substeps, iterations and
            // threading.
            int awake = world.RigidBodies.ActiveCount;
            var work = PhysicsWorld.ChooseWork(world, settings, awake);
            world.SubstepCount = work.Substeps;
            world.SolverIterations = work.Iterations;
            world.Step(1f / 60f, work.MultiThread);
            if (work.MultiThread && settings.RestWorkers) PhysicsWorld.RestWorkers();
        }
        // Ten untimed steps, as many as the engine's host takes before its own measurements.
        for (int i = 0; i < 10; i++) Step();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < RestSteps; i++) Step();
        double rest = sw.Elapsed.TotalMilliseconds / RestSteps;

        // From here the blast is worked out by hand, since there is no engine body to call
        // AddExplosionForce on.
        JVector centre = blocks[0];
        foreach (var b in bodies)
        {
            var toBody = (Vector3)b.Position - (Vector3)centre;
            // Distance is taken from the block's near side, half a unit in from its centre. A
            // block 4 away counts as 3.5, gets 1 - 3.5 / 8 = 0.5625 of the strength and gains 6.75
            // m/s.
            float distance = MathF.Max(0f, toBody.Length() - 0.5f);
            // Beyond the radius the factor below would turn negative and pull blocks inwards.
            if (distance >= BlastRadius) continue;
            // The origin is lowered by half a unit, which tilts the push upwards. It also gives
            // the block at the very centre a direction, straight up; without the shift its vector
            // would be zero and Normalize would return NaN.
            var direction = Vector3.Normalize((Vector3)b.Position - ((Vector3)centre - new Vector3(0, 0.5f, 0)));
            b.ApplyImpulse(direction * (BlastStrength * (1f - distance / BlastRadius)));
        }
        for (int i = 0; i < 5; i++) Step();
        sw.Restart();
        for (int i = 0; i < CollapseSteps; i++) Step();
        return (rest, sw.Elapsed.TotalMilliseconds / CollapseSteps);
    }

    /// <summary>
    /// Steps a scripted collapse (a castle asleep, a fast rock into it, a blast) through the engine and prints a hash of every
    /// body's pose bits. Two runs must print the same.
    /// </summary>
    public static int RunHash()
    {
        Log.EchoToStandardError = false;
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-bench-" + Environment.ProcessId);
        try
        {
            var (hash, moved) = PoseHash(folder);
            // A castle that never stirred would also hash the same twice, so this count shows
            // whether the collapse really took place.
            Console.WriteLine($"{moved} bodies moved more than 10 cm");
            Console.WriteLine($"physics-hash: {hash:x16} hash");
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Runs a fixed script of 140 steps over 320 blocks and one rock. The hash depends on the order
    /// in which AllObjects lists the bodies as well as on their poses, so that order must also be
    /// the same in both runs.
    /// </summary>
    public static (ulong Hash, int Moved) PoseHash(string dataFolder)
    {
        using var host = new HeadlessHost(new HostOptions { DataFolder = dataFolder });
        var blocks = Castle(11, 8);
        BuildEngineCastle(blocks);
        var rock = new SceneObject("Rock") { Tag = "SpentRockAmmo" };
        rock.Transform.Position = new Vector3(5, 2, -12);
        rock.AddComponent<SphereCollider>().Radius = 0.4f;
        var rockBody = rock.AddComponent<RigidBody>();
        // Taken before the first step and keyed by object. Every body hashed below must already
        // exist here, or the lookup of its start position throws.
        var start = host.Engine.AllObjects().ToDictionary(o => o, o => o.Transform.Position);
        rockBody.Mass = 3000f;
        rockBody.Fast = true;
        host.Step(10);
        rockBody.WakeUp();
        // The rock has about 11 m to cover before it meets the wall at z = 0, some 17 steps at 40
        // m/s, so it strikes within the 30 steps that follow.
        rockBody.Velocity = new Vector3(0, 4, 40);
        host.Step(30);
        Blast(new Vector3(10, 1, 10));
        host.Step(100);

        ulong hash = 14695981039346656037UL;
        void Mix(float f)
        {
            // FNV-1a's pattern of XOR, then multiply, fed 32 bits at a time. Using the raw bits
            // lets the smallest rounding difference change the hash, and even tells 0 from -0. The
            // product is expected to wrap round at 64 bits.
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        int moved = 0;
        foreach (var o in host.Engine.AllObjects())
        {
            if (o.GetComponent<RigidBody>() == null) continue;
            var p = o.Transform.Position;
            if (Vector3.Distance(p, start[o]) > 0.1f) moved++;
            var q = o.Transform.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return (hash, moved);
    }
}
