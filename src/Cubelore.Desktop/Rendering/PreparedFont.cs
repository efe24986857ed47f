using Raylib_cs;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into an atlas picture, all on the processor: the
/// slow half of loading a font, which needs no graphics context and so can run on another thread
/// while the window opens, mipmaps included. <see cref="TextDrawer"/> uploads the atlas and takes the glyphs over.
/// </summary>
internal sealed unsafe class PreparedFont
{
    private PreparedFont(string path, GlyphInfo* glyphs, Rectangle* rectangles, int count, Image atlas)
    {
        Path = path;
        Glyphs = glyphs;
        Rectangles = rectangles;
        Count = count;
        Atlas = atlas;
    }

    public string Path { get; }
    public GlyphInfo* Glyphs { get; }
    public Rectangle* Rectangles { get; }
    public int Count { get; }
    public Image Atlas { get; }

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="size"/>; null when the file cannot be read as a font.</summary>
    public static PreparedFont? Prepare(string? path, int size, int[] codepoints)
    {
        if (path == null || !File.Exists(path)) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* rectangles;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &rectangles, codepoints.Length, size, Padding, 0);
        // the smaller sizes too, here rather than by the graphics driver (in software, a tenth of a second)
        Raylib.ImageMipmaps(ref atlas);
        return new PreparedFont(path, glyphs, rectangles, codepoints.Length, atlas);
    }

    /// <summary>Space around each glyph in the atlas, as raylib leaves it.</summary>
    public const int Padding = 4;
}
