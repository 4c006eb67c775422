using Raylib_cs;

namespace Tavrin.Platform;

/// <summary>Small pictures made from screenshots, for the interface: cut to shape, scaled down, corners rounded.</summary>
public static class PictureFiles
{
    /// <summary>
    /// Cuts a part of the PNG <paramref name="source"/> with the proportions of <paramref name="width"/> by
    /// <paramref name="height"/> (the largest such part, made <paramref name="zoom"/> times smaller, around
    /// <paramref name="focusX"/>, <paramref name="focusY"/>: fractions of the picture from its top-left corner, kept
    /// inside it), scales it to that size and makes the corners outside a radius of <paramref name="cornerRadius"/>
    /// pixels transparent, with a soft edge; writes the PNG <paramref name="target"/>. Needs no window. False (with a
    /// log line) when the source cannot be read or the target written.
    /// </summary>
    public static bool SaveThumbnail(string source, string target, int width, int height, float cornerRadius,
        float zoom = 1f, float focusX = 0.5f, float focusY = 0.5f)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture is at least one pixel each way");
        var image = Raylib.LoadImage(source);
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Error($"Could not read the picture {source}");
            return false;
        }
        try
        {
            float aspect = (float)width / height;
            float cropWidth = image.Width, cropHeight = image.Height;
            if ((float)image.Width / image.Height > aspect) cropWidth = image.Height * aspect;
            else cropHeight = image.Width / aspect;
            float shrink = Math.Max(1f, float.IsFinite(zoom) ? zoom : 1f);
            cropWidth = MathF.Round(cropWidth / shrink);
            cropHeight = MathF.Round(cropHeight / shrink);
            float left = Math.Clamp(MathF.Round(focusX * image.Width - cropWidth / 2f), 0f, image.Width - cropWidth);
            float top = Math.Clamp(MathF.Round(focusY * image.Height - cropHeight / 2f), 0f, image.Height - cropHeight);
            Raylib.ImageCrop(ref image, new Rectangle(left, top, cropWidth, cropHeight));
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageResize(ref image, width, height);
            RoundCorners(ref image, width, height, Math.Clamp(cornerRadius, 0f, Math.Min(width, height) / 2f));
            var folder = Path.GetDirectoryName(Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Raylib.ExportImage(image, target)) return true;
            Log.Error($"Could not write the picture {target}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static void RoundCorners(ref Image image, int width, int height, float radius)
    {
        int reach = (int)MathF.Ceiling(radius);
        for (int y = 0; y < height; y++)
        {
            bool nearRow = y < reach || y >= height - reach;
            if (!nearRow) continue;
            for (int x = 0; x < width; x++)
            {
                if (x >= reach && x < width - reach) continue;
                // The distance from the pixel's centre to the centre of its corner's circle, against the radius.
                float cx = x < reach ? radius : width - radius;
                float cy = y < reach ? radius : height - radius;
                float dx = Math.Max(0f, x < reach ? cx - (x + 0.5f) : (x + 0.5f) - cx);
                float dy = Math.Max(0f, y < reach ? cy - (y + 0.5f) : (y + 0.5f) - cy);
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                if (cover >= 1f) continue;
                var colour = Raylib.GetImageColor(image, x, y);
                colour.A = (byte)MathF.Round(colour.A * cover);
                Raylib.ImageDrawPixel(ref image, x, y, colour);
            }
        }
    }
}
