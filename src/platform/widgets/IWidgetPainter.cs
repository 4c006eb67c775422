using System.Numerics;

namespace Tavrin.Platform;

/// <summary>The outline of an image widget drawn without a texture.</summary>
public enum ImageShape { Rectangle, Ellipse, Star, Triangle, Diamond }

/// <summary>A filled shape in a widget's local space (canvas units, y up).</summary>
internal struct ShapeDraw
{
    public ImageShape Kind;
    public Vector2 Min;
    public Vector2 Size;
    public float CornerRadius;
    public Color Fill;
    /// <summary>The fill at the bottom edge, blending to <see cref="Fill"/> at the top; null for a flat fill.</summary>
    public Color? FillBottom;
    public Color Outline;
    public float OutlineWidth;
    /// <summary>The fraction of a turn about the shape's centre, clockwise from straight up, left undrawn (see <see cref="RadialCut"/>).</summary>
    public float Cutoff;
}

/// <summary>
/// What widgets draw with. Matrices map a widget's local space (canvas units, y up) to screen pixels measured
/// from the bottom-left corner; the window host's painter turns that into raylib calls.
/// </summary>
internal interface IWidgetPainter
{
    void Shape(in ShapeDraw shape, Matrix3x2 toScreen);

    void Texture(WidgetTexture texture, Vector2 min, Vector2 size, Color tint, Matrix3x2 toScreen);

    /// <summary>A picture with the first <paramref name="cutoff"/> of a turn about its centre left undrawn (see <see cref="RadialCut"/>).</summary>
    void Texture(WidgetTexture texture, Vector2 min, Vector2 size, Color tint, Matrix3x2 toScreen, float cutoff)
    {
        if (cutoff < 1f) Texture(texture, min, size, tint, toScreen);
    }

    /// <summary>One line of text; <paramref name="topLeft"/> is the line's top-left corner in screen pixels (y up).</summary>
    void Text(FontFace face, int atlasSize, string line, Vector2 topLeft, float pixelSize, float rotationDegrees, float spacing, Color color);

    /// <summary>Limits drawing to a screen rectangle (nested clips intersect) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(ScreenRect rect);

    void PopClip();
}

/// <summary>The outlines of the shapes, as points counter-clockwise in local space.</summary>
internal static class ShapeGeometry
{
    /// <summary>The outline of a shape, with corner arcs fine enough for <paramref name="pixelsPerUnit"/>.</summary>
    public static void Outline(List<Vector2> points, ImageShape kind, Vector2 min, Vector2 size, float cornerRadius, float pixelsPerUnit)
    {
        points.Clear();
        var max = min + size;
        var centre = min + size * 0.5f;
        switch (kind)
        {
            case ImageShape.Ellipse:
            {
                float rx = size.X * 0.5f, ry = size.Y * 0.5f;
                int n = Math.Clamp((int)(MathF.Max(rx, ry) * pixelsPerUnit * 0.5f), 16, 72);
                for (int i = 0; i < n; i++)
                {
                    float a = MathF.Tau * i / n;
                    points.Add(centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry));
                }
                break;
            }
            case ImageShape.Star:
            {
                float rx = size.X * 0.5f, ry = size.Y * 0.5f;
                for (int i = 0; i < 10; i++)
                {
                    float a = MathF.PI / 2 + MathF.Tau * i / 10;
                    float k = i % 2 == 0 ? 1f : 0.45f;
                    points.Add(centre + new Vector2(MathF.Cos(a) * rx * k, MathF.Sin(a) * ry * k + ry * 0.05f));
                }
                break;
            }
            case ImageShape.Triangle:
                // Points right, as a play sign does.
                points.Add(new Vector2(min.X, min.Y));
                points.Add(new Vector2(max.X, centre.Y));
                points.Add(new Vector2(min.X, max.Y));
                break;
            case ImageShape.Diamond:
                points.Add(new Vector2(centre.X, min.Y));
                points.Add(new Vector2(max.X, centre.Y));
                points.Add(new Vector2(centre.X, max.Y));
                points.Add(new Vector2(min.X, centre.Y));
                break;
            default:
            {
                float r = Math.Clamp(cornerRadius, 0f, MathF.Min(size.X, size.Y) * 0.5f);
                if (r * pixelsPerUnit < 0.5f)
                {
                    points.Add(min);
                    points.Add(new Vector2(max.X, min.Y));
                    points.Add(max);
                    points.Add(new Vector2(min.X, max.Y));
                    break;
                }
                int seg = Math.Clamp((int)(r * pixelsPerUnit * 0.3f), 3, 12);
                Arc(points, new Vector2(max.X - r, min.Y + r), r, -MathF.PI / 2, seg);
                Arc(points, new Vector2(max.X - r, max.Y - r), r, 0, seg);
                Arc(points, new Vector2(min.X + r, max.Y - r), r, MathF.PI / 2, seg);
                Arc(points, new Vector2(min.X + r, min.Y + r), r, MathF.PI, seg);
                break;
            }
        }
        // Arcs of a fully rounded side meet in one point; a repeated point has no edge direction to offset along.
        for (int i = points.Count - 1; i > 0 && points.Count > 3; i--)
            if (Vector2.DistanceSquared(points[i], points[(i + 1) % points.Count]) < 1e-8f) points.RemoveAt(i);
    }

    static void Arc(List<Vector2> points, Vector2 centre, float r, float start, int segments)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = start + MathF.PI / 2 * i / segments;
            points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
    }

    /// <summary>Moves each point of a closed outline outward by <paramref name="distance"/> (inward when negative).</summary>
    public static void Offset(List<Vector2> source, List<Vector2> into, float distance)
    {
        into.Clear();
        int n = source.Count;
        bool clockwise = SignedArea(source) < 0;
        for (int i = 0; i < n; i++)
        {
            var prev = source[(i + n - 1) % n];
            var p = source[i];
            var next = source[(i + 1) % n];
            var n1 = OutwardNormal(p - prev, clockwise);
            var n2 = OutwardNormal(next - p, clockwise);
            var bisector = n1 + n2;
            float len = bisector.Length();
            if (len < 1e-5f) { into.Add(p + n1 * distance); continue; }
            bisector /= len;
            float cos = Vector2.Dot(bisector, n1);
            float miter = distance / MathF.Max(cos, 0.35f);
            into.Add(p + bisector * miter);
        }
    }

    static Vector2 OutwardNormal(Vector2 edge, bool clockwise)
    {
        float len = edge.Length();
        if (len < 1e-6f) return Vector2.Zero;
        var n = new Vector2(edge.Y, -edge.X) / len; // right-hand normal: outward for counter-clockwise outlines
        return clockwise ? -n : n;
    }

    public static float SignedArea(List<Vector2> points)
    {
        float a = 0;
        for (int i = 0, n = points.Count; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }
}

/// <summary>One corner of a polygon being cut: where it is in local space, its colour and its texture coordinate.</summary>
internal struct CutVertex
{
    public Vector2 At;
    public Color Colour;
    public Vector2 Uv;

    public CutVertex(Vector2 at, Color colour, Vector2 uv = default)
    {
        At = at;
        Colour = colour;
        Uv = uv;
    }

    public static CutVertex Lerp(in CutVertex a, in CutVertex b, float t) =>
        new(Vector2.Lerp(a.At, b.At, t), Color.Lerp(a.Colour, b.Colour, t), Vector2.Lerp(a.Uv, b.Uv, t));
}

/// <summary>
/// The radial cut of a picture: the part whose angle about the centre, measured clockwise from straight up (y up)
/// as a fraction of a full turn, is below the cut-off is left out. The part kept is split into wedges of at most a
/// half turn, each convex, so a convex polygon clipped to each of them gives convex pieces that tile the kept part.
/// </summary>
internal static class RadialCut
{
    /// <summary>The direction at <paramref name="turns"/> of a turn clockwise from straight up.</summary>
    public static Vector2 Direction(float turns)
    {
        float a = turns * MathF.Tau;
        return new Vector2(MathF.Sin(a), MathF.Cos(a));
    }

    /// <summary>The kept wedges for a cut-off in (0, 1): up to two, each from one direction clockwise to the next.</summary>
    public static int Wedges(float cutoff, Span<(Vector2 From, Vector2 To)> into)
    {
        int count = 0;
        float start = Math.Clamp(cutoff, 0f, 1f);
        while (start < 1f - 1e-6f && count < into.Length)
        {
            float end = MathF.Min(start + 0.5f, 1f);
            into[count++] = (Direction(start), Direction(end));
            start = end;
        }
        return count;
    }

    /// <summary>
    /// Clips the convex <paramref name="polygon"/> to the wedge about <paramref name="centre"/> running clockwise
    /// from <paramref name="from"/> to <paramref name="to"/> (at most a half turn); the result goes to <paramref name="into"/>.
    /// </summary>
    public static void ClipToWedge(List<CutVertex> polygon, Vector2 centre, Vector2 from, Vector2 to, List<CutVertex> into, List<CutVertex> scratch)
    {
        // Clockwise of "from": the direction is on the right of it; not yet past "to": "to" is on the right of it.
        ClipToHalfPlane(polygon, scratch, p => Cross(p - centre, from));
        ClipToHalfPlane(scratch, into, p => Cross(to, p - centre));
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Keeps the part of a convex polygon where <paramref name="side"/> is at least 0.</summary>
    static void ClipToHalfPlane(List<CutVertex> source, List<CutVertex> into, Func<Vector2, float> side)
    {
        into.Clear();
        int n = source.Count;
        for (int i = 0; i < n; i++)
        {
            var a = source[i];
            var b = source[(i + 1) % n];
            float sa = side(a.At), sb = side(b.At);
            if (sa >= 0) into.Add(a);
            if ((sa >= 0) != (sb >= 0)) into.Add(CutVertex.Lerp(a, b, sa / (sa - sb)));
        }
    }

    /// <summary>Twice the signed area of a polygon (positive counter-clockwise).</summary>
    public static float DoubleArea(List<CutVertex> polygon)
    {
        float a = 0;
        for (int i = 0, n = polygon.Count; i < n; i++) a += Cross(polygon[i].At, polygon[(i + 1) % n].At);
        return a;
    }
}
