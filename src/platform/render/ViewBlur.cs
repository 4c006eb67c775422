namespace Tavrin.Platform;

/// <summary>
/// While its object is shown, the window host draws the 3D view blurred, as behind a menu card. The interface is
/// drawn sharp over it. Headless it changes nothing.
/// </summary>
public sealed class ViewBlur : Component
{
    /// <summary>0 leaves the view sharp; 1 blurs it fully; values between mix the two.</summary>
    public float Strength { get; set; } = 1f;

    /// <summary>The strongest blur asked for by a shown <see cref="ViewBlur"/> of the engine's scene, 0 to 1.</summary>
    public static float Of(Engine engine)
    {
        float strongest = 0f;
        foreach (var blur in engine.FindAllComponents<ViewBlur>())
            if (blur.IsActiveAndEnabled) strongest = MathF.Max(strongest, Math.Clamp(blur.Strength, 0f, 1f));
        return strongest;
    }
}
