using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// Text in the widget's rectangle, in a scalable font: <see cref="FontSize"/> in canvas units, aligned by
/// <see cref="Alignment"/>, wrapped at the rectangle's width unless <see cref="Wrap"/> is off. A dark
/// <see cref="OutlineColor"/> of <see cref="OutlineWidth"/> and a <see cref="ShadowColor"/> make numbers read over
/// any background. <see cref="Font"/> names a font under assets/fonts ("fonts/Comfortaa-Bold") or a system family;
/// empty means the game's font. Texts do not take the pointer unless <see cref="TakesPointer"/> is set.
/// </summary>
public sealed class TextWidget : Widget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public string Font { get; set; } = "";
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the rectangle.</summary>
    public bool BestFit { get; set; }
    public float MinFontSize { get; set; } = 10f;

    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.05f;

    /// <summary>Extra space between letters, in canvas units.</summary>
    public float LetterSpacing { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(2, -3);

    public bool TakesPointer { get; set; }

    internal override bool IsPointerTarget => TakesPointer;

    /// <summary>The width and height the text needs at its font size, wrapped at <paramref name="wrapWidth"/> when given (canvas units).</summary>
    public Vector2 Measure(float? wrapWidth = null)
    {
        var face = Fonts.Resolve(Font);
        int atlas = FontFace.AtlasSize(FontSize);
        var lines = Lines(face, atlas, FontSize, wrapWidth);
        float w = 0;
        foreach (var (_, width) in lines) w = Math.Max(w, width);
        return new Vector2(w, lines.Count == 0 ? 0 : FontSize + (lines.Count - 1) * FontSize * LineSpacing);
    }

    /// <summary>The lines as laid out in the widget's rectangle now (after wrapping and best fit).</summary>
    public IReadOnlyList<string> LaidOutLines
    {
        get
        {
            var node = WidgetSystem.NodeOf(SceneObject);
            var face = Fonts.Resolve(Font);
            float size = FittedSize(face, node?.Size ?? new Vector2(float.MaxValue), node?.PixelsPerUnit ?? 1f);
            int atlas = FontFace.AtlasSize(size * (node?.PixelsPerUnit ?? 1f));
            return Lines(face, atlas, size, Wrap && node != null ? node.Size.X : null).Select(l => l.Text).ToList();
        }
    }

    float FittedSize(FontFace face, Vector2 box, float pixelsPerUnit)
    {
        float size = Math.Max(1f, FontSize);
        if (!BestFit) return size;
        while (size > MinFontSize)
        {
            int atlas = FontFace.AtlasSize(size * pixelsPerUnit);
            var lines = Lines(face, atlas, size, Wrap ? box.X : null);
            float w = 0;
            foreach (var (_, width) in lines) w = Math.Max(w, width);
            float h = size + (lines.Count - 1) * size * LineSpacing;
            if (w <= box.X + 0.01f && h <= box.Y + 0.01f) break;
            size = Math.Max(MinFontSize, size * 0.92f);
        }
        return size;
    }

    List<(string Text, float Width)> Lines(FontFace face, int atlas, float size, float? wrapWidth) =>
        TextLayout.Lines(face, atlas, size, LetterSpacing, Text, wrapWidth);

    internal override void Draw(IWidgetPainter painter, WidgetNode node)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var colour = Faded(Color, node.Alpha);
        // The outline and shadow fade with the text's own colour, so a text faded by its colour fades whole.
        var outline = Faded(OutlineColor, node.Alpha * Color.A);
        var shadow = Faded(ShadowColor, node.Alpha * Color.A);
        if (colour.A <= 0 && outline.A <= 0 && shadow.A <= 0) return;

        var face = Fonts.Resolve(Font);
        face.Require(Text);
        float ppu = node.PixelsPerUnit;
        if (ppu <= 1e-4f) return;
        float size = FittedSize(face, node.Size, ppu);
        float pixelSize = size * ppu;
        int atlas = FontFace.AtlasSize(pixelSize);
        var lines = Lines(face, atlas, size, Wrap ? node.Size.X : null);
        float lineStep = size * LineSpacing;
        float total = size + (lines.Count - 1) * lineStep;

        var min = node.Min;
        var max = node.Min + node.Size;
        float top = Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => max.Y,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => min.Y + total,
            _ => (min.Y + max.Y) * 0.5f + total * 0.5f,
        };
        float rotation = node.RotationDegrees;
        float spacingPx = LetterSpacing * ppu;
        var right = Vector2.Normalize(new Vector2(node.ToScreen.M11, node.ToScreen.M12));
        var up = new Vector2(-right.Y, right.X);

        for (int i = 0; i < lines.Count; i++)
        {
            var (text, width) = lines[i];
            if (text.Length == 0) continue;
            float x = Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => min.X,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => max.X - width,
                _ => (min.X + max.X) * 0.5f - width * 0.5f,
            };
            var at = Vector2.Transform(new Vector2(x, top - i * lineStep), node.ToScreen);
            if (shadow.A > 0)
            {
                var d = right * ShadowOffset.X * ppu + up * ShadowOffset.Y * ppu;
                painter.Text(face, atlas, text, at + d, pixelSize, rotation, spacingPx, shadow);
            }
            if (outline.A > 0 && OutlineWidth > 0)
            {
                float r = OutlineWidth * ppu;
                int steps = r <= 2.5f ? 8 : 16;
                for (int s = 0; s < steps; s++)
                {
                    float a = MathF.Tau * s / steps;
                    painter.Text(face, atlas, text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, pixelSize, rotation, spacingPx, outline);
                }
            }
            if (colour.A > 0) painter.Text(face, atlas, text, at, pixelSize, rotation, spacingPx, colour);
        }
    }
}
