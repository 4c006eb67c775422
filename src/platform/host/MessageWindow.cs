using System.Numerics;
using Raylib_cs;

namespace Tavrin.Platform;

/// <summary>
/// A small window with a few lines for a player who started the game from an icon and would never see standard
/// error: it stays until a click, a key or <see cref="Seconds"/> have passed.
/// </summary>
public static class MessageWindow
{
    public const float Seconds = 8f;

    /// <summary>Shows the lines; <paramref name="frames"/> (from --frames) ends it sooner. Does nothing without a display.</summary>
    public static void Show(string title, IReadOnlyList<string> lines, int? frames = null)
    {
        if (!DisplayProbe.HasDisplay(out _)) return;
        const int width = 720, height = 220, size = 22;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var file = Fonts.FileOf(null);
        var font = file != null ? Raylib.LoadFontEx(file, size, null, 0) : Raylib.GetFontDefault();
        bool own = file != null && Raylib.IsFontValid(font);
        if (own) Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        else font = Raylib.GetFontDefault();
        var paper = new Raylib_cs.Color(58, 38, 22, 255);
        var ink = new Raylib_cs.Color(255, 244, 220, 255);
        var wrapped = lines.SelectMany(l => Wrap(font, l, size, width - 60)).ToList();
        try
        {
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                if (frames is { } n && frame >= n) break;
                if (Raylib.GetTime() > Seconds || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) break;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(paper);
                float y = (height - wrapped.Count * (size + 8)) / 2f;
                foreach (var line in wrapped)
                {
                    var measure = Raylib.MeasureTextEx(font, line, size, 1);
                    Raylib.DrawTextEx(font, line, new Vector2((width - measure.X) / 2f, y), size, 1, ink);
                    y += size + 8;
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            if (own) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
    }

    static IEnumerable<string> Wrap(Font font, string text, float size, float width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, 1).X > width)
            {
                yield return line;
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) yield return line;
    }
}
