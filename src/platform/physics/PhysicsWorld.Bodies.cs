/*
 * Keeps the simulated bodies matching the scene's colliders and rigid bodies. Components only
 * queue themselves; Sync then works in three passes whose order matters: queued rigid bodies queue
 * the colliders below them, queued colliders move to the body they now belong to and mark it
 * dirty, and dirty bodies are rebuilt or removed. Changed settings skip the queues and go straight
 * through ApplySettings, which a rebuild also uses. Rebuild fills the shape tables that the
 * contact and trigger code reads, and ForgetShapes takes shapes out of the lookup and trigger
 * tables again.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tavrin.Platform;

// Bodies and colliders entering, leaving and changing: queued by the components, applied by Sync.
public sealed partial class PhysicsWorld
{
    readonly List<Collider> colliderQueue = new();
    readonly List<RigidBody> bodyQueue = new();
    readonly List<PhysicsBody> dirty = new();
    readonly List<PhysicsBody> newBodies = new();
    /// <summary>
    /// Lets OnBeginCollide get from the shape ids in an arbiter's key back to the colliders; a pair
    /// with an id missing here is ignored.
    /// </summary>
    readonly Dictionary<ulong, ColliderShape> shapesById = new();
    readonly List<ColliderShape> triggerShapes = new();
    /// <summary>
    /// Shapes attached since TestFreshShapes last ran. Some may have been replaced in the meantime;
    /// that method skips them because their owner points to another shape.
    /// </summary>
    readonly List<ColliderShape> freshShapes = new();
    /// <summary>
    /// Scratch for Rebuild, empty between calls: shapes wait here because their final offsets need
    /// the centre of mass of them all.
    /// </summary>
    readonly List<(Collider Collider, RigidBodyShape Inner, Vector3 Offset, Quaternion Rotation)> building = new();
    int nextBodyId;
    int nextColliderId;

    internal void QueueCollider(Collider c)
    {
        // The flag spares a search of the list; Sync clears it as it takes the collider, which can
        // then be queued again.
        if (c.queued) return;
        c.queued = true;
        colliderQueue.Add(c);
    }

    internal void QueueBody(RigidBody rb)
    {
        if (!bodyQueue.Contains(rb)) bodyQueue.Add(rb);
    }

    internal void BodySettingsChanged(RigidBody rb)
    {
        var b = rb.body;
        // A body not built yet needs nothing here, since Rebuild reads the component's settings
        // itself.
        if (b?.Native == null || b.Removed) return;
        var motion = rb.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
        if (b.Motion != motion)
        {
            b.Motion = motion;
            b.Native.Velocity = Vector3.Zero;
            b.Native.AngularVelocity = Vector3.Zero;
            Touch(b);
        }
        ApplySettings(b);
    }

    /// <summary>Applies every queued change: which body each collider belongs to, then rebuilds the bodies that changed.</summary>
    internal void Sync()
    {
        // During a step the queues are left as they are, for a later call to apply.
        if (inStep || disposed || (colliderQueue.Count == 0 && bodyQueue.Count == 0)) return;

        for (int i = 0; i < bodyQueue.Count; i++)
        {
            var rb = bodyQueue[i];
            bool active = IsLive(rb);
            if (active) BodyOf(rb);
            else if (rb.body != null) MarkDirty(rb.body);
            // A body that comes or goes changes which one is nearest for the colliders below it.
            // If a child's body is disabled, its colliders pass to a live body further up, or
            // become static.
            foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true)) QueueCollider(c);
        }
        bodyQueue.Clear();

        for (int i = 0; i < colliderQueue.Count; i++)
        {
            var c = colliderQueue[i];
            c.queued = false;
            var target = IsLive(c) ? ResolveBody(c) : null;
            if (c.body != target)
            {
                if (c.body != null)
                {
                    c.body.Colliders.Remove(c);
                    MarkDirty(c.body);
                }
                if (target != null)
                {
                    // Given at the first attachment and kept when the collider changes body; zero
                    // means none yet. Trigger pairs are hashed and event deliveries ordered by it.
                    if (c.id == 0) c.id = ++nextColliderId;
                    target.Colliders.Add(c);
                }
                c.body = target;
            }
            // Marked even when the body stays the same, so queueing a collider is enough to have
            // its shape built anew.
            if (target != null) MarkDirty(target);
        }
        colliderQueue.Clear();

        for (int i = 0; i < dirty.Count; i++)
        {
            var b = dirty[i];
            b.NeedsRebuild = false;
            // A rigid body may live without colliders as long as its component still points to it;
            // a static body lasts only while it has a collider.
            bool keep = b.Component != null ? b.Component.body == b && IsLive(b.Component) : b.Colliders.Count > 0;
            if (keep) Rebuild(b);
            else RemoveBody(b);
        }
        dirty.Clear();
    }

    bool IsLive(Component c) => c.isEnabledInScene && c.SceneObject.engine == engine && !c.SceneObject.removed;

    /// <summary>The nearest live rigid body on the collider's object or up the tree, or the collider's own static body.</summary>
    PhysicsBody ResolveBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is RigidBody rb && IsLive(rb)) return BodyOf(rb);
        }
        // The static body object is reused: after RemoveBody has cleared its native body, the next
        // Rebuild creates a new one for it.
        return c.ownStaticBody ??= new PhysicsBody(++nextBodyId, c.SceneObject, null, c);
    }

    PhysicsBody BodyOf(RigidBody rb)
    {
        if (rb.body == null)
        {
            rb.body = new PhysicsBody(++nextBodyId, rb.SceneObject, rb, null);
            MarkDirty(rb.body);
        }
        return rb.body;
    }

    void MarkDirty(PhysicsBody b)
    {
        if (b.NeedsRebuild) return;
        b.NeedsRebuild = true;
        dirty.Add(b);
    }

    /// <summary>Builds the simulated body from its colliders, centred on their centre of mass, at its object's pose.</summary>
    void Rebuild(PhysicsBody b)
    {
        var owner = b.Owner.Transform;
        var ownerPosition = owner.Position;
        var ownerRotation = owner.Rotation;
        bool created = b.Native == null;
        if (created)
        {
            var native = world.CreateRigidBody();
            native.Tag = b;
            native.BeginCollide += arbiter => OnBeginCollide(b, arbiter);
            native.EndCollide += arbiter => OnEndCollide(b, arbiter);
            b.Native = native;
            b.Removed = false;
            b.ListIndex = bodies.Count;
            bodies.Add(b);
        }
        else
        {
            // The native body is kept, so its event handlers are attached just once. Only its
            // contacts and shapes are dropped.
            ForgetContacts(b);
            ForgetShapes(b);
            b.Native!.ClearShapes(MassInertiaUpdateMode.Preserve);
        }

        if (b.Component != null)
        {
            if (created && kinematicNewBodies) b.Component.IsKinematic = true;
            b.Motion = b.Component.IsKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic;
        }
        else b.Motion = b.Promoted ? BodyMotion.Kinematic : BodyMotion.Static;

        // Each collider's shape in the owner's frame (position and rotation, no scale).
        var toOwner = Quaternion.Inverse(ownerRotation);
        // Solid shapes are weighted by their own masses; the component's mass comes in later, in
        // SetMass. Two equal boxes at x = 0 and x = 2 give a centre of 1, so they are attached at
        // -1 and +1.
        var massCentre = Vector3.Zero;
        float massSum = 0f;
        building.Clear();
        foreach (var c in b.Colliders)
        {
            var ct = c.Transform;
            RigidBodyShape inner;
            Quaternion localRotation;
            try { inner = c.CreateShape(ct.LossyScale, c.IsTrigger ? 0f : Collider.Skin, out localRotation); }
            catch (ArgumentException e)
            {
                Log.Warning($"{c.GetType().Name} on '{c.Name}' has an unusable size ({e.Message}); using a small sphere");
                inner = new SphereShape(0.05f);
                localRotation = Quaternion.Identity;
            }
            Quaternion rotation;
            Vector3 offset;
            if (ct == owner)
            {
                // On the body's own object: exact, so a lone centred shape leaves the centre of mass at the origin.
                rotation = localRotation;
                offset = c.Center * ct.LossyScale;
            }
            else
            {
                rotation = Quaternion.Normalize(toOwner * ct.Rotation * localRotation);
                offset = Vector3.Transform(ct.TransformPoint(c.Center) - ownerPosition, toOwner);
            }
            building.Add((c, inner, offset, rotation));
            if (!c.IsTrigger && b.Motion != BodyMotion.Static)
            {
                inner.CalculateMassInertia(out _, out var innerCentre, out float m);
                massCentre += (offset + Vector3.Transform(innerCentre, rotation)) * m;
                massSum += m;
            }
        }
        b.CenterOfMass = massSum > 0f ? massCentre / massSum : Vector3.Zero;

        foreach (var (c, inner, offset, rotation) in building)
        {
            var shape = new ColliderShape(c, inner, offset - b.CenterOfMass, JMatrix.CreateFromQuaternion(rotation));
            b.Native!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Shapes.Add(shape);
            c.shape = shape;
            shapesById[shape.ShapeId] = shape;
            if (shape.IsTrigger) triggerShapes.Add(shape);
            freshShapes.Add(shape);
        }
        building.Clear();

        // Must follow the loop above, because SetMass sums the inertia of the shapes now in
        // b.Shapes.
        ApplySettings(b);
        var n = b.Native!;
        n.Position = b.CenterOfMassWorld(ownerPosition, ownerRotation);
        n.Orientation = ownerRotation;
        b.SeenVersion = owner.Version;
        b.Parent = owner.Parent;
        b.PosePosition = b.PreviousPosition = ownerPosition;
        b.PoseRotation = b.PreviousRotation = ownerRotation;
        b.PoseStep = -1;

        // Only for a newly created body: a rebuild must not take the start state a second time.
        if (created && b.Component != null)
        {
            var (velocity, angular, asleep) = b.Component.TakeStartState();
            b.Fresh = true;
            newBodies.Add(b);
            // A body pushed before it entered the world (a velocity set in a creation moment) starts awake.
            bool pushed = velocity != Vector3.Zero || angular != Vector3.Zero;
            b.Laid = (asleep || sleepNewBodies) && !pushed;
            if (b.Laid)
            {
                // ApplySettings already called this, but before b.Laid was known.
                ApplySleep(b);
                Sleep(b);
            }
            else
            {
                if (b.IsDynamic && velocity != Vector3.Zero) n.Velocity = velocity;
                if (b.IsDynamic && angular != Vector3.Zero) n.AngularVelocity = angular;
                Touch(b);
            }
        }
    }

    void ApplySettings(PhysicsBody b)
    {
        var n = b.Native!;
        var rb = b.Component;
        n.MotionType = b.Motion switch
        {
            BodyMotion.Static => MotionType.Static,
            BodyMotion.Kinematic => MotionType.Kinematic,
            _ => MotionType.Dynamic,
        };
        // Contacts take their friction and bounce from the two colliders when they start (see OnBeginCollide). A new contact
        // point bakes its bounce in when it is made, so every body bounces fully and the start scales that down.
        n.Friction = b.Colliders.Count > 0 ? b.Colliders[0].Friction : 0.5f;
        n.Restitution = 1f;
        bool fast = false;
        if (rb != null)
        {
            n.AffectedByGravity = rb.UseGravity;
            n.Damping = (DampingPerStep(rb.Drag), DampingPerStep(rb.AngularDrag));
            fast = rb.Fast && b.IsDynamic;
            n.EnableCcd = fast;
            if (b.IsDynamic) SetMass(b, rb.Mass);
        }
        else n.Damping = (0f, 0f);
        ApplySleep(b);

        // Keeps the list free of duplicates and of bodies that stopped being fast or dynamic; the
        // sweeps after a step go through it.
        int at = fastBodies.IndexOf(b);
        if (fast && at < 0) fastBodies.Add(b);
        else if (!fast && at >= 0) fastBodies.RemoveAt(at);
    }

    /// <summary>Drag per second as the fraction of velocity a step takes away.</summary>
    internal static float DampingPerStep(float drag)
    {
        float k = drag * Clock.FixedStep;
        // Dividing by 1 + k keeps strong drag from taking away more than the whole velocity. With
        // k = 0.1 the step removes 0.1 / 1.1, about 9%; with k = 3 it removes 75%, not 300%.
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    /// <summary>The inertia of the solid shapes about the centre of mass, scaled to the body's mass.</summary>
    static void SetMass(PhysicsBody b, float mass)
    {
        var sum = JSymmetricMatrix.Zero;
        float shapeMass = 0f;
        foreach (var shape in b.Shapes)
        {
            if (shape.IsTrigger) continue;
            shape.CalculateMassInertia(out var inertia, out _, out float m);
            sum = JSymmetricMatrix.Add(sum, inertia);
            shapeMass += m;
        }
        if (shapeMass <= 0f || sum.Determinant() <= 0f)
        {
            // No solid shape: take a ball of half a unit across, so it still turns believably.
            shapeMass = 1f;
            // 0.1 is 2/5 · m · r² for a solid ball of mass 1 and radius 0.5; the line below scales
            // it to the real mass.
            sum = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f);
        }
        b.Native!.SetMassInertia(JSymmetricMatrix.Multiply(sum, mass / shapeMass), mass, false);
    }

    void RemoveBody(PhysicsBody b)
    {
        if (b.Native != null)
        {
            // Read before the native body goes, so that TakeStartState can hand the velocities
            // back if the component enters again.
            if (b.Component != null && b.IsDynamic) b.Component.KeepState(b.Native.Velocity, b.Native.AngularVelocity);
            ForgetContacts(b);
            ForgetShapes(b);
            // The contact handlers check the tag, so an end event raised during removal no longer
            // changes any count.
            b.Native.Tag = null;
            world.Remove(b.Native);
            b.Native = null;
        }
        b.Removed = true;
        if (b.ListIndex >= 0)
        {
            // The last body fills the gap, so removal costs the same at any index but does not
            // keep the order. With five bodies, removing index 1 moves the one at 4 there. If b is
            // itself the last, it is written over itself, which is why its index is reset at the
            // end.
            int last = bodies.Count - 1;
            var moved = bodies[last];
            bodies[b.ListIndex] = moved;
            moved.ListIndex = b.ListIndex;
            bodies.RemoveAt(last);
            b.ListIndex = -1;
        }
        fastBodies.Remove(b);
        // BodyOf then makes a fresh body, with a new id, should the component come back.
        if (b.Component != null && b.Component.body == b) b.Component.body = null;
        foreach (var c in b.Colliders)
            if (c.body == b) c.body = null;
        b.Colliders.Clear();
    }

    void ForgetShapes(PhysicsBody b)
    {
        foreach (var shape in b.Shapes)
        {
            shapesById.Remove(shape.ShapeId);
            if (shape.IsTrigger) triggerShapes.Remove(shape);
            // If the collider's new body was rebuilt before this one, the collider already points
            // to its new shape, which must stay.
            if (shape.Owner.shape == shape) shape.Owner.shape = null;
        }
        b.Shapes.Clear();
    }
}
