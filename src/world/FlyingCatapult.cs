using Tavrin.Platform;

namespace Tavrin;

/// <summary>A catapult that flies round and round a path: 20 seconds a lap, facing the way it flies, for ever.</summary>
public sealed class FlyingCatapult : Behaviour
{
    public Transform? FlyingObject;
    public SplinePath? Spline_Path;

    /// <summary>Seconds a lap.</summary>
    const float LapTime = 20f;

    protected override void Awake()
    {
        if (FlyingObject == null || Spline_Path == null)
        {
            Log.Error($"The flying catapult '{SceneObject.Name}' needs both an object to fly and a path");
            return;
        }
        Tween.MoveAlong(FlyingObject, Spline_Path, LapTime, faceAlong: true).SetLoops(LoopMode.Restart);
    }
}
