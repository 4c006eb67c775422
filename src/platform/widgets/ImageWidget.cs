using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// A picture or a plain shape filling the widget's rectangle: a <see cref="Texture"/> tinted by <see cref="Color"/>,
/// or, without one, a <see cref="Shape"/> in <see cref="Color"/> with rounded corners, an optional gradient to
/// <see cref="GradientColor"/> at the bottom, an outline and a drop shadow. Presses land on it unless
/// <see cref="TakesPointer"/> is off. A button on the same object tints it.
/// </summary>
public sealed class ImageWidget : Widget
{
    public WidgetTexture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    /// <summary>Corner radius of a rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The colour at the bottom edge, blending up to <see cref="Color"/>; null for a flat fill.</summary>
    public Color? GradientColor { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, -4);

    /// <summary>Keeps a texture's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public bool TakesPointer { get; set; } = true;

    Material? material;

    /// <summary>
    /// The widget's own material, made on first use. Its "_Cutoff", 0 to 1, hides that fraction of a turn of the
    /// picture, swept clockwise from straight up about its centre: 0 shows all of it, 1 none. A mirrored widget sweeps
    /// the other way. Loading circles and fill gauges turn it.
    /// </summary>
    public Material Material => material ??= new Material(nameof(ImageWidget));

    /// <summary>The fraction of a turn hidden now, in [0, 1].</summary>
    public float Cutoff => material == null ? 0f : MathUtil.Clamp01(material.Cutoff);

    internal override bool IsPointerTarget => TakesPointer;

    /// <summary>The colour it is drawn with now: its own, the button tint and the fade groups' alpha.</summary>
    public Color DrawnColor
    {
        get
        {
            var tint = GetComponent<ButtonWidget>()?.CurrentTint ?? Color.White;
            return Faded(Color * tint, AlphaInTree);
        }
    }

    internal override void Draw(IWidgetPainter painter, WidgetNode node)
    {
        float cutoff = Cutoff;
        if (cutoff >= 1f) return;
        var tint = GetComponent<ButtonWidget>()?.TintIn(node) ?? Color.White;
        var colour = Faded(Color * tint, node.Alpha);
        var min = node.Min;
        var size = node.Size;
        if (Texture != null && PreserveAspect && Texture.Height > 0 && size.Y > 0)
        {
            float aspect = Texture.Width / (float)Texture.Height;
            var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            min += (size - fitted) * 0.5f;
            size = fitted;
        }
        if (ShadowColor.A > 0)
        {
            var shadow = new ShapeDraw
            {
                Kind = Texture != null ? ImageShape.Rectangle : Shape, Min = min + ShadowOffset, Size = size,
                CornerRadius = CornerRadius, Fill = Faded(ShadowColor, node.Alpha), Outline = Color.Clear, Cutoff = cutoff,
            };
            painter.Shape(shadow, node.ToScreen);
        }
        if (Texture != null)
        {
            if (colour.A > 0) painter.Texture(Texture, min, size, colour, node.ToScreen, cutoff);
            if (OutlineWidth > 0 && OutlineColor.A > 0)
                painter.Shape(new ShapeDraw { Kind = ImageShape.Rectangle, Min = min, Size = size, CornerRadius = CornerRadius, Fill = Color.Clear, Outline = Faded(OutlineColor, node.Alpha), OutlineWidth = OutlineWidth, Cutoff = cutoff }, node.ToScreen);
            return;
        }
        var drawn = new ShapeDraw
        {
            Kind = Shape, Min = min, Size = size, CornerRadius = CornerRadius, Fill = colour,
            FillBottom = GradientColor is { } g ? Faded(g * tint, node.Alpha) : null,
            Outline = Faded(OutlineColor, node.Alpha), OutlineWidth = OutlineWidth, Cutoff = cutoff,
        };
        if (drawn.Fill.A > 0 || (drawn.FillBottom?.A ?? 0) > 0 || (drawn.OutlineWidth > 0 && drawn.Outline.A > 0)) painter.Shape(drawn, node.ToScreen);
    }
}
