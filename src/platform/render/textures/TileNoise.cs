using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// Noise that repeats: every function takes coordinates in tile units (0..1 is one tile) and a whole number of
/// lattice cells per tile, so the value at u = 0 matches the value at u = 1 and textures made from it tile without seams.
/// </summary>
public static class TileNoise
{
    /// <summary>A hash of a lattice point to [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    static int Wrap(int i, int period) => ((i % period) + period) % period;

    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    static float Gradient(int x, int y, int seed, float dx, float dy)
    {
        float angle = Hash(x, y, seed) * MathF.Tau;
        return MathF.Cos(angle) * dx + MathF.Sin(angle) * dy;
    }

    /// <summary>Gradient noise in about [-0.7, 0.7], with <paramref name="periodX"/> × <paramref name="periodY"/> cells per tile.</summary>
    public static float Gradient(float u, float v, int periodX, int periodY, int seed)
    {
        float x = u * periodX, y = v * periodY;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        int ax = Wrap(x0, periodX), bx = Wrap(x0 + 1, periodX);
        int ay = Wrap(y0, periodY), by = Wrap(y0 + 1, periodY);
        float n00 = Gradient(ax, ay, seed, fx, fy);
        float n10 = Gradient(bx, ay, seed, fx - 1, fy);
        float n01 = Gradient(ax, by, seed, fx, fy - 1);
        float n11 = Gradient(bx, by, seed, fx - 1, fy - 1);
        float sx = Fade(fx), sy = Fade(fy);
        return Lerp(Lerp(n00, n10, sx), Lerp(n01, n11, sx), sy);
    }

    public static float Gradient(float u, float v, int period, int seed) => Gradient(u, v, period, period, seed);

    /// <summary>Fractal sum of gradient noise, octaves doubling the cell count, scaled to about [-1, 1].</summary>
    public static float Fractal(float u, float v, int periodX, int periodY, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0, amplitude = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * Gradient(u, v, periodX << o, periodY << o, seed + o * 131);
            norm += amplitude;
            amplitude *= gain;
        }
        return sum / norm * 1.6f;
    }

    public static float Fractal(float u, float v, int period, int octaves, int seed, float gain = 0.5f) =>
        Fractal(u, v, period, period, octaves, seed, gain);

    /// <summary>
    /// Cellular noise: the distances (in cells) to the nearest and second-nearest feature point, one point per cell,
    /// and a hash of the nearest point's cell.
    /// </summary>
    public static (float Nearest, float Second, float CellHash, Vector2 Offset) Cells(float u, float v, int period, int seed, float jitter = 0.85f)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue, second = float.MaxValue, hash = 0;
        Vector2 offset = default;
        for (int j = -1; j <= 1; j++)
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                int wx = Wrap(gx, period), wy = Wrap(gy, period);
                float px = gx + 0.5f + (Hash(wx, wy, seed) - 0.5f) * jitter;
                float py = gy + 0.5f + (Hash(wx, wy, seed + 7) - 0.5f) * jitter;
                float dx = x - px, dy = y - py;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < best)
                {
                    second = best;
                    best = d;
                    hash = Hash(wx, wy, seed + 13);
                    offset = new Vector2(dx, dy);
                }
                else if (d < second) second = d;
            }
        return (best, second, hash, offset);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
