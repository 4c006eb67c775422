using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, dragged with a handle along a track.
/// <see cref="ValueChanged"/> is raised with the new value whenever — and only when — the value changes: by a drag,
/// by code setting <see cref="Value"/>, or by a new range or whole-number setting that moves it.
/// Values read from a file are taken as they are and fitted to the range once the slider enters the scene, silently.
/// </summary>
public sealed class SliderWidget : Widget
{
    float minValue;
    float maxValue = 1f;
    float value;
    bool wholeNumbers;
    float dragOffset;

    public float MinValue { get => minValue; set { if (float.IsNaN(value)) return; minValue = value; Refit(); } }
    public float MaxValue { get => maxValue; set { if (float.IsNaN(value)) return; maxValue = value; Refit(); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Refit(); } }

    public float Value { get => value; set => Set(value, notify: true); }

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/>.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool Interactable { get; set; } = true;

    public WidgetEvent<float> ValueChanged { get; set; } = new();

    public Color TrackColor { get; set; } = new(0.18f, 0.12f, 0.08f, 0.85f);
    public Color FillColor { get; set; } = new(0.98f, 0.76f, 0.25f);
    public Color HandleColor { get; set; } = new(1f, 0.97f, 0.9f);
    public Color OutlineColor { get; set; } = new(0.24f, 0.14f, 0.07f);
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>The handle's diameter, in canvas units.</summary>
    public float HandleSize { get; set; } = 40f;

    /// <summary>The track's thickness across the slider, in canvas units.</summary>
    public float TrackThickness { get; set; } = 14f;

    public WidgetTexture? HandleTexture { get; set; }

    public bool IsInteractable => Interactable && WidgetSystem.InteractableInTree(SceneObject);

    bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
    bool InScene => SceneObject?.engine != null;

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    float Fit(float v)
    {
        float lo = Math.Min(minValue, maxValue), hi = Math.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Max(MathF.Ceiling(lo), MathF.Floor(hi)));
        return v;
    }

    void Set(float newValue, bool notify)
    {
        if (float.IsNaN(newValue)) return;
        if (!InScene)
        {
            value = newValue;
            return;
        }
        float fitted = Fit(newValue);
        if (fitted == value) return;
        value = fitted;
        if (notify) ValueChanged.Invoke(fitted);
    }

    void Refit()
    {
        if (InScene) Set(value, notify: true);
    }

    protected internal override void OnLoaded() => value = Fit(value);

    internal override bool IsPointerTarget => true;

    // ---- geometry, in the widget's local space ----

    /// <summary>The ends of the handle's travel along the slider's axis.</summary>
    (float Start, float End) Travel(WidgetNode node)
    {
        float along = Vertical ? node.Size.Y : node.Size.X;
        float from = Vertical ? node.Min.Y : node.Min.X;
        float inset = Math.Min(HandleSize * 0.5f, along * 0.5f);
        return (from + inset, from + along - inset);
    }

    float FractionAt(WidgetNode node, Vector2 local)
    {
        var (start, end) = Travel(node);
        float along = Vertical ? local.Y : local.X;
        float t = end > start ? (along - start) / (end - start) : 0f;
        return Reversed ? 1f - t : t;
    }

    Vector2 HandleCentre(WidgetNode node)
    {
        var (start, end) = Travel(node);
        float t = Reversed ? 1f - NormalizedValue : NormalizedValue;
        float at = start + (end - start) * t;
        var c = node.Centre;
        return Vertical ? new Vector2(c.X, at) : new Vector2(at, c.Y);
    }

    internal void BeginDrag(WidgetNode node, Vector2 screen)
    {
        dragOffset = 0f;
        if (!node.TryToLocal(screen, out var local)) return;
        // A press on the handle keeps it under the pointer; a press elsewhere on the track jumps there.
        if (Vector2.Distance(local, HandleCentre(node)) <= HandleSize * 0.5f)
        {
            dragOffset = NormalizedValue - FractionAt(node, local);
            return;
        }
        NormalizedValue = FractionAt(node, local);
    }

    internal void DragTo(WidgetNode node, Vector2 screen)
    {
        if (node.TryToLocal(screen, out var local)) NormalizedValue = FractionAt(node, local) + dragOffset;
    }

    internal override void Draw(IWidgetPainter painter, WidgetNode node)
    {
        bool live = Interactable && node.Interactable;
        float alpha = node.Alpha * (live ? 1f : 0.55f);
        var c = node.Centre;
        float thick = Math.Min(TrackThickness, Vertical ? node.Size.X : node.Size.Y);
        var (trackMin, trackSize) = Vertical
            ? (new Vector2(c.X - thick / 2, node.Min.Y), new Vector2(thick, node.Size.Y))
            : (new Vector2(node.Min.X, c.Y - thick / 2), new Vector2(node.Size.X, thick));
        painter.Shape(new ShapeDraw { Kind = ImageShape.Rectangle, Min = trackMin, Size = trackSize, CornerRadius = thick / 2, Fill = Faded(TrackColor, alpha), Outline = Faded(OutlineColor, alpha), OutlineWidth = OutlineWidth * 0.6f }, node.ToScreen);

        var handle = HandleCentre(node);
        // The fill runs from the minimum end of the track to the handle.
        float trackStart = Reversed ? (Vertical ? trackMin.Y + trackSize.Y : trackMin.X + trackSize.X) : (Vertical ? trackMin.Y : trackMin.X);
        float handleAt = Vertical ? handle.Y : handle.X;
        float lo = Math.Min(trackStart, handleAt), hi = Math.Max(trackStart, handleAt);
        float inner = thick - OutlineWidth * 1.2f;
        if (hi - lo > 0.5f && inner > 1f)
        {
            var (fillMin, fillSize) = Vertical
                ? (new Vector2(c.X - inner / 2, lo), new Vector2(inner, hi - lo))
                : (new Vector2(lo, c.Y - inner / 2), new Vector2(hi - lo, inner));
            painter.Shape(new ShapeDraw { Kind = ImageShape.Rectangle, Min = fillMin, Size = fillSize, CornerRadius = inner / 2, Fill = Faded(FillColor, alpha), Outline = Color.Clear }, node.ToScreen);
        }

        var hMin = handle - new Vector2(HandleSize / 2);
        var hSize = new Vector2(HandleSize);
        painter.Shape(new ShapeDraw { Kind = ImageShape.Ellipse, Min = hMin + new Vector2(0, -3), Size = hSize, Fill = Faded(new Color(0, 0, 0, 0.3f), alpha), Outline = Color.Clear }, node.ToScreen);
        if (HandleTexture != null) painter.Texture(HandleTexture, hMin, hSize, Faded(Color.White, alpha), node.ToScreen);
        else
            painter.Shape(new ShapeDraw { Kind = ImageShape.Ellipse, Min = hMin, Size = hSize, Fill = Faded(HandleColor, alpha), FillBottom = Faded(HandleColor * new Color(0.82f, 0.78f, 0.7f), alpha), Outline = Faded(OutlineColor, alpha), OutlineWidth = OutlineWidth }, node.ToScreen);
    }
}
