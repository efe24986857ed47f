/*
 * Converts engine colours to raylib's byte colours and derives shades, blends and brightness from
 * them, keeping no state between calls.
 */
using RlColor = Raylib_cs.Color;
using EColor = Cubelore.Engine.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>Colour conversions and shading steps shared by the drawers.</summary>
internal static class RenderColor
{
    /// <summary>
    /// Adds a half before the cast so the result rounds to nearest: 0.5 gives 127.5 + 0.5 = 128.
    /// Values outside 0..1 are clamped, since the byte cast alone would wrap.
    /// </summary>
    private static byte B(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    public static RlColor From(EColor c, float alpha = 1f) => new(B(c.R), B(c.G), B(c.B), B(c.A * alpha));

    public static RlColor WithAlpha(RlColor c, float alpha) => new(c.R, c.G, c.B, B(c.A / 255f * alpha));

    /// <summary>Darker below 1 (multiplies), lighter above 1 (moves toward white).</summary>
    public static RlColor Shade(RlColor c, float f)
    {
        if (f <= 1f) return new RlColor((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
        // A factor of 1.35 moves each channel 35% of the way to 255; from 2 upward the result is
        // plain white.
        float t = MathF.Min(1f, f - 1f);
        return new RlColor((byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);
    }

    public static RlColor Lerp(RlColor a, RlColor b, float t)
    {
        t = t < 0 ? 0 : t > 1 ? 1 : t;
        return new RlColor(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    /// <summary>Perceived brightness 0..1.</summary>
    public static float Luma(RlColor c) => (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
}
