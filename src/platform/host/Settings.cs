using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavrin.Platform;

/// <summary>
/// What a build or a player may change, read from settings.json in the data folder. Every value has a compiled-in
/// default; a malformed file is reported in the log and the defaults are used.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    /// <summary>The settings of the engine running on this thread; the defaults outside any.</summary>
    public static Settings Current => Engine.Current?.Settings ?? new Settings();

    public string BackendUrl { get; set; } = "";
    public Dictionary<string, string> GameServicesIds { get; set; } = new();
    public string AdvertisingGameId { get; set; } = "";
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public bool Fullscreen { get; set; }
    public bool Vsync { get; set; } = true;
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 1f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>A named quality level; empty picks the default for the host.</summary>
    public string Quality { get; set; } = "";

    /// <summary>Show the text of spoken lines on screen.</summary>
    public bool Captions { get; set; }

    /// <summary>The house advertisement between levels; false never shows it.</summary>
    public bool HouseAds { get; set; } = true;

    /// <summary>How the test store answers a purchase: "" or "ask" (a dialog), "approve", "cancel" or "fail".</summary>
    public string TestStore { get; set; } = "";

    /// <summary>Show the debug console in every scene.</summary>
    public bool DebugConsole { get; set; }

    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>Reads settings.json from a data folder; the defaults when it is missing or broken (a broken file is left for the player to mend).</summary>
    public static Settings Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var kind = FileKinds.OfTarget(path);
        if (kind == FileKind.Missing) return new Settings();
        // Anything but a file (a folder, a pipe) is never opened: a pipe would hold the game until something wrote to it.
        if (kind != FileKind.Regular)
        {
            Log.Error($"Settings file {path} {FileKinds.Describe(kind)}; using the defaults");
            return new Settings();
        }
        try
        {
            var settings = JsonSerializer.Deserialize<Settings>(File.ReadAllText(path), options) ?? new Settings();
            settings.Clamp();
            return settings;
        }
        catch (JsonException e)
        {
            // The line and the JSON path of the fault, as the scene files report theirs.
            string line = e.LineNumber is { } n ? ":" + (n + 1) : "";
            string place = string.IsNullOrEmpty(e.Path) ? "$" : e.Path;
            Log.Error($"Settings file {path}{line}: {place}: is malformed ({e.Message.Split(". ")[0]}); using the defaults");
            return new Settings();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"Settings file {path} is malformed or unreadable ({e.Message.Split(". ")[0]}); using the defaults");
            return new Settings();
        }
    }

    /// <summary>The data folder these settings are saved to; null keeps a player's changes for this run only.</summary>
    [JsonIgnore]
    public string? Folder { get; set; }

    /// <summary>Saves to <see cref="Folder"/>; false when there is none or the disk refuses.</summary>
    public bool Save() => Folder != null && Save(Folder);

    /// <summary>
    /// Writes settings.json atomically (a synced temporary file renamed over the old one), so a crash never leaves
    /// half a file. A file there that cannot be read as settings is kept aside first, for the player to look at.
    /// False, with a log line, when the disk refuses.
    /// </summary>
    public bool Save(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            KeepUnreadableAside(path);
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(this, options));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    static void KeepUnreadableAside(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            JsonSerializer.Deserialize<Settings>(File.ReadAllText(path), options);
            return;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            var aside = path + ".broken";
            File.Move(path, aside, overwrite: true);
            Log.Warning($"Settings file {path} was unreadable; kept aside as {Path.GetFileName(aside)} before saving new settings");
        }
    }

    void Clamp()
    {
        WindowWidth = Math.Clamp(WindowWidth, 320, 7680);
        WindowHeight = Math.Clamp(WindowHeight, 240, 4320);
        MasterVolume = Math.Clamp(MasterVolume, 0f, 1f);
        MusicVolume = Math.Clamp(MusicVolume, 0f, 1f);
        EffectsVolume = Math.Clamp(EffectsVolume, 0f, 1f);
        GameServicesIds ??= new();
        BackendUrl ??= "";
        AdvertisingGameId ??= "";
        Quality ??= "";
        TestStore ??= "";
    }
}
