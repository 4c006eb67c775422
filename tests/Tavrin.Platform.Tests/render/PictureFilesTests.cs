using Raylib_cs;
using Tavrin.Platform;
using RlColor = Raylib_cs.Color;

namespace Tavrin.Tests;

/// <summary>Small pictures from a screenshot: the part kept, the size and the rounded corners, read back from the file.</summary>
public class PictureFilesTests
{
    /// <summary>A 400 by 200 picture in eight vertical bands of 50 pixels, band b coloured (b × 30, 0, 255 − b × 30).</summary>
    static string Bands(string folder)
    {
        var image = Raylib.GenImageColor(400, 200, new RlColor(0, 0, 0, 255));
        for (int b = 0; b < 8; b++)
            Raylib.ImageDrawRectangle(ref image, b * 50, 0, 50, 200, new RlColor((byte)(b * 30), (byte)0, (byte)(255 - b * 30), (byte)255));
        string file = Path.Combine(folder, "bands.png");
        Assert.True(Raylib.ExportImage(image, file));
        Raylib.UnloadImage(image);
        return file;
    }

    static int BandAt(Image image, int x, int y) => (int)MathF.Round(Raylib.GetImageColor(image, x, y).R / 30f);

    [Theory]
    // The widest 4:3 part of a 2:1 picture is its middle 267 columns: bands 1 (from x 66) to 6 (to x 333).
    [InlineData(1f, 0.5f, 1, 6)]
    // Twice as close, around the middle: columns 133 to 266, bands 2 to 5.
    [InlineData(2f, 0.5f, 2, 5)]
    // Twice as close, asked for beyond the left edge: kept inside the picture, columns 0 to 133.
    [InlineData(2f, -1f, 0, 2)]
    public void A_thumbnail_keeps_the_part_asked_for_at_its_size_with_clear_round_corners(float zoom, float focusX, int leftBand, int rightBand)
    {
        string folder = TestGame.NewDataFolder();
        try
        {
            string target = Path.Combine(folder, "small", "thumb.png");
            Assert.True(PictureFiles.SaveThumbnail(Bands(folder), target, 40, 30, 6f, zoom, focusX, 0.5f));
            var thumb = Raylib.LoadImage(target);
            try
            {
                Assert.Equal((40, 30), (thumb.Width, thumb.Height));
                Assert.Equal(leftBand, BandAt(thumb, 1, 15));
                Assert.Equal(rightBand, BandAt(thumb, 38, 15));
                foreach (var (x, y) in new[] { (0, 0), (39, 0), (0, 29), (39, 29) }) Assert.Equal(0, Raylib.GetImageColor(thumb, x, y).A);
                foreach (var (x, y) in new[] { (20, 15), (6, 0), (0, 6), (33, 29) }) Assert.Equal(255, Raylib.GetImageColor(thumb, x, y).A);
            }
            finally { Raylib.UnloadImage(thumb); }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_picture_that_cannot_be_read_makes_no_thumbnail()
    {
        string folder = TestGame.NewDataFolder();
        try
        {
            string broken = Path.Combine(folder, "broken.png");
            File.WriteAllText(broken, "not a picture");
            Assert.False(PictureFiles.SaveThumbnail(broken, Path.Combine(folder, "thumb.png"), 40, 30, 6f));
            Assert.False(File.Exists(Path.Combine(folder, "thumb.png")));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
