using System.Numerics;

namespace Tavrin.Platform;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A perspective camera looking along its object's forward (-Z). The main camera draws the scene;
/// it is the enabled camera flagged <see cref="IsMain"/>, else the first one on an object tagged "MainCamera", else the first.
/// Screen points are pixels from the bottom-left corner; a depth is the distance along the view's forward axis.
/// The view may be moved, turned and zoomed for show (<see cref="ViewOffset"/>, <see cref="ViewTurn"/>,
/// <see cref="ViewZoom"/>) while the camera's object stays where the game put it.
/// </summary>
public sealed class Camera : Component
{
    float fieldOfView = 60f;
    float near = 0.3f;
    float far = 1000f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1f, 179f) : 60f;
    }

    /// <summary>Distance of the near clipping plane (more than zero).</summary>
    public float Near
    {
        get => near;
        set => near = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
    }

    /// <summary>Distance of the far clipping plane, beyond the near one.</summary>
    public float Far
    {
        get => MathF.Max(far, near * 1.001f);
        set => far = float.IsFinite(value) ? value : 1000f;
    }

    public bool IsMain { get; set; }

    Quaternion viewTurn = Quaternion.Identity;
    float viewZoom = 1f;

    /// <summary>
    /// Moves the drawn eye by this much (world units, world space) without moving the camera's object: a look around or a
    /// glide back that nothing in the scene sees. Drawing, the sound's listener and the screen conversions use it.
    /// </summary>
    public Vector3 ViewOffset { get; set; }

    /// <summary>Turns the drawn view after the camera's own rotation (a shake, a look around), like <see cref="ViewOffset"/>.</summary>
    public Quaternion ViewTurn
    {
        get => viewTurn;
        set => viewTurn = float.IsFinite(value.X + value.Y + value.Z + value.W) && value.LengthSquared() > 1e-12f ? Quaternion.Normalize(value) : Quaternion.Identity;
    }

    /// <summary>Narrows the drawn field of view by this factor (1 none, 2 twice as close), like <see cref="ViewOffset"/>.</summary>
    public float ViewZoom
    {
        get => viewZoom;
        set => viewZoom = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 8f) : 1f;
    }

    /// <summary>Where the view is drawn from: the camera's position and <see cref="ViewOffset"/>.</summary>
    public Vector3 ViewPosition => Transform.Position + (float.IsFinite(ViewOffset.X + ViewOffset.Y + ViewOffset.Z) ? ViewOffset : Vector3.Zero);

    /// <summary>Which way the view is drawn: the camera's rotation, then <see cref="ViewTurn"/>.</summary>
    public Quaternion ViewRotation => Transform.Rotation * viewTurn;

    public Vector3 ViewForward => Vector3.Transform(-Vector3.UnitZ, ViewRotation);

    public Vector3 ViewUp => Vector3.Transform(Vector3.UnitY, ViewRotation);

    public Vector3 ViewRight => Vector3.Transform(Vector3.UnitX, ViewRotation);

    /// <summary>The vertical field of view the view is drawn with, in degrees: <see cref="FieldOfView"/> narrowed by <see cref="ViewZoom"/>.</summary>
    public float ViewFieldOfView
    {
        get
        {
            if (viewZoom == 1f) return fieldOfView;
            float half = MathF.Atan(MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f) / viewZoom);
            return Math.Clamp(2f * half * MathUtil.Rad2Deg, 1f, 179f);
        }
    }

    /// <summary>Puts the drawn view back on the camera itself.</summary>
    public void ResetView()
    {
        ViewOffset = Vector3.Zero;
        viewTurn = Quaternion.Identity;
        viewZoom = 1f;
    }
    public Color Background { get; set; } = new(0.55f, 0.75f, 0.95f);

    public static Camera? Main
    {
        get
        {
            var engine = Engine.Current;
            if (engine == null) return null;
            Camera? tagged = null, first = null;
            foreach (var cam in engine.Cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (cam.IsMain) return cam;
                if (tagged == null && cam.CompareTag("MainCamera")) tagged = cam;
                first ??= cam;
            }
            return tagged ?? first;
        }
    }

    // The engine whose list of enabled cameras holds this one.
    Engine? listedIn;

    protected internal override void OnEnable()
    {
        Unlist();
        listedIn = SceneObject.engine;
        listedIn?.Cameras.Add(this);
    }

    protected internal override void OnDisable() => Unlist();

    protected internal override void OnRemoved() => Unlist();

    void Unlist()
    {
        listedIn?.Cameras.Remove(this);
        listedIn = null;
    }

    static (int W, int H) Screen()
    {
        var input = Engine.Current?.Input;
        return input == null || input.ScreenWidth <= 0 || input.ScreenHeight <= 0 ? (1280, 720) : (input.ScreenWidth, input.ScreenHeight);
    }

    /// <summary>Width over height of the screen the camera draws to.</summary>
    public float Aspect
    {
        get { var (w, h) = Screen(); return (float)w / h; }
    }

    public Matrix4x4 View
    {
        get
        {
            var eye = ViewPosition;
            return Matrix4x4.CreateLookAt(eye, eye + ViewForward, ViewUp);
        }
    }

    public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(ViewFieldOfView * MathUtil.Deg2Rad, Aspect, Near, Far);

    /// <summary>Screen pixel of a world point; Z is its depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var (w, h) = Screen();
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        float depth = Vector3.Dot(world - ViewPosition, ViewForward);
        if (MathF.Abs(clip.W) < 1e-9f) return new Vector3(float.NaN, float.NaN, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X + 1f) * 0.5f * w, (ndc.Y + 1f) * 0.5f * h, depth);
    }

    /// <summary>The world point at a screen pixel, <paramref name="depth"/> world units in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector2 screen, float depth)
    {
        var ray = ScreenPointToRay(screen);
        float along = Vector3.Dot(ray.Direction, ViewForward);
        return ray.Origin + ray.Direction * (depth / MathF.Max(along, 1e-6f));
    }

    /// <summary>The same with the pixel in X and Y and the depth in Z, the form <see cref="WorldToScreen"/> gives.</summary>
    public Vector3 ScreenToWorld(Vector3 screenAndDepth) => ScreenToWorld(new Vector2(screenAndDepth.X, screenAndDepth.Y), screenAndDepth.Z);

    /// <summary>The ray from the camera's position through a screen pixel, with a unit direction.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = Screen();
        float ndcX = screen.X / w * 2f - 1f;
        float ndcY = screen.Y / h * 2f - 1f;
        float tanHalf = MathF.Tan(ViewFieldOfView * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, -1f);
        var dir = Vector3.Normalize(Vector3.Transform(local, ViewRotation));
        return new Ray(ViewPosition, dir);
    }
}
