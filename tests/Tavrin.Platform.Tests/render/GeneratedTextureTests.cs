using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Render;

public class GeneratedTextureTests
{
    public static TheoryData<string> TilingTextures => new(TextureImages.Tiling);

    /// <summary>Mean colour step between pixel columns a and b (wrapping), over all rows.</summary>
    static float ColumnStep(PixelImage img, int a, int b)
    {
        float sum = 0;
        for (int y = 0; y < img.Height; y++) sum += Vector4.Distance(img.Get(a, y), img.Get(b, y));
        return sum / img.Height;
    }

    static float RowStep(PixelImage img, int a, int b)
    {
        float sum = 0;
        for (int x = 0; x < img.Width; x++) sum += Vector4.Distance(img.Get(x, a), img.Get(x, b));
        return sum / img.Width;
    }

    [Theory]
    [MemberData(nameof(TilingTextures))]
    public void A_surface_texture_repeats_without_a_seam(string name)
    {
        var img = TextureImages.Get(name, 128);
        int n = img.Width;
        // The step across the wrap must be no bigger than steps inside the image (a brick's or a tile's edge), where
        // noise that does not tile jumps at the edge while it flows smoothly everywhere else.
        float inside = Enumerable.Range(0, n - 1).Max(x => ColumnStep(img, x, x + 1));
        float across = ColumnStep(img, n - 1, 0);
        Assert.True(across <= inside * 1.2f + 0.005f, $"{name}: step across the left/right edge {across:F3}, at most {inside:F3} inside");
        float insideRows = Enumerable.Range(0, n - 1).Max(y => RowStep(img, y, y + 1));
        float acrossRows = RowStep(img, n - 1, 0);
        Assert.True(acrossRows <= insideRows * 1.2f + 0.005f, $"{name}: step across the top/bottom edge {acrossRows:F3}, at most {insideRows:F3} inside");
    }

    [Fact]
    public void The_seam_check_catches_noise_that_does_not_tile()
    {
        // Smooth noise over 0..0.8 of a period: the edges do not meet.
        var img = new PixelImage(128, 128);
        img.Fill((u, v) => new Vector4(new Vector3(0.5f + 0.5f * TileNoise.Fractal(u * 0.8f, v * 0.8f, 4, 3, 1)), 1));
        float inside = Enumerable.Range(0, 127).Max(x => ColumnStep(img, x, x + 1));
        Assert.True(ColumnStep(img, 127, 0) > inside * 1.2f + 0.005f);
    }

    [Theory]
    [MemberData(nameof(TilingTextures))]
    public void A_surface_texture_is_not_flat(string name)
    {
        var img = TextureImages.Get(name, 64);
        var lum = new List<float>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var c = img.Get(x, y);
                lum.Add((c.X + c.Y + c.Z) / 3f);
            }
        float mean = lum.Average();
        float spread = MathF.Sqrt(lum.Average(l => (l - mean) * (l - mean)));
        Assert.True(spread > 0.02f, $"{name} is nearly one colour");
    }

    [Fact]
    public void Leaves_have_gaps_for_the_cut_out_and_the_loading_ring_sweeps_its_alpha()
    {
        var leaves = TextureImages.Get("leaves", 64);
        int clear = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (leaves.Get(x, y).W < 0.5f) clear++;
        Assert.InRange(clear, 20, 64 * 64 / 2);

        var ring = TextureImages.Get("load_circle", 64);
        Assert.Equal(0f, ring.Get(32, 32).W);
        // Clockwise from the top: just right of the top is early in the sweep, just left of it is late.
        Assert.True(ring.Get(35, 58).W < 0.2f);
        Assert.True(ring.Get(28, 58).W > 0.8f);
    }

    [Theory]
    [InlineData(0.1f, 0.2f, 4)]
    [InlineData(0.93f, 0.01f, 7)]
    [InlineData(0.5f, 0.75f, 16)]
    public void Tile_noise_matches_itself_one_tile_over(float u, float v, int period)
    {
        Assert.Equal(TileNoise.Gradient(u, v, period, 3), TileNoise.Gradient(u + 1, v, period, 3), 4);
        Assert.Equal(TileNoise.Gradient(u, v, period, 3), TileNoise.Gradient(u, v - 1, period, 3), 4);
        Assert.Equal(TileNoise.Fractal(u, v, period, 4, 9), TileNoise.Fractal(u + 2, v + 1, period, 4, 9), 4);
        Assert.Equal(TileNoise.Cells(u, v, period, 5).Nearest, TileNoise.Cells(u - 1, v, period, 5).Nearest, 4);
    }
}
