using System.Globalization;
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A floating score label: it shows <see cref="pointValue"/>, turns to the main camera and flies towards the scene
/// object "ScoreObjectTarget", closing in ever faster, and vanishes after about four seconds. The text is drawn over
/// the view at the label's place on the screen, so it stays readable however far away it is.
/// </summary>
public sealed class ScoreObjectScript : Behaviour
{
    public float pointValue = 1000f;

    [Transient] public Transform? start;
    [Transient] public Transform? end;
    [Transient] public Transform? target;

    /// <summary>Progress of the flight; the label goes once it passes 0.2.</summary>
    public float i;

    /// <summary>Progress gained per second.</summary>
    public float rate = 0.05f;

    /// <summary>The label's text, set from <see cref="pointValue"/> on start.</summary>
    [Transient] public string text = "";

    /// <summary>Text height in pixels at 720 lines; it scales with the window.</summary>
    public float fontSize = 34f;
    public Color color = new(1f, 0.86f, 0.25f);
    public Color shadowColor = new(0.2f, 0.1f, 0.02f, 0.85f);

    GuiStyle? style, shadow;

    protected override void Start()
    {
        text = pointValue.ToString(CultureInfo.InvariantCulture);
        start = Transform;
        end = SceneObject.Find("ScoreObjectTarget")?.Transform;
        target = SceneObject.Find("Main_Camera")?.Transform;
        Transform.LocalScale *= -1f;
    }

    protected override void Update()
    {
        if (target != null && target != Transform)
        {
            var towards = target.Position - Transform.Position;
            if (towards.LengthSquared() > 1e-8f) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(towards));
        }
        MoveObject();
    }

    /// <summary>One step of the flight: a fraction <see cref="i"/> of the way from where the label is to the target point.</summary>
    public void MoveObject()
    {
        if (i < 1f)
        {
            i += Time.DeltaTime * rate;
            if (end != null) Transform.Position = Vector3.Lerp(Transform.Position, end.Position, i);
        }
        if (i > 0.2f) Destroy(SceneObject);
    }

    protected override void OnInterface()
    {
        var camera = Camera.Main;
        if (camera == null || string.IsNullOrEmpty(text)) return;
        var screen = camera.WorldToScreen(Transform.Position);
        if (!(screen.Z > camera.Near) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return;

        float scale = Pointer.ScreenHeight / 720f;
        float size = fontSize * scale;
        style ??= new GuiStyle { Alignment = TextAlign.Center, Padding = 0f };
        shadow ??= new GuiStyle { Alignment = TextAlign.Center, Padding = 0f };
        style.FontSize = shadow.FontSize = size;
        style.TextColor = color;
        shadow.TextColor = shadowColor;

        // Gui rectangles count from the top of the window.
        float w = size * 6f, h = size * 1.4f;
        var rect = new GuiRect(screen.X - w / 2f, Pointer.ScreenHeight - screen.Y - h / 2f, w, h);
        float drop = MathF.Max(1f, 2.5f * scale);
        Gui.Label(rect.Moved(new Vector2(drop, drop)), text, shadow);
        Gui.Label(rect, text, style);
    }
}
