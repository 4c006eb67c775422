namespace Tavrin.Platform;

/// <summary>The scene's objects in the order they entered it, indexed by name and tag for the find calls.</summary>
internal sealed class ObjectIndex
{
    readonly List<SceneObject> all = new();
    readonly Dictionary<string, List<SceneObject>> byName = new();
    readonly Dictionary<string, List<SceneObject>> byTag = new();
    int removedSinceCompact;
    long nextOrder;

    public int Count => all.Count - removedSinceCompact;

    public void Add(SceneObject o)
    {
        o.order = nextOrder++;
        all.Add(o);
        ListFor(byName, o.Name).Add(o);
        ListFor(byTag, o.Tag).Add(o);
    }

    public void Remove(SceneObject o)
    {
        if (byName.TryGetValue(o.Name, out var names)) names.Remove(o);
        if (byTag.TryGetValue(o.Tag, out var tags)) tags.Remove(o);
        removedSinceCompact++;
        if (removedSinceCompact > 64 && removedSinceCompact > all.Count / 2) Compact();
    }

    public void Rename(SceneObject o, string oldName, string newName)
    {
        if (byName.TryGetValue(oldName, out var list) && list.Remove(o)) Insert(ListFor(byName, newName), o);
    }

    public void Retag(SceneObject o, string oldTag, string newTag)
    {
        if (byTag.TryGetValue(oldTag, out var list) && list.Remove(o)) Insert(ListFor(byTag, newTag), o);
    }

    public SceneObject? FindByName(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject? FindByTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        foreach (var o in list)
            if (o.ActiveInHierarchy) return o;
        return null;
    }

    public SceneObject[] FindAllByTag(string tag) => Active(byTag, tag);

    public SceneObject[] FindAllByName(string name) => Active(byName, name);

    /// <summary>Every object still in the scene, in entry order (a copy, safe to change the scene while walking it).</summary>
    public List<SceneObject> Snapshot()
    {
        var list = new List<SceneObject>(Count);
        foreach (var o in all)
            if (!o.removed) list.Add(o);
        return list;
    }

    public void ForEachLive(Action<SceneObject> action)
    {
        for (int i = 0, n = all.Count; i < n; i++)
        {
            var o = all[i];
            if (!o.removed) action(o);
        }
    }

    /// <summary>The same with a state handed to the action, so a static action captures nothing.</summary>
    public void ForEachLive<TState>(TState state, Action<SceneObject, TState> action)
    {
        for (int i = 0, n = all.Count; i < n; i++)
        {
            var o = all[i];
            if (!o.removed) action(o, state);
        }
    }

    static SceneObject[] Active(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) return Array.Empty<SceneObject>();
        var result = new List<SceneObject>(list.Count);
        foreach (var o in list)
            if (o.ActiveInHierarchy) result.Add(o);
        return result.ToArray();
    }

    static List<SceneObject> ListFor(Dictionary<string, List<SceneObject>> map, string key)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<SceneObject>();
        return list;
    }

    // Keeps each name and tag list in entry order, so a find after a rename still returns the oldest object.
    static void Insert(List<SceneObject> list, SceneObject o)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].order > o.order) i--;
        list.Insert(i, o);
    }

    void Compact()
    {
        all.RemoveAll(o => o.removed);
        removedSinceCompact = 0;
    }
}
