namespace Tavrin.Platform;

/// <summary>One named set of drawing choices.</summary>
public sealed record QualityLevel(
    string Name,
    bool Textures,
    int ShadowMapSize,
    int ShadowFilter,
    float ShadowDistance,
    int Anisotropy,
    bool Clouds)
{
    public bool Shadows => ShadowMapSize > 0;
}

/// <summary>
/// The named quality levels, cheapest first, and the one in use. Selecting a level takes effect on the next frame
/// drawn; the headless host only remembers it.
/// </summary>
public static class QualityLevels
{
    static readonly QualityLevel[] levels =
    {
        new("Simple", Textures: false, ShadowMapSize: 0, ShadowFilter: 0, ShadowDistance: 0, Anisotropy: 0, Clouds: false),
        new("FastNoShadows", Textures: true, ShadowMapSize: 0, ShadowFilter: 0, ShadowDistance: 0, Anisotropy: 0, Clouds: true),
        new("Good", Textures: true, ShadowMapSize: 2048, ShadowFilter: 2, ShadowDistance: 80, Anisotropy: 0, Clouds: true),
        new("Beautiful", Textures: true, ShadowMapSize: 2048, ShadowFilter: 2, ShadowDistance: 110, Anisotropy: 0, Clouds: true),
    };

    static readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    /// <summary>The level used when the settings name none (or an unknown one).</summary>
    public const string DefaultName = "Good";

    public static IReadOnlyList<QualityLevel> All => levels;

    public static IReadOnlyList<string> Names { get; } = levels.Select(l => l.Name).ToArray();

    public static int DefaultIndex { get; } = IndexOf(DefaultName);

    /// <summary>The index of the level in use.</summary>
    public static int CurrentIndex { get; private set; } = DefaultIndex;

    public static QualityLevel Current => levels[CurrentIndex];

    /// <summary>Raised when another level is selected.</summary>
    public static event Action<QualityLevel>? Changed;

    /// <summary>The index of the level with exactly this name (case matters), or -1.</summary>
    public static int IndexOf(string name) => Array.FindIndex(levels, l => l.Name == name);

    /// <summary>
    /// Selects a level by index. The expensive changes (shadow maps, texture filtering) are always made at the next
    /// frame; the flag is accepted for callers that name it.
    /// </summary>
    public static void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= levels.Length) throw new ArgumentOutOfRangeException(nameof(index), $"there are {levels.Length} quality levels");
        if (index == CurrentIndex) return;
        CurrentIndex = index;
        Changed?.Invoke(levels[index]);
    }

    /// <summary>Selects the level of that exact name; false (and no change) when there is none.</summary>
    public static bool TrySetLevel(string name)
    {
        int index = IndexOf(name);
        if (index < 0) return false;
        SetLevel(index);
        return true;
    }

    /// <summary>
    /// The level a host starts with from the settings' name: empty means the default; an unknown name logs once
    /// (per name) and uses the default.
    /// </summary>
    public static void SelectFromSettings(string? name)
    {
        if (string.IsNullOrEmpty(name)) { SetLevel(DefaultIndex); return; }
        if (TrySetLevel(name)) return;
        lock (reportedUnknown)
            if (reportedUnknown.Add(name))
                Log.Warning($"Unknown quality level '{name}' in the settings; using '{DefaultName}' (levels: {string.Join(", ", Names)})");
        SetLevel(DefaultIndex);
    }
}
