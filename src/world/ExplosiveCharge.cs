using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// What an explosive barrel and a platform explosive share: it goes off where it is as soon as its own body moves
/// faster than 2 units per second (knocked over, falling, flung by another blast, so barrels set each other off in
/// chains), or on a contact its kind says sets it off, when the blast is centred on what it touched and that goes too.
/// A blast scores 500 and pushes every body around it; it records nothing for the shot and breaks nothing itself.
/// </summary>
public abstract class ExplosiveCharge : Behaviour
{
    public Template? explosion_01;

    /// <summary>Radius of the sphere in which bodies are pushed.</summary>
    public float influenceRadius;

    /// <summary>Radius handed to the explosion impulse: the push fades to zero there.</summary>
    public float explosionRadius;

    /// <summary>Strength of the explosion impulse (an instantaneous impulse at the centre).</summary>
    public float explosionForce;

    /// <summary>Speed of its own body above which it goes off where it is.</summary>
    const float ArmedSpeed = 2f;

    RigidBody? body;
    bool spent;

    protected ExplosiveCharge(float influenceRadius, float explosionRadius, float explosionForce)
    {
        this.influenceRadius = influenceRadius;
        this.explosionRadius = explosionRadius;
        this.explosionForce = explosionForce;
    }

    /// <summary>Whether this contact sets the explosive off.</summary>
    protected abstract bool SetsOff(Contact contact);

    protected override void Awake() => body = GetComponent<RigidBody>();

    protected override void FixedUpdate()
    {
        if (spent || body == null || !(body.Velocity.Length() > ArmedSpeed)) return;
        GoOff(SceneObject);
    }

    protected override void OnContact(Contact contact)
    {
        if (spent || !SetsOff(contact)) return;
        var other = contact.Other;
        GoOff(other);
        // The terrain and fixed scenery stay: removing them would drop everything standing on them into the void.
        if (!other.IsDestroyed && other != SceneObject && !IsScenery(other, contact.OtherCollider)) Destroy(other);
    }

    void GoOff(SceneObject centre)
    {
        // It goes off once, however many contacts or steps reach it before it leaves the scene.
        spent = true;
        Destruction(centre);
        Destroy(SceneObject);
    }

    static bool IsScenery(SceneObject other, Collider collider) => other.CompareTag("Ground") || collider.AttachedRigidBody == null;

    /// <summary>The blast, centred on <paramref name="go"/>.</summary>
    public void Destruction(SceneObject go)
    {
        var centre = go.Transform.Position;
        WorldEffects.Spawn(explosion_01, go.Transform);
        SoundHelpers.BombImpactSound();
        WorldPoints.Add(500);

        Blast.Push(centre, influenceRadius, explosionForce, explosionRadius);
    }
}
