using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// On the main camera: the moments its intro flight calls by name, and how the view moves for show. A short shake
/// that big impacts ask for (<see cref="CameraHelpers.Shake"/>), the glide home when the camera comes back from a
/// shot, and the look over the castle of <see cref="CameraSurvey"/> all move the drawn view only
/// (<see cref="Camera.ViewOffset"/>, <see cref="Camera.ViewTurn"/>): the camera's object stays where the game puts
/// it, so following a shot, its return and the turn of the catapult are never thrown off.
/// </summary>
public sealed class CameraScript : Behaviour
{
    /// <summary>Real seconds the view takes to glide home when the camera comes back from a shot; 0 cuts.</summary>
    public float returnSeconds = 0.45f;

    Camera? camera;
    CameraSurvey? survey;

    float shakeStrength;
    float shakeLeft;
    float shakeLength;
    Quaternion shakeTurn = Quaternion.Identity;

    Vector3 glideFrom;
    float glideLeft;

    public void HideHUD() => HUDController.HideHUD();

    public void ShowHUD() => HUDController.ShowHUD();

    public void PlayIntroSong() => SoundHelpers.PlayLevelIntroSong();

    protected override void Awake()
    {
        camera = GetComponent<Camera>();
        survey = GetComponent<CameraSurvey>();
    }

    /// <summary>Shakes the view for <paramref name="seconds"/>, tilting it by up to <paramref name="degrees"/>, fading out; a stronger shake replaces a weaker one.</summary>
    public void Shake(float degrees, float seconds)
    {
        if (!(degrees > 0f) || !(seconds > 0f) || !float.IsFinite(degrees + seconds)) return;
        if (degrees < ShakeNow) return;
        shakeStrength = degrees;
        shakeLength = shakeLeft = seconds;
    }

    public bool IsShaking => shakeLeft > 0f;

    /// <summary>How strong the shake is at this moment, in degrees.</summary>
    float ShakeNow => shakeLength > 0f && shakeLeft > 0f ? shakeStrength * shakeLeft / shakeLength : 0f;

    /// <summary>
    /// The camera has just been put back at its start from <paramref name="offset"/> away: the view starts where the
    /// camera was and glides home over <see cref="returnSeconds"/>.
    /// </summary>
    public void GlideHomeFrom(Vector3 offset)
    {
        if (!(returnSeconds > 0f) || !float.IsFinite(offset.X + offset.Y + offset.Z) || offset.LengthSquared() < 1e-6f) return;
        glideFrom = offset;
        glideLeft = returnSeconds;
        Compose();
    }

    /// <summary>The view is still on its way home from a shot.</summary>
    public bool IsGliding => glideLeft > 0f;

    protected override void LateUpdate()
    {
        if (glideLeft > 0f) glideLeft = MathF.Max(0f, glideLeft - Time.UnscaledDeltaTime);
        if (shakeLeft > 0f)
        {
            shakeLeft = MathF.Max(0f, shakeLeft - Time.DeltaTime);
            float strength = ShakeNow;
            // The wobble runs in real time, so it stays a quick shiver in slow motion too.
            float t = Time.RealTotal;
            // Two unrelated wobbles, so the tilt does not repeat a pattern a player would notice.
            float pitch = strength * MathF.Sin(t * 47f) * MathF.Cos(t * 13f);
            float yaw = strength * MathF.Sin(t * 39f + 1.3f) * 0.7f;
            shakeTurn = strength > 0f ? MathUtil.Euler(pitch, yaw, 0f) : Quaternion.Identity;
        }
        else shakeTurn = Quaternion.Identity;
        Compose();
    }

    protected override void OnDestroy()
    {
        if (camera != null) camera.ResetView();
    }

    /// <summary>The drawn view: the glide home and the survey's move, then the survey's look and the shake.</summary>
    void Compose()
    {
        if (camera == null) return;
        var offset = Vector3.Zero;
        if (glideLeft > 0f)
        {
            float t = 1f - glideLeft / returnSeconds;
            // Eased out: it leaves quickly and settles softly.
            offset = glideFrom * (1f - t) * (1f - t) * (1f - t);
        }
        var turn = shakeTurn;
        float zoom = 1f;
        if (survey != null && survey.IsActiveAndEnabled)
        {
            offset += survey.Offset;
            turn = survey.Turn * shakeTurn;
            zoom = survey.Zoom;
        }
        camera.ViewOffset = offset;
        camera.ViewTurn = turn;
        camera.ViewZoom = zoom;
    }
}
