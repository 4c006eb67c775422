namespace Tavrin.Platform;

/// <summary>
/// A part of a scene object: a behaviour (game code) or a built-in (body, collider, mesh, camera, channel, widget...).
/// Public fields and settable properties can be set by name from scene and template files.
/// </summary>
public abstract class Component
{
    bool enabled = true;
    internal bool isEnabledInScene;

    public SceneObject SceneObject { get; internal set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>A disabled component takes no part in the frame; its object stays.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.RefreshComponentState(this);
        }
    }

    /// <summary>True when the component is enabled and its object is active in the scene.</summary>
    public bool IsActiveAndEnabled => enabled && SceneObject != null && SceneObject.ActiveInHierarchy && !SceneObject.IsPrototype;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called when the component becomes active in the scene (object active, component enabled).</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Called when the component stops being active in the scene, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Called after the component is copied from a template or another object; the copy shares nothing it must own.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Called once after the file's fields are set and references resolved, before the object is first activated.</summary>
    protected internal virtual void OnLoaded() { }

    /// <summary>
    /// Asked once the file that set this component is read and its references resolved: a problem with the
    /// values a designer wrote (an unknown material, a clip naming a missing child), or null. The file then fails
    /// to load with the component's place, so the check command finds it.
    /// </summary>
    protected internal virtual string? Validate() => null;

    /// <summary>Called when the object leaves the scene for good (after the behaviours' destruction moment).</summary>
    protected internal virtual void OnRemoved() { }

    public override string ToString() => $"{GetType().Name} on '{SceneObject?.Name}'";
}
