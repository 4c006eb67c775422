namespace Tavrin.Platform;

/// <summary>
/// A press target: a press and release on it raises <see cref="Pressed"/>, when it and every fade group above it
/// are interactable. It tints the image on its object by state (normal, under the pointer, held, not interactable).
/// </summary>
public sealed class ButtonWidget : Widget
{
    public bool Interactable { get; set; } = true;

    public WidgetEvent Pressed { get; set; } = new();

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightColor { get; set; } = new(1.08f, 1.08f, 1.08f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.7f, 0.7f, 0.7f, 0.6f);

    internal override bool IsPointerTarget => true;

    /// <summary>True when it takes presses now: its own flag and the fade groups above it.</summary>
    public bool IsInteractable => Interactable && WidgetSystem.InteractableInTree(SceneObject);

    /// <summary>The tint for its state right now.</summary>
    public Color CurrentTint => TintFor(IsInteractable);

    internal Color TintIn(WidgetNode node) => TintFor(Interactable && node.Interactable);

    Color TintFor(bool interactable)
    {
        if (!interactable) return DisabledColor;
        var system = WidgetSystem.Of(SceneObject?.engine);
        if (system == null) return NormalColor;
        if (system.PressedObject == SceneObject) return system.HoveredObject == SceneObject ? PressedColor : HighlightColor;
        return system.HoveredObject == SceneObject && !system.PointerHeld ? HighlightColor : NormalColor;
    }
}
