/*
 * Answers questions about the running scene: which colliders a sphere touches, what a ray hits
 * first, how hard an explosion pushes a body and what lies under a pixel. Sphere, ray and
 * explosion calls go through PrepareQuery, so they see scene changes made since the last step. The
 * dynamic tree then finds candidates or ray hits, while exact sphere and distance tests use the
 * narrow phase. PickObject is a Raycast along the main camera's ray.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tavrin.Platform;

// Questions game code asks of the world between steps.
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> queryCandidates = new();
    /// <summary>
    /// Both filters, set in the constructor, accept a shape only while it is its owner's current
    /// one; the solid one also drops triggers.
    /// </summary>
    readonly DynamicTree.RayCastFilterPre rayFilterAll;
    readonly DynamicTree.RayCastFilterPre rayFilterSolid;

    /// <summary>Brings the world up to date with the scene before a question: new and moved bodies included.</summary>
    void PrepareQuery()
    {
        if (inStep) throw new InvalidOperationException("The physics world cannot be queried during a step");
        Sync();
        // Only dynamic bodies jump here; moved kinematic and static ones wait for the next step,
        // so the time passed goes unused.
        PushTransforms(stepping: false, Clock.FixedStep);
        // PushTransforms queues bodies whose parent changed; this second pass rebuilds them before
        // the question is answered.
        Sync();
    }

    internal void OverlapSphere(Vector3 centre, float radius, List<Collider> results, bool includeTriggers)
    {
        if (disposed || !float.IsFinite(radius) || radius < 0f) return;
        PrepareQuery();
        radius = MathF.Max(radius, 1e-4f);
        var reach = new JVector(radius, radius, radius);
        JVector c = centre;
        queryCandidates.Clear();
        world.DynamicTree.Query(queryCandidates, new JBoundingBox(c - reach, c + reach));
        var sphere = SupportPrimitives.CreateSphere(radius);
        var still = JQuaternion.Identity;
        // Results are appended, so only the part added here is sorted and the caller's earlier
        // entries keep their places.
        int first = results.Count;
        foreach (var proxy in queryCandidates)
        {
            if (proxy is not ColliderShape shape || shape.Owner.shape != shape || shape.RigidBody == null) continue;
            if (!includeTriggers && shape.IsTrigger) continue;
            var body = shape.RigidBody;
            JQuaternion orientation = body.Orientation;
            JVector position = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, still, orientation, c, position)) results.Add(shape.Owner);
        }
        results.Sort(first, results.Count - first, ColliderOrder.Instance);
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool includeTriggers, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison also turns away a NaN distance.
        if (disposed || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return false;
        PrepareQuery();
        JVector from = origin;
        // With a unit direction, lambda is a distance in world units, comparable with maxDistance.
        JVector dir = Vector3.Normalize(direction);
        var pre = includeTriggers ? rayFilterAll : rayFilterSolid;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(from, dir, pre, null, out var proxy, out var normal, out float lambda)
            : world.DynamicTree.RayCast(from, dir, maxDistance, pre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(shape.Owner, origin + (Vector3)dir * lambda, normal, lambda);
        return true;
    }

    internal Vector3 ExplosionImpulse(RigidBody rb, float strength, Vector3 centre, float radius, float upwardsModifier)
    {
        if (disposed) return Vector3.Zero;
        // Comes before rb.body is read, because syncing can build or replace that body.
        PrepareQuery();
        var b = rb.body;
        if (b?.Native == null || !b.IsDynamic || !float.IsFinite(strength)) return Vector3.Zero;
        var native = b.Native;
        JVector position = native.Position;
        JQuaternion orientation = native.Orientation;
        JVector c = centre;
        var point = SupportPrimitives.CreatePoint();
        var still = JQuaternion.Identity;

        // Distance to the nearest solid shape (zero inside one); a body of triggers only measures to those.
        float distance = float.PositiveInfinity;
        bool anySolid = b.Shapes.Exists(static s => !s.IsTrigger);
        foreach (var shape in b.Shapes)
        {
            if (anySolid && shape.IsTrigger) continue;
            // A false result means no separation, which counts as distance zero and so full
            // strength.
            float d = NarrowPhase.Distance(point, shape, still, orientation, c, position, out _, out _, out _, out float gap) ? gap : 0f;
            distance = MathF.Min(distance, d);
        }
        if (float.IsPositiveInfinity(distance)) distance = Vector3.Distance(centre, native.Position);

        float falloff = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return Vector3.Zero;
            // Linear: radius 10 and distance 4 leave 0.6, so strength 50 gives 30. A radius of
            // zero or less skips this and applies full strength at any distance.
            falloff = 1f - distance / radius;
        }
        // Lowering the origin tilts the push upwards; the falloff above still uses the true
        // centre.
        var from = centre - Vector3.UnitY * upwardsModifier;
        var direction = (Vector3)native.Position - from;
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitY;
        return direction * (strength * falloff);
    }

    /// <summary>The object whose collider lies under a screen pixel, seen from the main camera.</summary>
    internal SceneObject? PickObject(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null || disposed) return null;
        var ray = camera.ScreenPointToRay(screen);
        return Raycast(ray.Origin, ray.Direction, camera.Far, includeTriggers: true, out var hit) ? hit.Collider.SceneObject : null;
    }

    /// <summary>Colliders in the order they entered the world.</summary>
    sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();

        public int Compare(Collider? x, Collider? y) => (x?.id ?? 0).CompareTo(y?.id ?? 0);
    }
}
