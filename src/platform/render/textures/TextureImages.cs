using System.Collections.Concurrent;
using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// The game's generated textures. Surface textures tile seamlessly and are drawn in the lighting's warm palette;
/// coordinates are in tiles with v growing upward on walls (row 0 is the bottom), so light from above sets the bevels.
/// "roof" is nearly white: its materials tint it red or blue.
/// </summary>
public static class TextureImages
{
    /// <summary>Textures that repeat over surfaces.</summary>
    public static readonly string[] Tiling = { "stone", "wood", "metal", "roof", "grass", "dirt", "snow", "rock", "bark", "leaves", "clouds" };

    /// <summary>Textures used whole: the particle sprite sheet and the loading ring.</summary>
    public static readonly string[] Whole = { "particles", "load_circle" };

    /// <summary>The particle sprite sheet's cells, two by two.</summary>
    public const int ParticleCells = 2;

    static readonly ConcurrentDictionary<(string, int), PixelImage> cache = new();

    public static bool Exists(string name) => Tiling.Contains(name) || Whole.Contains(name);

    /// <summary>The image of a named texture at a square size, generated once per process.</summary>
    public static PixelImage Get(string name, int size) => cache.GetOrAdd((name, size), key => Make(key.Item1, key.Item2));

    static PixelImage Make(string name, int size)
    {
        var image = new PixelImage(size, size);
        Func<float, float, Vector4> f = name switch
        {
            "stone" => Stone,
            "wood" => Wood,
            "metal" => Metal,
            "roof" => Roof,
            "grass" => Grass,
            "dirt" => Dirt,
            "snow" => Snow,
            "rock" => Rock,
            "bark" => Bark,
            "leaves" => Leaves,
            "clouds" => Clouds,
            "particles" => Particles,
            "load_circle" => LoadCircle,
            _ => throw new ArgumentException($"no generated texture named '{name}'"),
        };
        image.Fill(f);
        return image;
    }

    // ---- helpers ----

    static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    static float Frac(float x) => x - MathF.Floor(x);

    static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>
    /// The cell of a running bond (rows of <paramref name="cols"/> cells, every other row shifted half a cell) that holds
    /// (u, v), and where in that cell the point lies, 0 to 1 each way.
    /// </summary>
    static (int Row, int Col, float Fx, float Fy) RunningBond(float u, float v, int rows, int cols)
    {
        float y = v * rows;
        int r = (int)MathF.Floor(y);
        float x = u * cols + ((r & 1) == 1 ? 0.5f : 0f);
        int c = (int)MathF.Floor(x);
        return (r, c, x - c, y - r);
    }

    static Vector4 Opaque(Vector3 c) => new(c, 1f);

    static Vector3 Rgb(float r, float g, float b) => new(r, g, b);

    // ---- surfaces ----

    /// <summary>Light warm grey bricks in running bond, 4 courses and 2 bricks per metre tile, each brick its own tint.</summary>
    static Vector4 Stone(float u, float v)
    {
        const int rows = 4, cols = 2, seed = 11;
        float wobble = TileNoise.Fractal(u, v, 12, 3, seed + 1) * 0.006f;
        var (r, c, fx, fy) = RunningBond(u, v, rows, cols);
        int rw = Wrap(r, rows), cw = Wrap(c, cols);

        float ex = MathF.Min(fx, 1 - fx) * (1f / cols), ey = MathF.Min(fy, 1 - fy) * (1f / rows);
        float edge = MathF.Min(ex, ey) + wobble;
        const float mortar = 0.009f;
        float brick = Smooth(mortar, mortar + 0.004f, edge);

        // Bevels: top and left edges catch the light, bottom and right fall in shade.
        float bevel = 1 - Smooth(mortar, mortar + 0.028f, edge);
        float side = ey < ex ? (fy > 0.5f ? 1f : -1.1f) : (fx < 0.5f ? 0.45f : -0.5f);

        float h = TileNoise.Hash(cw, rw, seed), h2 = TileNoise.Hash(cw, rw, seed + 3);
        float detail = TileNoise.Fractal(u, v, 8, 5, seed + 5) * 0.07f + TileNoise.Fractal(u, v, 48, 2, seed + 7) * 0.035f;
        var pits = TileNoise.Cells(u, v, 24, seed + 9);
        float pit = pits.CellHash < 0.35f ? (1 - Smooth(0.05f, 0.2f, pits.Nearest)) * 0.12f : 0f;

        var baseColour = Rgb(0.80f, 0.77f, 0.71f) * (0.86f + 0.18f * h);
        baseColour += Rgb(0.03f, 0.01f, -0.03f) * (h2 - 0.5f) * 2f;
        var brickColour = baseColour * (1 + detail - pit) * (1 + bevel * side * 0.2f);
        var mortarColour = Rgb(0.55f, 0.52f, 0.48f) * (1 + detail * 0.6f);
        return Opaque(Mix(mortarColour, brickColour, brick));
    }

    /// <summary>Honey-brown planks, five per metre running along u, each with one butt joint, grain and nails.</summary>
    static Vector4 Wood(float u, float v)
    {
        const int planks = 5, seed = 23;
        float y = v * planks;
        int p = (int)MathF.Floor(y);
        float fy = y - p;
        int pw = Wrap(p, planks);
        float joint = TileNoise.Hash(pw, 1, seed);
        float du = Frac(u - joint);
        float ex = MathF.Min(du, 1 - du), ey = MathF.Min(fy, 1 - fy) * (1f / planks);
        float edge = MathF.Min(ex, ey);
        float seam = Smooth(0.003f, 0.007f, edge);

        float grain = TileNoise.Fractal(Frac(u + TileNoise.Hash(pw, 2, seed)), v, 2, 40, 4, seed + pw);
        float rings = MathF.Sin((fy * 3.2f + grain * 2.2f + TileNoise.Hash(pw, 3, seed) * 6f) * MathF.PI * 2f);
        float fine = TileNoise.Fractal(u, v, 6, 160, 2, seed + 40) * 0.06f;
        float tone = 0.86f + 0.22f * TileNoise.Hash(pw, 4, seed);

        var honey = Rgb(0.82f, 0.58f, 0.32f);
        var dark = Rgb(0.58f, 0.37f, 0.19f);
        var colour = Mix(honey, dark, Math.Clamp(0.3f * (0.5f + 0.5f * rings) + 0.25f * grain + 0.1f, 0, 1)) * tone * (1 + fine);
        colour *= 0.8f + 0.2f * Smooth(0f, 0.025f, edge);
        // The upper edge of each plank catches a little light.
        if (fy > 0.9f) colour *= 1.06f;

        // Nails near each butt joint.
        float nail = float.MaxValue;
        foreach (float along in nailsAlong)
            foreach (float across in nailsAcross)
            {
                float nx = Frac(du - along + 0.5f) - 0.5f, ny = (fy - across) * (1f / planks);
                nail = MathF.Min(nail, MathF.Sqrt(nx * nx + ny * ny));
            }
        var seamColour = Rgb(0.24f, 0.14f, 0.07f);
        colour = Mix(seamColour, colour, seam);
        if (nail < 0.0075f)
        {
            float shine = 1 - nail / 0.0075f;
            colour = Mix(Rgb(0.22f, 0.21f, 0.2f), Rgb(0.55f, 0.53f, 0.5f), shine * shine);
        }
        else if (nail < 0.01f) colour *= 0.7f;
        return Opaque(colour);
    }

    static readonly float[] nailsAlong = { 0.025f, -0.025f }, nailsAcross = { 0.28f, 0.72f };

    /// <summary>Dark iron plates, two by two per metre, bevelled seams, rivets along the borders, a little rust.</summary>
    static Vector4 Metal(float u, float v)
    {
        const int plates = 2, seed = 37;
        float x = u * plates, y = v * plates;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float fx = x - cx, fy = y - cy;
        const float plateSize = 1f / plates;
        float lx = fx * plateSize, ly = fy * plateSize;
        float ex = MathF.Min(fx, 1 - fx) * plateSize, ey = MathF.Min(fy, 1 - fy) * plateSize;
        float edge = MathF.Min(ex, ey);
        float seam = Smooth(0.003f, 0.006f, edge);
        float bevel = 1 - Smooth(0.006f, 0.022f, edge);
        float side = ey < ex ? (fy > 0.5f ? 1f : -1f) : (fx < 0.5f ? 0.6f : -0.6f);

        float tone = 0.9f + 0.16f * TileNoise.Hash(Wrap(cx, plates), Wrap(cy, plates), seed);
        float mottle = TileNoise.Fractal(u, v, 6, 5, seed + 1) * 0.09f;
        float brushed = TileNoise.Fractal(u, v, 4, 96, 2, seed + 2) * 0.04f;
        float rust = Smooth(0.35f, 0.75f, TileNoise.Fractal(u, v, 5, 4, seed + 9));

        var colour = Rgb(0.37f, 0.39f, 0.43f) * tone * (1 + mottle + brushed);
        colour = Mix(colour, Rgb(0.45f, 0.30f, 0.2f), rust * 0.35f);
        colour *= 1 + bevel * side * 0.25f;
        colour = Mix(Rgb(0.1f, 0.1f, 0.11f), colour, seam);

        // Rivets at the corners and the middle of each border.
        const float radius = 0.013f;
        foreach (float px in rivetSpots)
            foreach (float py in rivetSpots)
            {
                if (px == plateSize / 2 && py == plateSize / 2) continue;
                float dx = lx - px, dy = ly - py;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < radius)
                {
                    var n = Vector3.Normalize(new Vector3(dx / radius, dy / radius, 0.8f));
                    float light = 0.55f + 0.8f * MathF.Max(0, Vector3.Dot(n, Vector3.Normalize(new Vector3(-0.4f, 0.6f, 0.7f))));
                    colour = Rgb(0.44f, 0.45f, 0.48f) * light;
                }
                else if (d < radius * 1.45f)
                {
                    // Shade on the lower right of each rivet.
                    if (dy < 0 || dx > 0) colour *= 0.72f;
                }
            }
        return Opaque(colour);
    }

    static readonly float[] rivetSpots = { 0.032f, 0.25f, 0.5f - 0.032f };

    /// <summary>
    /// Scalloped roof tiles, six rows of five per metre, each row overlapping the one below. Nearly white. The row count
    /// is even so the half-tile shift of alternate rows carries on across the tile's edge.
    /// </summary>
    static Vector4 Roof(float u, float v)
    {
        const int rows = 6, cols = 5, seed = 41;
        var (r, c, fx, fy) = RunningBond(u, v, rows, cols);
        float across = 2 * fx - 1;
        float arc = 0.32f * (1 - MathF.Sqrt(MathF.Max(0, 1 - across * across)));
        float shade;
        int tileRow = r, tileCol = c;
        if (fy < arc)
        {
            // The top of the tile below, in the shadow of this row's rounded edge.
            tileRow = r - 1;
            float xb = u * cols + ((tileRow & 1) == 1 ? 0.5f : 0f);
            tileCol = (int)MathF.Floor(xb);
            shade = 0.55f + 0.25f * Smooth(0f, 0.25f, arc - fy);
        }
        else
        {
            float rim = 1 - Smooth(0f, 0.12f, fy - arc);
            float barrel = 0.82f + 0.22f * MathF.Sin(MathF.PI * fx);
            shade = barrel * (1 + rim * 0.12f) * (0.9f + 0.1f * Smooth(0.4f, 1f, 1 - fy));
            if (fx < 0.04f || fx > 0.96f) shade *= 0.75f;
        }
        float tone = 0.84f + 0.2f * TileNoise.Hash(Wrap(tileCol, cols), Wrap(tileRow, rows), seed);
        float detail = TileNoise.Fractal(u, v, 10, 4, seed + 3) * 0.06f;
        return Opaque(Rgb(0.97f, 0.95f, 0.92f) * tone * shade * (1 + detail));
    }

    /// <summary>Meadow grass for a 4 m tile: patches of lush and dry green, fine blades, a few tiny flowers.</summary>
    static Vector4 Grass(float u, float v)
    {
        const int seed = 53;
        float low = TileNoise.Fractal(u, v, 4, 4, seed);
        float mid = TileNoise.Fractal(u, v, 16, 3, seed + 1);
        float blades = TileNoise.Fractal(u, v, 160, 2, seed + 2);
        var lush = Rgb(0.44f, 0.67f, 0.25f);
        var deep = Rgb(0.32f, 0.55f, 0.2f);
        var dry = Rgb(0.64f, 0.7f, 0.32f);
        var colour = Mix(deep, lush, 0.5f + 0.5f * low);
        colour = Mix(colour, dry, Smooth(0.3f, 0.85f, mid) * 0.4f);
        colour *= 0.9f + 0.16f * blades;
        var flowers = TileNoise.Cells(u, v, 20, seed + 4);
        if (flowers.CellHash < 0.07f && flowers.Nearest < 0.13f)
            colour = flowers.CellHash < 0.035f ? Rgb(0.97f, 0.95f, 0.85f) : Rgb(0.98f, 0.85f, 0.3f);
        return Opaque(colour);
    }

    /// <summary>A packed earth path for a 3 m tile, with scattered pebbles.</summary>
    static Vector4 Dirt(float u, float v)
    {
        const int seed = 67;
        float low = TileNoise.Fractal(u, v, 6, 4, seed);
        float fine = TileNoise.Fractal(u, v, 48, 3, seed + 1);
        var colour = Mix(Rgb(0.47f, 0.35f, 0.25f), Rgb(0.62f, 0.49f, 0.35f), 0.5f + 0.5f * low) * (1 + fine * 0.08f);
        var pebbles = TileNoise.Cells(u, v, 22, seed + 2);
        float radius = 0.14f + 0.4f * pebbles.CellHash;
        if (pebbles.CellHash < 0.3f)
        {
            if (pebbles.Nearest < radius)
            {
                var o = pebbles.Offset / radius;
                float light = 0.8f + 0.3f * o.Y - 0.1f * o.X;
                colour = Rgb(0.64f, 0.59f, 0.52f) * (0.85f + 0.3f * TileNoise.Hash((int)(pebbles.CellHash * 1000), 0, seed)) * light;
            }
            else if (pebbles.Nearest < radius * 1.35f && pebbles.Offset.Y < 0) colour *= 0.8f;
        }
        return Opaque(colour);
    }

    /// <summary>Wind-packed snow for a 4 m tile: soft drifts with blue hollows, a few glints.</summary>
    static Vector4 Snow(float u, float v)
    {
        const int seed = 71;
        float drift = TileNoise.Fractal(u, v, 4, 4, seed);
        float ripple = TileNoise.Fractal(u, v, 6, 24, 3, seed + 1);
        float fine = TileNoise.Fractal(u, v, 64, 2, seed + 2);
        var colour = Mix(Rgb(0.8f, 0.85f, 0.93f), Rgb(0.97f, 0.98f, 1f), Smooth(-0.5f, 0.6f, drift + 0.25f * ripple));
        colour *= 0.97f + 0.05f * fine;
        var glints = TileNoise.Cells(u, v, 40, seed + 3);
        if (glints.CellHash < 0.06f && glints.Nearest < 0.08f) colour = Rgb(1f, 1f, 1f);
        return Opaque(colour);
    }

    /// <summary>Natural stone for boulders and cliffs: cracked facets and a little lichen, 1.5 m tile.</summary>
    static Vector4 Rock(float u, float v)
    {
        const int seed = 79;
        var cells = TileNoise.Cells(u, v, 6, seed);
        float crack = Smooth(0f, 0.09f, cells.Second - cells.Nearest);
        float tone = 0.84f + 0.2f * cells.CellHash;
        float f = TileNoise.Fractal(u, v, 8, 5, seed + 1);
        var colour = Rgb(0.63f, 0.62f, 0.59f) * tone * (1 + 0.12f * f) * (0.6f + 0.4f * crack);
        float lichen = Smooth(0.4f, 0.75f, TileNoise.Fractal(u, v, 5, 4, seed + 3));
        colour = Mix(colour, Rgb(0.56f, 0.62f, 0.38f), lichen * 0.45f);
        return Opaque(colour);
    }

    /// <summary>Tree bark: vertical ridges and fissures.</summary>
    static Vector4 Bark(float u, float v)
    {
        const int seed = 89;
        float n = TileNoise.Fractal(u, v, 10, 2, 4, seed);
        float ridge = 1 - MathF.Abs(n);
        float fine = TileNoise.Fractal(u, v, 40, 10, 2, seed + 1);
        var colour = Mix(Rgb(0.24f, 0.16f, 0.1f), Rgb(0.52f, 0.39f, 0.27f), ridge * ridge) * (1 + fine * 0.1f);
        return Opaque(colour);
    }

    /// <summary>Foliage: overlapping leaf shapes with gaps (alpha 0) for an alpha cut-out material.</summary>
    static Vector4 Leaves(float u, float v)
    {
        const int seed = 97;
        Vector4 result = new(0, 0, 0, 0);
        // Two layers of leaves; the upper (second) one wins where both cover.
        for (int layer = 0; layer < 2; layer++)
        {
            var cells = TileNoise.Cells(u, v, 9 + layer * 4, seed + layer * 17, 1f);
            float angle = cells.CellHash * MathF.PI;
            float ca = MathF.Cos(angle), sa = MathF.Sin(angle);
            float ax = cells.Offset.X * ca + cells.Offset.Y * sa;
            float ay = -cells.Offset.X * sa + cells.Offset.Y * ca;
            float d = MathF.Sqrt(ax * ax / 0.36f + ay * ay / 0.09f);
            if (d < 1f)
            {
                float vein = Smooth(0f, 0.04f, MathF.Abs(ay));
                var green = Mix(Rgb(0.27f, 0.5f, 0.18f), Rgb(0.47f, 0.7f, 0.26f), cells.CellHash);
                green *= (0.78f + 0.22f * (1 - d)) * (0.9f + 0.1f * vein);
                result = new Vector4(green, 1f);
            }
        }
        if (result.W == 0)
        {
            // Deep inside the crown: dark leaves fill most of the gaps.
            float fill = TileNoise.Fractal(u, v, 12, 3, seed + 5);
            if (fill > -0.25f) result = new Vector4(Rgb(0.2f, 0.38f, 0.14f) * (0.9f + 0.2f * fill), 1f);
        }
        return result;
    }

    /// <summary>Cloud density for the sky (red channel), tiled over the sky plane.</summary>
    static Vector4 Clouds(float u, float v)
    {
        float n = TileNoise.Fractal(u, v, 4, 6, 101, 0.55f);
        float d = Math.Clamp(0.5f + 0.85f * n, 0, 1);
        return new Vector4(d, d, d, 1f);
    }

    // ---- whole images ----

    /// <summary>The particle sprites, two by two: soft dot, puff of smoke, spark streak, splat.</summary>
    static Vector4 Particles(float u, float v)
    {
        int cx = (int)(u * ParticleCells), cy = (int)(v * ParticleCells);
        float x = Frac(u * ParticleCells) * 2 - 1, y = Frac(v * ParticleCells) * 2 - 1;
        float r = MathF.Sqrt(x * x + y * y);
        int cell = cy * ParticleCells + cx;
        switch (cell)
        {
            case 0:
            {
                float a = MathF.Exp(-r * r * 3.5f) * (1 - Smooth(0.8f, 1f, r));
                return new Vector4(1, 1, 1, a);
            }
            case 1:
            {
                float n = TileNoise.Fractal(Frac(u * ParticleCells), Frac(v * ParticleCells), 4, 4, 113);
                float lumps = r + n * 0.28f;
                float a = (1 - Smooth(0.45f, 0.92f, lumps)) * (1 - Smooth(0.85f, 1f, r));
                // Lit from above: the top of the puff is lighter.
                float shade = 0.78f + 0.22f * Math.Clamp(0.5f + y * 0.6f - n * 0.3f, 0, 1);
                return new Vector4(shade, shade, shade, a);
            }
            case 2:
            {
                float a = MathF.Exp(-(x * x * 2.2f + y * y * 30f)) * (1 - Smooth(0.85f, 1f, MathF.Abs(x)));
                return new Vector4(1, 1, 1, a);
            }
            default:
            {
                float blob = r + TileNoise.Fractal(Frac(u * ParticleCells), Frac(v * ParticleCells), 3, 3, 127) * 0.35f;
                float a = 1 - Smooth(0.5f, 0.6f, blob);
                // Droplets around the blob.
                for (int i = 0; i < 6; i++)
                {
                    float ang = i * 1.05f + 0.4f, dist = 0.68f + 0.12f * (i % 3);
                    float dx = x - MathF.Cos(ang) * dist, dy = y - MathF.Sin(ang) * dist;
                    float dr = 0.07f + 0.04f * (i % 2);
                    a = MathF.Max(a, 1 - Smooth(dr * 0.8f, dr, MathF.Sqrt(dx * dx + dy * dy)));
                }
                float shade = 0.85f + 0.15f * Math.Clamp(y, -1, 1);
                return new Vector4(shade, shade, shade, a);
            }
        }
    }

    /// <summary>A ring whose alpha sweeps from 0 to 1 clockwise from the top, for cut-out fill effects; 0 off the ring.</summary>
    static Vector4 LoadCircle(float u, float v)
    {
        float x = u * 2 - 1, y = v * 2 - 1;
        float r = MathF.Sqrt(x * x + y * y);
        if (r < 0.62f || r > 0.98f) return new Vector4(1, 1, 1, 0);
        float sweep = Frac(MathF.Atan2(x, y) / MathF.Tau + 1f);
        return new Vector4(1, 1, 1, MathF.Max(sweep, 1f / 255f));
    }
}
