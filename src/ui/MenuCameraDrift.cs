using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Carries the camera slowly round a point, looking at it: the menus' view of their castle. With <see cref="sway"/>
/// set it swings back and forth by that many degrees instead of going all the way round. Real time, so the view
/// keeps drifting behind a dialog that holds the game.
/// </summary>
public sealed class MenuCameraDrift : Behaviour
{
    public Vector3 centre;
    public float radius = 40f;
    public float height = 10f;

    /// <summary>Height above <see cref="centre"/> the camera looks at.</summary>
    public float lookHeight = 4f;

    /// <summary>Where the drift starts, degrees round from the +Z side.</summary>
    public float startAngle;

    public float degreesPerSecond = 2f;

    /// <summary>Degrees either side of <see cref="startAngle"/> to swing through; 0 goes all the way round.</summary>
    public float sway;

    float seconds;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        seconds += Time.UnscaledDeltaTime;
        Place();
    }

    void Place()
    {
        float angle = sway > 0f
            ? startAngle + sway * MathF.Sin(seconds * degreesPerSecond / sway)
            : startAngle + seconds * degreesPerSecond;
        float a = angle * MathUtil.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(centre + new Vector3(0, lookHeight, 0));
    }
}
