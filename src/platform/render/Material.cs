namespace Tavrin.Platform;

/// <summary>
/// How a surface is drawn: a colour, a generated texture and named float properties. The shader reads
/// "_Color" (the colour; an alpha below 1 draws the object see-through), "_Cutoff" (texels whose alpha × colour alpha
/// fall below it are not drawn), "_TileSize" (metres one texture repeat covers; 0 stretches the texture once over each
/// face), "_Glossiness" (0..1 sun highlight), "_Emission" (0 lit .. 1 unlit, full colour) and "_TintVariation"
/// (how much each object's tint differs from its neighbours') and "_Macro" (broad light and dark patches across big
/// surfaces such as meadows, 0..1).
/// Materials come from <see cref="Materials"/> by name; <see cref="MeshRenderer.MaterialInstance"/> is a renderer's own copy.
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string CutoffProperty = "_Cutoff";
    public const string TileSizeProperty = "_TileSize";
    public const string GlossinessProperty = "_Glossiness";
    public const string EmissionProperty = "_Emission";
    public const string TintVariationProperty = "_TintVariation";
    public const string MacroProperty = "_Macro";

    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string name, string texture = "", Color? color = null)
    {
        Name = name;
        Texture = texture;
        colors[ColorProperty] = color ?? Color.White;
        floats[CutoffProperty] = 0f;
        floats[TileSizeProperty] = 1f;
        floats[GlossinessProperty] = 0f;
        floats[EmissionProperty] = 0f;
        floats[TintVariationProperty] = 0f;
        floats[MacroProperty] = 0f;
    }

    public string Name { get; }

    /// <summary>The generated texture's name (see <see cref="TextureImages"/>); empty for a plain colour.</summary>
    public string Texture { get; set; }

    /// <summary>Raised on every change, so drawing can tell a material changed since the last frame.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => colors[ColorProperty];
        set => SetColor(ColorProperty, value);
    }

    public float Cutoff
    {
        get => floats[CutoffProperty];
        set => SetFloat(CutoffProperty, value);
    }

    public float TileSize
    {
        get => floats[TileSizeProperty];
        set => SetFloat(TileSizeProperty, value);
    }

    public float Glossiness
    {
        get => floats[GlossinessProperty];
        set => SetFloat(GlossinessProperty, value);
    }

    public float Emission
    {
        get => floats[EmissionProperty];
        set => SetFloat(EmissionProperty, value);
    }

    public float TintVariation
    {
        get => floats[TintVariationProperty];
        set => SetFloat(TintVariationProperty, value);
    }

    public float Macro
    {
        get => floats[MacroProperty];
        set => SetFloat(MacroProperty, value);
    }

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name);

    /// <summary>A float property; 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value)
    {
        if (float.IsNaN(value)) value = 0f;
        floats[name] = value;
        Version++;
    }

    /// <summary>A colour property; white when the material has none of that name.</summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    /// <summary>True when objects with this material need blending (a see-through colour).</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A copy with its own properties, named "<c>name</c> (Instance)".</summary>
    public Material Clone(string? name = null)
    {
        var copy = new Material(name ?? Name + " (Instance)", Texture);
        foreach (var (k, v) in floats) copy.floats[k] = v;
        foreach (var (k, v) in colors) copy.colors[k] = v;
        return copy;
    }

    public override string ToString() => Name;
}
