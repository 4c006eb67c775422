using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// A part of the interface under a <see cref="Canvas"/>: it draws in the canvas (over the 3D view, in tree order)
/// and may take the pointer. Its rectangle comes from the object's <see cref="WidgetRect"/>.
/// </summary>
public abstract class Widget : Component
{
    /// <summary>The widget's rectangle on the screen, in pixels from the bottom-left corner (laid out now).</summary>
    public ScreenRect ScreenRect => WidgetSystem.ScreenRectOf(SceneObject);

    /// <summary>The alpha of the fade groups above the widget, multiplied.</summary>
    public float AlphaInTree => WidgetSystem.AlphaInTree(SceneObject);

    /// <summary>Presses on this widget's rectangle land on it (and go to the nearest button, slider or pointer-event component).</summary>
    internal virtual bool IsPointerTarget => false;

    internal virtual void Draw(IWidgetPainter painter, WidgetNode node) { }

    internal static Color Faded(Color c, float alpha) => c with { A = c.A * alpha };
}

/// <summary>Where a text sits in its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
