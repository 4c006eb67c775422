using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The rope from the catapult arm to the winch on the frame, drawn as a chain of short cylinders. It hangs slack while
/// the arm rests and pulls straight, thin and pale as the arm is pulled back, and twangs when a hard pull is let go;
/// the winch drum turns as it takes the rope in.
/// Follows the arm after every frame, once the arm has been posed.
/// </summary>
public sealed class CatapultRope : Behaviour
{
    /// <summary>Where the rope meets the winch.</summary>
    public SceneObject? anchor;

    /// <summary>The drum that turns as the rope is wound on; turned about its own X axis.</summary>
    public SceneObject? winch;

    public float winchRadius = 0.16f;
    public int segments = 12;
    /// <summary>The rope's diameter while slack.</summary>
    public float thickness = 0.07f;

    /// <summary>How far the middle of the rope hangs below the straight line while the arm rests, in metres.</summary>
    public float slack = 0.45f;

    public Color color = new(0.78f, 0.63f, 0.4f);

    /// <summary>The colour the rope pales to as it is pulled taut.</summary>
    public Color tautColor = new(0.96f, 0.88f, 0.66f);

    /// <summary>How far the slack rope's belly swings out to the side, as a fraction of its sag, so the catapult's camera
    /// behind it sees it hang; it straightens as the rope tightens.</summary>
    public float sideways = 0.7f;

    /// <summary>The twang of a rope let go from a hard pull: metres of sideways shake at a full pull, and how fast it dies (per second).</summary>
    public float twang = 0.16f, twangDamping = 5f;

    GameController? controller;
    readonly List<(Transform Transform, MeshRenderer Mesh)> parts = new();
    Quaternion winchRest = Quaternion.Identity;
    float restLength = -1f;
    float lastPull;
    float shake;

    protected override void Awake()
    {
        controller = GetComponentInParent<GameController>() ?? SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();
        if (winch != null) winchRest = winch.Transform.LocalRotation;
        int count = Math.Clamp(segments, 1, 64);
        for (int i = 0; i < count; i++)
        {
            var part = new SceneObject("RopeSegment" + i);
            part.Transform.SetParent(Transform, keepWorldPose: false);
            var mesh = part.AddComponent<MeshRenderer>();
            mesh.Shape = MeshShape.Cylinder;
            mesh.Color = color;
            mesh.Material = "plain";
            parts.Add((part.Transform, mesh));
        }
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        if (controller == null || anchor == null || controller.CatapultArm == null || parts.Count == 0) return;
        var from = controller.GetCatapultArmAttachedRopePosition();
        var to = anchor.Transform.Position;
        float pull = controller.ArmPull();
        float length = Vector3.Distance(from, to);
        if (restLength < 0f || pull <= 0f) restLength = length;

        // Let go from a hard pull, the rope twangs: a sideways shake that dies away (in real time, a flick of the eye).
        if (pull <= 0f && lastPull > 0.3f) shake = twang * lastPull;
        lastPull = pull;
        shake *= MathF.Exp(-twangDamping * Time.UnscaledDeltaTime);
        if (shake < 1e-4f) shake = 0f;

        // A slack rope sags in a curve, its belly swung a little aside; pulled, it runs straight, thinner and paler.
        float sag = slack * MathF.Pow(1f - pull, 1.5f);
        var side = Vector3.Cross(to - from, Vector3.UnitY);
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Vector3.UnitX;
        float swing = sideways * sag + shake * MathF.Sin(Time.RealTotal * 90f);
        var control = (from + to) * 0.5f - Vector3.UnitY * (2f * sag) + side * (2f * swing);
        float width = thickness * (1f - 0.3f * pull);
        var tint = Color.Lerp(color, tautColor, pull);
        var previous = from;
        for (int i = 1; i <= parts.Count; i++)
        {
            float t = i / (float)parts.Count;
            var point = (1 - t) * (1 - t) * from + 2 * (1 - t) * t * control + t * t * to;
            var (transform, mesh) = parts[i - 1];
            var along = point - previous;
            float segment = along.Length();
            transform.Position = (point + previous) * 0.5f;
            transform.Rotation = segment > 1e-6f ? FromUpTo(along / segment) : Quaternion.Identity;
            mesh.Size = new Vector3(width, segment + width * 0.5f, width);
            mesh.Color = tint;
            previous = point;
        }

        if (winch != null && winchRadius > 0f)
        {
            float wound = (restLength - length) / winchRadius;
            winch.Transform.LocalRotation = winchRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -wound);
        }
    }

    /// <summary>The rotation that turns the +Y axis onto a unit direction.</summary>
    static Quaternion FromUpTo(Vector3 direction)
    {
        var up = Vector3.UnitY;
        float dot = Vector3.Dot(up, direction);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(up, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
