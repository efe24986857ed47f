/*
 * Checks the diamond counter and its flying gems, plus the placing of a single gem icon and the
 * look of a prize. A grant stores the new total at once, while the shown number waits for the
 * gems. The tests step through that timeline with Driver.Wait: the fan is out by 0.65 s, the first
 * gem lands about 1.0 s after the grant and the others follow 0.05 s apart. Each landing is
 * counted by its haptic, which RewardFixture records.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;
using static Cubelore.Tests.Screens.RewardFixture;

namespace Cubelore.Tests.Screens;

public class WalletTests
{
    /// <summary>
    /// Gems in a full fan; a grant with fewer set flies 12 - 5 = 7.
    /// </summary>
    private const int Fan = 12;

    [Theory]
    [InlineData(15, false, 1f, Fan)]
    [InlineData(1000, false, 1f, Fan)] // the amount does not change the fan
    [InlineData(1, false, 0f, Fan)] // a stopped game does not stop the gems
    [InlineData(15, true, 0f, Fan - 5)]
    public void A_grant_flies_the_whole_fan_or_five_fewer_into_the_counter_on_real_time(int amount, bool fewer, float timeScale, int gems)
    {
        var (t, haptics) = Start();
        // At scale 0 game time stands still, so the row that uses it passes only if the gems run
        // on real time.
        t.Scene.Clock.TimeScale = timeScale;

        Bar(t).Counter.IncreaseDiamond(amount, fewer, playSound: true);
        t.Driver.Wait(0.65);
        Assert.Equal(gems, ShownGems(t));

        t.Driver.Wait(0.95 - 0.65);
        Assert.Empty(haptics.Played); // none has landed before 1.0 s

        // For 12 gems this brings the total to 11 × 0.05 + 1.1 = 1.65 s, a tenth of a second after
        // the last landing at 1.55 s. For 7 gems it is 1.4 s against 1.3 s.
        t.Driver.Wait((gems - 1) * 0.05 + 1.1 - 0.95); // the last lands (n − 1) × 0.05 s after the first
        Assert.Equal(gems, haptics.Played.Count);
        Assert.Equal(0, ShownGems(t));
        Assert.Equal(gems, t.Sound.Played.Count(s => s == SoundNames.Diamond2));
    }

    [Theory]
    [InlineData(false, Fan)]
    [InlineData(true, Fan - 5)]
    public void The_counter_keeps_the_old_total_until_the_gems_land_then_counts_for_one_step_per_gem(bool fewer, int gems)
    {
        var (t, _) = Start(diamonds: 40);
        var bar = Bar(t);

        bar.Counter.IncreaseDiamond(300, fewer, playSound: false);
        Assert.Equal(340, Diamonds(t)); // stored at once
        t.Driver.Wait(0.95);
        Assert.Equal(40, bar.Counter.ShownDiamond);

        // Reaches the middle of the count. With 12 gems the count lasts 0.6 s from 1.0 s on, so
        // this reads at 1.3 s, when the number must lie strictly between 40 and 340.
        t.Driver.Wait(0.05 + gems * 0.05 / 2);
        Assert.InRange(bar.Counter.ShownDiamond, 41, 339);

        t.Driver.Wait(gems * 0.05 / 2 + 0.05);
        Assert.Equal(340, bar.Counter.ShownDiamond);
        Assert.Equal("340", bar.Counter.DiamondValueText.Text);
    }

    /// <summary>
    /// Step one leaves the fan hanging: after 2 s all 12 gems still show, none has landed and the
    /// total is still 5. The second step pays 30 and lands exactly 12, where flying a second fan as
    /// well would have given 24 haptics.
    /// </summary>
    [Fact]
    public void A_two_step_grant_shows_the_fan_without_paying_and_the_second_step_flies_it_and_pays()
    {
        var (t, haptics) = Start(diamonds: 5);
        var bar = Bar(t);

        bar.Counter.IncreaseDiamondStepOne(30, false);
        t.Driver.Wait(2);
        Assert.Equal(Fan, ShownGems(t));
        Assert.Equal(5, Diamonds(t));
        Assert.Empty(haptics.Played);

        bar.Counter.IncreaseDiamond(30, false, playSound: false);
        Assert.Equal(35, Diamonds(t));
        t.Driver.Wait(2);
        Assert.Equal(Fan, haptics.Played.Count);
        Assert.Equal(35, bar.Counter.ShownDiamond);
    }

    [Fact]
    public void A_spend_flies_no_gems()
    {
        var (t, haptics) = Start(diamonds: 100);
        Bar(t).Counter.DecreaseDiamond(30);
        t.Driver.Wait(1.5);
        Assert.Equal(0, ShownGems(t));
        Assert.Empty(haptics.Played);
        Assert.Equal(70, Bar(t).Counter.ShownDiamond);
    }

    [Fact]
    public void Once_the_gems_have_landed_the_frames_allocate_nothing()
    {
        var (t, _) = Start();
        Bar(t).Counter.IncreaseDiamond(100, false, playSound: true);
        // The last of 12 gems lands at about 1.55 s, so at 2.5 s the flight is over and the
        // measured frames are idle ones.
        t.Driver.Wait(2.5);
        Assert.Equal(0, AllocatedOver(t, 240));
    }

    /// <summary>
    /// A safe area of 2400 on a 2560 screen means a cut-out. The icon then rises by a fixed 75
    /// units, not by the missing 160; with equal heights it stays where it was.
    /// </summary>
    [Theory]
    [InlineData(2400f, 75f)]
    [InlineData(2560f, 0f)]
    public void On_a_screen_with_a_cut_out_a_fan_icon_starts_75_units_higher(float safeAreaHeight, float raise)
    {
        var (t, _) = Start();
        // Replaces the safe area before the gem is created, so the gem works with the test's
        // screen and not the fixture's.
        t.Scene.SetService(new SafeAreaInfo { SafeAreaHeight = safeAreaHeight, ScreenHeight = 2560f });
        var canvas = UiFactory.Canvas(t.Scene, "TestCanvas", 0);
        var image = UiFactory.Image(canvas, "Gem", UiShape.Diamond, Color.White, new Vector2(100, 200), new Vector2(80, 80));
        image.Node.LocalEulerAngles = new Vector3(0, 0, 20f);
        var gem = image.Node.AddComponent(new GemEffect { IsSingle = false });
        t.Driver.Frames(1);

        // The gem hides itself within its first frame and waits for Init, which puts it at its
        // start: y is 200 + 75 = 275 with the cut-out, the tilt of 20 degrees is kept and the
        // scale begins at zero.
        Assert.False(gem.Node.ActiveSelf);
        gem.Init();
        var rect = gem.Node.GetRequired<RectTransform>();
        Assert.Equal(new Vector2(100, 200 + raise), rect.AnchoredPosition);
        Assert.Equal(20f, gem.Node.LocalEulerAngles.Z, 3);
        Assert.Equal(Vector3.Zero, gem.Node.LocalScale); // it pops up from nothing
    }

    [Theory]
    [InlineData(PrizeType.Gem, UiShape.Diamond, 0f)]
    [InlineData(PrizeType.Hammer, UiShape.Hammer, -45f)]
    [InlineData(PrizeType.Spanner, UiShape.Spanner, -45f)]
    public void A_prize_shows_the_picture_of_its_kind_a_tool_leaning_and_its_amount(PrizeType type, UiShape shape, float angle)
    {
        var (t, _) = Start();
        var canvas = UiFactory.Canvas(t.Scene, "TestCanvas", 0);
        // Shape, size and text start out different from what is expected, so the values checked
        // below can only come from Init.
        var icon = UiFactory.Image(canvas, "Icon", UiShape.Rect, Color.White, Vector2.Zero, new Vector2(10, 10));
        var amount = UiFactory.Text(canvas, "Amount", "", 40, Color.White, Vector2.Zero, new Vector2(100, 50));
        var prize = canvas.AddComponent(new Prize(icon, amount));

        prize.Init(type, 250, Color.Hex("#FF0000"));

        Assert.Equal(shape, icon.Shape);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; a value near 1 means equal angles.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, icon.Node.LocalRotation)) > 0.9999f, "the icon's angle");
        Assert.Equal("250", amount.Text);
        Assert.Equal(Color.Hex("#FF0000"), amount.Color);
        Assert.Equal(new Vector2(120, 120), icon.Node.GetRequired<RectTransform>().SizeDelta);
        // 3 is not one of the accepted kinds, and Init must refuse it rather than show a wrong
        // picture.
        Assert.Throws<ArgumentOutOfRangeException>(() => prize.Init((PrizeType)3, 1, Color.White));
    }
}
