/*
 * Follows the hammer and spanner from the button press to the payment. Start writes diamonds and
 * free uses into the preference store, then starts a game on a fixed board. Press goes through the
 * pointer path, and UseThroughButton arms a tool, picks its blocks and lets the board settle. The
 * order the tests hold to is: free stock goes before diamonds, pressing only arms the tool, and
 * the cost is taken once the tool has been used.
 */
using System.Globalization;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

public class BoosterButtonTests
{
    /// <summary>
    /// The store is filled before the game starts on it. Both tools get the same free stock, so one
    /// setup serves the hammer and the spanner cases.
    /// </summary>
    private static TestGame Start(int diamonds, int freeStock)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("diamond", diamonds);
        prefs.SetInt("freeHammer", freeStock);
        prefs.SetInt("freeSpanner", freeStock);
        // The five blocks all differ, so swapping two of them brings no equal neighbours together
        // and sets off no merge.
        var t = TestGame.Start(prefs: prefs).WithBoard("3 5 2 6 4", 1);
        // Empties the sound record, so later checks see only what the test itself caused.
        t.Sound.TakePlayed();
        return t;
    }

    private static GameScreen Screen(TestGame t) => t.Scene.Service<ScreenStack>().GameScreen!;
    private static int Wallet(TestGame t) => t.Scene.Service<GameData>().GetDiamond();

    /// <summary>The in-game button bound to the handler, pressed through the real pointer path at its centre.</summary>
    private static void Press(TestGame t, string handler)
    {
        t.Driver.Press(Screen(t).Node.Name, handler);
        t.Driver.Frames(1);
    }

    private static BoosterButton Tool(TestGame t, bool hammer) =>
        hammer ? t.Game.Boosters.HammerButton! : t.Game.Boosters.SpannerButton!;

    private static string Handler(bool hammer) => hammer ? "OnHammerClicked" : "OnSpannerClicked";

    /// <summary>Arms the tool with its button and uses it on the board (the hammer on one block, the spanner on two).</summary>
    private static void UseThroughButton(TestGame t, bool hammer, int column)
    {
        Press(t, Handler(hammer));
        // Lets the hint come in before the board is touched.
        t.Driver.Wait(0.4);
        t.Driver.Pick(column, 0);
        // The spanner's second block is fixed at column 4, so callers must pass another column.
        if (!hammer) t.Driver.Pick(4, 0);
        t.Driver.RunUntilSettled();
        // Being back in Playing shows that the tool was really used up and is no longer armed.
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        t.Driver.Wait(0.5);
    }

    [Theory]
    [InlineData(true, "100", "110")]
    [InlineData(false, "150", "160")]
    public void The_button_shows_the_free_stock_until_it_is_spent_then_the_price_rising_with_each_paid_use(bool hammer, string first, string second)
    {
        // For the hammer: the free use leaves 1000 diamonds and brings up the price 100; the next
        // use pays that 100, leaves 900 and raises the label to 110.
        var t = Start(diamonds: 1000, freeStock: 1);
        var tool = Tool(t, hammer);
        Assert.True(tool.CountGroup!.ActiveSelf);
        Assert.Equal("1", tool.CountText!.Text);
        Assert.False(tool.PriceGroup!.ActiveSelf);

        UseThroughButton(t, hammer, 3);
        Assert.Equal(1000, Wallet(t));
        Assert.False(tool.CountGroup.ActiveSelf);
        Assert.True(tool.PriceGroup.ActiveSelf);
        Assert.Equal(first, tool.PriceText!.Text);

        // Column 2 this time, since the hammer has already emptied column 3.
        UseThroughButton(t, hammer, 2);
        // The use costs the price shown before it, not the raised one shown afterwards.
        Assert.Equal(1000 - int.Parse(first, CultureInfo.InvariantCulture), Wallet(t));
        Assert.Equal(second, tool.PriceText.Text);
    }

    [Theory]
    [InlineData(true, 99)]
    [InlineData(false, 149)]
    public void Too_few_diamonds_and_no_free_use_opens_the_shop_and_arms_nothing(bool hammer, int diamonds)
    {
        // The cases lie one diamond below the first prices, 99 against 100 and 149 against 150, so
        // a comparison that is off by one would arm the tool.
        var t = Start(diamonds, freeStock: 0);
        Press(t, Handler(hammer));
        Assert.Equal("ShopDiamond", t.Scene.Service<ScreenStack>().CurrentPopupName());
        Assert.Contains("Button2", t.Sound.TakePlayed());
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        Assert.False(Screen(t).BoosterHint.Panel!.Node.ActiveSelf);
        Assert.Equal(diamonds, Wallet(t));
    }

    [Fact]
    public void A_press_arms_the_hammer_with_its_hint_and_the_diamonds_go_only_after_the_strike()
    {
        // 250 diamonds pay for one strike at 100 and leave 150, a balance that can't be mistaken
        // for an unpaid or a free use.
        var t = Start(diamonds: 250, freeStock: 0);
        var screen = Screen(t);
        Press(t, "OnHammerClicked");
        Assert.Equal(PlayState.UseBoosterRemove, t.Game.Round.State);
        Assert.Contains("Booster_Choosed", t.Sound.TakePlayed());
        t.Driver.Wait(0.4);
        Assert.True(screen.BoosterHint.Panel!.Node.ActiveSelf);
        Assert.True(screen.BoosterHint.HammerLine!.ActiveSelf);
        Assert.False(screen.BoosterHint.SpannerLine!.ActiveSelf);
        // The other tool's button is hidden while this one is armed.
        Assert.False(screen.BoosterHint.SpannerButton!.Node.ActiveSelf);
        Assert.Equal(250, Wallet(t));
        // the hint takes the score's place: the score and its crown are gone while it shows
        var score = t.Scene.Roots.First(r => r.Name == "ScoreText").GetRequired<TextVisual>();
        var crown = t.Scene.Roots.First(r => r.Name == "ScoreCrown").GetRequired<SpriteVisual>();
        Assert.Equal(0f, score.Color.A);
        Assert.Equal(0f, crown.Alpha);

        t.Driver.Pick(3, 0);
        t.Driver.Wait(0.6); // the strike is on its way
        // Still unpaid in the middle of the strike; the diamonds go only when the board has
        // settled.
        Assert.Equal(250, Wallet(t));
        t.Driver.RunUntilSettled();
        Assert.Equal(150, Wallet(t));
        Assert.Null(t.Game.View.BlockAt(3, 0));
        // The checks below read what the screen shows, so the hint gets time to leave and the
        // score time to return.
        t.Driver.Wait(0.5);
        Assert.Equal("150", t.Scene.Service<ScreenStack>().GameBarController!.Counter.DiamondValueText.Text);
        Assert.Equal(1f, score.Color.A);
        // The crown rests at 0.9 and not at full alpha, unlike the score text.
        Assert.Equal(0.9f, crown.Alpha, 3);
        Assert.True(screen.BoosterHint.SpannerButton.Node.ActiveSelf);
        Assert.False(screen.BoosterHint.Panel.Node.ActiveSelf);
    }

    [Fact]
    public void Pressing_the_armed_spanner_again_cancels_it_and_both_buttons_come_back()
    {
        // With no diamonds at all, the tool can be armed only through its one free use.
        var t = Start(diamonds: 0, freeStock: 1);
        var screen = Screen(t);
        Press(t, "OnSpannerClicked");
        Assert.Equal(PlayState.UseBoosterSwap, t.Game.Round.State);
        Assert.False(screen.BoosterHint.HammerButton!.Node.ActiveSelf);
        Assert.True(screen.BoosterHint.SpannerLine!.ActiveSelf);
        t.Driver.Wait(0.4);

        Press(t, "OnSpannerClicked");
        Assert.Equal(PlayState.Playing, t.Game.Round.State);
        // The state and the other button are back in the same step as the cancel; the hint panel
        // is checked only after a wait.
        Assert.True(screen.BoosterHint.HammerButton.Node.ActiveSelf);
        t.Driver.Wait(0.4);
        Assert.False(screen.BoosterHint.Panel!.Node.ActiveSelf);
        // Arming reserves nothing, so a cancelled tool leaves the free use in stock.
        Assert.Equal(1, t.Scene.Service<GameData>().GetFreeSpanner());
    }
}
