using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tavrin.Platform;

/// <summary>
/// One body of the simulation: a <see cref="RigidBody"/> component with the colliders that belong to it,
/// or one static collider on its own. Holds what the world needs between steps: poses for drawing,
/// the velocity before the step, the bodies it touches.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(int id, SceneObject owner, RigidBody? component, Collider? staticCollider)
    {
        Id = id;
        Owner = owner;
        Component = component;
        StaticCollider = staticCollider;
    }

    public int Id { get; }

    /// <summary>The object whose transform is the body's pose.</summary>
    public SceneObject Owner { get; }

    /// <summary>The component, or null for a static collider's own body.</summary>
    public RigidBody? Component { get; }

    public Collider? StaticCollider { get; }

    public JBody? Native;
    public readonly List<Collider> Colliders = new();
    public readonly List<ColliderShape> Shapes = new();
    public bool NeedsRebuild;
    public bool Removed;
    public int ListIndex = -1;

    /// <summary>Static, kinematic or dynamic, as the simulation treats it now.</summary>
    public BodyMotion Motion;

    /// <summary>A static collider that was seen moving and is now driven as a kinematic body.</summary>
    public bool Promoted;

    /// <summary>Centre of mass in the owner's frame (its position and rotation, without scale).</summary>
    public Vector3 CenterOfMass;

    // The owner's pose as the world last wrote or read it; a transform that differs was moved by game code.
    public int SeenVersion;
    public Transform? Parent;
    public Vector3 PosePosition;
    public Quaternion PoseRotation = Quaternion.Identity;

    // The owner's poses after the last two steps, for drawing in between.
    public Vector3 PreviousPosition;
    public Quaternion PreviousRotation = Quaternion.Identity;
    public long PoseStep = -1;

    // Velocity before the step that is running (valid when VelocityStep is that step).
    public Vector3 PreVelocity;
    public long VelocityStep = -1;

    // Pose before the step, for sweeping fast bodies through trigger volumes.
    public Vector3 PrePosition;
    public Quaternion PreOrientation = Quaternion.Identity;

    // Kinematic driving toward a target pose over one step.
    public long DriveStep = -1;
    public bool WriteBack;
    public bool HasMoveTarget;
    public Vector3 MovePosition;
    public Quaternion MoveRotation = Quaternion.Identity;

    // Forces and torques to add as velocity changes at the next step.
    public Vector3 PendingVelocity;
    public Vector3 PendingAngular;
    public bool HasPending;

    /// <summary>A wake was asked for; the simulation shows it only after the next step.</summary>
    public bool WakeRequested;

    /// <summary>Asked to sleep on entering the world; the simulation shows it asleep only after a step or two.</summary>
    public long SleepUntilStep = -1;

    /// <summary>Entered the world asleep: a piece laid in the scene.</summary>
    public bool Laid;

    /// <summary>Built since the last step: the simulation has not stepped it yet.</summary>
    public bool Fresh;
    public long TouchStep = -1;

    /// <summary>How many shape pairs touch each other body (a pair of bodies starts one contact).</summary>
    public Dictionary<PhysicsBody, int>? Touching;

    public bool IsStatic => Motion == BodyMotion.Static;

    public bool IsDynamic => Motion == BodyMotion.Dynamic;

    /// <summary>Being simulated: awake and not static.</summary>
    public bool IsAwake => Native != null && Motion != BodyMotion.Static && Native.IsActive;

    /// <summary>The owner's pose from the simulated body.</summary>
    public void NativeOwnerPose(out Vector3 position, out Quaternion rotation)
    {
        rotation = Native!.Orientation;
        position = (Vector3)Native.Position - Vector3.Transform(CenterOfMass, rotation);
    }

    public Vector3 CenterOfMassWorld(Vector3 ownerPosition, Quaternion ownerRotation) =>
        ownerPosition + Vector3.Transform(CenterOfMass, ownerRotation);

    public override string ToString() => $"body {Id} of '{Owner.Name}'";
}

internal enum BodyMotion
{
    Static,
    Kinematic,
    Dynamic,
}
