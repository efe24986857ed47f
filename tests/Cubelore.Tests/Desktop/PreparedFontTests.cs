using Cubelore.Desktop.Rendering;
using Raylib_cs;

namespace Cubelore.Tests.Desktop;

/// <summary>A test that needs a TrueType font on this machine; skipped (saying why) when none is found.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (FontLocator.Find() == null) Skip = "no TrueType font was found on this machine";
    }
}

/// <summary>
/// The first frame's glyphs: a subset of the prepared font must draw exactly as the whole font does,
/// so each of its glyphs has the whole atlas's metrics and pixels, in every mipmap level the text is
/// drawn from.
/// </summary>
public sealed unsafe class PreparedFontTests
{
    [FontFact]
    public void A_subset_holds_the_asked_glyphs_with_the_whole_atlas_metrics_and_pixels()
    {
        var font = TextDrawer.Prepare(FontLocator.Find())!;
        try
        {
            // the loading screen's words, a repeated letter and one the font was not prepared with
            var asked = "CUBELORE merge the blocks Loading…\u4E00".EnumerateRunes().Select(r => r.Value).ToHashSet();
            var subset = font.Subset(asked);
            try
            {
                var whole = Enumerable.Range(0, font.Count).ToDictionary(i => font.Glyphs[i].Value);
                Assert.Equal(asked.Where(whole.ContainsKey).Order(), Enumerable.Range(0, subset.Count).Select(k => subset.Glyphs[k].Value).Order());
                Assert.DoesNotContain(0x4E00, Enumerable.Range(0, subset.Count).Select(k => subset.Glyphs[k].Value));
                Assert.True(subset.Atlas.Width * subset.Atlas.Height * 8 <= font.Atlas.Width * font.Atlas.Height,
                    $"the subset's atlas ({subset.Atlas.Width}×{subset.Atlas.Height}) is not much smaller than the whole one");
                Assert.True(subset.Atlas.Mipmaps >= 6, $"the subset has only {subset.Atlas.Mipmaps} mipmap levels");

                for (int k = 0; k < subset.Count; k++)
                {
                    var glyph = subset.Glyphs[k];
                    int i = whole[glyph.Value];
                    var expected = font.Glyphs[i];
                    Assert.Equal((expected.OffsetX, expected.OffsetY, expected.AdvanceX), (glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX));
                    Assert.Equal((font.Rectangles[i].Width, font.Rectangles[i].Height), (subset.Rectangles[k].Width, subset.Rectangles[k].Height));
                    // the glyph with its padding, at full size and three levels down (an eighth, small text)
                    foreach (int level in new[] { 0, 1, 3 })
                        AssertSameBox(font.Atlas, font.Rectangles[i], subset.Atlas, subset.Rectangles[k], level, (char)glyph.Value);
                }
            }
            finally
            {
                Raylib.UnloadImage(subset.Atlas);
                subset.FreeGlyphs();
            }
        }
        finally
        {
            Raylib.UnloadImage(font.Atlas);
            Raylib.UnloadFontData(font.Glyphs, font.Count);
            Raylib.MemFree(font.Rectangles);
        }
    }

    /// <summary>The grey-and-alpha texels of a glyph's padded box at one mipmap level, the same in both atlases.</summary>
    private static void AssertSameBox(Image fromAtlas, Rectangle from, Image toAtlas, Rectangle to, int level, char glyph)
    {
        int pad = PreparedFont.Padding;
        int w = ((int)from.Width + 2 * pad) >> level, h = ((int)from.Height + 2 * pad) >> level;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                ushort a = Texel(fromAtlas, level, (((int)from.X - pad) >> level) + x, (((int)from.Y - pad) >> level) + y);
                ushort b = Texel(toAtlas, level, (((int)to.X - pad) >> level) + x, (((int)to.Y - pad) >> level) + y);
                if (a != b) Assert.Fail($"'{glyph}' level {level}: texel ({x}, {y}) of its box is {b:X4} in the subset, {a:X4} in the whole atlas");
            }
    }

    private static ushort Texel(Image image, int level, int x, int y)
    {
        byte* data = (byte*)image.Data;
        int w = image.Width, h = image.Height;
        for (int l = 0; l < level; l++)
        {
            data += (long)w * h * 2;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return ((ushort*)data)[(long)y * w + x];
    }
}
