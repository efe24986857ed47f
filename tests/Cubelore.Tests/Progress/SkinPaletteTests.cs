/*
 * Holds the skin palettes to measured colour difference and contrast. The colour functions come
 * from ColorMath and are themselves checked against known values first, because the limits used
 * further down mean nothing if the maths is off. One test checks the catalogue as a whole, a
 * theory runs each skin ID through the contrast and distance limits, and the last theory measures
 * one skin under simulated colour blindness.
 */
using Cubelore.Engine;
using Cubelore.Progress;
using static Cubelore.Tests.Progress.ColorMath;

namespace Cubelore.Tests.Progress;

public class SkinPaletteTests
{
    /// <summary>
    /// Cases carry the ID and not the skin, so a failing case is named by a readable string. They
    /// are read from the catalogue, so a newly added skin is tested without an edit here.
    /// </summary>
    public static TheoryData<string> SkinIDs()
    {
        var data = new TheoryData<string>();
        foreach (var s in SkinCatalog.CreateAll()) data.Add(s.ID);
        return data;
    }

    /// <summary>
    /// Single throws when the ID is missing and also when two skins share it, so a duplicate can't
    /// hide behind the first match.
    /// </summary>
    private static SkinProperty Skin(string id) => SkinCatalog.CreateAll().Single(s => s.ID == id);

    [Fact]
    public void The_colour_maths_matches_published_reference_values()
    {
        // Sharma, Wu and Dalal's CIEDE2000 test pairs
        Assert.Equal(2.0425, DeltaE2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        // Both colours have lightness 50, so only chroma and hue count here; the next pair also
        // moves lightness, from 50 to 56.
        Assert.Equal(4.3065, DeltaE2000((50, 2.5, 0), (50, 0, -2.5)), 4);
        Assert.Equal(31.9030, DeltaE2000((50, 2.5, 0), (56, -27, -3)), 4);
        Assert.Equal(1.2644, DeltaE2000((60.2574, -34.0099, 36.2677), (60.4626, -34.1751, 39.4387)), 4);
        // WCAG: black on white is 21 : 1; grey #777 on white just under 4.5
        Assert.Equal(21, Contrast(Color.Black, Color.White), 3);
        Assert.InRange(Contrast(Color.Hex("#777777"), Color.White), 4.47, 4.49);
        // every simulation keeps white white and black black
        foreach (var v in Enum.GetValues<Vision>())
        {
            // Compared to one decimal place, which leaves room for rounding in the simulation.
            Assert.Equal(100, Simulate(Color.White, v).L, 1);
            Assert.Equal(0, Simulate(Color.Black, v).L, 1);
        }
        // red and green that normal vision tells apart come out alike without red or green cones
        Assert.True(DeltaE2000(Simulate(Color.Hex("#CC6666"), Vision.Deuteranopia), Simulate(Color.Hex("#8C8C3C"), Vision.Deuteranopia))
                    < DeltaE2000(Color.Hex("#CC6666"), Color.Hex("#8C8C3C")) / 2);
    }

    [Fact]
    public void The_catalogue_has_every_kind_of_skin_the_game_promises()
    {
        var all = SkinCatalog.CreateAll();
        Assert.True(all.Length >= 8);
        // Order matters: the default skin has to be the first entry.
        Assert.Equal(SkinCatalog.DefaultID, all[0].ID);
        Assert.Equal(-1, all[0].UnlockPrice);
        Assert.Contains(all, s => s.ID == SkinCatalog.ClassicID);
        Assert.Contains(all, s => s.SkinSprites.Length > 0);
        Assert.Equal(all.Length, all.Select(s => s.ID).Distinct().Count());
        Assert.DoesNotContain(all, s => s.ID is "Cat Lover" or "Dog Lover");
        foreach (var s in all)
        {
            // Thirteen colours last from 2 to 8192, after which the colours come round again.
            Assert.Equal(13, s.BlockColors.Length);
            // every colour of the scheme is set: an unset one would be transparent black
            foreach (var p in typeof(SkinProperty).GetProperties().Where(p => p.PropertyType == typeof(Color)))
                Assert.True(((Color)p.GetValue(s)!).A > 0, $"{s.ID}.{p.Name} is not set");
            foreach (var picture in s.SkinSprites) Assert.Contains(picture, SkinCatalog.PictureNames);
        }
    }

    [Theory]
    [MemberData(nameof(SkinIDs))]
    public void Every_number_reads_on_its_block_and_the_block_colours_stay_apart(string id)
    {
        var skin = Skin(id);
        // Failures are collected and asserted once at the end, so one run names all the bad blocks
        // and pairs of a skin.
        var failures = new List<string>();
        for (int i = 0; i < skin.BlockColors.Length; i++)
        {
            var b = skin.BlockColors[i];
            // The number is measured in the skin's own White or Black, which need not be pure
            // white or black.
            var ink = b.TextColor == BlockTextColor.White ? skin.White : skin.Black;
            double ratio = Contrast(b.Background, ink);
            if (ratio < 4.5) failures.Add($"block {i}: number contrast {ratio:F2}");
            // Starting at i + 1 compares each pair once and no colour with itself: 13 colours give
            // 78 pairs.
            for (int j = i + 1; j < skin.BlockColors.Length; j++)
            {
                double d = DeltaE2000(b.Background, skin.BlockColors[j].Background);
                if (d < 20) failures.Add($"blocks {i} and {j}: ΔE {d:F1}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    [Theory]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void The_colour_blind_skin_keeps_neighbouring_values_apart(Vision vision)
    {
        var skin = Skin("Clear Sight");
        var c = skin.BlockColors;
        // values 2 to 4096 are indices 1 to 12; value 8192 wraps to index 0, so 4096 → 8192 and 8192 → 16K count too
        for (int i = 1; i <= c.Length; i++)
        {
            // The remainder closes the circle: i = 12 compares indices 12 and 0, and i = 13
            // compares 0 and 1.
            var a = c[i % c.Length].Background;
            var b = c[(i + 1) % c.Length].Background;
            double d = DeltaE2000(Simulate(a, vision), Simulate(b, vision));
            // The limit is 10 here against 20 for normal vision, and only neighbouring values are
            // held to it.
            Assert.True(d >= 10, $"indices {i} and {i + 1}: ΔE {d:F1} under {vision}");
        }
    }
}
