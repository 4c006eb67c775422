using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The pull gauge, beside the catapult's arm on screen while the arm is pulled: a bar that fills with the pull (grey
/// below the pull that throws anything, then gold turning red toward a full pull), the pull in per cent, and a bright
/// mark where the last shot's pull was, so the next pull can be made harder or softer than that one.
/// </summary>
public sealed class PullGauge : Behaviour
{
    public WidgetRect? track, fill, lastMark, throwMark;
    public TextWidget? percent;

    /// <summary>Where the gauge stands: metres to the right of the arm's axle and above it, on the catapult.</summary>
    public Vector3 besideArm = new(2.6f, 1.2f, 0f);

    /// <summary>Real seconds to fade in or out.</summary>
    public float fadeSeconds = 0.12f;

    public Color weak = new(0.62f, 0.6f, 0.56f), strong = new(1f, 0.85f, 0.29f), full = new(0.95f, 0.33f, 0.12f);

    FadeGroup? group;
    ImageWidget? fillImage;
    GameController? controller;

    /// <summary>The pull shown, 0 to 1.</summary>
    public float Shown { get; private set; }

    /// <summary>The gauge is being shown (fading in or shown).</summary>
    public bool IsShowing { get; private set; }

    protected override void Awake()
    {
        group = GetComponent<FadeGroup>();
        fillImage = fill?.SceneObject.GetComponent<ImageWidget>();
    }

    protected override void Start() =>
        controller = SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();

    protected override void LateUpdate()
    {
        if (controller == null || !controller.IsActiveAndEnabled) return;
        IsShowing = controller.isFiring() && Time.TimeScale > 0f && !HUDController.EndLevelMenuActive();
        if (group != null)
            group.Alpha = MathUtil.MoveTowards(group.Alpha, IsShowing ? 1f : 0f, fadeSeconds > 0f ? Time.UnscaledDeltaTime / fadeSeconds : 1f);
        if (!IsShowing && (group == null || group.Alpha <= 0f)) return;

        Place();
        float pull = controller.Aim.Pull;
        Shown = pull;
        float height = track?.Size.Y ?? 0f;
        float throws = controller.throwSpeed > 0f ? Math.Clamp(GameController.MinimumThrowSpeed / controller.throwSpeed, 0f, 1f) : 0f;
        if (fill != null) fill.Size = fill.Size with { Y = height * pull };
        if (fillImage != null)
        {
            var colour = pull <= throws ? weak : Color.Lerp(strong, full, (pull - throws) / Math.Max(1e-3f, 1f - throws));
            fillImage.Color = colour;
            fillImage.GradientColor = colour * new Color(0.85f, 0.6f, 0.4f);
        }
        if (throwMark != null) throwMark.Offset = throwMark.Offset with { Y = height * throws };
        if (lastMark != null)
        {
            bool any = controller.LastShotPull.HasValue;
            if (lastMark.SceneObject.ActiveSelf != any) lastMark.SceneObject.SetActive(any);
            if (any) lastMark.Offset = lastMark.Offset with { Y = height * controller.LastShotPull!.Value };
        }
        if (percent != null) percent.Text = MathF.Round(pull * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Stands the gauge on screen beside the arm's axle, where the catapult is in the view.</summary>
    void Place()
    {
        var camera = CameraHelpers.GetMainCamera();
        var arm = controller?.CatapultArm;
        var rect = GetComponent<WidgetRect>();
        if (camera == null || arm == null || rect == null) return;
        var catapult = controller!.Transform;
        var at = arm.Transform.Position + catapult.Right * besideArm.X + Vector3.UnitY * besideArm.Y + catapult.Forward * besideArm.Z;
        var screen = camera.WorldToScreen(at);
        if (screen.Z <= 0f || !float.IsFinite(screen.X + screen.Y)) return;
        rect.MoveTo(new Vector2(screen.X, screen.Y));
    }
}
