using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tavrin.Platform;

/// <summary>
/// The rigid-body world of the running scene, stepped by the engine at the fixed step. Components register here;
/// structural changes (bodies and colliders entering, leaving, changing) are applied before the next step or query.
/// Each step: apply what game code did to transforms and forces, step the simulation, write the poses back into the
/// transforms, and collect contact starts and trigger entries and exits for <see cref="DispatchEvents"/>.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    static readonly object threadGate = new();
    static bool threadsCapped;

    readonly Engine engine;
    readonly World world;
    readonly TriggerFilter filter;
    readonly List<PhysicsBody> bodies = new();
    readonly List<PhysicsBody> stepped = new();
    readonly List<PhysicsBody> touched = new();
    readonly List<PhysicsBody> pending = new();
    readonly List<PhysicsBody> moveTargets = new();
    readonly List<PhysicsBody> fastBodies = new();
    List<PhysicsBody> drivenNow = new();
    List<PhysicsBody> drivenBefore = new();
    long stepIndex;
    bool inStep;
    bool sleepNewBodies;
    bool kinematicNewBodies;
    bool disposed;

    internal PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        CapThreads();
        world = new World
        {
            SubstepCount = 8,
            SolveMode = SolveMode.Deterministic,
            ThreadModel = World.ThreadModelType.Regular,
        };
        filter = new TriggerFilter(world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = filter;
        world.PreStep += OnPreStep;
        Gravity = new SceneEnvironment().Gravity;
        rayFilterAll = proxy => proxy is ColliderShape s && s.Owner.shape == s;
        rayFilterSolid = proxy => proxy is ColliderShape s && s.Owner.shape == s && !s.IsTrigger;
    }

    /// <summary>
    /// The simulation's worker threads are shared by the whole process. Keep them to about a third of the cores so
    /// drawing (and a software renderer) keeps the rest.
    /// </summary>
    static void CapThreads()
    {
        lock (threadGate)
        {
            if (threadsCapped) return;
            threadsCapped = true;
            int threads = Math.Clamp(Environment.ProcessorCount / 3, 1, 6);
            Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(threads);
        }
    }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Steps in which every body slept, so the simulation was not run.</summary>
    public long IdleSteps { get; private set; }

    /// <summary>Physics steps taken since the engine started.</summary>
    public long StepCount => stepIndex;

    /// <summary>Bodies in the world (static colliders count one each).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Bodies being simulated now: awake and not static.</summary>
    public int AwakeCount
    {
        get
        {
            int n = 0;
            foreach (var b in world.RigidBodies.Active)
                if (b.Tag is PhysicsBody pb && !pb.IsStatic) n++;
            return n;
        }
    }

    internal void Configure(SceneEnvironment environment)
    {
        var g = environment.Gravity;
        Gravity = float.IsFinite(g.X) && float.IsFinite(g.Y) && float.IsFinite(g.Z) ? g : new SceneEnvironment().Gravity;
    }

    internal void Step(float dt)
    {
        if (disposed) return;
        long stepStart = Stopwatch.GetTimestamp();
        libraryMs = 0;
        stepIndex++;
        Sync();
        PushTransforms(stepping: true, dt);
        Sync();
        ApplyPending();
        sleepNewBodies = false;
        kinematicNewBodies = false;

        int awake = world.RigidBodies.ActiveCount;
        // With every body asleep and nothing woken or added, the simulation has nothing to do; its own step would
        // still cost some tens of microseconds, which a headless run of a quiet level pays thousands of times.
        bool simulate = awake > 0 || touched.Count > 0 || newBodies.Count > 0;
        bool multiThread = false;
        if (simulate)
        {
            var work = ChooseWork(awake);
            multiThread = work.MultiThread;
            world.SubstepCount = work.Substeps;
            world.SolverIterations = work.Iterations;
            long worldStart = Stopwatch.GetTimestamp();
            inStep = true;
            try
            {
                // The worker threads are the process's one pool: engines on other threads take turns with it.
                if (multiThread) lock (threadGate) world.Step(dt, true);
                else world.Step(dt, false);
            }
            finally { inStep = false; }
            if (multiThread && settings.RestWorkers) RestWorkers();
            if (Profile is { } p) ProfileStep(p, work, Stopwatch.GetElapsedTime(worldStart).TotalMilliseconds);
        }
        else
        {
            IdleSteps++;
            Profile?.Step(false, false, 0, 0, 0, 0, default);
        }

        foreach (var b in wakeAfterStep)
            if (b.Native != null && !b.Removed) b.Native.SetActivationState(true);
        wakeAfterStep.Clear();

        GuardFastBodies();
        WriteBack();
        FlushTriggers();
        foreach (var b in touched) b.WakeRequested = false;
        touched.Clear();
        foreach (var b in newBodies) b.Fresh = false;
        newBodies.Clear();
        if (Profile is { } profile) profile.Time(PhysicsProfile.Phase.OurCode, Stopwatch.GetElapsedTime(stepStart).TotalMilliseconds - libraryMs);
    }

    /// <summary>Before the step: which bodies move, and how fast they went before the solver touched them.</summary>
    void OnPreStep(Jitter2.TimeStep step)
    {
        stepped.Clear();
        foreach (var native in world.RigidBodies.Active)
        {
            if (native.Tag is not PhysicsBody b || b.IsStatic) continue;
            Snapshot(b, native);
        }
        // Bodies woken by game code since the last step are not in the active set until this step has begun.
        foreach (var b in touched)
            if (b.Native != null && b.VelocityStep != stepIndex && !b.IsStatic) Snapshot(b, b.Native);
    }

    void Snapshot(PhysicsBody b, JBody native)
    {
        b.PreVelocity = native.Velocity;
        b.PrePosition = native.Position;
        b.PreOrientation = native.Orientation;
        b.VelocityStep = stepIndex;
        stepped.Add(b);
    }

    Vector3 PreStepVelocity(PhysicsBody b) => b.VelocityStep == stepIndex ? b.PreVelocity : Vector3.Zero;

    /// <summary>Writes the simulated poses into the transforms of every body that moved in this step.</summary>
    void WriteBack()
    {
        foreach (var b in stepped) Write(b);
        foreach (var native in world.RigidBodies.Active)
            if (native.Tag is PhysicsBody b && b.PoseStep != stepIndex) Write(b);
    }

    void Write(PhysicsBody b)
    {
        if (b.Native == null || b.Removed || b.IsStatic) return;
        if (b.Motion == BodyMotion.Kinematic && !b.WriteBack) return;
        b.WriteBack = false;
        // A body that did not move (one going to sleep as it entered the world) keeps its transform as it was.
        if (b.VelocityStep == stepIndex && (Vector3)b.Native.Position == b.PrePosition && (Quaternion)b.Native.Orientation == b.PreOrientation) return;
        b.NativeOwnerPose(out var position, out var rotation);
        b.PreviousPosition = b.PosePosition;
        b.PreviousRotation = b.PoseRotation;
        var t = b.Owner.Transform;
        t.SetPositionAndRotation(position, rotation);
        b.PosePosition = position;
        b.PoseRotation = rotation;
        b.SeenVersion = t.Version;
        b.PoseStep = stepIndex;
    }

    /// <summary>
    /// Applies what game code did to transforms since the last step: a dynamic body jumps to its transform, a kinematic
    /// one (or a static one seen moving, which becomes kinematic) is driven there by velocity over the coming step.
    /// Queries only take the jumps.
    /// </summary>
    void PushTransforms(bool stepping, float dt)
    {
        foreach (var b in bodies)
        {
            var t = b.Owner.Transform;
            if (t.Version == b.SeenVersion || b.Native == null) continue;
            if (t.Parent != b.Parent)
            {
                // Moved to another parent: it may now belong to another body. Rebuilt at the next sync, at its new pose.
                b.Parent = t.Parent;
                if (b.Component != null) QueueBody(b.Component);
                else if (b.StaticCollider != null) QueueCollider(b.StaticCollider);
                continue;
            }
            if (!stepping && b.Motion != BodyMotion.Dynamic) continue;
            b.SeenVersion = t.Version;
            var position = t.Position;
            var rotation = t.Rotation;
            if (SamePose(position, rotation, b.PosePosition, b.PoseRotation)) continue;
            switch (b.Motion)
            {
                case BodyMotion.Dynamic:
                    Teleport(b, position, rotation);
                    break;
                case BodyMotion.Static:
                    b.Promoted = true;
                    b.Motion = BodyMotion.Kinematic;
                    b.Native.MotionType = MotionType.Kinematic;
                    Drive(b, position, rotation, dt);
                    break;
                default:
                    Drive(b, position, rotation, dt);
                    break;
            }
        }
        if (!stepping) return;

        foreach (var b in moveTargets)
        {
            if (b.Native == null || b.Removed || !b.HasMoveTarget) continue;
            b.HasMoveTarget = false;
            if (b.Motion != BodyMotion.Kinematic) continue;
            Drive(b, b.MovePosition, b.MoveRotation, dt);
            b.WriteBack = true;
        }
        moveTargets.Clear();

        // A kinematic body that was carried last step and is not this step stops.
        foreach (var b in drivenBefore)
        {
            if (b.DriveStep == stepIndex || b.Native == null || b.Removed) continue;
            b.Native.Velocity = Vector3.Zero;
            b.Native.AngularVelocity = Vector3.Zero;
        }
        drivenBefore.Clear();
        (drivenBefore, drivenNow) = (drivenNow, drivenBefore);
    }

    static bool SamePose(Vector3 p, Quaternion r, Vector3 q, Quaternion s) =>
        Vector3.DistanceSquared(p, q) < 1e-10f && MathF.Abs(Quaternion.Dot(r, s)) > 1f - 1e-9f;

    void Teleport(PhysicsBody b, Vector3 position, Quaternion rotation)
    {
        var native = b.Native!;
        native.Position = b.CenterOfMassWorld(position, rotation);
        native.Orientation = rotation;
        b.PosePosition = b.PreviousPosition = position;
        b.PoseRotation = b.PreviousRotation = rotation;
        b.PoseStep = -1;
        Touch(b);
    }

    /// <summary>Sets the velocities that carry a kinematic body to a pose in one step: pushing, not jumping.</summary>
    void Drive(PhysicsBody b, Vector3 position, Quaternion rotation, float dt)
    {
        var native = b.Native!;
        var target = b.CenterOfMassWorld(position, rotation);
        var turn = Quaternion.Normalize(rotation * Quaternion.Inverse(native.Orientation));
        if (turn.W < 0) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float sinHalf = axis.Length();
        var spin = sinHalf > 1e-7f ? axis / sinHalf * (2f * MathF.Atan2(sinHalf, turn.W) / dt) : Vector3.Zero;
        native.Velocity = (target - (Vector3)native.Position) / dt;
        native.AngularVelocity = spin;
        b.PosePosition = position;
        b.PoseRotation = rotation;
        b.PoseStep = -1;
        if (b.DriveStep != stepIndex)
        {
            b.DriveStep = stepIndex;
            drivenNow.Add(b);
        }
        Touch(b);
    }

    void ApplyPending()
    {
        foreach (var b in pending)
        {
            if (!b.HasPending) continue;
            b.HasPending = false;
            if (b.Native == null || b.Removed || !b.IsDynamic) continue;
            if (b.PendingVelocity != Vector3.Zero) b.Native.Velocity = (Vector3)b.Native.Velocity + b.PendingVelocity;
            if (b.PendingAngular != Vector3.Zero) b.Native.AngularVelocity = (Vector3)b.Native.AngularVelocity + b.PendingAngular;
            b.PendingVelocity = b.PendingAngular = Vector3.Zero;
            Touch(b);
        }
        pending.Clear();
    }

    void Touch(PhysicsBody b)
    {
        if (b.TouchStep == stepIndex) return;
        b.TouchStep = stepIndex;
        touched.Add(b);
    }

    // ---- what bodies ask of the world ----

    internal void SetVelocity(PhysicsBody b, Vector3? linear, Vector3? angular)
    {
        if (b.Native == null || b.Removed || !b.IsDynamic) return;
        WakeIfPutToSleep(b);
        if (linear is { } v) b.Native.Velocity = v;
        if (angular is { } w) b.Native.AngularVelocity = w;
        b.WakeRequested = true;
        Touch(b);
    }

    /// <summary>Impulses and velocity changes act at once; forces and accelerations at the next step.</summary>
    internal void AddVelocityChange(PhysicsBody b, Vector3 linear, Vector3 angular, bool instant)
    {
        if (b.Native == null || b.Removed || !b.IsDynamic) return;
        WakeIfPutToSleep(b);
        if (instant)
        {
            if (linear != Vector3.Zero) b.Native.Velocity = (Vector3)b.Native.Velocity + linear;
            if (angular != Vector3.Zero) b.Native.AngularVelocity = (Vector3)b.Native.AngularVelocity + angular;
            b.WakeRequested = true;
            Touch(b);
            return;
        }
        b.PendingVelocity += linear;
        b.PendingAngular += angular;
        if (!b.HasPending)
        {
            b.HasPending = true;
            pending.Add(b);
        }
        b.WakeRequested = true;
    }

    internal Vector3 InverseInertiaWorld(PhysicsBody b, Vector3 torque)
    {
        var native = b.Native!;
        Quaternion q = native.Orientation;
        var local = Vector3.Transform(torque, Quaternion.Inverse(q));
        var m = native.InverseInertia;
        var turned = new Vector3(
            m.M11 * local.X + m.M12 * local.Y + m.M13 * local.Z,
            m.M12 * local.X + m.M22 * local.Y + m.M23 * local.Z,
            m.M13 * local.X + m.M23 * local.Y + m.M33 * local.Z);
        return Vector3.Transform(turned, q);
    }

    internal void MoveTo(PhysicsBody b, Vector3? position, Quaternion? rotation)
    {
        if (b.Native == null || b.Removed) return;
        if (b.Motion == BodyMotion.Kinematic)
        {
            if (!b.HasMoveTarget)
            {
                b.HasMoveTarget = true;
                b.MovePosition = b.PosePosition;
                b.MoveRotation = b.PoseRotation;
                moveTargets.Add(b);
            }
            if (position is { } p) b.MovePosition = p;
            if (rotation is { } r) b.MoveRotation = r;
            return;
        }
        var t = b.Owner.Transform;
        if (position is { } np) t.Position = np;
        if (rotation is { } nr) t.Rotation = nr;
    }

    internal void Sleep(PhysicsBody b)
    {
        if (b.Native == null || b.Removed || b.IsStatic) return;
        if (b.Fresh)
        {
            // A new body is due to wake at its first step; only a deactivation request overrides that.
            b.Native.SetActivationState(false);
            b.SleepUntilStep = stepIndex + 2;
        }
        else
        {
            world.ForceSleepIsland(b.Native.Island);
            b.SleepUntilStep = -1;
        }
        b.WakeRequested = false;
        b.HasPending = false;
        b.PendingVelocity = b.PendingAngular = Vector3.Zero;
    }

    /// <summary>
    /// A body sent to sleep as it entered the world still has that request queued for its first steps; a push in
    /// those steps must cancel it, or the push is lost and the body sleeps on.
    /// </summary>
    void WakeIfPutToSleep(PhysicsBody b)
    {
        if (b.SleepUntilStep >= stepIndex) Wake(b);
    }

    // Bodies woken while their first sleep request is still being carried out: woken again once it is done.
    readonly List<PhysicsBody> wakeAfterStep = new();

    internal void Wake(PhysicsBody b)
    {
        if (b.Native == null || b.Removed || b.IsStatic) return;
        if (b.SleepUntilStep >= stepIndex && !wakeAfterStep.Contains(b)) wakeAfterStep.Add(b);
        b.Native.SetActivationState(true);
        b.WakeRequested = true;
        b.SleepUntilStep = -1;
        Touch(b);
    }

    internal void SleepAll()
    {
        Sync();
        sleepNewBodies = true;
        foreach (var b in bodies)
            if (b.Native != null && !b.IsStatic && b.Native.IsActive) Sleep(b);
    }

    internal void MakeAllKinematic()
    {
        kinematicNewBodies = true;
        foreach (var rb in engine.FindAllComponents<RigidBody>()) rb.IsKinematic = true;
        Sync();
    }

    /// <summary>The drawing correction of <see cref="RigidBody.RenderDelta"/>.</summary>
    internal Matrix4x4 RenderDelta(PhysicsBody? b)
    {
        if (b?.Native == null || b.PoseStep != stepIndex || b.Owner.Transform.Version != b.SeenVersion) return Matrix4x4.Identity;
        float t = Math.Clamp(engine.Clock.Interpolation, 0f, 1f);
        var position = Vector3.Lerp(b.PreviousPosition, b.PosePosition, t);
        var rotation = Quaternion.Slerp(b.PreviousRotation, b.PoseRotation, t);
        var inverseCurrent = Matrix4x4.CreateTranslation(-b.PosePosition) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(b.PoseRotation));
        return inverseCurrent * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        world.Dispose();
    }
}
