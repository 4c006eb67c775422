using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// An evil man (a king or a guard, tagged "EvilMan"): counts himself into the level's tally on start, idles, screams
/// and flails when he is thrown about, and dies in a splat worth 5000 when a projectile strikes him, when he is crushed
/// against stone, wood or the ground harder than <see cref="splatSpeed"/>, or when a rocket flies into him. The death
/// of the last one starts the level controller's end-of-level routine with the level won.
/// </summary>
public sealed class characterScript_Cid : Behaviour
{
    GameController? gc;
    SceneObject? catapult;

    /// <summary>His own speed above which he screams and plays his falling clip.</summary>
    float screamSpeed = 3f;

    /// <summary>Relative speed of a crushing contact above which he dies.</summary>
    public float splatSpeed = 4f;

    public Template? splat;

    /// <summary>Body parts thrown out when he dies; each carries a rigid body.</summary>
    public Template[] spawnObjects = Array.Empty<Template>();

    /// <summary>Names of the idle clips to pick from.</summary>
    public string[] idleAnimationArray = Array.Empty<string>();

    bool playingIdleAnim;
    string? animName;

    AnimationPlayer? anim;
    RigidBody? body;
    bool counted;

    const string StandingClip = "standing_01";
    const string FallingClip = "falling_01";

    /// <summary>The level controller he reports his death to, once started.</summary>
    internal GameController? Controller => gc;

    protected override void Start()
    {
        catapult = SceneObject.Find("catapult_01");
        gc = catapult?.GetComponent<GameController>();
        anim = GetComponent<AnimationPlayer>() ?? GetComponentInChildren<AnimationPlayer>();
        body = GetComponent<RigidBody>();

        if (anim != null && anim.HasClip(StandingClip)) anim.Play(StandingClip);

        GameController.evilMen++;
        counted = true;
        Log.Info("Increment GameController.evilMen = " + GameController.evilMen);

        InvokeRepeating(nameof(Insult), 5f, 0.3f);
    }

    protected override void OnContact(Contact contact)
    {
        var other = contact.Other;
        if (AmmoController.IsSpentAmmoObject(other))
        {
            // A direct hit kills at any speed; a rock's earns no achievement.
            Bullseye();
            if (AmmoController.IsSpentBombAmmo(other)) GoogleGameServicesHelper.BombsAway();
            else if (AmmoController.IsSpentSpikeAmmo(other)) GoogleGameServicesHelper.Bullseye();
            return;
        }
        if ((other.CompareTag("Castle") || other.CompareTag("Ground") || other.CompareTag("Tip") || other.CompareTag("Wood_Wall"))
            && contact.RelativeSpeed > splatSpeed)
        {
            Bullseye();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("Ramt af raket");
        if (other.SceneObject.CompareTag("Rocket")) Bullseye();
    }

    protected override void FixedUpdate()
    {
        if (body == null || !(body.Velocity.Length() > screamSpeed)) return;
        SoundHelpers.NooSound();
        if (anim != null && anim.HasClip(FallingClip)) anim.Play(FallingClip);
    }

    void Insult()
    {
        if (!playingIdleAnim) StartRoutine(PlayIdleAnim());
        if (anim != null && !anim.IsPlaying() && anim.HasClip(StandingClip)) anim.CrossFade(StandingClip, 5f);
    }

    IEnumerator PlayIdleAnim()
    {
        if (idleAnimationArray.Length == 0) yield break;
        playingIdleAnim = true;
        animName = idleAnimationArray[Randomness.Range(0, idleAnimationArray.Length)];
        anim?.Play(animName);
        yield return Wait.Seconds(Randomness.Range(8f, 16f));
        playingIdleAnim = false;
    }

    /// <summary>The death: gore, flying body parts, the splat sound, 5000 points.</summary>
    void Bullseye()
    {
        // Dead already this frame: one splat and one payment per man.
        if (SceneObject.IsDestroyed) return;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        WorldEffects.Spawn(splat, position, rotation);
        foreach (var part in spawnObjects)
        {
            if (part == null) continue;
            var piece = Instantiate(part, position, rotation);
            float x = Randomness.Range(-5f, 5f);
            float y = Randomness.Range(5f, 10f);
            float z = Randomness.Range(-5f, 5f);
            var partBody = piece.GetComponent<RigidBody>();
            if (partBody != null) partBody.Velocity = new Vector3(x, y, z);
        }
        SoundHelpers.SplatSound();
        Destroy(SceneObject);
        WorldPoints.Add(5000);
    }

    protected override void OnDestroy()
    {
        if (!counted) return;
        GameController.evilMen--;
        Log.Info("decrement GameController.evilMen = " + GameController.evilMen);
        // A scene being unloaded takes its controller with it: that is no victory.
        if (GameController.evilMen <= 0 && gc != null && gc.SceneObject.IsAlive) gc.StartRoutine(gc.SetLevelStatus(false));
    }
}
