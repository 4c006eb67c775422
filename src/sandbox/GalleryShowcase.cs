using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>The gallery's moving pieces: a block that spins and breathes on tweens, a ball riding a spline path, and a slider that counts presses.</summary>
public sealed class GalleryShowcase : Behaviour
{
    public Transform? spinner;
    public Transform? rider;
    public SplinePath? path;
    public TextWidget? caption;

    int presses;

    protected override void Start()
    {
        if (spinner != null)
        {
            Tween.RotateBy(spinner, new Vector3(0, 360, 0), 4f).SetEase(Ease.InOutQuint).SetLoops(LoopMode.Restart);
            Tween.Scale(spinner, spinner.LocalScale, spinner.LocalScale * 1.25f, 0.9f).SetEase(Ease.OutBack).SetLoops(LoopMode.PingPong);
        }
        if (rider != null && path != null)
            Tween.MoveAlong(rider, path, 5f, faceAlong: true).SetEase(Ease.Linear).SetLoops(LoopMode.Restart);
    }

    public void Pressed() => Say($"Pressed {++presses}");

    public void Slid(float value) => Say($"Slider {value:0.00}");

    void Say(string text)
    {
        if (caption != null) caption.Text = text;
    }
}
