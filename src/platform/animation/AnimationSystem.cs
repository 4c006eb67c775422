namespace Tavrin.Platform;

/// <summary>Moves every active animation player on, after the frame calls and routines (game time, or real time per player).</summary>
public sealed class AnimationSystem : IEngineSystem
{
    readonly List<AnimationPlayer> players = new();
    readonly HashSet<AnimationPlayer> known = new(ReferenceEqualityComparer.Instance);
    AnimationPlayer[] snapshot = Array.Empty<AnimationPlayer>();
    bool dirty;

    public int PlayerCount => players.Count;

    internal void Add(AnimationPlayer player)
    {
        if (!known.Add(player)) return;
        player.inSystem = true;
        players.Add(player);
        dirty = true;
    }

    internal void Remove(AnimationPlayer player)
    {
        if (!known.Remove(player)) return;
        player.inSystem = false;
        players.Remove(player);
        dirty = true;
    }

    public void AfterUpdate(Engine engine)
    {
        if (dirty)
        {
            snapshot = players.ToArray();
            dirty = false;
        }
        // A clip's call may start, stop or disable players; each runs at most once a frame, from this list.
        foreach (var player in snapshot)
        {
            if (!player.IsActiveAndEnabled || player.SceneObject.IsDestroyed) continue;
            try { player.Evaluate(engine.Clock); }
            catch (Exception e) { engine.ReportError(e, player); }
        }
    }
}
