using System.Numerics;

namespace Tavrin.Platform;

/// <summary>An RGBA image in memory, row 0 first (texture coordinate v = 0).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Colour of a pixel as 0..1 floats.</summary>
    public Vector4 Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector4(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]) / 255f;
    }

    public void Set(int x, int y, Vector4 c)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = ToByte(c.X);
        Rgba[i + 1] = ToByte(c.Y);
        Rgba[i + 2] = ToByte(c.Z);
        Rgba[i + 3] = ToByte(c.W);
    }

    /// <summary>Fills every pixel from a function of its centre in 0..1 coordinates (u right, v along the rows), rows in parallel.</summary>
    public void Fill(Func<float, float, Vector4> colourAt)
    {
        Parallel.For(0, Height, y =>
        {
            float v = (y + 0.5f) / Height;
            for (int x = 0; x < Width; x++) Set(x, y, colourAt((x + 0.5f) / Width, v));
        });
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
