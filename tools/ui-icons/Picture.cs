using System.Numerics;

namespace Tavrin.Tools.UiIcons;

/// <summary>A colour with straight (not premultiplied) alpha, 0 to 1.</summary>
readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex)
    {
        hex = hex.TrimStart('#');
        float C(int i) => Convert.ToInt32(hex.Substring(i, 2), 16) / 255f;
        return new Rgba(C(0), C(2), C(4), hex.Length >= 8 ? C(6) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }
}

/// <summary>A signed distance in design units: negative inside the shape.</summary>
delegate float Sdf(Vector2 p);

/// <summary>The colour of a fill at a point in design units.</summary>
delegate Rgba Paint(Vector2 p);

/// <summary>
/// A square picture drawn on a 128-unit design grid (y down) at any pixel size: shapes given by signed distance,
/// filled with anti-aliased edges and composited one over the other.
/// </summary>
sealed class Picture
{
    public const float Grid = 128f;

    readonly float[] premultiplied;

    public Picture(int size)
    {
        Size = size;
        premultiplied = new float[size * size * 4];
    }

    public int Size { get; }
    float Scale => Size / Grid;

    /// <summary>Fills a shape; <paramref name="soften"/> widens the edge (design units) for shadows and glows.</summary>
    public void Fill(Sdf shape, Paint paint, float soften = 0f)
    {
        float scale = Scale;
        float edge = Math.Max(1f, soften * scale);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
                float d = shape(p) * scale;
                float coverage = Math.Clamp(0.5f - d / edge, 0f, 1f);
                if (coverage <= 0f) continue;
                var c = paint(p);
                float a = c.A * coverage;
                if (a <= 0f) continue;
                int i = (y * Size + x) * 4;
                float keep = 1f - a;
                premultiplied[i] = c.R * a + premultiplied[i] * keep;
                premultiplied[i + 1] = c.G * a + premultiplied[i + 1] * keep;
                premultiplied[i + 2] = c.B * a + premultiplied[i + 2] * keep;
                premultiplied[i + 3] = a + premultiplied[i + 3] * keep;
            }
    }

    public void Fill(Sdf shape, Rgba colour, float soften = 0f) => Fill(shape, _ => colour, soften);

    /// <summary>A soft drop shadow, an outline and the fill: the look of every icon part.</summary>
    public void Part(Sdf shape, Paint fill, Rgba outline, float outlineWidth, float shadow = 0f)
    {
        if (shadow > 0f) Fill(Shapes.Move(Shapes.Grow(shape, outlineWidth), new Vector2(0, shadow)), new Rgba(0, 0, 0, 0.35f), soften: shadow);
        if (outlineWidth > 0f) Fill(Shapes.Grow(shape, outlineWidth), outline);
        Fill(shape, fill);
    }

    public void Part(Sdf shape, Rgba fill, Rgba outline, float outlineWidth, float shadow = 0f) =>
        Part(shape, _ => fill, outline, outlineWidth, shadow);

    /// <summary>A light sheen over the upper part of a shape.</summary>
    public void Sheen(Sdf shape, Vector2 centre, Vector2 radii, float strength = 0.22f) =>
        Fill(Shapes.Intersect(Shapes.Grow(shape, -2f), Shapes.Ellipse(centre, radii)), new Rgba(1, 1, 1, strength), soften: 3f);

    public void Save(string path) => Png.Write(path, Size, Size, ToRgba());

    /// <summary>Straight-alpha RGBA bytes, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[premultiplied.Length];
        for (int i = 0; i < premultiplied.Length; i += 4)
        {
            float a = premultiplied[i + 3];
            if (a <= 0f) continue;
            bytes[i] = ToByte(premultiplied[i] / a);
            bytes[i + 1] = ToByte(premultiplied[i + 1] / a);
            bytes[i + 2] = ToByte(premultiplied[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>Signed distance shapes and their combinations, in design units.</summary>
static class Shapes
{
    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    /// <summary>An approximate ellipse distance, good enough for soft highlights.</summary>
    public static Sdf Ellipse(Vector2 c, Vector2 radii) => p =>
    {
        var q = (p - c) / radii;
        float k = q.Length();
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    };

    public static Sdf Box(Vector2 c, Vector2 half, float radius = 0f) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Sdf Capsule(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    /// <summary>A closed polygon (any winding), exact distance to its edges.</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    };

    /// <summary>The points of a star: <paramref name="points"/> tips at <paramref name="outer"/>, valleys at <paramref name="inner"/>, first tip straight up.</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5, float turnDegrees = 0f)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI * i / points + turnDegrees * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return v;
    }

    public static Sdf Star(Vector2 c, float outer, float inner, int points = 5, float round = 0f) =>
        Grow(Polygon(StarPoints(c, outer - round, inner - round, points)), round);

    /// <summary>A ring of <paramref name="radius"/> and half-thickness <paramref name="half"/> between two angles (degrees, clockwise from +x with y down).</summary>
    public static Sdf Arc(Vector2 c, float radius, float half, float fromDegrees, float toDegrees) => p =>
    {
        var q = p - c;
        float ring = MathF.Abs(q.Length() - radius) - half;
        float a = MathF.Atan2(q.Y, q.X) * 180f / MathF.PI;
        float span = ((toDegrees - fromDegrees) % 360f + 360f) % 360f;
        float rel = ((a - fromDegrees) % 360f + 360f) % 360f;
        if (rel <= span) return ring;
        // Outside the arc's span: distance to the nearer rounded end.
        Vector2 End(float deg) => c + new Vector2(MathF.Cos(deg * MathF.PI / 180f), MathF.Sin(deg * MathF.PI / 180f)) * radius;
        return MathF.Min(Vector2.Distance(p, End(fromDegrees)), Vector2.Distance(p, End(toDegrees))) - half;
    };

    public static Sdf Union(params Sdf[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    public static Sdf Grow(Sdf s, float by) => p => s(p) - by;

    public static Sdf Move(Sdf s, Vector2 by) => p => s(p - by);

    /// <summary>Turns a shape about a centre (degrees, clockwise on screen).</summary>
    public static Sdf Turn(Sdf s, Vector2 centre, float degrees)
    {
        float a = -degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return p =>
        {
            var q = p - centre;
            return s(centre + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos));
        };
    }
}

/// <summary>Fills that vary over the picture.</summary>
static class Paints
{
    /// <summary>From <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Paint Vertical(Rgba top, Rgba bottom, float y0, float y1) => p => Rgba.Lerp(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius <paramref name="r"/>.</summary>
    public static Paint Radial(Vector2 c, float r, Rgba inner, Rgba outer) => p => Rgba.Lerp(inner, outer, Vector2.Distance(p, c) / r);
}
