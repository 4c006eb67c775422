using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The thrown bomb: it explodes on its first contact of any kind, scores 450 and throws every body within
/// <see cref="influenceRadius"/> about, recording each collider caught in the blast under its shot id. It breaks
/// nothing itself: pushed pieces break, and evil men die, by their own rules.
/// </summary>
public sealed class BombDestroyer : Behaviour
{
    public Template? explosion_01;

    /// <summary>Radius of the sphere in which bodies are pushed.</summary>
    public float influenceRadius = 5f;

    /// <summary>Radius handed to the explosion impulse: the push fades to zero there.</summary>
    public float explosionRadius = 5f;

    /// <summary>Strength of the explosion impulse (an instantaneous impulse, newton-seconds, at the centre).</summary>
    public float explosionForce = 20f;

    SceneObject? bomb;

    /// <summary>The shot's id, given at the throw.</summary>
    public int UniqueId;

    bool exploded;

    protected override void Start() => bomb = SceneObject;

    protected override void OnContact(Contact contact)
    {
        // Several contacts can arrive in the step the bomb lands in; it goes off once.
        if (exploded) return;
        exploded = true;
        bomb ??= SceneObject;
        WorldEffects.Spawn(explosion_01, bomb.Transform);
        SoundHelpers.BombImpactSound();
        Destruction(bomb);
        Destroy(bomb);
    }

    protected override void OnTriggerEnter(Collider other) => AchievementHelpers.AddAction(UniqueId, other.SceneObject);

    /// <summary>The blast, centred on <paramref name="go"/>.</summary>
    public void Destruction(SceneObject go)
    {
        var centre = go.Transform.Position;
        WorldEffects.Spawn(explosion_01, go.Transform);
        SoundHelpers.BombImpactSound();
        WorldPoints.Add(450);

        Blast.Push(centre, influenceRadius, explosionForce, explosionRadius, collider => AchievementHelpers.AddAction(UniqueId, collider.SceneObject));
    }
}
