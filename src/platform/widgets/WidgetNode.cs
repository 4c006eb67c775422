using System.Numerics;

namespace Tavrin.Platform;

/// <summary>One object of a canvas tree as the layout placed it this frame.</summary>
internal sealed class WidgetNode
{
    public SceneObject Object = null!;

    /// <summary>Local space (canvas units, y up, pivot at the origin) to screen pixels from the bottom-left corner.</summary>
    public Matrix3x2 ToScreen;

    /// <summary>The rectangle in local space.</summary>
    public Vector2 Min;
    public Vector2 Size;

    /// <summary>The product of the fade groups above and on the object.</summary>
    public float Alpha;
    public bool Interactable;
    public bool BlocksPointer;

    /// <summary>Screen pixels per local unit (the canvas scale times any scale on the way down).</summary>
    public float PixelsPerUnit => MathF.Sqrt(MathF.Abs(ToScreen.M11 * ToScreen.M22 - ToScreen.M12 * ToScreen.M21));

    /// <summary>The turn of the local x axis on the screen, in degrees counter-clockwise.</summary>
    public float RotationDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * 180f / MathF.PI;

    public Vector2 Centre => Min + Size * 0.5f;

    public bool TryToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inverse);
        return true;
    }

    public bool Contains(Vector2 screen) =>
        TryToLocal(screen, out var l) && l.X >= Min.X && l.X <= Min.X + Size.X && l.Y >= Min.Y && l.Y <= Min.Y + Size.Y;

    /// <summary>The axis-aligned bounds of the transformed rectangle.</summary>
    public ScreenRect Bounds
    {
        get
        {
            var a = Vector2.Transform(Min, ToScreen);
            var b = Vector2.Transform(Min + new Vector2(Size.X, 0), ToScreen);
            var c = Vector2.Transform(Min + Size, ToScreen);
            var d = Vector2.Transform(Min + new Vector2(0, Size.Y), ToScreen);
            var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return new ScreenRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
        }
    }
}
