using Tavrin.Platform;

namespace Tavrin;

/// <summary>The pulse shared by blinking interface pieces.</summary>
public static class FadeHelpers
{
    /// <summary>
    /// One frame of a pulse: the alpha eases towards 0 while <paramref name="vanish"/> is set and towards 1 otherwise,
    /// by frame time × <paramref name="fadeSpeed"/> of the way (all of it when that reaches 1), turning below 0.2 and
    /// above 0.8. Returns <paramref name="color"/> with the new alpha.
    /// </summary>
    public static Color Fade(float fadeSpeed, Color color, ref bool vanish, ref float alpha) =>
        Fade(fadeSpeed, color, ref vanish, ref alpha, Time.DeltaTime);

    /// <summary>The pulse step for a frame of <paramref name="deltaTime"/> seconds.</summary>
    public static Color Fade(float fadeSpeed, Color color, ref bool vanish, ref float alpha, float deltaTime)
    {
        float step = MathF.Min(deltaTime * fadeSpeed, 1f);
        if (vanish)
        {
            alpha += (0f - alpha) * step;
            if (alpha <= 0.2f) vanish = false;
        }
        else
        {
            alpha += (1f - alpha) * step;
            if (alpha >= 0.8f) vanish = true;
        }
        return color with { A = alpha };
    }
}
