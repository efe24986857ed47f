namespace Cubelore.Engine;

/// <summary>
/// Widths of text in the game's font (a bold sans: DejaVu Sans Bold's advances), so a layout can make
/// room for a number by its width rather than by its count of characters. Widths are in ems: multiply
/// by the font's em size (a world text's <c>FontSize / 10</c> world units, a UI text's size in canvas
/// units). A character outside printable ASCII counts as a wide letter.
/// </summary>
public static class TextMetrics
{
    private const float OtherAdvance = 0.7f;

    // advances of the characters 32 (space) to 126 (~), in ems
    private static readonly float[] Advances =
    {
        0.348f, 0.456f, 0.700f, 0.700f, 0.700f, 1.002f, 0.700f, 0.306f, 0.700f, 0.700f, 0.700f, 0.838f,
        0.380f, 0.415f, 0.380f, 0.365f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f, 0.696f,
        0.696f, 0.696f, 0.400f, 0.700f, 0.700f, 0.700f, 0.700f, 0.580f, 0.700f, 0.774f, 0.762f, 0.734f,
        0.830f, 0.683f, 0.683f, 0.821f, 0.837f, 0.372f, 0.372f, 0.775f, 0.637f, 0.995f, 0.837f, 0.850f,
        0.733f, 0.850f, 0.770f, 0.720f, 0.682f, 0.812f, 0.774f, 1.103f, 0.771f, 0.724f, 0.725f, 0.700f,
        0.700f, 0.700f, 0.700f, 0.700f, 0.700f, 0.675f, 0.716f, 0.593f, 0.716f, 0.678f, 0.435f, 0.716f,
        0.712f, 0.343f, 0.343f, 0.665f, 0.343f, 1.042f, 0.712f, 0.687f, 0.716f, 0.716f, 0.493f, 0.595f,
        0.478f, 0.712f, 0.652f, 0.924f, 0.645f, 0.652f, 0.582f, 0.700f, 0.700f, 0.700f, 0.700f,
    };

    /// <summary>The advance of one character, in ems.</summary>
    public static float Advance(char c) => c >= 32 && c <= 126 ? Advances[c - 32] : OtherAdvance;

    /// <summary>The width of a one-line text, in ems.</summary>
    public static float Width(ReadOnlySpan<char> text)
    {
        float width = 0f;
        foreach (char c in text) width += Advance(c);
        return width;
    }
}
