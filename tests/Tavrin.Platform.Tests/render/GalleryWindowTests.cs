/*
 * Runs the gallery scene through the real window host at two quality levels and judges the saved
 * screenshot by its pixel colours. Each box's expected pixel is worked out first in a separate
 * TestGame, whose main camera projects the box's centre. The host then draws 20 frames, writes a
 * PNG and returns, and the picture is read back to check its size, variety of colours, sky and
 * three boxes. Projection and window have to agree on 1280 by 720, or the sampled points miss the
 * boxes.
 */
using System.Numerics;
using Raylib_cs;
using Tavrin.Platform;

namespace Tavrin.Tests.Render;

/// <summary>The real window host draws the gallery; the screenshot shows the sky and known objects in their colours.</summary>
[Collection(ProcessWide.Name)]
public class GalleryWindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this reads the level before the test body runs.
    /// The level is static and outlives the host's run, which is why Dispose has to put it back.
    /// </summary>
    readonly int qualityBefore = QualityLevels.CurrentIndex;

    public void Dispose() => QualityLevels.SetLevel(qualityBefore);

    /// <summary>Where a named object's centre lands in the screenshot (pixels from the top-left).</summary>
    static (int X, int Y) ScreenPointOf(string objectName)
    {
        using var game = new TestGame("Gallery");
        var p = Camera.Main!.WorldToScreen(SceneObject.Find(objectName)!.Transform.Position);
        // WorldToScreen counts y up from the bottom while image rows count down from the top, so y
        // = 700 becomes row 20. The 720 must match the window height set in the test.
        return ((int)MathF.Round(p.X), 720 - (int)MathF.Round(p.Y));
    }

    static Vector3 Pixel(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return new Vector3(c.R, c.G, c.B) / 255f;
    }

    /// <summary>The mean colour of a small square around a point, so one texel of mortar does not decide.</summary>
    static Vector3 Around(Image image, (int X, int Y) at, int half = 3)
    {
        var sum = Vector3.Zero;
        int n = 0;
        // The inner loop also advances n, so half = 3 sums 7 × 7 = 49 pixels and the division
        // gives their mean.
        for (int dy = -half; dy <= half; dy++)
            for (int dx = -half; dx <= half; dx++, n++)
                sum += Pixel(image, at.X + dx, at.Y + dy);
        return sum / n;
    }

    [WindowFact]
    public void The_gallery_draws_a_sky_and_its_objects_in_their_colours_at_every_quality_level()
    {
        var red = ScreenPointOf("Box_roof_red");
        var blue = ScreenPointOf("Box_roof_blue");
        var grass = ScreenPointOf("Box_grass");

        foreach (var quality in new[] { "Good", "FastNoShadows" })
        {
            var folder = TestGame.NewDataFolder();
            var shot = Path.Combine(folder, $"gallery-{quality}.png");
            var options = new HostOptions
            {
                DataFolder = folder,
                Settings = new Settings { Quality = quality, Vsync = false, WindowWidth = 1280, WindowHeight = 720 },
            };
            Assert.Equal(0, WindowHost.Run(options, "Gallery", frames: 20, screenshot: shot));
            Assert.True(File.Exists(shot), $"no screenshot at {quality}");
            Assert.Equal(quality, QualityLevels.Current.Name);

            var image = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, image.Width);
                Assert.Equal(720, image.Height);

                // Not blank: many different colours over the picture.
                var seen = new HashSet<int>();
                for (int y = 0; y < 720; y += 9)
                    for (int x = 0; x < 1280; x += 9)
                    {
                        var c = Raylib.GetImageColor(image, x, y);
                        // Keeps five bits per channel, so tiny shade differences do not count as
                        // new colours. Division binds tighter than the shifts, and those tighter
                        // than the ors: (200, 100, 50) becomes 25, 12, 6 and packs to 25990.
                        seen.Add(c.R / 8 << 10 | c.G / 8 << 5 | c.B / 8);
                    }
                Assert.True(seen.Count > 150, $"{quality}: only {seen.Count} colours");

                // The sky at the top: blue, deeper above than at the horizon.
                var top = Pixel(image, 640, 4);
                var lower = Pixel(image, 640, 90);
                Assert.True(top.Z > top.X + 0.15f && top.Z > 0.6f, $"{quality}: top of the view is {top}, not sky blue");
                // Row 4 lies above row 90, and less red higher up means a deeper blue there.
                Assert.True(top.X < lower.X, $"{quality}: sky does not fade toward the horizon ({top} above {lower})");

                var r = Around(image, red);
                Assert.True(r.X > r.Y + 0.15f && r.X > r.Z + 0.15f, $"{quality}: the red-roofed box at {red} shows {r}");
                var b = Around(image, blue);
                Assert.True(b.Z > b.X + 0.15f, $"{quality}: the blue-roofed box at {blue} shows {b}");
                var g = Around(image, grass);
                Assert.True(g.Y > g.X + 0.1f && g.Y > g.Z + 0.1f, $"{quality}: the grass box at {grass} shows {g}");
            }
            finally
            {
                Raylib.UnloadImage(image);
                // A folder that is still held open raises IOException, which is swallowed so that
                // cleaning up cannot fail the test.
                try { Directory.Delete(folder, true); } catch (IOException) { }
            }
        }
    }
}
