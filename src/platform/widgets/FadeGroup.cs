namespace Tavrin.Platform;

/// <summary>
/// Fades a subtree of widgets: its <see cref="Alpha"/> multiplies into every widget below it (and into nested groups).
/// <see cref="Interactable"/> off makes the buttons and sliders below ignore the pointer; <see cref="BlocksPointer"/>
/// off lets presses fall through the subtree to what lies behind it.
/// </summary>
public sealed class FadeGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The alpha this group's widgets are drawn with: its own times every enabled group above it.</summary>
    public float EffectiveAlpha => WidgetSystem.AlphaInTree(SceneObject);
}
