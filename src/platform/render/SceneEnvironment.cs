using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A scene's light, sky, fog and gravity, set in its file under "environment".</summary>
public sealed class SceneEnvironment
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -0.75f, -0.5f));
    public Color SunColor { get; set; } = new(0.95f, 0.86f, 0.72f);

    /// <summary>Light that reaches every surface alike.</summary>
    public Color Ambient { get; set; } = new(0.14f, 0.13f, 0.14f);

    /// <summary>Light from the sky on surfaces facing up, fading to <see cref="GroundLight"/> on those facing down.</summary>
    public Color SkyLight { get; set; } = new(0.34f, 0.4f, 0.5f);

    /// <summary>Light bounced off the ground onto surfaces facing down.</summary>
    public Color GroundLight { get; set; } = new(0.27f, 0.24f, 0.18f);

    /// <summary>How much of the sunlight a shadow takes away, 0..1.</summary>
    public float ShadowStrength { get; set; } = 0.85f;

    public Color SkyTop { get; set; } = new(0.27f, 0.52f, 0.86f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.88f, 0.97f);

    /// <summary>How much of the sky clouds cover, 0..1.</summary>
    public float CloudCover { get; set; } = 0.35f;

    public Color FogColor { get; set; } = new(0.78f, 0.86f, 0.93f);

    /// <summary>Exponential-squared fog: at a distance of 1 / density about two thirds of a colour is fog.</summary>
    public float FogDensity { get; set; } = 0.006f;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
}
