using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Makes an explosive barrel throb: its scale swells from its own size to a quarter more and back about 1.27 times a
/// second, each barrel out of step with the others.
/// </summary>
public sealed class ExplosiveBarrel : Behaviour
{
    public Vector3 startScale;

    /// <summary>Phase of the throb, in radians, drawn at start.</summary>
    public float randomOffset;

    protected override void Start()
    {
        startScale = Transform.LocalScale;
        randomOffset = Randomness.Looks.Range(0f, 360f);
    }

    protected override void FixedUpdate() =>
        Transform.LocalScale = startScale + startScale * MathF.Abs(MathF.Sin(4f * Time.Total + randomOffset)) / 4f;
}
