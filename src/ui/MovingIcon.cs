using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A bought item's icon flying from its buy button to its counter. It moves in real time, at <see cref="speed"/>
/// world units (screen pixels for the interface) a second, so it flies in a paused game, then waits on the counter;
/// it is removed one second of game time after it starts, so a paused game keeps it until play resumes.
/// </summary>
public abstract class MovingIcon : Behaviour
{
    public Transform? startMarker, endMarker;
    public float speed = 1f;

    /// <summary>Real time at start, in seconds.</summary>
    public float startTime;

    public float journeyLength;

    protected abstract string StartMarkerName { get; }
    protected abstract string EndMarkerName { get; }

    protected override void Start()
    {
        startTime = Time.RealTotal;
        startMarker = SceneObject.Find(StartMarkerName)?.Transform;
        endMarker = SceneObject.Find(EndMarkerName)?.Transform;
        if (startMarker == null || endMarker == null)
        {
            Log.Warning($"{this}: '{StartMarkerName}' or '{EndMarkerName}' is not shown; the icon has nowhere to fly");
            Destroy(SceneObject);
            return;
        }
        Transform.LocalScale = endMarker.LocalScale;
        journeyLength = System.Numerics.Vector3.Distance(startMarker.Position, endMarker.Position);
        Destroy(SceneObject, 1f);
    }

    protected override void Update()
    {
        if (startMarker == null || endMarker == null || !startMarker.SceneObject.IsAlive || !endMarker.SceneObject.IsAlive) return;
        // Markers on one spot: the icon is there already.
        float fraction = journeyLength > 0f ? (Time.RealTotal - startTime) * speed / journeyLength : 1f;
        Transform.Position = System.Numerics.Vector3.Lerp(startMarker.Position, endMarker.Position, MathUtil.Clamp01(fraction));
    }
}
