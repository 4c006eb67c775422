using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>What the window-size tests ask of rectangles on screen.</summary>
public static class ScreenLayout
{
    /// <summary>Window shapes a player may have: 16:9 small and large, 4:3 small and larger, and a wide 21:9.</summary>
    public static readonly (int Width, int Height)[] Shapes = { (1280, 720), (800, 600), (1024, 768), (2560, 1440), (2560, 1080) };

    public static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    public static bool Inside(ScreenRect r, int width, int height, float slack = 0f) =>
        r.X >= -slack && r.Y >= -slack && r.X + r.Width <= width + slack && r.Y + r.Height <= height + slack;

    public static void AssertInside(ScreenRect r, int width, int height, string what) =>
        Assert.True(Inside(r, width, height), $"{what} at {r} is inside {width}×{height}");
}
