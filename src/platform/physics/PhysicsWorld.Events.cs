using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tavrin.Platform;

// Contact starts and trigger entries: collected during the step, delivered on the main thread after it.
public sealed partial class PhysicsWorld
{
    readonly List<ContactStart> contactStarts = new();
    readonly List<TriggerChange> triggerChanges = new();
    readonly HashSet<TriggerPair> overlapping = new();
    Dictionary<TriggerPair, bool> previousOverlaps = new();
    Dictionary<TriggerPair, bool> currentOverlaps = new();
    readonly List<IDynamicTreeProxy> sweepCandidates = new();
    bool dispatching;

    readonly record struct ContactStart(PhysicsBody A, PhysicsBody B, Collider ColliderA, Collider ColliderB, float Speed);

    readonly record struct TriggerChange(PhysicsBody BodyA, PhysicsBody BodyB, Collider A, Collider B, bool Enter);

    /// <summary>A trigger collider and what overlaps it (when both are triggers, the one that entered the world first leads).</summary>
    internal readonly struct TriggerPair : IEquatable<TriggerPair>
    {
        public TriggerPair(Collider a, Collider b)
        {
            bool swap = b.IsTrigger && (!a.IsTrigger || b.id < a.id);
            A = swap ? b : a;
            B = swap ? a : b;
        }

        public Collider A { get; }
        public Collider B { get; }

        public bool Equals(TriggerPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is TriggerPair p && Equals(p);

        public override int GetHashCode() => HashCode.Combine(A.id, B.id);
    }

    // ---- contacts ----

    /// <summary>
    /// Raised once per shape pair, on both bodies; each is counted once (on its first body). The first shape pair of two
    /// bodies starts their contact. Friction and bounce are set here from the two colliders, for the life of the contact.
    /// </summary>
    void OnBeginCollide(PhysicsBody self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Native) return;
        ref var data = ref arbiter.Handle.Data;
        if (!shapesById.TryGetValue(data.Key.Key1, out var first) || !shapesById.TryGetValue(data.Key.Key2, out var second)) return;
        if (first.RigidBody != arbiter.Body1) (first, second) = (second, first);
        var ca = first.Owner;
        var cb = second.Owner;
        data.Friction = Collider.Combine(ca.Friction, ca.FrictionCombine, cb.Friction, cb.FrictionCombine);
        float bounce = Collider.Combine(ca.Bounce, ca.BounceCombine, cb.Bounce, cb.BounceCombine);
        // The points made so far bounced at 1 (every body's own bounce); later points take the contact's value.
        data.Restitution = bounce;
        data.Contact0.Bias *= bounce;
        data.Contact1.Bias *= bounce;
        data.Contact2.Bias *= bounce;
        data.Contact3.Bias *= bounce;

        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        if (CountTouch(a, b, +1) != 1) return;
        // The velocities from before this step: the solver (and the sweep of fast bodies) has not cut them yet.
        float speed = (PreStepVelocity(a) - PreStepVelocity(b)).Length();
        contactStarts.Add(new ContactStart(a, b, ca, cb, speed));
    }

    void OnEndCollide(PhysicsBody self, Arbiter arbiter)
    {
        if (arbiter.Body1 != self.Native) return;
        if (arbiter.Body1.Tag is PhysicsBody a && arbiter.Body2.Tag is PhysicsBody b) CountTouch(a, b, -1);
    }

    /// <summary>Changes the count of touching shape pairs between two bodies; returns the new count.</summary>
    static int CountTouch(PhysicsBody a, PhysicsBody b, int change)
    {
        a.Touching ??= new Dictionary<PhysicsBody, int>();
        a.Touching.TryGetValue(b, out int count);
        count += change;
        if (count <= 0)
        {
            a.Touching.Remove(b);
            b.Touching?.Remove(a);
            return 0;
        }
        b.Touching ??= new Dictionary<PhysicsBody, int>();
        a.Touching[b] = count;
        b.Touching[a] = count;
        return count;
    }

    /// <summary>A body leaving or being rebuilt loses its contacts without end events; forget them on both sides.</summary>
    static void ForgetContacts(PhysicsBody b)
    {
        if (b.Touching == null) return;
        foreach (var other in b.Touching.Keys) other.Touching?.Remove(b);
        b.Touching.Clear();
    }

    // ---- triggers ----

    /// <summary>
    /// Turns this step's overlaps into entries and exits. A pair that the simulation did not test this step (both bodies
    /// asleep or static) or the step before (it tests a woken body one step late) is kept as it was.
    /// </summary>
    void FlushTriggers()
    {
        filter.TakeFound(overlapping);
        SweepFastBodies();
        TestFreshShapes();
        if (overlapping.Count == 0 && previousOverlaps.Count == 0) return;

        currentOverlaps.Clear();
        foreach (var pair in overlapping)
        {
            if (!IsCurrent(pair.A) || !IsCurrent(pair.B)) continue;
            bool untested = !Tested(pair);
            currentOverlaps[pair] = untested;
            if (!previousOverlaps.ContainsKey(pair)) triggerChanges.Add(new TriggerChange(pair.A.body!, pair.B.body!, pair.A, pair.B, Enter: true));
        }
        foreach (var (pair, wasUntested) in previousOverlaps)
        {
            if (currentOverlaps.ContainsKey(pair)) continue;
            if (!IsCurrent(pair.A) || !IsCurrent(pair.B)) continue; // a collider that left the world just ends quietly
            bool untested = !Tested(pair);
            if (untested || wasUntested) currentOverlaps[pair] = untested;
            else triggerChanges.Add(new TriggerChange(pair.A.body!, pair.B.body!, pair.A, pair.B, Enter: false));
        }
        (previousOverlaps, currentOverlaps) = (currentOverlaps, previousOverlaps);
        overlapping.Clear();
    }

    static bool IsCurrent(Collider c) => c.body is { Removed: false, Native: not null } && c.shape != null;

    static bool Tested(TriggerPair pair) => pair.A.body!.IsAwake || pair.B.body!.IsAwake;

    /// <summary>A fast body may cross a thin volume between two steps: sweep its shapes along this step's path.</summary>
    void SweepFastBodies()
    {
        if (triggerShapes.Count == 0 && fastBodies.Count == 0) return;
        foreach (var b in fastBodies)
        {
            var native = b.Native;
            if (native == null || b.VelocityStep != stepIndex) continue;
            JVector path = native.Position - (JVector)b.PrePosition;
            if (path.LengthSquared() < 1e-8f) continue;
            JQuaternion startOrientation = b.PreOrientation;
            JQuaternion endOrientation = native.Orientation;
            JVector start = b.PrePosition;
            JVector end = native.Position;
            foreach (var shape in b.Shapes)
            {
                var swept = SweptBox(shape, startOrientation, start, endOrientation, end);
                sweepCandidates.Clear();
                world.DynamicTree.Query(sweepCandidates, swept);
                foreach (var proxy in sweepCandidates)
                {
                    if (proxy is not ColliderShape other || other.RigidBody == native || other.Owner.shape != other) continue;
                    if (!shape.IsTrigger && !other.IsTrigger) continue;
                    var otherBody = other.RigidBody;
                    JQuaternion otherOrientation = otherBody.Orientation;
                    JVector otherPosition = otherBody.Position;
                    JVector still = JVector.Zero;
                    if (NarrowPhase.Sweep(shape, other, startOrientation, otherOrientation, start, otherPosition, path, still,
                            out _, out _, out _, out float lambda) && lambda <= 1f)
                        overlapping.Add(new TriggerPair(shape.Owner, other.Owner));
                }
            }
        }
    }

    /// <summary>
    /// The simulation's own sweep of fast bodies misses a wall now and then. Check each fast body's path through this step
    /// against solid shapes it was clear of at the start; one that ended beyond a shape, or deep in it, goes back to where
    /// it met it, at its speed, so the next step makes the contact.
    /// </summary>
    void GuardFastBodies()
    {
        const float TunnelDepth = 0.05f;
        foreach (var b in fastBodies)
        {
            var native = b.Native;
            if (native == null || b.VelocityStep != stepIndex) continue;
            JVector end = native.Position;
            JVector start = b.PrePosition;
            JVector path = end - start;
            if (path.LengthSquared() < 1e-6f) continue;
            JQuaternion startOrientation = b.PreOrientation;
            JQuaternion endOrientation = native.Orientation;
            JVector back = -path;
            JVector still = JVector.Zero;
            float first = float.PositiveInfinity;
            foreach (var shape in b.Shapes)
            {
                if (shape.IsTrigger) continue;
                var swept = SweptBox(shape, startOrientation, start, endOrientation, end);
                sweepCandidates.Clear();
                world.DynamicTree.Query(sweepCandidates, swept);
                foreach (var proxy in sweepCandidates)
                {
                    if (proxy is not ColliderShape other || other.IsTrigger || other.RigidBody == native || other.Owner.shape != other) continue;
                    JQuaternion otherOrientation = other.RigidBody.Orientation;
                    JVector otherPosition = other.RigidBody.Position;
                    if (!NarrowPhase.Sweep(shape, other, startOrientation, otherOrientation, start, otherPosition, path, still,
                            out _, out _, out _, out float lambda) || lambda <= 0f || lambda >= 1f || lambda >= first) continue;
                    if (NarrowPhase.Collision(shape, other, endOrientation, otherOrientation, end, otherPosition,
                            out _, out _, out _, out float depth) && depth >= 0f)
                    {
                        // Resting or sliding against it is the simulation's business; deep inside, it would be pushed out beyond.
                        if (depth < TunnelDepth) continue;
                    }
                    else if (!NarrowPhase.Sweep(shape, other, endOrientation, otherOrientation, end, otherPosition, back, still,
                                 out _, out _, out _, out float lambdaBack) || lambdaBack <= 0f || lambdaBack >= 1f) continue;
                    first = lambda;
                }
            }
            if (float.IsPositiveInfinity(first)) continue;
            // Just touching, so the next step finds the contact and the solver stops the body.
            native.Position = start + path * MathF.Min(1f, first + 0.003f / path.Length());
            native.Orientation = endOrientation;
        }
    }

    /// <summary>
    /// New shapes are tested against trigger volumes once by hand: a castle that enters the world asleep inside a volume
    /// is never tested by the simulation.
    /// </summary>
    void TestFreshShapes()
    {
        if (freshShapes.Count == 0) return;
        if (triggerShapes.Count > 0)
            foreach (var shape in freshShapes)
            {
                if (shape.Owner.shape != shape || shape.RigidBody == null) continue;
                if (shape.IsTrigger)
                {
                    sweepCandidates.Clear();
                    world.DynamicTree.Query(sweepCandidates, BoxNow(shape));
                    foreach (var proxy in sweepCandidates)
                        if (proxy is ColliderShape other && other.Owner.shape == other && other.RigidBody != shape.RigidBody
                            && !BothStatic(shape, other) && Overlaps(shape, other))
                            overlapping.Add(new TriggerPair(shape.Owner, other.Owner));
                }
                else
                {
                    var box = BoxNow(shape);
                    foreach (var trigger in triggerShapes)
                    {
                        var triggerBox = BoxNow(trigger);
                        if (trigger.RigidBody == shape.RigidBody || BothStatic(shape, trigger) || JBoundingBox.Disjoint(box, triggerBox)) continue;
                        if (Overlaps(shape, trigger)) overlapping.Add(new TriggerPair(shape.Owner, trigger.Owner));
                    }
                }
            }
        freshShapes.Clear();
    }

    /// <summary>The bounds of a shape over a step's path (the tree's own boxes are a step behind).</summary>
    static JBoundingBox SweptBox(ColliderShape shape, in JQuaternion startOrientation, in JVector start, in JQuaternion endOrientation, in JVector end)
    {
        shape.CalculateBoundingBox(startOrientation, start, out var a);
        shape.CalculateBoundingBox(endOrientation, end, out var b);
        return JBoundingBox.CreateMerged(a, b);
    }

    /// <summary>The bounds of a shape where its body is now.</summary>
    static JBoundingBox BoxNow(ColliderShape shape)
    {
        var body = shape.RigidBody;
        JQuaternion orientation = body.Orientation;
        JVector position = body.Position;
        shape.CalculateBoundingBox(orientation, position, out var box);
        return box;
    }

    /// <summary>Two static colliders never meet: a volume notices only what moves (or may move).</summary>
    static bool BothStatic(ColliderShape a, ColliderShape b) => a.Owner.body is { IsStatic: true } && b.Owner.body is { IsStatic: true };

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    // ---- delivery ----

    /// <summary>Delivers the contacts and trigger entries collected in the last step, on the main thread.</summary>
    internal void DispatchEvents()
    {
        if (dispatching || (contactStarts.Count == 0 && triggerChanges.Count == 0)) return;
        dispatching = true;
        try
        {
            // Worker threads found these in no fixed order; deliver them in one.
            if (triggerChanges.Count > 1) triggerChanges.Sort(static (x, y) => Order(x.A.id, x.B.id, y.A.id, y.B.id));
            foreach (var change in triggerChanges)
            {
                DeliverTrigger(change.A, change.BodyA, change.B, change.Enter);
                DeliverTrigger(change.B, change.BodyB, change.A, change.Enter);
            }
            triggerChanges.Clear();

            if (contactStarts.Count > 1) contactStarts.Sort(static (x, y) => Order(x.A.Id, x.B.Id, y.A.Id, y.B.Id));
            foreach (var start in contactStarts)
            {
                DeliverContact(start.ColliderA, start.A, start.ColliderB, start.B, start.Speed);
                DeliverContact(start.ColliderB, start.B, start.ColliderA, start.A, start.Speed);
            }
            contactStarts.Clear();
        }
        finally { dispatching = false; }
    }

    static int Order(int a1, int b1, int a2, int b2)
    {
        int lo1 = Math.Min(a1, b1), lo2 = Math.Min(a2, b2);
        if (lo1 != lo2) return lo1.CompareTo(lo2);
        return Math.Max(a1, b1).CompareTo(Math.Max(a2, b2));
    }

    void DeliverTrigger(Collider self, PhysicsBody selfBody, Collider other, bool enter)
    {
        var moment = enter ? Moments.TriggerEnter : Moments.TriggerExit;
        var first = self.SceneObject;
        SendTrigger(first, moment, other, enter);
        var second = selfBody.Owner;
        if (second != first) SendTrigger(second, moment, other, enter);
    }

    void SendTrigger(SceneObject target, Moments moment, Collider other, bool enter)
    {
        if (target.removed) return;
        var components = target.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.moments & moment) == 0 || !b.IsActiveAndEnabled) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { engine.ReportError(e, b); }
        }
    }

    void DeliverContact(Collider self, PhysicsBody selfBody, Collider other, PhysicsBody otherBody, float speed)
    {
        Contact? contact = null;
        var first = self.SceneObject;
        SendContact(first, ref contact, self, other, otherBody, speed);
        var second = selfBody.Owner;
        if (second != first) SendContact(second, ref contact, self, other, otherBody, speed);
    }

    void SendContact(SceneObject target, ref Contact? contact, Collider self, Collider other, PhysicsBody otherBody, float speed)
    {
        if (target.removed) return;
        var components = target.components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || (b.moments & Moments.Contact) == 0 || !b.IsActiveAndEnabled) continue;
            contact ??= new Contact { Other = otherBody.Owner, OtherCollider = other, ThisCollider = self, RelativeSpeed = speed };
            try { b.OnContact(contact); }
            catch (Exception e) { engine.ReportError(e, b); }
        }
    }

    /// <summary>
    /// Turns overlaps with trigger volumes into records instead of contacts. Runs on the simulation's worker threads:
    /// it reads only what the shapes fixed when they were built.
    /// </summary>
    sealed class TriggerFilter : INarrowPhaseFilter
    {
        readonly INarrowPhaseFilter? inner;
        readonly List<TriggerPair> found = new();
        readonly object gate = new();

        public TriggerFilter(INarrowPhaseFilter? inner) => this.inner = inner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
            {
                // Negative penetration is a contact predicted for a fast body, not an overlap.
                if (penetration >= 0f)
                    lock (gate) found.Add(new TriggerPair(a.Owner, b.Owner));
                return false;
            }
            return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        }

        public void TakeFound(HashSet<TriggerPair> into)
        {
            lock (gate)
            {
                foreach (var pair in found) into.Add(pair);
                found.Clear();
            }
        }
    }
}
