using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A rocket standing in a castle: a projectile that hits it lights its engine, and from then on it flies along its own
/// up axis, gaining <see cref="RocketAcceleration"/> every second, until something destroys it. It is moved directly,
/// not pushed by forces: once lit its body turns kinematic, so it ploughs through what it meets. Its trigger volume,
/// tagged "Rocket", kills the evil men it passes through.
/// </summary>
public sealed class rocketScript : Behaviour
{
    /// <summary>Current speed, units per second.</summary>
    public float RocketSpeed = 10f;

    /// <summary>Speed gained per second.</summary>
    public float RocketAcceleration = 1f;

    float Translation;
    bool Fire;

    public ParticleEmitter? Particles_rocketFire;
    public ParticleEmitter? Particles_rocketSmoke;

    /// <summary>The engine burns.</summary>
    public bool IsFiring => Fire;

    protected override void Awake() => SetExhaust(false);

    protected override void OnContact(Contact contact)
    {
        if (!AmmoController.IsSpentAmmoObject(contact.Other)) return;
        if (!Fire)
        {
            // From here on the rocket flies where its nose points, whatever held it up: a rocket that rode a turning
            // section leaves it, or the next turn would swing it round through the sky.
            var body = GetComponent<RigidBody>();
            if (body != null) body.IsKinematic = true;
            if (Transform.Parent != null) Transform.SetParent(null, keepWorldPose: true);
        }
        Fire = true;
        SetExhaust(true);
        SoundHelpers.RocketLaunchSound();
    }

    protected override void Update()
    {
        if (!Fire) return;
        float dt = Time.DeltaTime;
        // Each frame moves by the speed before this frame's gain.
        Translation = dt * RocketSpeed;
        RocketSpeed += dt * RocketAcceleration;
        Transform.Position += Transform.Up * Translation;
    }

    void SetExhaust(bool on)
    {
        if (Particles_rocketFire != null) Particles_rocketFire.EmissionEnabled = on;
        if (Particles_rocketSmoke != null) Particles_rocketSmoke.EmissionEnabled = on;
    }
}
