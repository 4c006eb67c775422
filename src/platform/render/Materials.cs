namespace Tavrin.Platform;

/// <summary>
/// The named materials a <see cref="MeshRenderer.Material"/> or a particle emitter may use. Empty or "plain" is a
/// flat colour; an unknown name logs once and draws plain.
/// </summary>
public static class Materials
{
    public const string Plain = "plain";

    static readonly Dictionary<string, Material> byName = new(StringComparer.Ordinal);
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static Materials()
    {
        foreach (var m in BuiltIn()) byName[m.Name] = m;
    }

    static IEnumerable<Material> BuiltIn()
    {
        static Material Make(string name, string texture, Color color, float tileSize = 1f, float gloss = 0f,
            float tint = 0f, float cutoff = 0f, float emission = 0f, float macro = 0f) =>
            new(name, texture, color) { TileSize = tileSize, Glossiness = gloss, TintVariation = tint, Cutoff = cutoff, Emission = emission, Macro = macro };

        yield return Make(Plain, "", Color.White, gloss: 0.05f);
        yield return Make("stone", "stone", Color.White, tint: 0.07f);
        yield return Make("stone_dark", "stone", new Color(0.7f, 0.68f, 0.66f), tint: 0.06f);
        yield return Make("rock", "rock", Color.White, tileSize: 1.5f, tint: 0.08f);
        yield return Make("wood", "wood", Color.White, tint: 0.06f);
        yield return Make("timber", "wood", new Color(0.62f, 0.5f, 0.42f), tint: 0.04f);
        yield return Make("metal", "metal", Color.White, gloss: 0.55f);
        yield return Make("gold", "", new Color(1f, 0.78f, 0.22f), gloss: 0.8f);
        yield return Make("roof_red", "roof", new Color(0.86f, 0.33f, 0.24f), tint: 0.05f);
        yield return Make("roof_blue", "roof", new Color(0.33f, 0.5f, 0.84f), tint: 0.05f);
        yield return Make("grass", "grass", Color.White, tileSize: 4f, macro: 1f);
        yield return Make("dirt", "dirt", Color.White, tileSize: 3f, macro: 0.6f);
        yield return Make("snow", "snow", Color.White, tileSize: 4f, gloss: 0.1f);
        yield return Make("bark", "bark", Color.White);
        yield return Make("leaves", "leaves", Color.White, tileSize: 1.5f, cutoff: 0.5f, tint: 0.08f);
        // A ring whose texture alpha sweeps 0..1 around it: raising "_Cutoff" empties it.
        yield return Make("load_circle", "load_circle", Color.White, tileSize: 0f, cutoff: 0.01f, emission: 1f);
        yield return Make("unlit", "", Color.White, emission: 1f);
        yield return Make("glass", "", new Color(0.75f, 0.9f, 1f, 0.35f), gloss: 0.9f);
    }

    /// <summary>Every material name, in no particular order.</summary>
    public static IReadOnlyCollection<string> Names
    {
        get { lock (gate) return byName.Keys.ToArray(); }
    }

    /// <summary>The material of that name, or null. An empty name is "plain".</summary>
    public static Material? Find(string? name)
    {
        lock (gate) return byName.TryGetValue(string.IsNullOrEmpty(name) ? Plain : name, out var m) ? m : null;
    }

    public static bool Exists(string? name) => Find(name) != null;

    /// <summary>The material of that name; "plain" (with one log line per unknown name) when there is none.</summary>
    public static Material Get(string? name)
    {
        var found = Find(name);
        if (found != null) return found;
        lock (gate)
        {
            if (reported.Add(name!)) Log.Warning($"No material named '{name}'; drawing it plain");
            return byName[Plain];
        }
    }

    /// <summary>Adds or replaces a named material.</summary>
    public static void Register(Material material)
    {
        lock (gate) byName[material.Name] = material;
    }
}
