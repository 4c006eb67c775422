namespace Tavrin.Platform;

/// <summary>
/// Reports the pointer going down on its object's widgets and coming up again (wherever the pointer is by then).
/// A disabled component reports nothing and lets the press pass on to a parent's.
/// </summary>
public sealed class PointerEvents : Component
{
    public WidgetEvent PointerDown { get; set; } = new();
    public WidgetEvent PointerUp { get; set; } = new();
}
