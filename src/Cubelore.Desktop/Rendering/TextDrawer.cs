using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Cubelore.Desktop.Rendering;

/// <summary>
/// Draws text with one TrueType font loaded large (mipmapped so small sizes stay smooth). Every distinct
/// string is turned into UTF-8 once and its width measured once; entries not used for a while are dropped
/// when the cache grows, so steady frames allocate nothing.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    public const int BaseSize = 128;

    private sealed class Entry
    {
        public required byte[] Utf8;
        public float WidthAtBase;
        public long LastUsed;
    }

    private readonly Dictionary<string, Entry> _cache = new(StringComparer.Ordinal);
    private readonly List<string> _evict = new(256);
    private bool _ownsFont;
    private Font _font;
    private long _frame;
    /// <summary>A prepared font whose whole atlas is not uploaded yet; a subset of it may stand in meanwhile.</summary>
    private PreparedFont? _waiting;
    private GlyphSubset? _subset;

    public TextDrawer(string? fontPath) : this(fontPath, prepared: null) { }

    /// <summary>
    /// Takes over a font whose glyphs were prepared beforehand (on another thread). Its atlas is uploaded
    /// when text is first measured or drawn, or only some of its glyphs first (<see cref="UploadFirstGlyphs"/>).
    /// </summary>
    public TextDrawer(PreparedFont? prepared) : this(prepared?.Path, prepared) { }

    private TextDrawer(string? fontPath, PreparedFont? prepared)
    {
        if (prepared != null)
        {
            _waiting = prepared;
            _ownsFont = true;
        }
        else if (fontPath != null && File.Exists(fontPath))
        {
            int[] cps = Codepoints();
            _font = Raylib.LoadFontEx(fontPath, BaseSize, cps, cps.Length);
            TakeFont();
        }
        if (!_ownsFont)
        {
            _font = Raylib.GetFontDefault();
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
        // the default font is small; its glyph box is a different share of the size
        Spacing = _ownsFont ? 0f : 0.1f;
    }

    private void TakeFont()
    {
        if (!Raylib.IsFontValid(_font) || _font.Texture.Id == 0) return;
        _ownsFont = true;
        if (_font.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref _font.Texture);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>True while the prepared font's whole atlas is still to be uploaded.</summary>
    public bool WholeAtlasWaiting => _waiting != null;

    /// <summary>True while only some of the prepared font's glyphs are uploaded.</summary>
    public bool DrawsFirstGlyphs => _subset != null;

    /// <summary>
    /// Uploads only the glyphs of <paramref name="codepoints"/> (a small atlas, quick to upload) and
    /// draws with them until <see cref="UploadWholeAtlas"/>: a first frame that shows a few words.
    /// </summary>
    public void UploadFirstGlyphs(IEnumerable<int> codepoints)
    {
        if (_waiting == null || _subset != null) return;
        var subset = _waiting.Subset(codepoints);
        var texture = Raylib.LoadTextureFromImage(subset.Atlas);
        Raylib.UnloadImage(subset.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        _subset = subset;
        _font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = subset.Count,
            GlyphPadding = PreparedFont.Padding,
            Glyphs = subset.Glyphs,
            Recs = subset.Rectangles,
            Texture = texture,
        };
        _cache.Clear();
    }

    /// <summary>Uploads the prepared font's whole atlas and draws with it from now on (the first glyphs are let go).</summary>
    public void UploadWholeAtlas()
    {
        if (_waiting is not PreparedFont prepared) return;
        _waiting = null;
        if (_subset != null)
        {
            Raylib.UnloadTexture(_font.Texture);
            _subset.FreeGlyphs();
            _subset = null;
        }
        _ownsFont = false;
        _font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = prepared.Count,
            GlyphPadding = PreparedFont.Padding,
            Glyphs = prepared.Glyphs,
            Recs = prepared.Rectangles,
            Texture = Raylib.LoadTextureFromImage(prepared.Atlas),
        };
        Raylib.UnloadImage(prepared.Atlas);
        TakeFont();
        if (!_ownsFont) _font = Raylib.GetFontDefault();
        // widths measured with the first glyphs are measured again with the whole font
        _cache.Clear();
    }

    /// <summary>The glyphs this drawer loads from a TrueType font, prepared at its size.</summary>
    public static PreparedFont? Prepare(string? fontPath) => PreparedFont.Prepare(fontPath, BaseSize, Codepoints());

    /// <summary>When set, every text drawn is also written down here.</summary>
    public DrawRecording? Recording { get; set; }

    /// <summary>False when no font file could be loaded and raylib's built-in font stands in.</summary>
    public bool HasTrueType => _ownsFont;
    /// <summary>Letter spacing as a share of the size.</summary>
    private float Spacing { get; }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2665, 0x2713, 0x2715, 0x00D7 });
        return list.Distinct().ToArray();
    }

    /// <summary>Call once per frame; ages the cache.</summary>
    public void BeginFrame()
    {
        _frame++;
        if (_cache.Count <= 1024) return;
        _evict.Clear();
        foreach (var kv in _cache)
            if (_frame - kv.Value.LastUsed > 120) _evict.Add(kv.Key);
        foreach (var k in _evict) _cache.Remove(k);
    }

    private Entry Get(string text)
    {
        // text asked for before any upload: the whole atlas goes up now
        if (_waiting != null && _subset == null) UploadWholeAtlas();
        if (!_cache.TryGetValue(text, out var e))
        {
            int n = Encoding.UTF8.GetByteCount(text);
            var bytes = new byte[n + 1];
            Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
            e = new Entry { Utf8 = bytes };
            fixed (byte* p = bytes)
                e.WidthAtBase = Raylib.MeasureTextEx(_font, (sbyte*)p, BaseSize, BaseSize * Spacing).X;
            _cache[text] = e;
        }
        e.LastUsed = _frame;
        return e;
    }

    /// <summary>Width of the text at the given size, in the same units as the size.</summary>
    public float Measure(string text, float size) => text.Length == 0 ? 0 : Get(text).WidthAtBase * size / BaseSize;

    /// <summary>
    /// Draws text with its top-left at <paramref name="topLeft"/> (target pixels, y down), turned by
    /// <paramref name="rotationDeg"/> around that point.
    /// </summary>
    public void Draw(string text, Vector2 topLeft, float size, RlColor color, float rotationDeg = 0)
    {
        if (text.Length == 0 || color.A == 0 || size < 0.5f) return;
        var e = Get(text);
        fixed (byte* p = e.Utf8)
        {
            if (rotationDeg == 0)
                Raylib.DrawTextEx(_font, (sbyte*)p, topLeft, size, size * Spacing, color);
            else
                Raylib.DrawTextPro(_font, (sbyte*)p, topLeft, Vector2.Zero, rotationDeg, size, size * Spacing, color);
        }
        Recording?.Text(_font, e.Utf8, topLeft, size, size * Spacing, color, rotationDeg);
    }

    /// <summary>Draws a soft dark shadow, then the text.</summary>
    public void DrawWithShadow(string text, Vector2 topLeft, float size, RlColor color, float rotationDeg = 0)
    {
        if (color.A == 0) return;
        float a = color.A / 255f;
        var down = RotateDown(size, rotationDeg);
        Draw(text, topLeft + down * 0.075f, size, new RlColor((byte)0, (byte)0, (byte)0, (byte)(70 * a)), rotationDeg);
        Draw(text, topLeft + down * 0.045f, size, new RlColor((byte)0, (byte)0, (byte)0, (byte)(60 * a)), rotationDeg);
        Draw(text, topLeft, size, color, rotationDeg);
    }

    private static Vector2 RotateDown(float size, float rotationDeg)
    {
        if (rotationDeg == 0) return new Vector2(0, size);
        float r = rotationDeg * MathF.PI / 180f;
        return new Vector2(-MathF.Sin(r), MathF.Cos(r)) * size;
    }

    public void Dispose()
    {
        if (_subset != null)
        {
            Raylib.UnloadTexture(_font.Texture);
            _subset.FreeGlyphs();
            _subset = null;
        }
        if (_waiting is PreparedFont prepared)
        {
            Raylib.UnloadImage(prepared.Atlas);
            Raylib.UnloadFontData(prepared.Glyphs, prepared.Count);
            Raylib.MemFree(prepared.Rectangles);
            _waiting = null;
        }
        else if (_ownsFont) Raylib.UnloadFont(_font);
        _cache.Clear();
    }
}
