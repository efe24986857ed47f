using System.Numerics;
using Cubelore.Desktop.Window;

namespace Cubelore.Tests.Desktop;

public class LetterboxTests
{
    private static readonly Vector2 Virtual = new(1440, 2560);

    [Theory]
    // a window of the game's own shape: no bars
    [InlineData(540, 960, 0, 0, 0, 0)]
    [InlineData(540, 960, 270, 480, 720, 1280)]
    [InlineData(540, 960, 540, 960, 1440, 2560)]
    // landscape: bars left and right (the game is 607.5 wide, starting at x = 656.25)
    [InlineData(1920, 1080, 656.25, 0, 0, 0)]
    [InlineData(1920, 1080, 960, 540, 720, 1280)]
    [InlineData(1920, 1080, 1263.75, 1080, 1440, 2560)]
    // taller than the game: bars above and below (960 high, starting at y = 120)
    [InlineData(540, 1200, 0, 120, 0, 0)]
    [InlineData(540, 1200, 135, 600, 360, 1280)]
    [InlineData(540, 1200, 540, 1080, 1440, 2560)]
    public void Window_points_map_into_the_virtual_screen(float ww, float wh, float px, float py, float vx, float vy)
    {
        var box = Letterbox.Fit(new Vector2(ww, wh), Virtual);
        var v = box.ToVirtual(new Vector2(px, py));
        Assert.Equal(vx, v.X, 2);
        Assert.Equal(vy, v.Y, 2);
        Assert.True(box.Contains(new Vector2(px, py)));
    }

    [Theory]
    [InlineData(1920, 1080, 100, 540, 0, 1280)]       // on the left bar
    [InlineData(1920, 1080, 1800, 540, 1440, 1280)]   // on the right bar
    [InlineData(540, 1200, 270, 40, 720, 0)]          // on the top bar
    [InlineData(540, 1200, 270, 1190, 720, 2560)]     // on the bottom bar
    public void Points_on_the_bars_fall_outside_and_clamp_to_the_edge(float ww, float wh, float px, float py, float cx, float cy)
    {
        var box = Letterbox.Fit(new Vector2(ww, wh), Virtual);
        var p = new Vector2(px, py);
        Assert.False(box.Contains(p));
        var raw = box.ToVirtual(p);
        Assert.True(raw.X < 0 || raw.X > 1440 || raw.Y < 0 || raw.Y > 2560);
        var clamped = box.ToVirtualClamped(p);
        Assert.Equal(cx, clamped.X, 2);
        Assert.Equal(cy, clamped.Y, 2);
    }

    [Fact]
    public void The_game_keeps_its_aspect_and_is_centred()
    {
        var box = Letterbox.Fit(new Vector2(1000, 1000), Virtual);
        Assert.Equal(1440f / 2560f, box.Width / box.Height, 4);
        Assert.Equal(1000, box.Height, 3);
        Assert.Equal(box.X, 1000 - box.X - box.Width, 3);
    }

    [Fact]
    public void A_window_with_no_area_maps_nothing()
    {
        var box = Letterbox.Fit(new Vector2(0, 0), Virtual);
        Assert.False(box.Contains(new Vector2(1, 1)));
        Assert.Equal(Vector2.Zero, box.ToVirtual(new Vector2(10, 10)));
    }
}
