using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tavrin.Platform;

// Pieces laid inside each other, for the check command (see StartingOverlaps).
public sealed partial class PhysicsWorld
{
    readonly List<IDynamicTreeProxy> overlapCandidates = new();

    /// <summary>
    /// Pairs of solid colliders of different bodies, at least one of them not static, that overlap by more than
    /// <paramref name="tolerance"/> beyond their skins, with the depth of the overlap; in the order the colliders entered.
    /// </summary>
    public List<(Collider A, Collider B, float Depth)> StartingOverlaps(float tolerance)
    {
        Sync();
        var found = new List<(Collider, Collider, float)>();
        foreach (var body in bodies)
        {
            if (body.Native == null || body.IsStatic) continue;
            foreach (var shape in body.Shapes)
            {
                if (shape.IsTrigger) continue;
                overlapCandidates.Clear();
                world.DynamicTree.Query(overlapCandidates, BoxNow(shape));
                foreach (var proxy in overlapCandidates)
                {
                    if (proxy is not ColliderShape other || other.IsTrigger || other.Owner.shape != other) continue;
                    if (other.Owner.body is not { } otherBody || otherBody == body) continue;
                    // Each pair once: from the body that entered first, or from the moving one against a static one.
                    if (!otherBody.IsStatic && otherBody.Id < body.Id) continue;
                    var ba = shape.RigidBody;
                    var bb = other.RigidBody;
                    JQuaternion oa = ba.Orientation, ob = bb.Orientation;
                    JVector pa = ba.Position, pb = bb.Position;
                    if (!NarrowPhase.Collision(shape, other, oa, ob, pa, pb, out _, out _, out _, out float depth)) continue;
                    float beyondSkins = depth - 2f * Collider.Skin;
                    if (beyondSkins > tolerance) found.Add((shape.Owner, other.Owner, beyondSkins));
                }
            }
        }
        found.Sort(static (x, y) => x.Item1.id != y.Item1.id ? x.Item1.id.CompareTo(y.Item1.id) : x.Item2.id.CompareTo(y.Item2.id));
        return found;
    }
}
