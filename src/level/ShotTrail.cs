using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// On the catapult: the last shot's path, drawn as a faint dotted line in the world from the cup to where the shot
/// first struck, with a pin where it struck, until the next throw. It only ever shows where a shot went, never where
/// the next one will go. The path is taken every physics step, so it is the same at any frame rate or in slow motion.
/// A hard first strike shakes the view a little (<see cref="CameraHelpers.ShakeForStrike"/>).
/// </summary>
public sealed class ShotTrail : Behaviour
{
    /// <summary>Metres between dots along the path.</summary>
    public float spacing = 1.6f;

    /// <summary>A dot's size, in metres, and how much larger it grows per metre from the catapult, so far dots still show.</summary>
    public float dotSize = 0.22f, dotGrowth = 0.009f;

    /// <summary>The most dots a path keeps; a longer flight stops being drawn there.</summary>
    public int maxDots = 160;

    public Color color = new(1f, 0.97f, 0.86f, 0.6f);

    /// <summary>A change of velocity in one step beyond what gravity gives, in metres per second, that counts as the shot striking something.</summary>
    public float strikeSpeedChange = 1.5f;

    readonly List<Vector3> points = new();
    readonly List<MeshRenderer> dots = new();
    SceneObject? holder;
    MeshRenderer? landing, landingPole;
    RigidBody? body;
    Vector3 lastVelocity;
    Vector3 origin;
    bool recording;

    /// <summary>The dots' places, from the throw on: the last shot's path.</summary>
    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Where the last shot first struck something, once it has.</summary>
    public Vector3? Landing { get; private set; }

    /// <summary>The path is still being taken (the shot is in the air).</summary>
    public bool IsRecording => recording;

    /// <summary>A throw: the last path goes and this projectile's is taken from here.</summary>
    public void Begin(SceneObject? projectile)
    {
        Clear();
        body = projectile?.GetComponent<RigidBody>();
        if (body == null) return;
        recording = true;
        origin = body.Position;
        lastVelocity = body.Velocity;
        Add(origin);
    }

    /// <summary>Takes the path away.</summary>
    public void Clear()
    {
        points.Clear();
        Landing = null;
        recording = false;
        body = null;
        foreach (var dot in dots) dot.Enabled = false;
        if (landing != null) landing.Enabled = false;
        if (landingPole != null) landingPole.Enabled = false;
    }

    protected override void FixedUpdate()
    {
        if (!recording) return;
        if (body == null || body.SceneObject == null || !body.SceneObject.IsAlive)
        {
            recording = false;
            return;
        }
        var at = body.Position;
        var velocity = body.Velocity;
        // In free flight only gravity changes the velocity; anything more is the shot striking something.
        var change = velocity - lastVelocity - Physics.Gravity * Time.FixedDeltaTime;
        lastVelocity = velocity;
        if (change.Length() > strikeSpeedChange)
        {
            Add(at);
            Land(at);
            // The blow is felt in the view by how much it stopped the shot.
            CameraHelpers.ShakeForStrike(at, body.Mass / 1000f * change.Length());
            return;
        }
        if (Vector3.Distance(at, points[^1]) >= spacing) Add(at);
    }

    void Add(Vector3 at)
    {
        if (points.Count >= Math.Max(2, maxDots))
        {
            recording = false;
            return;
        }
        points.Add(at);
        var dot = Dot(points.Count - 1);
        float size = dotSize + dotGrowth * Vector3.Distance(at, origin);
        dot.Transform.Position = at;
        dot.Size = new Vector3(size);
        dot.Enabled = true;
    }

    /// <summary>The first strike: a pin stands there, tall enough to be seen over what it struck from the catapult.</summary>
    void Land(Vector3 at)
    {
        recording = false;
        Landing = at;
        float scale = 1f + Vector3.Distance(at, origin) / 25f;
        var (pole, top) = Pin();
        float height = 1.1f * scale;
        pole.Transform.Position = at + new Vector3(0f, height * 0.5f, 0f);
        pole.Size = new Vector3(0.09f * scale, height, 0.09f * scale);
        top.Transform.Position = at + new Vector3(0f, height, 0f);
        top.Size = new Vector3(0.38f * scale);
        pole.Enabled = top.Enabled = true;
    }

    MeshRenderer Dot(int index)
    {
        while (dots.Count <= index) dots.Add(Piece("TrailDot" + dots.Count, MeshShape.Sphere, color));
        return dots[index];
    }

    (MeshRenderer Pole, MeshRenderer Top) Pin()
    {
        landingPole ??= Piece("TrailLandingPole", MeshShape.Cylinder, color with { A = 0.85f });
        landing ??= Piece("TrailLanding", MeshShape.Sphere, new Color(1f, 0.62f, 0.2f, 0.95f));
        return (landingPole, landing);
    }

    /// <summary>A piece of the trail, kept in a holder of its own at the scene's root so the catapult's turn never moves it.</summary>
    MeshRenderer Piece(string name, MeshShape shape, Color tint)
    {
        if (holder == null || !holder.IsAlive) holder = new SceneObject("(trail) Last shot");
        var piece = new SceneObject(name);
        piece.Transform.SetParent(holder.Transform, keepWorldPose: false);
        var mesh = piece.AddComponent<MeshRenderer>();
        mesh.Shape = shape;
        mesh.Material = "unlit";
        mesh.Color = tint;
        mesh.CastShadows = false;
        mesh.Enabled = false;
        return mesh;
    }

    protected override void OnDestroy()
    {
        if (holder != null && holder.IsAlive) Destroy(holder);
    }
}
