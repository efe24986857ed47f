using Raylib_cs;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// A TrueType font's glyphs rasterised and packed into an atlas picture, all on the processor: the
/// slow half of loading a font, which needs no graphics context and so can run on another thread
/// while the window opens, mipmaps included. <see cref="TextDrawer"/> uploads the atlas and takes the glyphs over;
/// for the very first frame it may upload only a <see cref="Subset"/> of them, a fraction of the atlas.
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

    /// <summary>Width of a subset's atlas; its height is the power of two its rows need.</summary>
    public const int SubsetWidth = 1024;

    /// <summary>
    /// A glyph keeps its place in the whole atlas modulo this many pixels in a subset, so the texels of
    /// every mipmap level down to one this many times smaller cover the same pixels in both.
    /// </summary>
    private const int MipmapAlignment = 64;

    /// <summary>
    /// The glyphs of <paramref name="codepoints"/> this font has (the others are left out), each copied
    /// with its padding out of this atlas into a small one of their own, every mipmap level included,
    /// with the same metrics: text drawn with them looks as with the whole font.
    /// </summary>
    public GlyphSubset Subset(IEnumerable<int> codepoints)
    {
        var wanted = new HashSet<int>(codepoints);
        var chosen = new List<int>();
        for (int i = 0; i < Count; i++)
            if (wanted.Contains(Glyphs[i].Value)) chosen.Add(i);
        // rows of glyphs left to right, each glyph with its padding on every side
        var places = new (int X, int Y)[chosen.Count];
        int x = 0, rowTop = 0, rowHeight = 0;
        for (int k = 0; k < chosen.Count; k++)
        {
            var (sx, sy, w, h) = PaddedBox(Rectangles[chosen[k]]);
            int px = x + Mod(sx - x, MipmapAlignment);
            if (px + w > SubsetWidth && x > 0)
            {
                rowTop += rowHeight;
                rowHeight = 0;
                px = Mod(sx, MipmapAlignment);
            }
            int py = rowTop + Mod(sy - rowTop, MipmapAlignment);
            places[k] = (px, py);
            x = px + w;
            rowHeight = Math.Max(rowHeight, py + h - rowTop);
        }
        int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, rowTop + rowHeight));
        int levels = Math.Min(Atlas.Mipmaps, 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(SubsetWidth, height)));
        const int bytesPerPixel = 2; // grey and alpha, as raylib packs a font's atlas
        long total = 0;
        for (int level = 0; level < levels; level++) total += (long)LevelSize(SubsetWidth, level) * LevelSize(height, level) * bytesPerPixel;
        var atlas = new Image
        {
            Data = Raylib.MemAlloc((uint)total),
            Width = SubsetWidth,
            Height = height,
            Mipmaps = levels,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var glyphs = (GlyphInfo*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)Math.Max(1, chosen.Count), (nuint)sizeof(GlyphInfo));
        var rectangles = (Rectangle*)System.Runtime.InteropServices.NativeMemory.AllocZeroed((nuint)Math.Max(1, chosen.Count), (nuint)sizeof(Rectangle));
        byte* fromLevel = (byte*)Atlas.Data, toLevel = (byte*)atlas.Data;
        for (int level = 0; level < levels; level++)
        {
            int fromW = LevelSize(Atlas.Width, level), fromH = LevelSize(Atlas.Height, level);
            int toW = LevelSize(SubsetWidth, level), toH = LevelSize(height, level);
            for (int k = 0; k < chosen.Count; k++)
            {
                var (sx, sy, w, h) = PaddedBox(Rectangles[chosen[k]]);
                // the box at this level, and how far it moves from one atlas to the other
                int left = sx >> level, top = sy >> level;
                int right = Math.Min(fromW, (sx + w + (1 << level) - 1) >> level), bottom = Math.Min(fromH, (sy + h + (1 << level) - 1) >> level);
                int dx = (places[k].X - sx) >> level, dy = (places[k].Y - sy) >> level;
                for (int row = Math.Max(0, top); row < bottom; row++)
                {
                    int toRow = row + dy;
                    if (toRow < 0 || toRow >= toH) continue;
                    int from = Math.Max(0, Math.Max(left, -dx)), to = Math.Min(right, toW - dx);
                    if (to <= from) continue;
                    Buffer.MemoryCopy(fromLevel + ((long)row * fromW + from) * bytesPerPixel,
                        toLevel + ((long)toRow * toW + from + dx) * bytesPerPixel,
                        (to - from) * bytesPerPixel, (to - from) * bytesPerPixel);
                }
            }
            fromLevel += (long)fromW * fromH * bytesPerPixel;
            toLevel += (long)toW * toH * bytesPerPixel;
        }
        for (int k = 0; k < chosen.Count; k++)
        {
            var source = Rectangles[chosen[k]];
            var glyph = Glyphs[chosen[k]];
            glyph.Image = default; // the subset keeps no glyph pictures of its own
            glyphs[k] = glyph;
            rectangles[k] = new Rectangle(places[k].X + Padding, places[k].Y + Padding, source.Width, source.Height);
        }
        return new GlyphSubset(glyphs, rectangles, chosen.Count, atlas);
    }

    /// <summary>A glyph's rectangle with its padding, in whole pixels: left, top, width, height.</summary>
    private static (int X, int Y, int W, int H) PaddedBox(Rectangle r) =>
        ((int)r.X - Padding, (int)r.Y - Padding, (int)MathF.Ceiling(r.Width) + 2 * Padding, (int)MathF.Ceiling(r.Height) + 2 * Padding);

    private static int LevelSize(int size, int level) => Math.Max(1, size >> level);

    private static int Mod(int value, int by) => ((value % by) + by) % by;
}

/// <summary>
/// Some of a <see cref="PreparedFont"/>'s glyphs in an atlas of their own (<see cref="PreparedFont.Subset"/>).
/// Owns its glyph and rectangle arrays (<see cref="FreeGlyphs"/>) and its atlas picture until that is uploaded.
/// </summary>
internal sealed unsafe class GlyphSubset(GlyphInfo* glyphs, Rectangle* rectangles, int count, Image atlas)
{
    public GlyphInfo* Glyphs { get; private set; } = glyphs;
    public Rectangle* Rectangles { get; private set; } = rectangles;
    public int Count { get; } = count;
    public Image Atlas { get; } = atlas;

    /// <summary>Lets go of the glyph and rectangle arrays (the atlas picture is the uploader's to unload).</summary>
    public void FreeGlyphs()
    {
        System.Runtime.InteropServices.NativeMemory.Free(Glyphs);
        System.Runtime.InteropServices.NativeMemory.Free(Rectangles);
        Glyphs = null;
        Rectangles = null;
    }
}
