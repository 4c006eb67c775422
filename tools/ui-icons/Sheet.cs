/*
 * Draws each icon in turn, centres it in a square cell of a six-column grid, blends it over the
 * opaque background and hands the finished buffer to Png.Write.
 */
namespace Tavrin.Tools.UiIcons;

/// <summary>All icons on one picture, at their own sizes, over a sky blue like the game's.</summary>
static class Sheet
{
    public static void Write(string path)
    {
        const int width = 1560, cell = 260;
        int columns = width / cell;
        // Rounds up, so 7 icons in 6 columns give (7 + 5) / 6 = 2 rows.
        int rows = (Icons.All.Length + columns - 1) / columns;
        int height = rows * cell;
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 111; rgba[i + 1] = 160; rgba[i + 2] = 200; rgba[i + 3] = 255; }
        for (int n = 0; n < Icons.All.Length; n++)
        {
            var (_, size, draw) = Icons.All[n];
            var picture = new Picture(size);
            draw(picture);
            var src = picture.ToRgba();
            int ox = n % columns * cell + (cell - size) / 2, oy = n / columns * cell + (cell - size) / 2;
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    int s = (y * size + x) * 4, d = ((oy + y) * width + ox + x) * 4;
                    float a = src[s + 3] / 255f;
                    // Alpha 128 over red 111 turns a source red of 255 into 128 + 55.28, cut to
                    // 183; the sheet's own alpha stays 255.
                    for (int c = 0; c < 3; c++) rgba[d + c] = (byte)(src[s + c] * a + rgba[d + c] * (1 - a));
                }
        }
        Png.Write(path, width, height, rgba);
        Console.WriteLine($"wrote the sheet of {Icons.All.Length} icons to {path}");
    }
}
