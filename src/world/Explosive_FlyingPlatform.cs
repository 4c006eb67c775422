namespace Tavrin;

/// <summary>
/// The explosive of a flying platform: it goes off at its first touch of any kind (or once it moves faster than 2),
/// a wide, gentle blast that nudges everything within 10 units. What it already rests on when the level loads is no
/// touch: that contact starts with both sides still.
/// </summary>
public sealed class Explosive_FlyingPlatform : ExplosiveCharge
{
    public Explosive_FlyingPlatform() : base(influenceRadius: 10f, explosionRadius: 40f, explosionForce: 4f) { }

    protected override bool SetsOff(Tavrin.Platform.Contact contact) => contact.RelativeSpeed > 0f;
}
