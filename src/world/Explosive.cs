namespace Tavrin;

/// <summary>
/// An explosive in a castle (tagged "Explosive"): it blows up when something meets it harder than
/// <see cref="destroySpeed"/>, or as soon as it moves faster than 2.
/// </summary>
public sealed class Explosive : ExplosiveCharge
{
    /// <summary>Relative speed of a contact above which it blows up; with none set any touch that moves sets it off.</summary>
    public float destroySpeed;

    public Explosive() : base(influenceRadius: 5f, explosionRadius: 5f, explosionForce: 20f) { }

    protected override bool SetsOff(Tavrin.Platform.Contact contact) => contact.RelativeSpeed > destroySpeed;
}
