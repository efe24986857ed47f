/*
 * Feeds ever longer numbers to the diamond counter and to the score, then compares edges worked
 * out from the measured text width with those of the neighbouring elements. The counter test stays
 * in canvas units and gets its edges from CanvasSpan. The score test works in world units and
 * turns the outer edges into viewport fractions through the camera.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

/// <summary>Long scores and balances are laid out by their measured width: nothing shrinks onto its neighbours or leaves the screen.</summary>
public class LongNumberTests
{
    /// <summary>
    /// Takes corners 0 and 2 as diagonal opposites, and Min and Max put the smaller X on the left
    /// whichever corner holds it.
    /// </summary>
    private static (float Left, float Right) CanvasSpan(RectTransform rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetCanvasCorners(c);
        return (MathF.Min(c[0].X, c[2].X), MathF.Max(c[0].X, c[2].X));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12_345_678)]
    [InlineData(999_999_999)]
    [InlineData(int.MaxValue)]
    public void The_diamond_counter_grows_to_its_number_and_keeps_clear_of_the_gem_the_plus_and_the_pause_button(int balance)
    {
        var t = TestGame.Start();
        var bar = t.Scene.Service<ScreenStack>().GameBarController!;
        bar.Counter.SetDiamondText(balance);
        var value = bar.Counter.DiamondValueText;
        var box = CanvasSpan(value.Node.GetRequired<RectTransform>());
        // TextMetrics.Width is per unit of font size: a width of 5 at size 60 measures 300.
        float measured = TextMetrics.Width(value.Text) * value.FontSize;
        // the number's box takes it at full size
        Assert.True(box.Right - box.Left >= measured - 0.5f, $"box {box.Right - box.Left:F0} for {measured:F0}");
        var gem = CanvasSpan(bar.Counter.Diamond!);
        var plus = CanvasSpan(bar.Views.ShopPlus!.Node.GetRequired<RectTransform>());
        var tab = CanvasSpan(bar.Views.ShopTab!.Node.GetRequired<RectTransform>());
        var free = CanvasSpan(bar.Views.FreeDiamondButton!.Node.GetRequired<RectTransform>());
        var pause = CanvasSpan(bar.Views.PauseButton!.Node.GetRequired<RectTransform>());
        // The number is taken as centred in its box: a box from 100 to 400 with 200 measured puts
        // the text at 150 to 350.
        float textLeft = (box.Left + box.Right) / 2f - measured / 2f, textRight = textLeft + measured;
        Assert.True(gem.Right <= textLeft, $"gem to {gem.Right:F0}, number from {textLeft:F0}");
        Assert.True(textRight <= plus.Left, $"number to {textRight:F0}, plus from {plus.Left:F0}");
        // The tab encloses both gem and plus, so its right edge alone stands for the counter in
        // the next check.
        Assert.True(plus.Right <= tab.Right && gem.Left >= tab.Left);
        Assert.True(tab.Right <= free.Left && free.Right < pause.Left);
        Assert.True(tab.Left >= 0f);

        // back to a short balance: the counter's resting layout returns
        bar.Counter.SetDiamondText(7);
        // The same counter has just held the long number, so growth that piled up instead of being
        // worked out anew would show here.
        Assert.Equal(0f, bar.Counter.CounterGrowth);
    }

    /// <summary>
    /// 4,294,967,296 is one past the largest uint, so a score cut to 32 bits would show as 0. The
    /// longest score is below 2 to the 53rd, so a double holds it exactly.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(99_999)]
    [InlineData(4_294_967_296)]
    [InlineData(9_999_999_999)]
    [InlineData(999_999_999_999_999)]
    public void The_score_and_its_crown_stay_on_screen_side_by_side(double score)
    {
        var t = TestGame.Start();
        t.Game.Round.Score = score;
        t.Game.ScoreBoard.CatchUp(false);
        var text = t.Scene.Roots.First(r => r.Name == "ScoreText").GetRequired<TextVisual>();
        var crown = t.Scene.Roots.First(r => r.Name == "ScoreCrown").GetRequired<SpriteVisual>();
        // A tenth of the font size, times the node's scale, turns the measured width into world
        // units: 6 at size 40 and scale 0.5 gives 12.
        float width = TextMetrics.Width(text.Text) * text.FontSize / 10f * text.Node.LossyScale.X;
        float textLeft = text.Node.Position.X - width / 2f, textRight = text.Node.Position.X + width / 2f;
        float crownLeft = crown.Node.Position.X - crown.Size.X / 2f, crownRight = crown.Node.Position.X + crown.Size.X / 2f;
        Assert.True(crownRight < textLeft, $"crown to {crownRight:F2}, score from {textLeft:F2}");
        var camera = t.App.Camera;
        float y = text.Node.Position.Y;
        // The crown stands left of the score, so its left edge and the score's right edge bound
        // the pair; both must keep 2% of the view's width free.
        Assert.InRange(camera.WorldToViewportPoint(new Vector3(crownLeft, y, 0)).X, 0.02f, 1f);
        Assert.InRange(camera.WorldToViewportPoint(new Vector3(textRight, y, 0)).X, 0f, 0.98f);
    }
}
