using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// How an ammunition button looks: greyed, with a grey badge, while none of its kind is left, and a quick shake of
/// the head (a wiggle about its middle, in real time) when a pull finds it empty. It changes colours and the turn of
/// its own widget only; the counts and the selection are the display's.
/// </summary>
public sealed class AmmoButtonLook : Behaviour
{
    /// <summary>The face, the picture and the badge; found by their names under the button when not set.</summary>
    public ImageWidget? face, icon, badge;

    public Color emptyFace = new(0.55f, 0.53f, 0.5f), emptyIcon = new(0.62f, 0.62f, 0.62f, 0.55f), emptyBadge = new(0.45f, 0.44f, 0.43f);

    /// <summary>Real seconds of the shake, and its largest turn in degrees.</summary>
    public float shakeSeconds = 0.45f, shakeDegrees = 14f;

    Color faceColor, iconColor, badgeColor;
    Color? faceGradient, badgeGradient;
    float shakeLeft;
    Quaternion rest = Quaternion.Identity;

    /// <summary>Shown as empty now.</summary>
    public bool IsEmpty { get; private set; }

    /// <summary>How many times it has shaken.</summary>
    public int Shakes { get; private set; }

    public bool IsShaking => shakeLeft > 0f;

    protected override void Awake()
    {
        face ??= GetComponent<ImageWidget>();
        icon ??= Transform.Find("Icon")?.SceneObject.GetComponent<ImageWidget>();
        badge ??= Transform.Find("Badge")?.SceneObject.GetComponent<ImageWidget>();
        if (face != null) (faceColor, faceGradient) = (face.Color, face.GradientColor);
        if (icon != null) iconColor = icon.Color;
        if (badge != null) (badgeColor, badgeGradient) = (badge.Color, badge.GradientColor);
        rest = Transform.LocalRotation;
    }

    /// <summary>Greys the button while none is left, and brings its colours back when some are.</summary>
    public void SetEmpty(bool empty)
    {
        if (empty == IsEmpty) return;
        IsEmpty = empty;
        if (face != null)
        {
            face.Color = empty ? emptyFace : faceColor;
            face.GradientColor = empty ? emptyFace * new Color(0.7f, 0.7f, 0.7f) : faceGradient;
        }
        if (icon != null) icon.Color = empty ? emptyIcon : iconColor;
        if (badge != null)
        {
            badge.Color = empty ? emptyBadge : badgeColor;
            badge.GradientColor = empty ? emptyBadge * new Color(0.75f, 0.75f, 0.75f) : badgeGradient;
        }
    }

    public void Shake()
    {
        Shakes++;
        shakeLeft = shakeSeconds;
    }

    protected override void Update()
    {
        if (shakeLeft <= 0f) return;
        shakeLeft = MathF.Max(0f, shakeLeft - Time.UnscaledDeltaTime);
        float t = shakeSeconds > 0f ? shakeLeft / shakeSeconds : 0f;
        // Three quick swings either way, dying away.
        float angle = shakeDegrees * t * MathF.Sin((1f - t) * MathF.PI * 6f);
        Transform.LocalRotation = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
    }
}
