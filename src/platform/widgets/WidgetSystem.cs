using System.Numerics;

namespace Tavrin.Platform;

/// <summary>
/// Lays out, draws and feeds the pointer to the widgets of every canvas. After input it lays the canvases out
/// at the window's size, hit-tests the pointer and raises the widgets' events (this runs headless too, so tests
/// press buttons and drag sliders at pixel positions); in the window host it draws them over the 3D view.
/// A press goes to the topmost widget that takes the pointer, then to the nearest object at or above it with an
/// enabled button, slider or pointer-event component; the release goes to that same object.
/// </summary>
public sealed class WidgetSystem : IEngineSystem
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> roots = new();
    readonly List<WidgetNode> nodes = new();
    readonly Dictionary<SceneObject, WidgetNode> byObject = new(ReferenceEqualityComparer.Instance);
    int nodeCount;
    SliderWidget? dragging;
    RaylibPainter? painter;
    bool layingOut;

    public WidgetSystem(Engine engine)
    {
        this.engine = engine;
        engine.Input.WidgetHitTest = IsOverWidget;
        WidgetTexture.RegisterLoader();
        Gui = new GuiState(this);
    }

    /// <summary>The object whose widgets took the press in progress, if any.</summary>
    public SceneObject? PressedObject { get; private set; }

    /// <summary>The object with a button, slider or pointer-event component under the pointer.</summary>
    public SceneObject? HoveredObject { get; private set; }

    public bool PointerHeld => engine.Input.Pointer.IsHeld;

    internal GuiState Gui { get; }
    internal Engine Engine => engine;

    internal static WidgetSystem? Of(Engine? engine) => engine?.GetSystem<WidgetSystem>();

    // ---- queries for game code and tests ----

    /// <summary>An object's widget rectangle on the screen (pixels, bottom-left origin), laid out now; empty when it is not in an active canvas.</summary>
    public static ScreenRect ScreenRectOf(SceneObject? obj)
    {
        var node = NodeOf(obj);
        return node?.Bounds ?? default;
    }

    internal static WidgetNode? NodeOf(SceneObject? obj)
    {
        var system = Of(obj?.engine);
        if (system == null || obj == null) return null;
        system.Layout();
        return system.byObject.TryGetValue(obj, out var node) ? node : null;
    }

    /// <summary>The product of the enabled fade groups on an object and above it.</summary>
    public static float AlphaInTree(SceneObject? obj)
    {
        float alpha = 1f;
        for (var t = obj?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is FadeGroup g && g.Enabled) alpha *= g.Alpha;
        return alpha;
    }

    /// <summary>False when an enabled fade group on the object or above it is not interactable.</summary>
    public static bool InteractableInTree(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is FadeGroup g && g.Enabled && !g.Interactable) return false;
        return true;
    }

    /// <summary>The topmost object whose widgets take the pointer at a screen point (pixels, bottom-left origin).</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            var node = nodes[i];
            if (!node.BlocksPointer || !TakesPointer(node.Object) || !node.Contains(screen)) continue;
            return node.Object;
        }
        return null;
    }

    bool IsOverWidget(Vector2 screen) => HitTest(screen) != null || Gui.IsOverControl(screen);

    static bool TakesPointer(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Widget w && w.Enabled && w.IsPointerTarget) return true;
        return false;
    }

    /// <summary>The nearest object at or above <paramref name="obj"/> with an enabled button, slider or pointer-event component.</summary>
    static SceneObject? Handler(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c.Enabled && c is ButtonWidget or SliderWidget or PointerEvents) return t.SceneObject;
        return null;
    }

    // ---- canvases ----

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        Layout();
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Places a canvas tree that is entering the scene, before any of its objects wakes up.</summary>
    internal void Prepare(Canvas canvas)
    {
        if (layingOut || !canvas.SceneObject.ActiveSelf || !IsRoot(canvas)) return;
        layingOut = true;
        try { LayoutCanvas(canvas, engine.Input.ScreenWidth, engine.Input.ScreenHeight); }
        finally { layingOut = false; }
    }

    internal void MarkDirty() => Layout();

    internal void LayoutNow() => Layout();

    // ---- the frame ----

    public void AfterInput(Engine e)
    {
        Layout();
        HandlePointer();
    }

    public void AfterUpdate(Engine e) => Gui.BeginPass();

    public void DrawOverlay(Engine e)
    {
        Layout();
        painter ??= new RaylibPainter(engine);
        painter.Begin();
        Draw(painter);
        Gui.Painter = painter;
    }

    public void SceneUnloaded(Engine e)
    {
        PressedObject = null;
        HoveredObject = null;
        dragging = null;
        canvases.RemoveAll(c => c.SceneObject == null || !c.SceneObject.IsAlive);
        Layout();
        Gui.Reset();
    }

    void HandlePointer()
    {
        var pointer = engine.Input.Pointer;
        if (PressedObject != null && !PressedObject.IsAlive) PressedObject = null;
        if (dragging != null && !dragging.IsActiveAndEnabled) dragging = null;

        if (pointer.WentDown)
        {
            PressedObject = Handler(HitTest(pointer.PressPosition));
            if (PressedObject != null) PressDown(PressedObject, pointer.PressPosition);
        }
        else if (pointer.IsHeld && dragging != null && byObject.TryGetValue(dragging.SceneObject, out var node))
        {
            dragging.DragTo(node, pointer.Position);
        }

        if (pointer.CameUp)
        {
            var target = PressedObject;
            PressedObject = null;
            if (dragging != null && byObject.TryGetValue(dragging.SceneObject, out var node)) dragging.DragTo(node, pointer.Position);
            dragging = null;
            if (target != null && target.IsAlive) Release(target, pointer.Position);
        }
        HoveredObject = Handler(HitTest(pointer.Position));
    }

    void PressDown(SceneObject target, Vector2 at)
    {
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case PointerEvents events:
                    events.PointerDown.Invoke();
                    break;
                case SliderWidget slider when slider.IsInteractable && byObject.TryGetValue(target, out var node):
                    dragging = slider;
                    slider.BeginDrag(node, at);
                    break;
            }
        }
    }

    void Release(SceneObject target, Vector2 at)
    {
        bool overTarget = Handler(HitTest(at)) == target;
        // Pointer-up first, then the press, as a click is the end of a press and release.
        foreach (var c in target.Components.ToArray())
            if (c is PointerEvents events && c.IsActiveAndEnabled) events.PointerUp.Invoke();
        if (!overTarget || !target.IsAlive) return;
        foreach (var c in target.Components.ToArray())
            if (c is ButtonWidget button && c.IsActiveAndEnabled && button.IsInteractable) button.Pressed.Invoke();
    }

    // ---- layout ----

    /// <summary>Lays every active canvas out at the window's size, keeping widget transforms in step.</summary>
    public void Layout()
    {
        if (layingOut) return;
        layingOut = true;
        try
        {
            nodeCount = 0;
            byObject.Clear();
            roots.Clear();
            foreach (var c in canvases)
                if (c.IsActiveAndEnabled && IsRoot(c)) roots.Add(c);
            roots.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.SceneObject.order.CompareTo(b.SceneObject.order));
            int w = engine.Input.ScreenWidth, h = engine.Input.ScreenHeight;
            foreach (var canvas in roots) LayoutCanvas(canvas, w, h);
        }
        finally { layingOut = false; }
    }

    static bool IsRoot(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is Canvas other && other.Enabled) return false;
        return true;
    }

    void LayoutCanvas(Canvas canvas, int width, int height)
    {
        float s = canvas.ScaleFor(width, height);
        var t = canvas.Transform;
        // The canvas's transform puts its centre mid-window at its scale, so world positions below it are screen pixels.
        var centre = new Vector3(width * 0.5f, height * 0.5f, t.LocalPosition.Z);
        if (t.LocalPosition != centre) t.LocalPosition = centre;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        var size = new Vector2(width / s, height / s);
        var toScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(width * 0.5f, height * 0.5f);
        Visit(canvas.SceneObject, toScreen, -size * 0.5f, size, 1f, true, true);
    }

    void Visit(SceneObject obj, Matrix3x2 toScreen, Vector2 min, Vector2 size, float alpha, bool interactable, bool blocks)
    {
        foreach (var c in obj.Components)
            if (c is FadeGroup g && g.Enabled)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksPointer;
            }
        var node = NextNode();
        node.Object = obj;
        node.ToScreen = toScreen;
        node.Min = min;
        node.Size = size;
        node.Alpha = alpha;
        node.Interactable = interactable;
        node.BlocksPointer = blocks;
        byObject[obj] = node;

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            // Active flags, not active-in-scene: a tree coming into the scene is placed before its behaviours wake.
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var (childMin, childSize, local) = Place(child, min, size);
            Visit(child, local * toScreen, childMin, childSize, alpha, interactable, blocks);
        }
    }

    /// <summary>A child's rectangle in its own space and its local transform, from its WidgetRect and its parent's rectangle.</summary>
    static (Vector2 Min, Vector2 Size, Matrix3x2 Local) Place(SceneObject child, Vector2 parentMin, Vector2 parentSize)
    {
        var t = child.Transform;
        var lp = t.LocalPosition;
        var current = new Vector2(lp.X, lp.Y);
        Vector2 min, size, position;
        var rect = child.GetComponent<WidgetRect>();
        if (rect != null)
        {
            var aMin = parentMin + parentSize * rect.AnchorMin;
            var aMax = parentMin + parentSize * rect.AnchorMax;
            var span = aMax - aMin;
            size = Vector2.Max(span + rect.Size, Vector2.Zero);
            var anchored = aMin + span * rect.Pivot;
            var offset = rect.Offset;
            // A transform moved from outside since the last layout keeps its new place as the offset.
            if (rect.laidOut) { if (current != rect.lastWritten) offset += current - rect.lastWritten; }
            else if (current != rect.baseline) offset = current - anchored;
            if (offset != rect.Offset) rect.SetOffsetQuiet(offset);
            position = anchored + offset;
            if (!rect.laidOut || position != current) t.LocalPosition = new Vector3(position, lp.Z);
            rect.lastWritten = position;
            rect.laidOut = true;
            min = -size * rect.Pivot;
        }
        else
        {
            position = current;
            min = parentMin;
            size = parentSize;
        }
        var q = t.LocalRotation;
        var s = t.LocalScale;
        var xAxis = Vector3.Transform(Vector3.UnitX, q) * s.X;
        var yAxis = Vector3.Transform(Vector3.UnitY, q) * s.Y;
        var local = new Matrix3x2(xAxis.X, xAxis.Y, yAxis.X, yAxis.Y, position.X, position.Y);
        return (min, size, local);
    }

    WidgetNode NextNode()
    {
        if (nodeCount == nodes.Count) nodes.Add(new WidgetNode());
        return nodes[nodeCount++];
    }

    // ---- drawing ----

    /// <summary>Draws every laid-out widget in tree order.</summary>
    internal void Draw(IWidgetPainter target)
    {
        for (int i = 0; i < nodeCount; i++)
        {
            var node = nodes[i];
            if (node.Alpha <= 0f) continue;
            foreach (var c in node.Object.Components)
                if (c is Widget w && w.Enabled)
                {
                    try { w.Draw(target, node); }
                    catch (Exception e) when (!engine.Options.RethrowErrors) { Log.Error($"{w}: drawing failed: {e.Message}"); }
                }
        }
    }
}
