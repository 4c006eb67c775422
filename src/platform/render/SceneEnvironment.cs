using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A scene's light, sky, fog and gravity, set in its file under "environment".</summary>
public sealed class SceneEnvironment
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(0.45f, -0.75f, -0.5f));
    public Color SunColor { get; set; } = new(1.0f, 0.93f, 0.8f);
    public Color Ambient { get; set; } = new(0.42f, 0.46f, 0.55f);
    public Color SkyTop { get; set; } = new(0.27f, 0.52f, 0.86f);
    public Color SkyHorizon { get; set; } = new(0.78f, 0.88f, 0.97f);
    public Color FogColor { get; set; } = new(0.78f, 0.86f, 0.93f);
    public float FogDensity { get; set; } = 0.006f;
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
}
