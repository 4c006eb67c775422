namespace Tavrin.Platform;

/// <summary>
/// The root of a tree of widgets drawn over the 3D view. Its rectangle is the whole window, measured in
/// reference pixels: the canvas scales with the window from <see cref="ReferenceWidth"/> × <see cref="ReferenceHeight"/>,
/// following the width (<see cref="Match"/> 0), the height (1) or a blend between them, or (<see cref="Shrink"/>)
/// whichever keeps the whole reference rectangle in the window.
/// Canvases draw in <see cref="SortOrder"/>, then in the order they entered the scene; a canvas under another canvas
/// is an ordinary part of that one.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;

    /// <summary>0 scales with the width, 1 with the height, between them a blend (on a log scale).</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>
    /// Instead of <see cref="Match"/>, the smaller of the width's and the height's scale, so the whole reference
    /// rectangle fits the window (a card laid out wide for 16:9 stays whole in a 4:3 window).
    /// </summary>
    public bool Shrink { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit for a window of that size.</summary>
    public float ScaleFor(int width, int height)
    {
        float rw = Math.Max(1f, ReferenceWidth), rh = Math.Max(1f, ReferenceHeight);
        if (Shrink) return Math.Min(Math.Max(1, width) / rw, Math.Max(1, height) / rh);
        float logW = MathF.Log2(Math.Max(1, width) / rw), logH = MathF.Log2(Math.Max(1, height) / rh);
        float m = Math.Clamp(Match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Screen pixels per canvas unit in the current window.</summary>
    public float Scale
    {
        get
        {
            var input = SceneObject?.engine?.Input;
            return input == null ? 1f : ScaleFor(input.ScreenWidth, input.ScreenHeight);
        }
    }

    protected internal override void OnLoaded() => WidgetSystem.Of(SceneObject.engine)?.Prepare(this);

    protected internal override void OnEnable() => WidgetSystem.Of(SceneObject.engine)?.AddCanvas(this);

    protected internal override void OnDisable() => WidgetSystem.Of(SceneObject.engine)?.RemoveCanvas(this);
}
