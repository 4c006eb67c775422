/*
 * Implements buttons, text boxes, groups and scroll views that exist only as calls repeated in
 * each interface pass. Gui is the static front: it finds the current engine's GuiState, passes the
 * call on with a default style, and returns a neutral answer when there is none. GuiState numbers
 * the interactive controls in call order and remembers by number which one holds the press or the
 * keyboard. BeginPass must come before a pass's calls, and Painter must be set after it, since it
 * clears the painter. Input is handled with or without a painter; only the drawing depends on one.
 */
using System.Numerics;

namespace Tavrin.Platform;

/// <summary>A rectangle for the immediate-mode calls: pixels from the window's TOP-left corner, y down.</summary>
public readonly record struct GuiRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// The right and bottom edges are outside, so a point on the seam between two touching
    /// rectangles belongs to one of them. A rectangle with no width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public GuiRect Moved(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
}

/// <summary>How an immediate-mode control looks: text, background and border. Sizes are pixels.</summary>
public sealed class GuiStyle
{
    public float FontSize { get; set; } = 18f;
    public string Font { get; set; } = "";
    public Color TextColor { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool WordWrap { get; set; }
    public float Padding { get; set; } = 6f;
    public Color Background { get; set; } = Color.Clear;
    public Color HoverBackground { get; set; } = Color.Clear;
    public Color ActiveBackground { get; set; } = Color.Clear;
    public Color Border { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }
    public float CornerRadius { get; set; } = 4f;

    public GuiStyle Copy() => (GuiStyle)MemberwiseClone();

    public static GuiStyle Button() => new()
    {
        Background = new Color(0.36f, 0.24f, 0.14f, 0.95f), HoverBackground = new Color(0.46f, 0.32f, 0.19f, 0.95f),
        ActiveBackground = new Color(0.25f, 0.16f, 0.09f, 1f), Border = new Color(0.13f, 0.08f, 0.04f), BorderWidth = 2f,
    };

    public static GuiStyle Box() => new() { Background = new Color(0.1f, 0.08f, 0.06f, 0.8f), Border = new Color(0, 0, 0, 0.6f), BorderWidth = 1f, Alignment = TextAlign.Top };

    public static GuiStyle Label() => new() { Alignment = TextAlign.TopLeft, WordWrap = true, Padding = 2f };

    public static GuiStyle TextBox() => new()
    {
        Alignment = TextAlign.TopLeft, WordWrap = true, FontSize = 15f, Background = new Color(0.05f, 0.05f, 0.06f, 0.85f),
        Border = new Color(0.5f, 0.45f, 0.35f, 0.9f), BorderWidth = 1f, CornerRadius = 2f,
    };

    public static GuiStyle SelectedButton() => Button().With(s =>
    {
        s.Background = new Color(0.85f, 0.62f, 0.2f, 1f);
        s.HoverBackground = new Color(0.92f, 0.7f, 0.28f, 1f);
        s.TextColor = new Color(0.15f, 0.08f, 0.02f);
    });

    /// <summary>
    /// Changes this very instance, so it belongs on a style just made, as in SelectedButton, and
    /// not on a shared one.
    /// </summary>
    GuiStyle With(Action<GuiStyle> change)
    {
        change(this);
        return this;
    }
}

/// <summary>
/// Immediate-mode interface calls for a behaviour's interface moment. Every rectangle is in pixels from the
/// window's TOP-left corner (y grows downwards), unlike widgets and the pointer, which measure from the bottom-left.
/// Groups and scroll views shift and clip what is inside them until their matching End call. A button reports a
/// press and release inside it; the calls hit-test headless as well, and draw in the window host.
/// </summary>
public static class Gui
{
    /// <summary>
    /// Looked up on each call, so the calls follow whichever engine is current. When it is null,
    /// buttons report false, and text, selection and scroll come back as they were passed in.
    /// </summary>
    static GuiState? State => WidgetSystem.Of(Engine.Current)?.Gui;

    public static bool Button(GuiRect rect, string text, GuiStyle? style = null) => State?.Button(rect, text, style ?? DefaultButton) ?? false;

    /// <summary>A grid of buttons, <paramref name="columns"/> wide, filling the rectangle; returns the chosen index.</summary>
    public static int SelectionGrid(GuiRect rect, int selected, IReadOnlyList<string> texts, int columns, GuiStyle? style = null) =>
        State?.SelectionGrid(rect, selected, texts, columns, style ?? DefaultButton) ?? selected;

    public static void Label(GuiRect rect, string text, GuiStyle? style = null) => State?.Label(rect, text, style ?? DefaultLabel);

    public static void Box(GuiRect rect, string text = "", GuiStyle? style = null) => State?.Label(rect, text, style ?? DefaultBox);

    /// <summary>A one-line text box: a press inside gives it the keyboard; returns the text with what was typed.</summary>
    public static string TextField(GuiRect rect, string text, GuiStyle? style = null) => State?.TextBox(rect, text, style ?? DefaultTextBox, multiline: false) ?? text;

    /// <summary>A text box of several lines (Enter adds a line).</summary>
    public static string TextArea(GuiRect rect, string text, GuiStyle? style = null) => State?.TextBox(rect, text, style ?? DefaultTextBox, multiline: true) ?? text;

    /// <summary>Starts a group: what follows is placed relative to its corner and clipped to it.</summary>
    public static void BeginGroup(GuiRect rect) => State?.BeginGroup(rect);

    public static void EndGroup() => State?.EndGroup();

    /// <summary>Starts a scroll view over <paramref name="content"/> (in the view's own coordinates); returns the new scroll position.</summary>
    public static Vector2 BeginScrollView(GuiRect rect, Vector2 scroll, GuiRect content) => State?.BeginScrollView(rect, scroll, content) ?? scroll;

    public static void EndScrollView() => State?.EndScrollView();

    /// <summary>
    /// Shared by all calls that pass no style, so code that needs a variation must change a copy,
    /// as TextBox does for its focus border.
    /// </summary>
    static readonly GuiStyle DefaultButton = GuiStyle.Button();
    static readonly GuiStyle DefaultLabel = GuiStyle.Label();
    static readonly GuiStyle DefaultBox = GuiStyle.Box();
    static readonly GuiStyle DefaultTextBox = GuiStyle.TextBox();
}

/// <summary>The immediate-mode calls' state in one engine: which control holds the press or the keyboard, groups and clips.</summary>
internal sealed class GuiState
{
    readonly WidgetSystem system;
    /// <summary>
    /// Origin is in window pixels with the outer groups already added, and Clip is already cut by
    /// the outer clips, so only the top entry needs reading.
    /// </summary>
    readonly Stack<(Vector2 Origin, GuiRect? Clip)> groups = new();
    /// <summary>
    /// Each entry has a partner on the groups stack, pushed by the same BeginScrollView call.
    /// </summary>
    readonly Stack<(GuiRect View, Vector2 Scroll, GuiRect Content, int Id)> scrolls = new();
    readonly List<GuiRect> controlRects = new();
    /// <summary>
    /// Ids come from call order and start at 1, leaving 0 to mean no control. A held press or focus
    /// is matched by id in later passes, so adding or removing a control ahead of it moves the
    /// press or focus to another control.
    /// </summary>
    int nextId;
    int active;
    int focused;
    /// <summary>
    /// Set by the first control in call order that accepts this pass's press, which keeps
    /// overlapping later ones from reacting too.
    /// </summary>
    bool pressTaken;
    /// <summary>
    /// Pointer position and scroll offset at the start of a thumb drag; the drag is computed from
    /// these.
    /// </summary>
    Vector2 dragStart;
    float dragScrollStart;

    public GuiState(WidgetSystem system) => this.system = system;

    /// <summary>Set for the window host's interface pass; null headless.</summary>
    public IWidgetPainter? Painter { get; set; }

    Engine Engine => system.Engine;
    bool Drawing => Painter != null && Engine.Drawer != null;
    int ScreenHeight => Engine.Input.ScreenHeight;
    Vector2 Origin => groups.Count > 0 ? groups.Peek().Origin : Vector2.Zero;
    GuiRect? Clip => groups.Count > 0 ? groups.Peek().Clip : null;

    /// <summary>The pointer in top-left pixels.</summary>
    Vector2 PointerAt(Vector2 bottomLeft) => new(bottomLeft.X, ScreenHeight - bottomLeft.Y);
    Vector2 Pointer => PointerAt(Engine.Input.Pointer.Position);
    Vector2 PressPoint => PointerAt(Engine.Input.Pointer.PressPosition);

    /// <summary>
    /// Groups left open by the last pass are ended one by one while the old painter is still set,
    /// so that each PushClip gets its PopClip. The focus survives, and so does the active control
    /// while the pointer is held or has just come up, because Clicked needs it to recognise the
    /// release.
    /// </summary>
    public void BeginPass()
    {
        while (groups.Count > 0) EndGroup();
        scrolls.Clear();
        controlRects.Clear();
        nextId = 0;
        pressTaken = false;
        Painter = null;
        if (!Engine.Input.Pointer.IsHeld && !Engine.Input.Pointer.CameUp) active = 0;
    }

    /// <summary>
    /// Unlike BeginPass, this also drops the press and the keyboard focus, and it empties the
    /// groups without telling the painter.
    /// </summary>
    public void Reset()
    {
        groups.Clear();
        scrolls.Clear();
        controlRects.Clear();
        active = focused = 0;
    }

    /// <summary>Whether a point (bottom-left pixels) fell on a control of the last interface pass (asked between passes).</summary>
    public bool IsOverControl(Vector2 bottomLeft)
    {
        // The rectangles stay in the list until the next BeginPass, which is what makes the
        // question answerable between passes.
        var p = PointerAt(bottomLeft);
        foreach (var r in controlRects)
            if (r.Contains(p)) return true;
        return false;
    }

    GuiRect Place(GuiRect rect) => rect.Moved(Origin);

    /// <summary>
    /// The point must also lie inside the current clip, so the part of a control that a group or
    /// scroll view cuts off takes no press.
    /// </summary>
    bool Visible(GuiRect screenRect, Vector2 point) => screenRect.Contains(point) && (Clip is not { } c || c.Contains(point));

    /// <summary>True on the frame a press that started inside the control comes up inside it.</summary>
    bool Clicked(int id, GuiRect r)
    {
        // The press is tested at the point where it started and the release at the pointer's
        // present position. The two checks run in sequence, so a press and release reported in the
        // same pass still count as a click.
        var pointer = Engine.Input.Pointer;
        if (pointer.WentDown && !pressTaken && Visible(r, PressPoint))
        {
            active = id;
            pressTaken = true;
        }
        if (pointer.CameUp && active == id)
        {
            active = 0;
            return Visible(r, Pointer);
        }
        return false;
    }

    public bool Button(GuiRect rect, string text, GuiStyle style)
    {
        // The id is taken whether or not anything is drawn, which keeps the numbering equal with
        // and without a window.
        int id = ++nextId;
        var r = Place(rect);
        controlRects.Add(r);
        bool clicked = Clicked(id, r);
        if (Drawing)
        {
            var back = active == id ? style.ActiveBackground : Visible(r, Pointer) ? style.HoverBackground : style.Background;
            // A style that leaves its hover or active colour clear keeps its normal background in
            // that state.
            if (back.A <= 0) back = style.Background;
            DrawBox(r, back, style);
            DrawText(r, text, style);
        }
        return clicked;
    }

    public int SelectionGrid(GuiRect rect, int selected, IReadOnlyList<string> texts, int columns, GuiStyle style)
    {
        if (texts.Count == 0) return selected;
        columns = Math.Max(1, columns);
        // Rounds up, so a partly filled last row gets its space: 7 texts in 3 columns make (7 + 2)
        // / 3 = 3 rows.
        int rows = (texts.Count + columns - 1) / columns;
        float w = rect.Width / columns, h = rect.Height / rows;
        int result = selected;
        // The chosen cell takes only the font and its size from the caller's style; its colours,
        // border and padding are those of SelectedButton.
        var chosenStyle = GuiStyle.SelectedButton();
        chosenStyle.FontSize = style.FontSize;
        chosenStyle.Font = style.Font;
        for (int i = 0; i < texts.Count; i++)
        {
            // Cells stay in the group's coordinates because Button applies the origin itself. With
            // 3 columns, index 4 lands in column 1 of row 1, both counted from 0.
            var cell = new GuiRect(rect.X + (i % columns) * w, rect.Y + (i / columns) * h, w, h);
            if (Button(cell, texts[i], i == selected ? chosenStyle : style)) result = i;
        }
        return result;
    }

    public void Label(GuiRect rect, string text, GuiStyle style)
    {
        var r = Place(rect);
        // A label or box with a visible background counts as a control for IsOverControl; a bare
        // text does not. Neither takes an id.
        if (style.Background.A > 0) controlRects.Add(r);
        if (!Drawing) return;
        DrawBox(r, style.Background, style);
        DrawText(r, text, style);
    }

    public string TextBox(GuiRect rect, string text, GuiStyle style, bool multiline)
    {
        int id = ++nextId;
        var r = Place(rect);
        controlRects.Add(r);
        var pointer = Engine.Input.Pointer;
        // A press elsewhere, or one already taken by an earlier control, removes the focus from
        // this box. The change comes before the typing below, so text typed in the same pass goes
        // to the newly focused box.
        if (pointer.WentDown)
        {
            if (!pressTaken && Visible(r, PressPoint)) { focused = id; pressTaken = true; }
            else if (focused == id) focused = 0;
        }
        var input = Engine.Input;
        if (focused == id)
        {
            // Editing happens only at the end of the text. The caller owns the string and must
            // pass the returned one in again, or the typing is lost.
            if (input.TypedText.Length > 0) text += multiline ? input.TypedText : input.TypedText.Replace("\n", "");
            // A character outside the basic plane, such as an emoji, takes two chars; removing
            // only the second would leave half a surrogate pair.
            if (input.KeyWentDown(Key.Backspace) && text.Length > 0)
                text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
            if (input.KeyWentDown(Key.Enter))
            {
                if (multiline) text += "\n";
                else focused = 0;
            }
        }
        if (Drawing)
        {
            var s = style;
            // Works on a copy, because the style may be the shared default or the caller's own.
            if (focused == id && style.BorderWidth <= 0) { s = style.Copy(); s.BorderWidth = 1; s.Border = Color.White; }
            DrawBox(r, s.Background, s);
            // Doubling the real time and testing for an even number shows the caret for half a
            // second and hides it for the next: 1.2 gives 2, shown; 1.7 gives 3, hidden. The bar
            // is added only to the drawn text, not to the returned one.
            bool caret = focused == id && (int)(Engine.Clock.RealTotal * 2) % 2 == 0;
            DrawText(r, caret ? text + "|" : text, s);
        }
        return text;
    }

    public void BeginGroup(GuiRect rect)
    {
        var r = Place(rect);
        var clip = Clip is { } c ? Intersect(c, r) : r;
        // The origin is the group's own corner and not the clip's, so contents keep their place
        // when an outer group cuts off the top or left.
        groups.Push((new Vector2(r.X, r.Y), clip));
        Painter?.PushClip(ToScreen(clip));
    }

    public void EndGroup()
    {
        // An End call without an open group is ignored, which also keeps PopClip from running
        // without a PushClip.
        if (groups.Count == 0) return;
        groups.Pop();
        Painter?.PopClip();
    }

    /// <summary>
    /// The scroll position is kept by the caller, who passes the returned value in next time. Wheel
    /// and drag change it first, then it is clamped, so it also comes back into range when the
    /// content has shrunk.
    /// </summary>
    public Vector2 BeginScrollView(GuiRect rect, Vector2 scroll, GuiRect content)
    {
        int id = ++nextId;
        var view = Place(rect);
        controlRects.Add(view);
        const float bar = 12f;
        // The furthest offset that still fills the view: content 500 high in a view of 200 gives
        // 300. When there is a vertical bar, its width is taken from the room for the content,
        // which lengthens the horizontal range.
        float maxY = Math.Max(0, content.Height - rect.Height);
        float maxX = Math.Max(0, content.Width - rect.Width - (maxY > 0 ? bar : 0));
        var input = Engine.Input;
        var pointer = input.Pointer;
        if (input.WheelDelta != 0 && Visible(view, Pointer)) scroll.Y -= input.WheelDelta * 40f;

        // The vertical bar's thumb can be dragged.
        var track = new GuiRect(view.X + view.Width - bar, view.Y, bar, view.Height);
        // The thumb is to the view as the view is to the content, but at least 24 pixels so that
        // it can be grabbed: a view of 200 over content of 500 gives 80.
        float thumbH = maxY > 0 ? Math.Max(24f, view.Height * view.Height / content.Height) : view.Height;
        if (maxY > 0)
        {
            // A press anywhere on the track starts the drag. The content does not jump there; it
            // moves only as the pointer moves.
            if (pointer.WentDown && !pressTaken && Visible(track, PressPoint))
            {
                active = id;
                pressTaken = true;
                dragStart = PressPoint;
                dragScrollStart = scroll.Y;
            }
            if (active == id && (pointer.IsHeld || pointer.CameUp))
            {
                // Thumb travel is scaled up to the scroll range. With a view of 200, a thumb of 80
                // and maxY 300, travel is 120, so dragging 60 pixels scrolls by 150. The minimum
                // of 1 prevents a division by zero when the thumb fills the view.
                float travel = Math.Max(1f, view.Height - thumbH);
                scroll.Y = dragScrollStart + (Pointer.Y - dragStart.Y) * maxY / travel;
                if (pointer.CameUp) active = 0;
            }
        }
        scroll.X = Math.Clamp(scroll.X, 0, maxX);
        scroll.Y = Math.Clamp(scroll.Y, 0, maxY);

        if (Drawing && maxY > 0)
        {
            var style = GuiStyle.Box();
            DrawBox(track, new Color(0, 0, 0, 0.35f), style);
            float thumbY = view.Y + (view.Height - thumbH) * (scroll.Y / maxY);
            var thumbStyle = style.Copy();
            thumbStyle.CornerRadius = bar / 2;
            DrawBox(new GuiRect(track.X + 2, thumbY + 2, bar - 4, thumbH - 4), new Color(0.85f, 0.75f, 0.55f, 0.9f), thumbStyle);
        }
        // Contents are clipped short of the bar, so they neither cover it nor take presses meant
        // for it.
        var inner = maxY > 0 ? view with { Width = view.Width - bar } : view;
        var clip = Clip is { } c ? Intersect(c, inner) : inner;
        // Subtracting the scroll moves the contents up: with scroll 150 and content starting at 0,
        // a control at y 160 appears 10 pixels below the view's top.
        groups.Push((new Vector2(view.X + content.X - scroll.X, view.Y + content.Y - scroll.Y), clip));
        scrolls.Push((view, scroll, content, id));
        Painter?.PushClip(ToScreen(clip));
        return scroll;
    }

    public void EndScrollView()
    {
        // Ends whichever group is on top, so groups opened inside the view must be closed first.
        if (scrolls.Count == 0) return;
        scrolls.Pop();
        EndGroup();
    }

    // ---- drawing helpers (window host only) ----

    ScreenRect ToScreen(GuiRect r) => new(r.X, ScreenHeight - r.Y - r.Height, r.Width, r.Height);

    void DrawBox(GuiRect r, Color fill, GuiStyle style)
    {
        if (Painter == null || (fill.A <= 0 && (style.BorderWidth <= 0 || style.Border.A <= 0))) return;
        // The painter measures from the bottom-left, so the rectangle's bottom edge becomes its y:
        // in a window 720 high, a box at y 10 with height 30 starts at 680.
        var s = ToScreen(r);
        Painter.Shape(new ShapeDraw
        {
            Kind = ImageShape.Rectangle, Min = s.Min, Size = s.Size, CornerRadius = style.CornerRadius,
            Fill = fill, Outline = style.Border, OutlineWidth = style.BorderWidth,
        }, Matrix3x2.Identity);
    }

    void DrawText(GuiRect r, string text, GuiStyle style)
    {
        if (Painter == null || string.IsNullOrEmpty(text)) return;
        var face = Fonts.Resolve(style.Font);
        // Adds missing glyphs to the face before the text is handed to the painter, so that the
        // atlas can include them.
        face.Require(text);
        float size = style.FontSize;
        int atlas = FontFace.AtlasSize(size);
        float pad = style.Padding;
        var lines = TextLayout.Lines(face, atlas, size, 0, text, style.WordWrap ? r.Width - 2 * pad : null);
        float step = size * 1.1f;
        // The last line counts with its plain size and no gap after it. Three lines at size 20
        // take 20 + 2 × 22 = 64, so in a box 100 high centred text starts 18 below the top.
        float total = size + (lines.Count - 1) * step;
        float top = style.Alignment switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.Y + pad,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Y + r.Height - pad - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        for (int i = 0; i < lines.Count; i++)
        {
            var (line, width) = lines[i];
            float y = top + i * step;
            // Text may run out of its box, but lines starting more than 2000 pixels below it are
            // skipped, which limits the work for very long texts.
            if (y > r.Y + r.Height + 2000) break;
            float x = style.Alignment switch
            {
                TextAlign.TopLeft or TextAlign.Left or TextAlign.BottomLeft => r.X + pad,
                TextAlign.TopRight or TextAlign.Right or TextAlign.BottomRight => r.X + r.Width - pad - width,
                _ => r.X + (r.Width - width) / 2,
            };
            Painter.Text(face, atlas, line, new Vector2(x, ScreenHeight - y), size, 0, 0, style.TextColor);
        }
    }

    static GuiRect Intersect(GuiRect a, GuiRect b)
    {
        // Rectangles that do not overlap give a size of 0 instead of a negative one, and Contains
        // then rejects all points, so nothing under such a clip can be pressed.
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new GuiRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
