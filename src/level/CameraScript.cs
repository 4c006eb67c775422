using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// On the main camera: the moments its intro flight calls by name, and a short shake that big impacts may ask for
/// (<see cref="CameraHelpers.Shake"/>). The shake only tilts the camera a little, so it never moves it away from
/// where it stands or follows a shot.
/// </summary>
public sealed class CameraScript : Behaviour
{
    float shakeStrength;
    float shakeLeft;
    float shakeLength;
    Quaternion applied = Quaternion.Identity;

    public void HideHUD() => HUDController.HideHUD();

    public void ShowHUD() => HUDController.ShowHUD();

    public void PlayIntroSong() => SoundHelpers.PlayLevelIntroSong();

    /// <summary>Shakes the camera for <paramref name="seconds"/>, tilting it by up to <paramref name="degrees"/>, fading out; a stronger shake replaces a weaker one.</summary>
    public void Shake(float degrees, float seconds)
    {
        if (!(degrees > 0f) || !(seconds > 0f)) return;
        float now = shakeLength > 0f ? shakeStrength * shakeLeft / shakeLength : 0f;
        if (degrees < now) return;
        shakeStrength = degrees;
        shakeLength = shakeLeft = seconds;
    }

    public bool IsShaking => shakeLeft > 0f;

    protected override void Update()
    {
        // Take last frame's tilt off first, so nothing else ever sees it.
        if (applied != Quaternion.Identity)
        {
            Transform.LocalRotation *= Quaternion.Inverse(applied);
            applied = Quaternion.Identity;
        }
    }

    protected override void LateUpdate()
    {
        if (shakeLeft <= 0f) return;
        shakeLeft = MathF.Max(0f, shakeLeft - Time.DeltaTime);
        if (shakeLeft <= 0f) return;
        float fade = shakeLeft / shakeLength;
        float t = (float)Time.TotalPrecise;
        // Two unrelated wobbles, so the tilt does not repeat a pattern a player would notice.
        float pitch = shakeStrength * fade * MathF.Sin(t * 47f) * MathF.Cos(t * 13f);
        float yaw = shakeStrength * fade * MathF.Sin(t * 39f + 1.3f) * 0.7f;
        applied = MathUtil.Euler(pitch, yaw, 0f);
        Transform.LocalRotation *= applied;
    }
}
