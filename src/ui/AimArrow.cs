using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The aiming arrow ("HUD_arrowAim"): it stands on the line of throw just out from the cup and points the way a throw
/// leaves, turned with the catapult and tipped up to the throw's angle, with its flat face turned to the camera so it
/// reads from behind, and it grows with the pull. It shows while the crossbeam slider is held (as the display switches it) and while the arm is
/// pulled, with the throw's angle in degrees beside its head ("HUDAimAngleText", when the level display has it).
/// Its pieces pulse with <see cref="HUD_arrowAdjust"/>.
/// </summary>
public sealed class AimArrow : Behaviour
{
    /// <summary>The shafts, stretched along the arrow (its pulsing glow and its solid core), and the heads at their end.</summary>
    public SceneObject? shaft, head, core, coreHead;

    /// <summary>The arrow's length in metres at rest, and how much a full pull adds.</summary>
    public float length = 2.4f, pullGrowth = 2.6f;

    /// <summary>How far the head reaches past the shaft's end, metres.</summary>
    public float headLength = 0.8f;

    public string angleTextName = "HUDAimAngleText";

    /// <summary>
    /// Stands the arrow on the line of throw, this many metres out from the cup, so on screen it lies on the shot's
    /// own path; a negative value leaves it where the level placed it.
    /// </summary>
    public float outFromCup = 1.4f;

    GameController? controller;
    TextWidget? angleText;
    MeshRenderer[] meshes = Array.Empty<MeshRenderer>();
    bool? drawn;

    protected override void Awake()
    {
        shaft ??= Transform.Find("Shaft")?.SceneObject;
        head ??= Transform.Find("Head")?.SceneObject;
        core ??= Transform.Find("Core")?.SceneObject;
        coreHead ??= Transform.Find("CoreHead")?.SceneObject;
        meshes = SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
    }

    protected override void Start()
    {
        controller = GetComponentInParent<GameController>() ?? SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();
        angleText = SceneObject.Find(angleTextName)?.GetComponent<TextWidget>();
    }

    /// <summary>The arrow is drawn this frame.</summary>
    public bool IsDrawn => drawn == true;

    /// <summary>The arrow's length now, metres from its foot to the tip of its head.</summary>
    public float CurrentLength { get; private set; }

    protected override void LateUpdate()
    {
        if (controller == null || !controller.IsActiveAndEnabled) return;
        var aim = controller.Aim;
        var direction = aim.LaunchDirection;
        bool show = (HUDController.vertSliderActive || controller.isFiring()) && direction != Vector3.Zero
            && Time.TimeScale > 0f && !HUDController.EndLevelMenuActive();
        SetDrawn(show);
        ShowAngle(show, aim);
        if (!show) return;

        if (outFromCup >= 0f) Transform.Position = aim.LaunchPoint + direction * outFromCup;

        // Turned about its own length so its flat face looks at the camera as nearly as it can.
        var camera = CameraHelpers.GetMainCamera();
        var toCamera = camera != null ? camera.ViewPosition - Transform.Position : Vector3.UnitY;
        var face = toCamera - Vector3.Dot(toCamera, direction) * direction;
        if (face.LengthSquared() < 1e-6f) face = Vector3.UnitY;
        Transform.Rotation = MathUtil.LookRotation(direction, Vector3.Normalize(face));

        float shaftLength = length + pullGrowth * aim.Pull;
        CurrentLength = shaftLength + headLength;
        foreach (var piece in new[] { shaft, core }) Stretch(piece, shaftLength);
        foreach (var piece in new[] { head, coreHead })
            if (piece != null) piece.Transform.LocalPosition = new Vector3(0f, 0f, -shaftLength - headLength * 0.5f);
    }

    /// <summary>A shaft runs from the arrow's foot along its length.</summary>
    static void Stretch(SceneObject? piece, float along)
    {
        if (piece == null) return;
        piece.Transform.LocalPosition = new Vector3(0f, 0f, -along * 0.5f);
        var mesh = piece.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.Size = mesh.Size with { Z = along };
    }

    /// <summary>The throw's angle above the level, degrees, beside the arrow's head on screen.</summary>
    void ShowAngle(bool show, CatapultAim aim)
    {
        if (angleText == null || !angleText.SceneObject.IsAlive) return;
        var camera = CameraHelpers.GetMainCamera();
        var tip = Transform.Position + aim.LaunchDirection * (CurrentLength + 0.4f);
        var screen = camera?.WorldToScreen(tip) ?? new Vector3(0f, 0f, -1f);
        bool visible = show && screen.Z > 0f && float.IsFinite(screen.X + screen.Y);
        if (!visible)
        {
            angleText.Text = "";
            return;
        }
        angleText.Text = Elevation(aim.LaunchDirection).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "°";
        angleText.SceneObject.GetComponent<WidgetRect>()?.MoveTo(new Vector2(screen.X + 34f, screen.Y));
    }

    /// <summary>A direction's angle above the level, degrees.</summary>
    public static float Elevation(Vector3 direction) =>
        direction == Vector3.Zero ? 0f : MathF.Asin(Math.Clamp(Vector3.Normalize(direction).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    void SetDrawn(bool on)
    {
        drawn = on;
        // Compared with the meshes themselves: the display also switches them when the crossbeam slider is held.
        foreach (var mesh in meshes)
            if (mesh.Enabled != on) mesh.Enabled = on;
    }
}
