using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// A simulated body; colliders on its object and on children without a body of their own belong to it.
/// After each physics step the body's pose is written into its object's transform; setting the transform from
/// game code moves the body there (a dynamic body jumps, a kinematic one is carried there over the next step).
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    bool fast;
    Vector3 velocity;
    Vector3 angularVelocity;
    bool sleepWhenBuilt;

    internal PhysicsBody? body;

    /// <summary>Mass in kilograms; the inertia follows from the colliders' shapes.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) && value > 0f ? value : 1e-3f;
            World?.BodySettingsChanged(this);
        }
    }

    /// <summary>Linear drag per second: 0 keeps flights exact, larger values slow the body like air.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); World?.BodySettingsChanged(this); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); World?.BodySettingsChanged(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; World?.BodySettingsChanged(this); }
    }

    /// <summary>Moved only by game code (its transform or <see cref="MovePosition"/>); pushes dynamic bodies, is never pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            World?.BodySettingsChanged(this);
        }
    }

    /// <summary>A fast projectile: swept against walls and trigger volumes so it never passes through them within a step.</summary>
    public bool Fast
    {
        get => fast;
        set { fast = value; World?.BodySettingsChanged(this); }
    }

    /// <summary>Enters the world asleep: it stays where it is until something touches it.</summary>
    public bool StartAsleep { get; set; }

    /// <summary>World velocity in units per second. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => body?.Native != null ? body.Native.Velocity : velocity;
        set
        {
            velocity = value;
            if (body?.Native != null) World?.SetVelocity(body, value, null);
        }
    }

    /// <summary>World angular velocity in radians per second. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => body?.Native != null ? body.Native.AngularVelocity : angularVelocity;
        set
        {
            angularVelocity = value;
            if (body?.Native != null) World?.SetVelocity(body, null, value);
        }
    }

    /// <summary>The body's position: its object's origin as the simulation has it.</summary>
    public Vector3 Position
    {
        get
        {
            if (body?.Native == null) return Transform.Position;
            body.NativeOwnerPose(out var p, out _);
            return p;
        }
    }

    public Quaternion Rotation => body?.Native != null ? body.Native.Orientation : Transform.Rotation;

    /// <summary>The centre of mass in world space (from the colliders' shapes).</summary>
    public Vector3 WorldCenterOfMass => Built()?.Native is { } native ? native.Position : Transform.Position;

    /// <summary>Asleep: not simulated until something touches it, it is pushed or woken.</summary>
    public bool IsSleeping
    {
        get
        {
            var b = body;
            if (b?.Native == null) return sleepWhenBuilt || StartAsleep;
            if (b.Motion == BodyMotion.Static || b.WakeRequested) return false;
            return !b.Native.IsActive || b.SleepUntilStep >= (World?.StepCount ?? 0);
        }
    }

    /// <summary>Puts the body to sleep at once, with whatever rests against it; its velocity is cleared.</summary>
    public void Sleep()
    {
        if (body?.Native != null) World?.Sleep(body);
        else
        {
            sleepWhenBuilt = true;
            velocity = angularVelocity = Vector3.Zero;
        }
    }

    public void WakeUp()
    {
        sleepWhenBuilt = false;
        if (body?.Native != null) World?.Wake(body);
    }

    /// <summary>Adds a force, impulse, velocity change or acceleration through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFiniteVector(force)) return;
        var change = mode switch
        {
            ForceMode.Force => force * (Clock.FixedStep / mass),
            ForceMode.Acceleration => force * Clock.FixedStep,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        bool instant = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        if (World is { } w && body?.Native != null) w.AddVelocityChange(body, change, Vector3.Zero, instant);
        else velocity += change;
    }

    /// <summary>Adds a force at a world point: it pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Adds a torque (world axis, newton-metres for a force), impulse or change of angular velocity.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFiniteVector(torque)) return;
        bool instant = mode is ForceMode.Impulse or ForceMode.VelocityChange;
        var w = World;
        var b = Built();
        if (w == null || b?.Native == null)
        {
            // Not simulated yet: the shapes' inertia is unknown, so treat the body as a unit sphere of its mass.
            float scale = mode switch
            {
                ForceMode.Force => Clock.FixedStep / (0.1f * mass),
                ForceMode.Acceleration => Clock.FixedStep,
                ForceMode.Impulse => 1f / (0.1f * mass),
                _ => 1f,
            };
            angularVelocity += torque * scale;
            return;
        }
        var change = mode switch
        {
            ForceMode.Force => w.InverseInertiaWorld(b, torque) * Clock.FixedStep,
            ForceMode.Acceleration => torque * Clock.FixedStep,
            ForceMode.Impulse => w.InverseInertiaWorld(b, torque),
            _ => torque,
        };
        w.AddVelocityChange(b, Vector3.Zero, change, instant);
    }

    /// <summary>
    /// Pushes the body away from <paramref name="centre"/>: strength falls linearly from full at the centre to zero at
    /// <paramref name="radius"/> (measured to the nearest point of the body's colliders), with the push raised as if the
    /// centre lay <paramref name="upwardsModifier"/> lower. An impulse unless told otherwise.
    /// </summary>
    public void AddExplosionForce(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        if (World == null) return;
        var push = Physics.ExplosionImpulse(this, strength, centre, radius, upwardsModifier);
        if (push != Vector3.Zero) AddForce(push, mode);
    }

    /// <summary>Moves a kinematic body to a position over the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (World is { } w && body?.Native != null) w.MoveTo(body, position, null);
        else Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (World is { } w && body?.Native != null) w.MoveTo(body, null, rotation);
        else Transform.Rotation = rotation;
    }

    /// <summary>
    /// What drawing multiplies onto the world matrices of this body's object and its children so they show the body
    /// between physics steps: the interpolated pose times the inverse of the current pose. Identity when at rest.
    /// In System.Numerics order the drawn matrix is <c>objectWorld * RenderDelta</c>.
    /// </summary>
    public Matrix4x4 RenderDelta => World?.RenderDelta(body) ?? Matrix4x4.Identity;

    internal PhysicsWorld? World => SceneObject?.engine?.Physics;

    /// <summary>The simulated body, built now if the scene changed since the last step.</summary>
    PhysicsBody? Built()
    {
        if (body?.Native == null) World?.Sync();
        return body;
    }

    /// <summary>What a freshly built body starts with: the velocities set while it was not yet simulated.</summary>
    internal (Vector3 Velocity, Vector3 Angular, bool Asleep) TakeStartState()
    {
        var state = (velocity, angularVelocity, sleepWhenBuilt || StartAsleep);
        sleepWhenBuilt = false;
        return state;
    }

    /// <summary>Keeps the last simulated velocities when the body leaves the world, so they come back with it.</summary>
    internal void KeepState(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    static bool IsFiniteVector(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => World?.QueueBody(this);

    protected internal override void OnDisable() => World?.QueueBody(this);

    protected internal override void OnRemoved() => World?.QueueBody(this);

    protected internal override void OnCloned(Component original)
    {
        body = null;
        sleepWhenBuilt = false;
    }
}
