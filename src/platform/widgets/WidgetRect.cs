using System.Numerics;

namespace Tavrin.Platform;

/// <summary>Common anchor settings: where in the parent a widget hangs, with the pivot at the same place.</summary>
public enum AnchorPreset
{
    Custom,
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
    Stretch,
    StretchTop, StretchBottom, StretchLeft, StretchRight,
}

/// <summary>
/// Where a widget sits inside its parent's rectangle, in canvas units (reference pixels).
/// The anchors are fractions of the parent (0,0 bottom-left, 1,1 top-right); when both anchors meet at a point,
/// <see cref="Size"/> is the widget's size, otherwise it is added to the span between them.
/// <see cref="Offset"/> moves the pivot away from its place between the anchors.
/// The layout keeps the object's transform in step: its world position is the pivot in screen pixels, and moving the
/// transform (a tween, game code) moves the widget, which the layout then keeps as a new offset.
/// Objects under a canvas without a WidgetRect share their parent's rectangle.
/// </summary>
public sealed class WidgetRect : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 offset;
    Vector2 size = new(100, 100);

    // The layout's bookkeeping: the local position it wrote last, and what the position was when the object was made,
    // so a position set from outside (a file's "position", an instantiate at a point, a tween) is recognised and kept.
    internal bool laidOut;
    internal Vector2 lastWritten;
    internal Vector2 baseline;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }

    /// <summary>The pivot's distance from its anchored place, in canvas units (x right, y up).</summary>
    public Vector2 Offset { get => offset; set { offset = value; Changed(); } }

    /// <summary>The size (anchors at one point) or the size beyond the anchors' span, in canvas units.</summary>
    public Vector2 Size { get => size; set { size = value; Changed(); } }

    /// <summary>Sets both anchors and the pivot to one of the usual places; reads back Custom for anything else.</summary>
    public AnchorPreset Anchor
    {
        get
        {
            foreach (var preset in Enum.GetValues<AnchorPreset>())
            {
                if (preset == AnchorPreset.Custom) continue;
                var (min, max, p) = PresetValues(preset);
                if (min == anchorMin && max == anchorMax && p == pivot) return preset;
            }
            return AnchorPreset.Custom;
        }
        set
        {
            if (value == AnchorPreset.Custom) return;
            (anchorMin, anchorMax, pivot) = PresetValues(value);
            Changed();
        }
    }

    static (Vector2 Min, Vector2 Max, Vector2 Pivot) PresetValues(AnchorPreset preset) => preset switch
    {
        AnchorPreset.TopLeft => (new(0, 1), new(0, 1), new(0, 1)),
        AnchorPreset.Top => (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
        AnchorPreset.TopRight => (new(1, 1), new(1, 1), new(1, 1)),
        AnchorPreset.Left => (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
        AnchorPreset.Center => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        AnchorPreset.Right => (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
        AnchorPreset.BottomLeft => (new(0, 0), new(0, 0), new(0, 0)),
        AnchorPreset.Bottom => (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
        AnchorPreset.BottomRight => (new(1, 0), new(1, 0), new(1, 0)),
        AnchorPreset.Stretch => (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
        AnchorPreset.StretchTop => (new(0, 1), new(1, 1), new(0.5f, 1)),
        AnchorPreset.StretchBottom => (new(0, 0), new(1, 0), new(0.5f, 0)),
        AnchorPreset.StretchLeft => (new(0, 0), new(0, 1), new(0, 0.5f)),
        AnchorPreset.StretchRight => (new(1, 0), new(1, 1), new(1, 0.5f)),
        _ => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
    };

    /// <summary>The widget's rectangle on the screen, in pixels from the bottom-left corner (laid out now).</summary>
    public ScreenRect ScreenRect => WidgetSystem.ScreenRectOf(SceneObject);

    /// <summary>Puts the pivot at a screen point (pixels from the bottom-left corner).</summary>
    public void MoveTo(Vector2 screenPoint)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(screenPoint, p.Z);
    }

    internal void SetOffsetQuiet(Vector2 value) => offset = value;

    void Changed()
    {
        if (SceneObject?.engine != null && SceneObject.ActiveInHierarchy) WidgetSystem.Of(SceneObject.engine)?.MarkDirty();
    }

    protected internal override void OnCloned(Component original)
    {
        var o = (WidgetRect)original;
        baseline = o.laidOut ? new Vector2(o.Transform.LocalPosition.X, o.Transform.LocalPosition.Y) : o.baseline;
        laidOut = false;
    }

    protected internal override void OnEnable() => WidgetSystem.Of(SceneObject.engine)?.LayoutNow();
}
