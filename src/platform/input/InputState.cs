using System.Numerics;

namespace Tavrin.Platform;

/// <summary>The one pointer: position in pixels from the bottom-left corner, and its button this frame.</summary>
public sealed class PointerState
{
    public Vector2 Position { get; internal set; }
    public bool WentDown { get; internal set; }
    public bool IsHeld { get; internal set; }
    public bool CameUp { get; internal set; }

    /// <summary>The press or the pointer is over an interface widget that takes the pointer.</summary>
    public bool OverWidget { get; internal set; }

    /// <summary>Where the pointer went down for the press in progress (or the last one).</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The second button (the right mouse button) is held; it never presses widgets or colliders.</summary>
    public bool SecondaryHeld { get; internal set; }
}

public enum Key { Escape, Space, Enter, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F5, F11, F12, Backquote, R, N, Other }

/// <summary>
/// Input for one frame, fed by the host. Button changes are queued, and at most one is applied per frame,
/// so a press and release that fall inside one frame are seen as a press, then a release the next frame.
/// </summary>
public sealed class InputState
{
    enum EventKind { Move, Down, Up }

    readonly Queue<(EventKind Kind, Vector2 Position)> events = new();
    readonly HashSet<Key> keysDown = new();
    readonly HashSet<Key> keysWentDown = new();
    readonly List<Key> queuedKeys = new();
    readonly List<char> queuedText = new();
    Vector2 position;
    Vector2 lastQueued;
    bool held;

    public PointerState Pointer { get; } = new();

    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Text typed this frame (for text boxes).</summary>
    public string TypedText { get; private set; } = "";

    public float WheelDelta { get; private set; }
    float queuedWheel;
    bool secondaryHeld;

    /// <summary>Set by the interface layer: whether a point (pixels, bottom-left origin) lies over a widget that takes the pointer.</summary>
    public Func<Vector2, bool>? WidgetHitTest { get; set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void MovePointer(Vector2 pixelsFromBottomLeft) => Queue(EventKind.Move, pixelsFromBottomLeft);

    public void PressPointer(Vector2 pixelsFromBottomLeft) => Queue(EventKind.Down, pixelsFromBottomLeft);

    public void ReleasePointer(Vector2 pixelsFromBottomLeft) => Queue(EventKind.Up, pixelsFromBottomLeft);

    public void ReleasePointer() => Queue(EventKind.Up, lastQueued);

    /// <summary>True while button changes wait to be applied in later frames.</summary>
    public bool HasQueuedEvents => events.Count > 0;

    void Queue(EventKind kind, Vector2 at)
    {
        lastQueued = at;
        events.Enqueue((kind, at));
    }

    public void PressKey(Key key) => queuedKeys.Add(key);

    public void ReleaseKey(Key key) => keysDown.Remove(key);

    public void TypeText(string text) => queuedText.AddRange(text);

    public void Scroll(float delta) => queuedWheel += delta;

    /// <summary>Holds or lets go of the second button (the right mouse button); seen from the next frame on.</summary>
    public void SetSecondaryButton(bool held) => secondaryHeld = held;

    public bool KeyWentDown(Key key) => keysWentDown.Contains(key);

    public bool KeyHeld(Key key) => keysDown.Contains(key);

    internal void BeginFrame()
    {
        var p = Pointer;
        p.WentDown = false;
        p.CameUp = false;
        // Moves are applied up to the first button change; that change is applied, later events wait a frame.
        while (events.Count > 0)
        {
            var (kind, at) = events.Peek();
            if (kind == EventKind.Move)
            {
                events.Dequeue();
                position = at;
                continue;
            }
            bool down = kind == EventKind.Down;
            if (down == held)
            {
                // A second press while held, or a release while up: only a move.
                events.Dequeue();
                position = at;
                continue;
            }
            events.Dequeue();
            position = at;
            held = down;
            if (down)
            {
                p.WentDown = true;
                p.PressPosition = at;
            }
            else p.CameUp = true;
            break;
        }
        p.Position = position;
        p.IsHeld = held;
        p.SecondaryHeld = secondaryHeld;
        p.OverWidget = WidgetHitTest?.Invoke(p.WentDown || p.IsHeld ? p.PressPosition : position) ?? false;

        keysWentDown.Clear();
        foreach (var k in queuedKeys)
        {
            keysWentDown.Add(k);
            keysDown.Add(k);
        }
        queuedKeys.Clear();
        TypedText = new string(queuedText.ToArray());
        queuedText.Clear();
        WheelDelta = queuedWheel;
        queuedWheel = 0;
    }
}
