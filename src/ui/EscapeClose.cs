using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Marks an overlay that Esc closes: while its object is shown, Esc calls <see cref="close"/> of the overlay shown
/// last, before the scene does anything else with the key. With nothing wired, Esc is only swallowed while it
/// shows (an advertisement before its close button appears).
/// </summary>
public sealed class EscapeClose : Behaviour
{
    public WidgetEvent close = new();

    static long shownCount;
    long shownAt;

    protected override void OnEnable() => shownAt = ++shownCount;

    /// <summary>The overlay Esc would close now, or null.</summary>
    public static EscapeClose? Topmost()
    {
        EscapeClose? top = null;
        foreach (var overlay in SceneObject.FindAllComponents<EscapeClose>())
            if (overlay.IsActiveAndEnabled && (top == null || overlay.shownAt > top.shownAt)) top = overlay;
        return top;
    }

    /// <summary>True while some overlay is shown that Esc would close.</summary>
    public static bool AnyShown => Topmost() != null;

    /// <summary>Closes the overlay shown last; false when none is shown.</summary>
    public static bool CloseTopmost()
    {
        var top = Topmost();
        if (top == null) return false;
        top.close.Invoke();
        return true;
    }
}
