using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The blow of a boss missile that gets through, told to the player: the view shakes briefly and its edges flash red.
/// Sits on a canvas whose <see cref="FadeGroup"/> holds the red edge; it takes nothing from the player.
/// </summary>
public sealed class HitFlash : Behaviour
{
    /// <summary>Opacity the red edge flashes up to.</summary>
    public float peak = 0.85f;

    /// <summary>Seconds to flash up, and to fade away again.</summary>
    public float rise = 0.06f, fade = 0.5f;

    /// <summary>Tilt of the shake in degrees, and how long it lasts.</summary>
    public float shakeDegrees = 1.6f, shakeSeconds = 0.4f;

    FadeGroup? group;
    Tween? running;

    /// <summary>How many blows it has shown.</summary>
    public int Flashes { get; private set; }

    protected override void Awake()
    {
        group = GetComponent<FadeGroup>();
        if (group != null) group.Alpha = 0f;
    }

    /// <summary>Shakes the view and flashes the edge of the scene's hit flash, if it has one.</summary>
    public static void Show()
    {
        var flash = SceneObject.FindComponent<HitFlash>();
        if (flash != null) flash.Flash();
        else CameraHelpers.Shake();
    }

    public void Flash()
    {
        Flashes++;
        CameraHelpers.Shake(shakeDegrees, shakeSeconds);
        if (group == null) return;
        running?.Kill();
        float from = group.Alpha;
        running = Tween.Value(from, peak, rise, a => group.Alpha = a).SetLink(SceneObject)
            .OnComplete(() => running = Tween.Value(peak, 0f, fade, a => group.Alpha = a).SetLink(SceneObject).SetEase(Ease.OutQuad));
    }
}
