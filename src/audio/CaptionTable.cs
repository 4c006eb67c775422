using System.Text.Json;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>One spoken line of a clip: seconds into the clip and its text.</summary>
public sealed record CaptionLine(float Start, float End, string Text);

/// <summary>The text of the spoken clips (taunts, the narration), read once from sounds/captions.json.</summary>
public static class CaptionTable
{
    public const string ResourcePath = "sounds/captions.json";

    static Dictionary<string, CaptionLine[]>? lines;

    /// <summary>The lines of a clip by its resource path, or none.</summary>
    public static IReadOnlyList<CaptionLine> For(string clipPath) =>
        Load().TryGetValue(clipPath, out var found) ? found : Array.Empty<CaptionLine>();

    /// <summary>The line being spoken at a time into the clip, or null.</summary>
    public static string? LineAt(string clipPath, float seconds)
    {
        foreach (var line in For(clipPath))
            if (seconds >= line.Start && seconds < line.End) return line.Text;
        return null;
    }

    static Dictionary<string, CaptionLine[]> Load()
    {
        if (lines != null) return lines;
        lines = new Dictionary<string, CaptionLine[]>();
        try
        {
            var file = Assets.FullPath(ResourcePath);
            if (!File.Exists(file))
            {
                Log.Warning($"No captions: {ResourcePath} is missing");
                return lines;
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var clip in doc.RootElement.EnumerateObject())
                lines[clip.Name] = clip.Value.EnumerateArray()
                    .Select(l => new CaptionLine(l.GetProperty("start").GetSingle(), l.GetProperty("end").GetSingle(), l.GetProperty("text").GetString() ?? ""))
                    .ToArray();
        }
        catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Captions in {ResourcePath} are unreadable ({e.Message}); spoken lines show no text");
            lines.Clear();
        }
        return lines;
    }
}
