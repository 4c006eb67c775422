using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The thrown rock: strikes sparks off stone, metal and tip pieces, smashes wooden walls when it hits them harder
/// than <see cref="destroySpeed"/>, thuds once on the ground, and records everything it touches under its shot id.
/// A first contact with anything but a wooden wall, an explosive or an evil man is a bad shot, which the evil men
/// may jeer at. The rock never breaks stone itself: pieces break when it knocks them into each other or the ground.
/// </summary>
public sealed class RockDestroyer : Behaviour
{
    /// <summary>Relative speed above which a hit counts as hard; with none set every contact is hard.</summary>
    public float destroySpeed;
    public Template? woodRubble;
    public Template? smokePuffWood;
    public Template? sparks;

    [Transient] public SceneObject? rock;

    bool playRockOnGround = true;

    /// <summary>The shot's id, given at the throw.</summary>
    public int UniqueId;

    bool FirstCollission = true;

    protected override void Start() => rock = SceneObject;

    Transform At => (rock ?? SceneObject).Transform;

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        float m = contact.RelativeSpeed;

        if (FirstCollission)
        {
            if (BadShot(contact)) TauntController.Taunt();
            FirstCollission = false;
        }

        if (other.CompareTag("Ground"))
        {
            if (playRockOnGround)
            {
                playRockOnGround = false;
                SoundHelpers.RockOnGroundSound();
            }
        }
        else if (other.CompareTag("Castle"))
        {
            if (m > destroySpeed)
            {
                SoundHelpers.RockOnRockSound();
                WorldEffects.Spawn(sparks, At);
                WorldPoints.Add(1);
            }
        }
        else if (other.CompareTag("GateMetal") || other.CompareTag("Tip"))
        {
            if (m > destroySpeed)
            {
                SoundHelpers.RockOnMetalSound();
                WorldEffects.Spawn(sparks, At);
                WorldPoints.Add(1);
            }
        }
        else if (other.CompareTag("Wood_Wall"))
        {
            // A wall already smashed this frame is not smashed (nor paid for) twice.
            if (m > destroySpeed && !other.IsDestroyed)
            {
                Destroy(other);
                WorldEffects.Spawn(woodRubble, At);
                WorldEffects.Spawn(smokePuffWood, At);
                SoundHelpers.WoodImpactSound();
                WorldPoints.Add(50);
            }
        }

        AchievementHelpers.AddAction(UniqueId, other);
    }

    protected override void OnTriggerEnter(Collider other) => AchievementHelpers.AddAction(UniqueId, other.SceneObject);

    /// <summary>True unless the rock touched something worth hitting: a wooden wall, an explosive or an evil man.</summary>
    public bool BadShot(Contact contact)
    {
        var other = contact.Other;
        return !(other.CompareTag("Wood_Wall") || other.CompareTag("Explosive") || other.CompareTag("EvilMan"));
    }
}
