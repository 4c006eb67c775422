using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A brittle piece (a pot, an urn, a lantern) that shatters when it meets the ground: a puff of dust, rubble and a
/// crash played on the catapult's own channel, and the piece is gone. It scores nothing.
/// </summary>
public sealed class GroundDestroyScript : Behaviour
{
    public Template? rockRubble;
    public Template? smokePuff;
    public AudioClip? rockDestroySound;

    SceneObject? catapult;

    protected override void Start() => catapult = SceneObject.Find(GameController.CatapultName);

    protected override void OnContact(Contact contact)
    {
        if (SceneObject.IsDestroyed || !contact.Other.CompareTag("Ground")) return;
        WorldEffects.Spawn(smokePuff, Transform);
        WorldEffects.Spawn(rockRubble, Transform);
        CatapultChannel()?.PlayOneShot(rockDestroySound);
        Destroy(SceneObject);
    }

    /// <summary>The audio channel on the catapult; one is added there the first time a piece needs it.</summary>
    AudioChannel? CatapultChannel()
    {
        if (catapult is not { IsAlive: true }) return null;
        var channel = catapult.GetComponent<AudioChannel>();
        if (channel != null) return channel;
        channel = catapult.AddComponent<AudioChannel>();
        channel.PlayOnAwake = false;
        channel.SpatialBlend = 0f;
        return channel;
    }
}
