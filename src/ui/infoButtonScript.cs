using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Shows <see cref="InfoBox"/> while the pointer holds this object (its collider, or its widget's pointer events).
/// A press that ends anywhere hides it again, not only a release over the object.
/// </summary>
public sealed class infoButtonScript : Behaviour
{
    public SceneObject? InfoBox;

    bool held;

    protected override void OnPointerDown() => ShowInfo();

    protected override void OnPointerUp() => HideInfo();

    protected override void Update()
    {
        if (held && !Pointer.IsHeld) HideInfo();
    }

    /// <summary>For a widget's pointer-down event.</summary>
    public void ShowInfo()
    {
        held = true;
        if (InfoBox is { IsAlive: true }) InfoBox.SetActive(true);
    }

    /// <summary>For a widget's pointer-up event.</summary>
    public void HideInfo()
    {
        held = false;
        if (InfoBox is { IsAlive: true }) InfoBox.SetActive(false);
    }
}
