/*
 * Drives the menu popups through their own buttons and checks what the wallet, the game mode, the
 * popup stack and the ad requests become. A test starts a game with MenuFixture, opens a popup by
 * name, presses a handler's button and lets the driver run long enough for the animation or delay
 * involved. Stack gives the showing popups as one comma-separated string, so a single comparison
 * covers both which are open and their order. The waits matter: several checks look at a moment
 * before a popup has closed or a slide has ended.
 */
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Play;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Ads;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Screens;

public class MenuTests
{
    // ---- buying Time mode ----

    [Theory]
    [InlineData("Home", "OnChallengeLockClicked", 3599)]
    [InlineData("Home", "OnChallengeLockClicked", 3600)]
    [InlineData("ChooseMode", "OnTimeLockClicked", 3599)]
    [InlineData("ChooseMode", "OnTimeLockClicked", 3600)]
    public void Time_mode_costs_3600_diamonds_and_a_short_wallet_opens_the_shop_without_charging(string popup, string handler, int diamonds)
    {
        var t = MenuFixture.Start(diamonds);
        Open(t, popup);
        // The two wallets lie either side of the price: 3599 must stay 3599 with the shop stacked
        // on top, while 3600 must drop to 0 with the popup still alone.
        bool enough = diamonds >= Cubelore.Progress.PriceList.TimeModeUnlock;

        Press(t, popup, handler);

        // The literal 3600 is kept apart from PriceList, so changing the price there fails this
        // test until the rows and this figure follow.
        Assert.Equal(enough ? diamonds - 3600 : diamonds, Data(t).GetDiamond());
        Assert.Equal(enough, Data(t).IsTimeModeUnlocked());
        // The fixture took the sounds played during start-up, so this one was played after that.
        Assert.Equal(enough, t.Sound.Played.Contains(SoundNames.Mystery));
        Assert.Equal(enough ? popup : popup + ",ShopDiamond", Stack(t));
        // Buying only unlocks the mode; the game under way stays in Classic.
        Assert.Equal(GameMode.Classic, t.Game.Round.Mode);
        if (!enough) return;
        // the Time button now stands where the locked control was
        string open = popup == "Home" ? "OnChallengeUnlockClicked" : "OnTimeClicked";
        Assert.True(Button(t, popup, open).IsInteractable());
        // The fixture's Button looks among active buttons only and throws when none has the
        // handler, which is how the locked control is shown to be gone.
        Assert.Throws<InvalidOperationException>(() => Button(t, popup, handler));
        if (popup == "ChooseMode") Assert.False(Popup<ModePopup>(t, popup).IsUnlock);
    }

    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    public void Time_mode_is_open_to_a_player_who_bought_it_has_a_saved_Time_game_or_a_Time_best_block(bool bought, bool savedGame, bool bestBlock, bool locked)
    {
        var t = MenuFixture.Start();
        var data = Data(t);
        if (bought) data.UnlockTimeMode();
        // The saved game and the best block go straight into the preferences while the mode stays
        // unbought, so a row tests one route to Time mode by itself.
        if (savedGame) t.Scene.Service<Cubelore.Engine.IPreferenceStore>().SetString("gameDataTime", "{\"score\":8}");
        if (bestBlock) t.Scene.Service<Cubelore.Engine.IPreferenceStore>().SetString("highNumberTime", "64");

        Open(t, "ChooseMode");
        var mode = Popup<ModePopup>(t, "ChooseMode");

        Assert.Equal(locked, mode.Views.TimeLocked.ActiveSelf);
        Assert.Equal(!locked, mode.Views.TimeOpen.ActiveSelf);
        Assert.Equal(!locked, mode.IsUnlock);
        Assert.Equal("3600", mode.Views.TimePriceText.Text);

        // The mode popup is closed first so that home opens alone; both must come to the same
        // answer from the same data.
        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);
        Open(t, "Home");
        var homePanel = Popup<HomePopup>(t, "Home").MovablePanel!.Node;
        Assert.Equal(locked, homePanel.FindChild("ButtonTimeModeLock")!.ActiveSelf);
        Assert.Equal(!locked, homePanel.FindChild("ButtonTimeMode")!.ActiveSelf);
    }

    // ---- playing from home ----

    [Theory]
    [InlineData(GameMode.Classic, "OnPlayClicked", GameMode.Classic)]
    [InlineData(GameMode.Time, "OnPlayClicked", GameMode.Classic)]
    [InlineData(GameMode.Classic, "OnChallengeUnlockClicked", GameMode.Time)]
    [InlineData(GameMode.Time, "OnChallengeUnlockClicked", GameMode.Time)]
    public void Play_on_home_closes_it_and_goes_on_in_that_mode_or_loads_its_saved_game(GameMode from, string handler, GameMode to)
    {
        var t = MenuFixture.Start();
        Data(t).UnlockTimeMode();
        // a Classic game in progress, saved when the mode changes
        t.WithBoard("3 5 . . .", preview: 2);
        t.Game.Round.Score = 40;
        if (from == GameMode.Time) SwitchTo(t, GameMode.Time);
        // Taken after any switch to Time, so it describes the board that home is opened over.
        string boardBefore = t.Driver.Describe();

        Open(t, "Home");
        Press(t, "Home", handler);
        t.Driver.RunUntilSettled();
        t.Driver.Wait(Settle);

        Assert.Equal("", Stack(t));
        Assert.Equal(to, t.Game.Round.Mode);
        Assert.Equal(to == GameMode.Time ? 1 : 0, Data(t).GetMode());
        // Staying in the same mode must leave the board untouched. Going from Time to Classic must
        // bring back the saved 3, 5 and score of 40, and going from Classic to Time finds no saved
        // game and starts with an empty board.
        if (from == to) Assert.Equal(boardBefore, t.Driver.Describe());
        else if (to == GameMode.Classic)
        {
            Assert.Equal(3, t.IndexAt(0, 0));
            Assert.Equal(5, t.IndexAt(1, 0));
            Assert.Equal(40, t.Game.Round.Score);
        }
        else Assert.Equal(0, t.Game.Board.Count);
    }

    /// <summary>
    /// Changes mode through the game flow without the mode popup, so a test can begin in Time mode
    /// without an interstitial request from the popup. The mode is set before the screen is reset
    /// and the switch is run.
    /// </summary>
    private static void SwitchTo(TestGame t, GameMode mode)
    {
        t.Game.Flow.SetMode(mode);
        Manager(t).GameScreen!.Reset();
        t.Game.Flow.SwitchMode();
        t.Driver.RunUntilSettled();
    }

    // ---- the mode popup ----

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Switching_to_Time_moves_the_tick_and_asks_for_an_interstitial_only_when_Time_was_open_on_entry(bool buyInPopup, bool interstitial)
    {
        // Exactly the price is given when the purchase happens inside the popup, so Time is still
        // locked on entry; otherwise it is unlocked before the popup opens.
        var t = MenuFixture.Start(buyInPopup ? 3600 : 0);
        if (!buyInPopup) Data(t).UnlockTimeMode();
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        Open(t, "ChooseMode");
        var mode = Popup<ModePopup>(t, "ChooseMode");
        // The ticks are told apart by scale, one for the current mode and zero for the other, not
        // by being active.
        Assert.Equal(Vector3.One, mode.Views.ClassicTick.Node.LocalScale);
        Assert.Equal(Vector3.Zero, mode.Views.TimeTick.Node.LocalScale);
        if (buyInPopup) Press(t, "ChooseMode", "OnTimeLockClicked");

        Press(t, "ChooseMode", "OnTimeClicked");
        Assert.Equal(GameMode.Time, t.Game.Round.Mode);
        // Long enough for the ticks to change over, yet short of the closing delay, so the popup
        // must still be on the stack below.
        t.Driver.Wait(0.2);
        Assert.Equal(Vector3.One, mode.Views.TimeTick.Node.LocalScale);
        Assert.Equal(Vector3.Zero, mode.Views.ClassicTick.Node.LocalScale);
        Assert.Equal("ChooseMode", Stack(t));

        // A switch holds the popup open for SwitchCloseDelay before its exit animation, so both
        // times have to pass.
        t.Driver.Wait(ModePopup.SwitchCloseDelay + Screen.ExitDuration);
        Assert.Equal("", Stack(t));
        Assert.Equal(interstitial, ads.InterstitialReasons.Contains(AdsPlacements.ChangeState));
    }

    [Fact]
    public void Switching_to_Classic_always_asks_for_an_interstitial_and_the_current_mode_only_closes()
    {
        var t = MenuFixture.Start();
        Data(t).UnlockTimeMode();
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);

        Open(t, "ChooseMode");
        Press(t, "ChooseMode", "OnClassicClicked");
        // Pressing the current mode closes without the switch delay, so the exit time and a small
        // margin are enough.
        t.Driver.Wait(Screen.ExitDuration + 0.1);
        Assert.Equal("", Stack(t));
        Assert.Empty(ads.InterstitialReasons);

        SwitchTo(t, GameMode.Time);
        Open(t, "ChooseMode");
        Press(t, "ChooseMode", "OnClassicClicked");
        t.Driver.Wait(ModePopup.SwitchCloseDelay + Screen.ExitDuration + 0.1);
        Assert.Equal(GameMode.Classic, t.Game.Round.Mode);
        // Comparing the whole list proves there was exactly one request: neither the first press
        // nor SwitchTo added another.
        Assert.Equal([AdsPlacements.ChangeState], ads.InterstitialReasons);
    }

    // ---- buttons to screens not built yet ----

    [Fact]
    public void A_side_button_is_greyed_out_until_its_popup_exists_and_then_opens_it()
    {
        var t = MenuFixture.Start();
        Manager(t).RemovePopup("DailyGoal"); // a build without the quests
        Open(t, "Home");
        var quest = Button(t, "Home", "OnQuestClicked");
        Assert.False(quest.IsInteractable());
        Assert.True(Button(t, "Home", "RecordClicked").IsInteractable());
        Assert.True(Button(t, "Home", "OnLeaderboardClicked").IsInteractable());

        // A greyed-out button still takes the press: it answers with the decline sound and leaves
        // the stack as it was.
        Press(t, "Home", "OnQuestClicked");
        Assert.Equal("Home", Stack(t));
        Assert.Contains(SoundNames.UiDecline, t.Sound.TakePlayed());

        Manager(t).RegisterPopup(UiFactory.Popup(t.Scene, "DailyGoal", new Screen()));
        // Home is closed and opened again after the popup is registered, so this covers the
        // button's state on entry and not a change while home is showing.
        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);
        Open(t, "Home");
        Press(t, "Home", "OnQuestClicked");
        Assert.Equal("Home,DailyGoal", Stack(t));
    }

    [Fact]
    public void The_first_home_appears_at_once_and_later_ones_slide_in()
    {
        var t = MenuFixture.Start();
        var home = Popup<HomePopup>(t, "Home");
        var panel = home.MovablePanel!;
        // Home may have been entered during start-up, so the count goes back to 0 to make the next
        // opening the first.
        home.EnteredCount = 0;

        Manager(t).LoadPopup("Home");
        // No frame runs between loading and this check, which is what proves the panel is in place
        // at once; the fixture's Open would wait and hide a slide.
        Assert.Equal(home.RestAnchorMin, panel.AnchorMin);
        t.Driver.Wait(Settle);
        Manager(t).ExitPopUp();
        t.Driver.Wait(Settle);

        Manager(t).LoadPopup("Home");
        // Two frames in, the slide is still under way, so the panel must be away from its rest
        // position and reach it only after the wait.
        t.Driver.Frames(2);
        Assert.NotEqual(home.RestAnchorMin, panel.AnchorMin);
        t.Driver.Wait(Settle);
        Assert.Equal(home.RestAnchorMin, panel.AnchorMin);
        Assert.Equal(2, home.EnteredCount);
    }
}
