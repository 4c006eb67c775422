using Tavrin.Platform;

namespace Tavrin;

/// <summary>Turns a timed-turn section over and over for the gadget sandbox: <see cref="angle"/> degrees in <see cref="turnTime"/> seconds, every <see cref="period"/> seconds.</summary>
public sealed class TimedTurns : Behaviour
{
    public RotationDevice_Master_LocalRotation? section;
    public float angle = 90f;
    public float turnTime = 1.5f;
    public float period = 4f;
    public float delay = 1f;

    protected override void Start() => InvokeRepeating(nameof(Turn), delay, period);

    void Turn() => section?.RotateAngle(angle, turnTime);
}
