/*
 * Checks single pixels of the icon that IconPainter paints at two sizes, and the desktop entry and
 * PNG kept in the packaging folder of the source tree.
 */
using Cubelore.Desktop.Window;

namespace Cubelore.Tests.Desktop;

public class IconPainterTests
{
    private static (byte R, byte G, byte B, byte A) At(byte[] px, int size, int x, int y)
    {
        // Rows run one after another with four bytes to a pixel: at size 64, pixel (1, 2) starts
        // at (2 * 64 + 1) * 4 = 516.
        int o = (y * size + x) * 4;
        return (px[o], px[o + 1], px[o + 2], px[o + 3]);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_clear_corners_and_its_three_blocks(int size)
    {
        var px = IconPainter.Paint(size);
        Assert.Equal(size * size * 4, px.Length);
        Assert.Equal(0, At(px, size, 0, 0).A);
        Assert.Equal(0, At(px, size, size - 1, size - 1).A);
        // Positions are percentages so that one check fits both sizes: (20, 23) at 64 and (81, 92)
        // at 256, rounded down.
        Assert.Equal(((byte)0xFF, (byte)0x4F, (byte)0x7B, (byte)255), At(px, size, size * 32 / 100, size * 36 / 100));
        Assert.Equal(((byte)0x22, (byte)0xC3, (byte)0xB5, (byte)255), At(px, size, size / 2, size * 75 / 100));
        Assert.Equal(((byte)0x2B, (byte)0x2F, (byte)0x5A, (byte)255), At(px, size, size / 2, size / 2)); // the tile between the blocks
    }

    [Fact]
    public void The_packaged_icon_and_entry_are_there()
    {
        // Climbs from the test output to the folder holding the solution; without one, the climb
        // ends in an exception at the root.
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Cubelore.sln"))) root = Path.GetDirectoryName(root)!;
        var entry = File.ReadAllLines(Path.Combine(root, "packaging", "cubelore.desktop"));
        Assert.Contains("Exec=cubelore", entry);
        Assert.Contains("Icon=cubelore", entry);
        var png = File.ReadAllBytes(Path.Combine(root, "packaging", "cubelore.png"));
        // The first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
    }
}
