using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Tavrin.Platform;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest active rigid body on its object or up the tree
/// (several colliders under one body make a compound body), or, with none, it is static.
/// Sizes follow the object's world scale at the time the body is built.
/// </summary>
public abstract class Collider : Component
{
    Vector3 center;
    bool isTrigger;
    float friction = 0.5f;
    float bounce;
    CombineRule frictionCombine = CombineRule.Average;
    CombineRule bounceCombine = CombineRule.Average;

    internal int id;
    internal PhysicsBody? body;
    internal PhysicsBody? ownStaticBody;
    internal ColliderShape? shape;
    internal bool queued;

    /// <summary>Offset of the shape from the object's origin, in the object's local (scaled) space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>A trigger volume reports what enters and leaves it and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Sliding friction coefficient, 0 (ice) and up.</summary>
    public float Friction
    {
        get => friction;
        set => friction = MathF.Max(0f, value);
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (keeps all its speed).</summary>
    public float Bounce
    {
        get => bounce;
        set => bounce = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>How this collider's friction meets the other one's; the rule further down the list wins.</summary>
    public CombineRule FrictionCombine
    {
        get => frictionCombine;
        set => frictionCombine = value;
    }

    public CombineRule BounceCombine
    {
        get => bounceCombine;
        set => bounceCombine = value;
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => body?.Component;

    /// <summary>
    /// How much solid shapes grow on every side. The simulation lets resting shapes sink into each other by about this
    /// much on each side; grown by it, blocks laid exactly touching start at rest instead of settling (and a 20-high
    /// wall shaking itself apart on the way).
    /// </summary>
    internal const float Skin = 0.002f;

    /// <summary>Builds the shape centred on the collider's own origin, sized by the object's world scale and grown by <paramref name="skin"/>.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, float skin, out Quaternion localRotation);

    internal PhysicsWorld? World => SceneObject?.engine?.Physics;

    /// <summary>Call when a member that shapes the collider changes; the body is rebuilt before the next step.</summary>
    protected void ShapeChanged()
    {
        if (isEnabledInScene) World?.QueueCollider(this);
    }

    protected internal override void OnEnable() => World?.QueueCollider(this);

    protected internal override void OnDisable() => World?.QueueCollider(this);

    protected internal override void OnRemoved() => World?.QueueCollider(this);

    protected internal override void OnCloned(Component original)
    {
        id = 0;
        body = null;
        ownStaticBody = null;
        shape = null;
        queued = false;
    }

    internal static float Combine(float a, CombineRule ruleA, float b, CombineRule ruleB)
    {
        var rule = (CombineRule)Math.Max((int)ruleA, (int)ruleB);
        return rule switch
        {
            CombineRule.Minimum => MathF.Min(a, b),
            CombineRule.Multiply => a * b,
            CombineRule.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    /// <summary>A size that a shape can be built from: finite and not vanishingly small.</summary>
    internal static float Usable(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), 1e-3f) : 1e-3f;
}
