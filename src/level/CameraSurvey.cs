using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// On the main camera: holding the right mouse button (or Space) flies the view out over the castle to look at it from
/// above, moving the mouse meanwhile swings the view around it, and letting go flies back to the catapult. The wheel
/// zooms the view in a little. Only while the camera rests at the catapult and the level is in play: a followed
/// shot, the intro flight or the end of the level puts the view back at once, and a pull or a held slider sends it
/// home. It moves the drawn view only (<see cref="CameraScript"/> applies it), never the camera itself.
/// </summary>
public sealed class CameraSurvey : Behaviour
{
    /// <summary>Real seconds to fly out, and to fly back.</summary>
    public float seconds = 0.7f;

    /// <summary>How far toward the castle the view goes, as a fraction of the way.</summary>
    public float fraction = 0.55f;

    /// <summary>Metres above the castle's middle the view looks down from.</summary>
    public float height = 11f;

    /// <summary>How far the mouse may swing the view around the castle, in degrees either way.</summary>
    public float swingDegrees = 45f;

    /// <summary>The closest the wheel zooms (a factor of the field of view), and each notch's step.</summary>
    public float maxZoom = 1.6f, zoomStep = 1.12f;

    /// <summary>Where the castle is looked at when the level has no evil man left to find it by, metres ahead.</summary>
    public float defaultDistance = 45f;

    float amount;
    float swing;
    float zoom = 1f, zoomTarget = 1f;
    float lastPointerX;
    GameController? controller;
    AnimationPlayer? intro;

    /// <summary>0 at the catapult, 1 over the castle.</summary>
    public float Amount => amount;

    /// <summary>The view is away from the catapult, or on its way.</summary>
    public bool IsSurveying => amount > 0f;

    /// <summary>How far the view has moved from the camera, world units.</summary>
    public Vector3 Offset { get; private set; }

    /// <summary>How the view has turned from the camera's own rotation.</summary>
    public Quaternion Turn { get; private set; } = Quaternion.Identity;

    /// <summary>The wheel's zoom of the view, 1 none.</summary>
    public float Zoom => zoom;

    protected override void Awake()
    {
        controller = GetComponentInParent<GameController>();
        intro = GetComponent<AnimationPlayer>();
    }

    /// <summary>Whether the level lets the view go out now: it is at rest at the catapult and the level is being played.</summary>
    public bool CanSurvey => !MustReturnAtOnce && Time.TimeScale > 0f && !Busy;

    /// <summary>A followed shot, the intro flight or the level's end: the view belongs at the camera.</summary>
    bool MustReturnAtOnce =>
        !CameraHelpers.IsMainCameraAtStartPosition()
        || (intro != null && intro.IsPlaying())
        || HUDController.EndLevelMenuActive()
        || (controller != null && controller.Outcome != null);

    /// <summary>The player is pulling or holding a slider.</summary>
    bool Busy => controller != null && (controller.isFiring() || controller.vertSliderSelected || controller.horizSliderSelected);

    static bool Held => Pointer.SecondaryHeld || Pointer.KeyHeld(Key.Space);

    protected override void Update()
    {
        var pointerX = Pointer.Position.X;
        if (MustReturnAtOnce)
        {
            amount = 0f;
            swing = 0f;
        }
        // Paused, the view stays as it is.
        else if (Time.TimeScale > 0f)
        {
            bool wanted = Held && !Busy;
            float step = seconds > 0f ? Time.UnscaledDeltaTime / seconds : 1f;
            amount = MathUtil.MoveTowards(amount, wanted ? 1f : 0f, step);
            if (wanted && amount > 0f)
                swing = Math.Clamp(swing + (pointerX - lastPointerX) / Math.Max(1, Pointer.ScreenWidth) * 120f, -swingDegrees, swingDegrees);
            if (amount <= 0f) swing = 0f;

            // The zoom the player chose stays through later shots.
            float wheel = Pointer.WheelDelta;
            if (wheel != 0f && float.IsFinite(wheel))
                zoomTarget = Math.Clamp(zoomTarget * MathF.Pow(zoomStep, wheel), 1f, Math.Max(1f, maxZoom));
        }
        zoom = MathUtil.MoveTowards(zoom, zoomTarget, Time.UnscaledDeltaTime * 3f);
        lastPointerX = pointerX;
        Pose();
    }

    /// <summary>Works out the view's move and turn for how far out it is.</summary>
    void Pose()
    {
        if (amount <= 0f)
        {
            Offset = Vector3.Zero;
            Turn = Quaternion.Identity;
            return;
        }
        var eye = Transform.Position;
        var castle = CastleMiddle(eye);
        var toCastle = castle - eye;
        var flat = new Vector3(toCastle.X, 0f, toCastle.Z);
        var over = eye + flat * fraction;
        over.Y = castle.Y + height;
        // Swung around the castle's middle, about the vertical.
        over = castle + Vector3.Transform(over - castle, Quaternion.CreateFromAxisAngle(Vector3.UnitY, swing * MathUtil.Deg2Rad));
        var look = MathUtil.LookRotation(castle - over, Vector3.UnitY);

        float t = amount * amount * (3f - 2f * amount);
        Offset = (over - eye) * t;
        Turn = Quaternion.Slerp(Quaternion.Identity, Quaternion.Inverse(Transform.Rotation) * look, t);
    }

    /// <summary>The middle of the evil men still standing, or a point straight ahead when there are none.</summary>
    Vector3 CastleMiddle(Vector3 eye)
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var man in SceneObject.FindAllWithTag("EvilMan"))
        {
            sum += man.Transform.Position;
            count++;
        }
        if (count > 0) return sum / count;
        var forward = Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : -Vector3.UnitZ;
        return new Vector3(eye.X, 0f, eye.Z) + flat * defaultDistance;
    }
}
