using System.Numerics;

namespace Tavrin.Platform;

/// <summary>The running engine's pointer and keys, for game code.</summary>
public static class Pointer
{
    static PointerState State => Engine.Require().Input.Pointer;

    /// <summary>Pixels from the bottom-left corner of the window.</summary>
    public static Vector2 Position => State.Position;
    public static bool WentDown => State.WentDown;
    public static bool IsHeld => State.IsHeld;
    public static bool CameUp => State.CameUp;
    public static bool OverWidget => State.OverWidget;

    public static int ScreenWidth => Engine.Require().Input.ScreenWidth;
    public static int ScreenHeight => Engine.Require().Input.ScreenHeight;

    public static bool KeyWentDown(Key key) => Engine.Require().Input.KeyWentDown(key);

    public static bool KeyHeld(Key key) => Engine.Require().Input.KeyHeld(key);

    /// <summary>The right mouse button is held.</summary>
    public static bool SecondaryHeld => State.SecondaryHeld;

    /// <summary>Notches the mouse wheel turned this frame; positive away from the player.</summary>
    public static float WheelDelta => Engine.Require().Input.WheelDelta;
}
