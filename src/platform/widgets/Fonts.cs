using System.Diagnostics;
using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// A font file and its metrics. Text is laid out from these metrics, so it measures the same with and without a
/// window; the window host loads the glyphs at the pixel size they are drawn at.
/// </summary>
internal sealed class FontFace
{
    // Latin letters with their accents, the euro sign, typographic quotes and dashes, arrows and stars.
    static readonly int[] wanted = BuildWanted();

    readonly SortedSet<int> codepoints = new();

    public FontFace(string name, string? filePath, TrueTypeMetrics? metrics)
    {
        Name = name;
        FilePath = filePath;
        Metrics = metrics;
        if (metrics != null)
            foreach (int c in wanted)
                if (metrics.Has(c)) codepoints.Add(c);
    }

    public string Name { get; }
    public string? FilePath { get; }
    public TrueTypeMetrics? Metrics { get; }

    /// <summary>No scalable font: raylib's built-in pixel font, measured approximately.</summary>
    public bool IsBuiltIn => Metrics == null || FilePath == null;

    /// <summary>Goes up when a codepoint joins the glyph set, so loaded glyph atlases are made again.</summary>
    public int Version { get; private set; }

    public int[] AtlasCodepoints() => codepoints.ToArray();

    /// <summary>Adds the codepoints of a text the atlas lacks (and the font has).</summary>
    public void Require(string text)
    {
        if (Metrics == null) return;
        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c >= 32 && !codepoints.Contains(c) && Metrics.Has(c))
            {
                codepoints.Add(c);
                Version++;
            }
        }
    }

    /// <summary>A codepoint's advance in whole pixels at an atlas size, as the drawing code places glyphs.</summary>
    public int Advance(int codepoint, int atlasSize)
    {
        if (Metrics == null) return (int)(atlasSize * 0.55f);
        return (int)(Metrics.Advance(codepoint) * Metrics.ScaleForPixelHeight(atlasSize));
    }

    /// <summary>The width of one line in pixels, drawn at <paramref name="drawSize"/> from an atlas of <paramref name="atlasSize"/>.</summary>
    public float LineWidth(ReadOnlySpan<char> line, int atlasSize, float drawSize, float spacing)
    {
        float scale = drawSize / atlasSize;
        float width = 0;
        int count = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            width += Advance(rune.Value, atlasSize) * scale;
            count++;
        }
        return count == 0 ? 0 : width + (count - 1) * spacing;
    }

    /// <summary>The glyph atlas size for text drawn at a pixel size: exact when small, in steps when large.</summary>
    public static int AtlasSize(float pixelSize)
    {
        float px = Math.Clamp(pixelSize, 6f, Fonts.MaxAtlasSize);
        if (px <= 32) return (int)MathF.Round(px);
        if (px <= 96) return 2 * (int)MathF.Round(px / 2);
        return 4 * (int)MathF.Round(px / 4);
    }

    static int[] BuildWanted()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E });
        return list.ToArray();
    }
}

/// <summary>
/// Finds fonts by name. The game's own fonts live under assets/fonts/ and are named by resource path
/// ("fonts/Comfortaa-Bold"); any other name is a family looked up on the system (fontconfig on Linux, the font
/// folders on Windows and macOS). When no scalable font can be found at all, text falls back to raylib's built-in
/// font, with one log line.
/// </summary>
public static class Fonts
{
    /// <summary>The font texts use when they name none.</summary>
    public const string DefaultFont = "fonts/Comfortaa-Bold";

    /// <summary>The system family tried when the default font file is missing.</summary>
    public const string SystemFallbackFamily = "DejaVu Sans:style=Bold";

    /// <summary>Glyphs are never rasterised larger than this; bigger text scales the largest atlas.</summary>
    public const int MaxAtlasSize = 200;

    static readonly Dictionary<string, FontFace> faces = new();
    static readonly object gate = new();
    static FontFace? builtIn;
    static bool fallbackLogged;

    internal static FontFace Resolve(string? name)
    {
        name = string.IsNullOrWhiteSpace(name) ? DefaultFont : name.Trim();
        lock (gate)
        {
            if (faces.TryGetValue(name, out var face)) return face;
            face = Load(name);
            faces[name] = face;
            return face;
        }
    }

    /// <summary>The size of a text drawn at <paramref name="size"/> (one line per '\n', no wrapping), in the same units.</summary>
    public static Vector2 Measure(string text, float size, string? font = null)
    {
        var face = Resolve(font);
        int atlas = FontFace.AtlasSize(size);
        float width = 0;
        int lines = 0;
        foreach (var line in text.Split('\n'))
        {
            width = Math.Max(width, face.LineWidth(line, atlas, size, 0));
            lines++;
        }
        return new Vector2(width, size * lines);
    }

    /// <summary>The file a font name resolves to; null for the built-in font.</summary>
    public static string? FileOf(string? name) => Resolve(name).FilePath;

    /// <summary>Forgets resolved fonts (tests that change the assets folder).</summary>
    public static void Forget()
    {
        lock (gate)
        {
            faces.Clear();
            builtIn = null;
        }
    }

    static FontFace Load(string name)
    {
        foreach (var file in Candidates(name))
        {
            var face = TryOpen(name, file);
            if (face != null) return face;
        }
        if (name != DefaultFont)
        {
            Log.Warning($"Fonts: no font named '{name}'; using the default font");
            return Resolve(DefaultFont);
        }
        if (!fallbackLogged)
        {
            fallbackLogged = true;
            Log.Warning("Fonts: no scalable font found (assets/fonts, fontconfig, system font folders); text uses raylib's built-in font");
        }
        return builtIn ??= new FontFace("built-in", null, null);
    }

    static IEnumerable<string> Candidates(string name)
    {
        if (Assets.IsSafePath(name, out _))
        {
            var own = Assets.Find(name, ".ttf", ".otf");
            if (own != null) yield return own;
        }
        // A path names one of the game's own fonts: a missing one means the default, not a look-alike from the system.
        if (name != DefaultFont && name.Contains('/')) yield break;
        foreach (var f in SystemFonts(name == DefaultFont ? SystemFallbackFamily : name)) yield return f;
    }

    static FontFace? TryOpen(string name, string file)
    {
        try
        {
            var metrics = TrueTypeMetrics.Read(File.ReadAllBytes(file));
            if (metrics == null)
            {
                Log.Warning($"Fonts: '{file}' is not a font this game can read");
                return null;
            }
            return new FontFace(name, file, metrics);
        }
        catch (IOException e) { Log.Warning($"Fonts: cannot read '{file}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Fonts: cannot read '{file}': {e.Message}"); }
        return null;
    }

    /// <summary>Font files for a family on this system, best first.</summary>
    internal static IEnumerable<string> SystemFonts(string family)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var matched = FontConfigMatch(family);
            if (matched != null) yield return matched;
            foreach (var f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf" })
                if (File.Exists(f)) yield return f;
        }
        else if (OperatingSystem.IsWindows())
        {
            var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in new[] { "segoeuib.ttf", "arialbd.ttf", "segoeui.ttf", "arial.ttf" })
            {
                var path = Path.Combine(folder, f);
                if (File.Exists(path)) yield return path;
            }
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var f in new[] { "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf" })
                if (File.Exists(f)) yield return f;
        }
    }

    static string? FontConfigMatch(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process == null) return null;
            string output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            return process.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig on this system
        catch (InvalidOperationException) { return null; }
    }
}
