using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Beside the crossbeam slider: the angle the catapult throws at, seen from the side, as a needle over a quarter dial
/// and in degrees. It follows the crossbeam as the slider moves it.
/// </summary>
public sealed class ElevationDial : Behaviour
{
    public SceneObject? needle;
    public TextWidget? degrees;

    /// <summary>A ring about the needle's foot, of which only the quarter from level to straight up is drawn.</summary>
    public ImageWidget? arc;

    GameController? controller;
    float shown = float.NaN;

    /// <summary>The angle shown, degrees above the level.</summary>
    public float Shown => shown;

    protected override void Awake()
    {
        // A cut-off of three quarters leaves the quarter before straight up; the ring is turned a quarter clockwise so
        // that is the quarter from straight up round to level on the right.
        if (arc != null) arc.Material.Cutoff = 0.75f;
    }

    protected override void Start() =>
        controller = SceneObject.Find(GameController.CatapultName)?.GetComponent<GameController>();

    protected override void LateUpdate()
    {
        if (controller == null || !controller.IsActiveAndEnabled) return;
        float angle = AimArrow.Elevation(controller.Aim.LaunchDirection);
        if (angle == shown) return;
        shown = angle;
        // Widgets turn anticlockwise on screen for a positive angle about the view axis.
        if (needle != null) needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        if (degrees != null) degrees.Text = angle.ToString("0", CultureInfo.InvariantCulture) + "°";
    }
}
