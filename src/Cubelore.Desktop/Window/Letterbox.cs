using System.Numerics;

namespace Cubelore.Desktop.Window;

/// <summary>
/// Where the game's virtual screen sits inside the window: as large as fits with its aspect kept,
/// centred, the rest left as bars. All positions are window pixels from the top-left, y down.
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, Vector2 VirtualSize)
{
    public static Letterbox Fit(Vector2 window, Vector2 virtualSize)
    {
        if (window.X <= 0 || window.Y <= 0 || virtualSize.X <= 0 || virtualSize.Y <= 0)
            return new Letterbox(0, 0, 0, 0, virtualSize);
        float scale = MathF.Min(window.X / virtualSize.X, window.Y / virtualSize.Y);
        float w = virtualSize.X * scale, h = virtualSize.Y * scale;
        return new Letterbox((window.X - w) * 0.5f, (window.Y - h) * 0.5f, w, h, virtualSize);
    }

    /// <summary>Virtual pixels per window pixel.</summary>
    public float Scale => Width > 0 ? VirtualSize.X / Width : 0;

    public bool Contains(Vector2 window) =>
        window.X >= X && window.Y >= Y && window.X <= X + Width && window.Y <= Y + Height;

    /// <summary>A window point in virtual-screen pixels (y down); points on the bars fall outside 0..size.</summary>
    public Vector2 ToVirtual(Vector2 window)
    {
        if (Width <= 0 || Height <= 0) return Vector2.Zero;
        return new Vector2((window.X - X) * VirtualSize.X / Width, (window.Y - Y) * VirtualSize.Y / Height);
    }

    /// <summary>Like <see cref="ToVirtual"/> but held to the edge of the virtual screen.</summary>
    public Vector2 ToVirtualClamped(Vector2 window) => Vector2.Clamp(ToVirtual(window), Vector2.Zero, VirtualSize);
}
