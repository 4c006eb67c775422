namespace Tavrin.Platform;

/// <summary>Moves every live tween on, after the animation players (so a tween wins over a clip on the same value).</summary>
public sealed class TweenSystem : IEngineSystem
{
    readonly List<Tween> tweens = new();

    /// <summary>Tweens still running (or waiting out their delay).</summary>
    public int Count => tweens.Count(t => t.IsAlive);

    internal void Add(Tween tween) => tweens.Add(tween);

    public void AfterUpdate(Engine engine)
    {
        var clock = engine.Clock;
        long frame = clock.FrameCount;
        // Tweens made by completion calls join the list and first move in the next frame.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (tween.BornFrame == frame) tween.FirstFrame();
            else tween.Advance(clock.FrameDelta, clock.UnscaledDeltaTime);
        }
        tweens.RemoveAll(static t => !t.IsAlive);
    }

    public void SceneUnloaded(Engine engine)
    {
        foreach (var t in tweens)
            if (t.Owner == null || t.Owner.IsDestroyed) t.Kill();
        tweens.RemoveAll(static t => !t.IsAlive);
    }

    internal int KillAll(SceneObject target)
    {
        int n = 0;
        foreach (var t in tweens)
            if (t.IsAlive && t.Owner == target)
            {
                t.Kill();
                n++;
            }
        return n;
    }

    internal bool IsTweening(SceneObject target) => tweens.Exists(t => t.IsAlive && t.Owner == target);
}
