using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Makes a button breathe: its width and height swing a little, a quarter period apart, in real time so it goes on
/// while the game is paused. Each button starts at its own phase, so buttons side by side never move together.
/// </summary>
public sealed class ButtonWobble : Behaviour
{
    /// <summary>Radians per second.</summary>
    public float WobbleSpeed = 12f;

    /// <summary>Divides the swing: with 40 each side stays within 37/40 and 41/40 of its size.</summary>
    public float WobbleSize = 40f;

    public float randomFactor = 1f;
    public float scaleFactorX = 1f, scaleFactorY = 1f;
    public float OriginalScaleX = 1f, OriginalScaleY = 1f;

    protected override void Start()
    {
        randomFactor = Randomness.Looks.Range(0f, 3.14f);
        OriginalScaleX = Transform.LocalScale.X;
        OriginalScaleY = Transform.LocalScale.Y;
    }

    protected override void Update()
    {
        float theta = Time.RealTotal * WobbleSpeed + randomFactor;
        scaleFactorX = (2f * MathF.Sin(theta) - 1f) / WobbleSize + 1f;
        scaleFactorY = (2f * MathF.Cos(theta) - 1f) / WobbleSize + 1f;
        Transform.LocalScale = new System.Numerics.Vector3(scaleFactorX * OriginalScaleX, scaleFactorY * OriginalScaleY, 0f);
    }
}
