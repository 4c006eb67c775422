using System.Numerics;

namespace Tavrin.Platform;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward (-Z). The main camera draws the scene;
/// it is the enabled camera flagged <see cref="IsMain"/>, else the first one on an object tagged "MainCamera".
/// Screen points are pixels from the bottom-left corner.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;
    public bool IsMain { get; set; }
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    public static Camera? Main
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            Camera? tagged = null;
            foreach (var cam in engine.FindAllComponents<Camera>())
            {
                if (cam.IsMain) return cam;
                if (tagged == null && cam.CompareTag("MainCamera")) tagged = cam;
            }
            return tagged ?? engine.FindAllComponents<Camera>().FirstOrDefault();
        }
    }

    static (int W, int H) Screen()
    {
        var input = Engine.Current?.Input;
        return input == null ? (1280, 720) : (input.ScreenWidth, input.ScreenHeight);
    }

    public float Aspect
    {
        get { var (w, h) = Screen(); return (float)w / h; }
    }

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, Near, Far);

    /// <summary>Screen pixel of a world point; Z is its distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var (w, h) = Screen();
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * w, (ndc.Y + 1f) * 0.5f * h, depth);
    }

    /// <summary>The world point at a screen pixel, <paramref name="depth"/> world units in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        var ray = ScreenPointToRay(screen);
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (depth / MathF.Max(along, 1e-6f));
    }

    public Vector3 ScreenToWorld(Vector3 screenAndDepth) => ScreenToWorld(new Vector2(screenAndDepth.X, screenAndDepth.Y), screenAndDepth.Z);

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = Screen();
        float ndcX = screen.X / w * 2f - 1f;
        float ndcY = screen.Y / h * 2f - 1f;
        float tanHalf = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, -1f);
        var dir = Vector3.Normalize(Transform.TransformDirection(local));
        return new Ray(Transform.Position, dir);
    }
}
