using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a transform and components.
/// Objects made from files or templates enter the scene in batches; <see cref="Destroy"/> is deferred to the end of the frame.
/// A prototype is an object that belongs to a loaded template and never runs.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    string name;
    string tag = Untagged;
    bool activeSelf = true;
    bool activeInHierarchy;
    internal readonly List<Component> components = new();
    internal Engine? engine;
    internal long order;
    internal bool pendingDestroy;
    internal bool removed;
    bool survivesSceneLoads;

    /// <summary>Makes a new, empty object in the running scene.</summary>
    public SceneObject(string name = "Object") : this(name, Engine.Current) { }

    internal SceneObject(string name, Engine? engine)
    {
        this.name = name;
        Transform = new Transform(this);
        if (engine != null) engine.AddLooseObject(this);
    }

    public Transform Transform { get; }

    public string Name
    {
        get => name;
        set
        {
            if (name == value) return;
            engine?.Index.Rename(this, name, value);
            name = value;
        }
    }

    public string Tag
    {
        get => tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (tag == value) return;
            engine?.Index.Retag(this, tag, value);
            tag = value;
        }
    }

    public bool CompareTag(string other) => tag == other;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its parents are active and it is in the running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Belongs to a loaded template: never runs, copied by <see cref="Instantiate(Template,Vector3,Quaternion,Transform?)"/>.</summary>
    public bool IsPrototype => engine == null && !removed;

    /// <summary>Destroy was called (the object leaves at the end of the frame) or it has left the scene.</summary>
    public bool IsDestroyed => pendingDestroy || removed;

    /// <summary>Still in the scene and not marked for destruction.</summary>
    public bool IsAlive => engine != null && !pendingDestroy && !removed;

    public bool SurvivesSceneLoads => survivesSceneLoads || (Transform.Parent?.SceneObject.SurvivesSceneLoads ?? false);

    /// <summary>Keeps this object (a root) and its children when another scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        if (Transform.Parent != null) Transform.SetParent(null);
        survivesSceneLoads = true;
    }

    public IReadOnlyList<Component> Components => components;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveState();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    internal Component AddComponent(Component c)
    {
        if (removed) throw new InvalidOperationException($"'{name}' was destroyed");
        c.SceneObject = this;
        components.Add(c);
        if (c is Behaviour b) b.moments = MomentTable.For(b.GetType());
        if (engine != null)
        {
            c.OnLoaded();
            if (c is Behaviour behaviour && activeInHierarchy) engine.AwakeBehaviour(behaviour);
            RefreshComponentState(c);
        }
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t) list.Add(t);
        return list.ToArray();
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsPrototype) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsPrototype) return;
        foreach (var c in components)
            if (c is T t) list.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- finding, making and destroying ----

    /// <summary>The first active object of that name in the scene, or null.</summary>
    public static SceneObject? Find(string name) => Engine.Current?.Index.FindByName(name);

    /// <summary>The first active object with that tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.Current?.Index.FindByTag(tag);

    /// <summary>Every active object with that tag, in the order they entered the scene.</summary>
    public static SceneObject[] FindAllWithTag(string tag) => Engine.Current?.Index.FindAllByTag(tag) ?? Array.Empty<SceneObject>();

    /// <summary>Every active object with that name.</summary>
    public static SceneObject[] FindAll(string name) => Engine.Current?.Index.FindAllByName(name) ?? Array.Empty<SceneObject>();

    /// <summary>Every active component of a type in the scene.</summary>
    public static T[] FindAllComponents<T>() where T : class => Engine.Current?.FindAllComponents<T>() ?? Array.Empty<T>();

    public static T? FindComponent<T>() where T : class
    {
        var all = FindAllComponents<T>();
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Copies a template into the scene at a pose; its behaviours get their creation moment now.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Require().Instantiate(template.Prototype, position, rotation, parent, keepLocalPose: false);

    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        Engine.Require().Instantiate(template.Prototype, template.Prototype.Transform.LocalPosition, template.Prototype.Transform.LocalRotation, parent, keepLocalPose: true);

    /// <summary>Copies a live object (and its children) into the scene.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Engine.Require().Instantiate(original, position, rotation, parent, keepLocalPose: false);

    public static SceneObject Instantiate(SceneObject original) =>
        Engine.Require().Instantiate(original, original.Transform.Position, original.Transform.Rotation, original.Transform.Parent, keepLocalPose: false);

    /// <summary>Marks the object and its children; they leave at the end of this frame, or after a delay in game time.</summary>
    public static void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target == null || target.removed) return;
        var engine = target.engine ?? throw new InvalidOperationException($"'{target.name}' is a template object and cannot be destroyed");
        if (delay > 0f) engine.DestroyLater(target, delay);
        else engine.MarkForDestroy(target);
    }

    internal static void DestroyComponent(Component component)
    {
        var owner = component.SceneObject;
        if (owner?.engine == null) return;
        owner.engine.MarkComponentForDestroy(component);
    }

    // ---- state ----

    internal void OnParentChanged()
    {
        if (engine != null) RefreshActiveState();
    }

    /// <summary>Brings this object and its subtree in line with their active flags, running creation, enable and disable moments.</summary>
    internal void RefreshActiveState()
    {
        if (engine == null || removed) return;
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.activeInHierarchy;
        bool now = activeSelf && parentActive;
        if (now == activeInHierarchy && !now) return;
        bool changed = now != activeInHierarchy;
        activeInHierarchy = now;
        if (changed)
        {
            if (now)
            {
                foreach (var c in components.ToArray())
                    if (c is Behaviour b && !b.awoken) engine.AwakeBehaviour(b);
            }
            else
            {
                engine.Routines.StopAllOn(this);
            }
            foreach (var c in components.ToArray()) RefreshComponentState(c);
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RefreshActiveState();
    }

    internal void RefreshComponentState(Component c)
    {
        if (engine == null) return;
        bool want = c.Enabled && activeInHierarchy && !removed && c.SceneObject == this;
        if (want == c.isEnabledInScene) return;
        c.isEnabledInScene = want;
        if (want)
        {
            if (c is Behaviour b)
            {
                if (!b.awoken) engine.AwakeBehaviour(b);
                if (!b.started) engine.QueueStart(b);
            }
            engine.Call(c, static x => x.OnEnable());
        }
        else
        {
            engine.Call(c, static x => x.OnDisable());
        }
    }

    /// <summary>Sets the active-in-scene flags of a tree entering the scene, before any of its moments run.</summary>
    internal void MarkActiveQuiet()
    {
        bool parentActive = Transform.Parent == null || Transform.Parent.SceneObject.activeInHierarchy;
        activeInHierarchy = activeSelf && parentActive && engine != null;
        foreach (var child in Transform.Children) child.SceneObject.MarkActiveQuiet();
    }

    internal void MarkRemoved()
    {
        removed = true;
        activeInHierarchy = false;
        engine = null;
    }

    internal void SetEngine(Engine? e) => engine = e;

    internal void SetActiveSelfQuiet(bool value) => activeSelf = value;

    internal bool SurvivesFlag { get => survivesSceneLoads; set => survivesSceneLoads = value; }

    public override string ToString() => name;
}
