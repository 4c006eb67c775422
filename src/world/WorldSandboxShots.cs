using System.Collections;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>One throw of the world sandbox: what, when, from where, at what, and how long it flies.</summary>
public sealed class SandboxShot
{
    public float time;
    public Template? template;
    public string tag = AmmoController.SpentRockAmmoTag;
    public Vector3 from;
    public Vector3 target;
    public float flightTime = 0.8f;
}

/// <summary>
/// Throws projectiles at the world sandbox's castle on a timetable, as spent ammunition with shot ids, so every effect of a
/// hit can be watched without the catapult. Also builds the sound catalogue, as a level controller does.
/// </summary>
public sealed class WorldSandboxShots : Behaviour
{
    public List<SandboxShot> shots = new();

    /// <summary>
    /// Plays a sixtieth of a second of game time per drawn frame however slowly the machine draws, so a screenshot
    /// after N frames always shows the same moment.
    /// </summary>
    public bool steadyFrames;

    protected override void Awake() => SoundHelpers.InitAudioSources(SceneObject);

    protected override void Update()
    {
        // A pause (a box that stops the game until it is closed) is left alone.
        if (steadyFrames && Time.UnscaledDeltaTime > 0f && Time.TimeScale > 0f)
            Time.TimeScale = Math.Clamp((float)Clock.FixedStep / Time.UnscaledDeltaTime, 0.01f, 1f);
    }

    protected override void Start() => StartRoutine(Throw());

    IEnumerator Throw()
    {
        float clock = 0f;
        int id = 1;
        foreach (var shot in shots.OrderBy(s => s.time))
        {
            if (shot.time > clock) yield return Wait.Seconds(shot.time - clock);
            clock = Math.Max(clock, shot.time);
            if (shot.template != null) Launch(shot, id++);
        }
    }

    static void Launch(SandboxShot shot, int id)
    {
        var thrown = Instantiate(shot.template!, shot.from, Quaternion.Identity);
        thrown.Name = "Ammo";
        thrown.Tag = shot.tag;
        var rock = thrown.GetComponent<RockDestroyer>();
        if (rock != null) rock.UniqueId = id;
        var bomb = thrown.GetComponent<BombDestroyer>();
        if (bomb != null) bomb.UniqueId = id;
        var spike = thrown.GetComponentInChildren<spikeDestroyer>();
        if (spike != null) spike.UniqueId = id;

        // The velocity that carries it from its start to the target in the flight time, under gravity.
        float t = MathF.Max(0.05f, shot.flightTime);
        var velocity = (shot.target - shot.from) / t - 0.5f * Physics.Gravity * t;
        var body = thrown.GetComponent<RigidBody>();
        if (body != null)
        {
            body.Velocity = velocity;
            body.AngularVelocity = new Vector3(3f, 0.5f, 2f);
        }
    }
}
