/*
 * Plays grants and purchases through the game's popups and services and checks which preference
 * keys are written together as one action. Most tests start a game on a recording store, bring it
 * to the point just before the payment, call Forget() to drop the earlier writes, trigger the
 * payment and compare the recorded keys with AssertOneAction. Forget() has to come directly before
 * the step under test, or writes from opening screens would be counted. The last test instead
 * takes the store as a kill would leave it and starts a second game from it.
 */
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Tests.Ads;
using Cubelore.Tests.Daily;
using Cubelore.Tests.Screens;

namespace Cubelore.Tests.Progress;

/// <summary>
/// Each grant and spend of the whole game, pressed through its popup, is stored as one player action
/// together with what it pays for (and the claim's mark), so a cut-off game keeps both or neither.
/// </summary>
public class PlayerActionTests
{
    /// <summary>
    /// Values passed through the callback are written before the game starts, so services that read
    /// the store at startup see them. The tutorial is marked finished for the same reason, and the
    /// writes of the start itself are forgotten before returning.
    /// </summary>
    private static (TestGame t, ActionRecordingStore store) Start(Action<ActionRecordingStore>? stored = null)
    {
        var store = new ActionRecordingStore();
        store.SetInt("finishTutorial", 1);
        stored?.Invoke(store);
        var (t, _) = DailyFixture.Start(DailyFixture.Noon, store);
        store.Forget();
        return (t, store);
    }

    /// <summary>
    /// The wait lets the gift popup settle before a button on it is pressed.
    /// </summary>
    private static void OpenGifts(TestGame t)
    {
        RewardFixture.Open(t, "Pause");
        MenuFixture.Press(t, "Pause", "OnDailyRewardClicked");
        t.Driver.Wait(RewardFixture.Settle);
        t.Driver.Frames(1);
    }

    /// <summary>
    /// The first number is how many gifts were already claimed, so the case with 6 claims the
    /// seventh, which pays diamonds and both boosters. Its keys must still form one action, with
    /// the two claim marks beside the prizes.
    /// </summary>
    [Theory]
    [InlineData(0, false, new[] { "DailyReward", "DailyRewardDay", "diamond" })]
    [InlineData(1, false, new[] { "DailyReward", "DailyRewardDay", "freeHammer" })]
    [InlineData(6, true, new[] { "DailyReward", "DailyRewardDay", "diamond", "freeHammer", "freeSpanner" })]
    public void A_gift_claim_stores_its_mark_and_every_prize_as_one(int claimed, bool doubled, string[] keys)
    {
        var (t, store) = Start(s => s.SetInt("DailyRewardDay", claimed));
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        var data = t.Scene.Service<GameData>();
        int hammers = data.GetFreeHammer();
        OpenGifts(t);
        store.Forget();
        if (doubled)
        {
            MenuFixture.Press(t, "DailyReward", "OnMultipleClick");
            // The doubled claim is paid only when the video ends with a reward, so the action is
            // recorded here and not at the press.
            ads.FinishVideo(t.Scene.Service<AdsManager>(), rewarded: true);
        }
        else MenuFixture.Press(t, "DailyReward", "OnClaimClick");

        store.AssertOneAction(keys);
        Assert.Equal(claimed + 1, store.GetInt("DailyRewardDay"));
        int times = doubled ? PriceList.GiftVideoMultiplier : 1;
        if (claimed == 1) Assert.Equal(hammers + times, data.GetFreeHammer());
        // The seventh gift is worth 100 diamonds, multiplied by the video factor when doubled.
        if (claimed == 6) Assert.Equal(100 * times, data.GetDiamond());
    }

    [Fact]
    public void A_gift_claimed_today_pays_nothing_more_and_the_boosters_need_no_top_bar()
    {
        var (t, _) = Start(s => s.SetInt("DailyRewardDay", 1));
        var gifts = t.Scene.Service<DailyGifts>();
        var boosters = t.Scene.Service<BoosterStock>();
        int hammers = boosters.Count(BoosterKind.Hammer);
        // the model alone, as a screen without the top bar would call it
        var claim = gifts.Claim(doubled: false);
        Assert.NotNull(claim);
        // Day counts from zero: with one gift already claimed, the second gift reports day 1, and
        // the claimed count then becomes 2.
        Assert.Equal(1, claim.Day);
        Assert.Equal(hammers + 1, boosters.Count(BoosterKind.Hammer));
        // Asking for the doubled gift after the plain one on the same day returns null, so
        // doubling cannot be used to collect twice.
        Assert.Null(gifts.Claim(doubled: true));
        Assert.Equal(hammers + 1, boosters.Count(BoosterKind.Hammer));
        Assert.Equal(2, gifts.ClaimedCount);
    }

    [Fact]
    public void A_finished_spin_stores_its_count_its_prize_and_the_quest_step_as_one()
    {
        var (t, store) = Start();
        var ads = FakeAdsAdapter.InstallWithVideo(t.Scene);
        RewardFixture.Open(t, "Spinwheel");
        t.Driver.Wait(2.5);
        // The queued number decides the next draw and must be in place before the spin is
        // requested.
        t.Scene.Service<RewardRandom>().Fixed.Enqueue(0.1); // the first sector: 10 diamonds
        MenuFixture.Press(t, "Spinwheel", "OnSpinVideoClicked");
        ads.FinishVideo(t.Scene.Service<AdsManager>(), rewarded: true);
        // what the watched video counts is its own; the spin's action comes when the wheel stops
        store.Forget();
        // The wait covers the full turn of the wheel plus a margin, since the prize is stored only
        // after it stops.
        t.Driver.Wait(0.1 + SpinWheel.SpinTime + 1.2);

        store.AssertOneAction("Spinwheel", "SpinCount", "diamond", "DailyQuestProgress");
        Assert.Equal(10, t.Scene.Service<GameData>().GetDiamond());
    }

    [Fact]
    public void A_quest_claim_marks_the_quest_taken_with_its_diamonds_and_pays_once()
    {
        var (t, store) = Start();
        DailyFixture.NewList(t, 0.9, 0.9);
        var quests = DailyFixture.Quests(t);
        // Sixty merges complete the quest, which makes its claim button pay. The merges are
        // counted before the popup opens, and their own writes are forgotten below.
        quests.OnMerge(60);
        RewardFixture.Open(t, "DailyGoal");
        t.Driver.Wait(4);
        store.Forget();
        MenuFixture.Press(t, "DailyGoal", "OnClaimClicked");

        store.AssertOneAction("DailyQuestProgress", "diamond");
        Assert.True(quests.MergeXTimes.IsReceived);
        int paid = t.Scene.Service<GameData>().GetDiamond();
        // A second claim returns zero diamonds and leaves the balance alone, because the quest was
        // marked as received in the same action that paid.
        Assert.Equal(0, quests.ClaimReward(QuestType.MergeXTimes));
        Assert.Equal(paid, t.Scene.Service<GameData>().GetDiamond());
    }

    [Fact]
    public void Time_mode_is_paid_for_once_with_its_unlock()
    {
        var (t, store) = Start(s => s.SetInt("diamond", 4000));
        MenuFixture.WithMenus(t);
        MenuFixture.Open(t, "Home");
        store.Forget();
        MenuFixture.Press(t, "Home", "OnChallengeLockClicked");
        store.AssertOneAction("diamond", "timeModeUnlocked");
        // The unlock costs 3600, leaving 400 of the 4000. The later attempts find the mode already
        // owned and so never reach the question of whether 400 is enough.
        Assert.Equal(400, MenuFixture.Data(t).GetDiamond());

        // the mode popup's lock button, were it pressed now, charges nothing more
        MenuFixture.Popup<ModePopup>(t, "ChooseMode").OnTimeLockClicked();
        Assert.Equal(400, MenuFixture.Data(t).GetDiamond());
        Assert.Equal(PurchaseResult.AlreadyOwned, t.Scene.Service<Purchases>().UnlockTimeMode());
    }

    [Fact]
    public void A_skin_is_paid_for_with_its_unlock_as_one()
    {
        var (t, store) = Start(s => s.SetInt("diamond", 5000));
        MenuFixture.WithMenus(t);
        MenuFixture.Open(t, "ChooseSkin");
        var cells = new List<SkinCell>();
        t.Scene.Service<ScreenStack>().FindPopupByName("ChooseSkin")!.Node.GetComponentsInChildren(cells, includeInactive: true);
        // Takes the first cell that offers a purchase, so the test does not depend on a certain
        // skin; the expected unlock key is built from that cell's ID.
        var cell = cells.First(c => c.IsBuyShown);
        store.Forget();
        cell.OnBuyClicked();
        store.AssertOneAction("diamond", "unlockedSkin" + cell.ID, "skinsUnlocked");
        Assert.Equal(PurchaseResult.AlreadyOwned, t.Scene.Service<Purchases>().BuySkin(cell.ID, 100));
    }

    [Fact]
    public void A_paid_start_stores_its_price_with_the_game_it_starts()
    {
        var store = new ActionRecordingStore();
        store.SetInt("finishTutorial", 1);
        store.SetString("highNumberClassic", "2048");
        store.SetInt("diamond", 150);
        var t = ScreenFixture.WithPopups(TestGame.Start(prefs: store, tapToPlay: false), "ShopDiamond", "Pause");
        t.Driver.Wait(0.4);
        var game = ScreenFixture.Game(t);
        store.Forget();
        game.StartFromElementClicked(1);
        // The chosen start costs 100, taking 150 to 50. Its price and the new classic game are one
        // action, so a cut between them cannot take the diamonds without storing the game.
        game.OnStartClicked();
        store.AssertOneAction("diamond", "gameDataClassic");
        Assert.Equal(50, store.GetInt("diamond"));
    }

    [Fact]
    public void A_piggy_bank_drop_that_makes_it_ready_stores_the_amount_with_its_ready_moment()
    {
        var (t, store) = Start(s => s.SetInt(PiggyBank.AmountKey, 1450));
        var piggy = t.Scene.Service<PiggyBank>();
        // The offer is started first because it sets the prize that the drop then adds. Its writes
        // are forgotten, leaving only those of the drop.
        piggy.StartOffer(new RewardRandom(3));
        store.Forget();
        var fill = piggy.DropOfferPrize();
        store.AssertOneAction(PiggyBank.AmountKey, PiggyBank.ReadyStampKey);
        // The amount after the drop is capped at the capacity, and WasFull describes the state
        // before the drop, hence false at 1450.
        Assert.Equal((1450, Math.Min(1450 + piggy.OfferPrize, PiggyBank.Capacity), false), (fill.Before, fill.After, fill.WasFull));
    }

    [Fact]
    public void A_paid_continue_is_stored_with_the_cleared_board_it_pays_for_and_a_kill_then_keeps_both()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("finishTutorial", 1);
        var t = EndOfGameFixture.Start(diamonds: 500, prefs: store);
        t.PutBoard("3 3 4 5 6/2 7 . . .");
        t.Game.Round.Score = 300;
        EndOfGameFixture.Lose(t);
        EndOfGameFixture.Press(t, "Continue", "OnContinueWithCoinClicked");

        // killed before the cleared blocks have even left the screen
        var killed = store.AfterKill();
        Assert.Equal(400, killed.GetInt("diamond"));
        var again = TestGame.Start(prefs: killed, tapToPlay: false);
        Assert.Equal(1, again.Game.Round.ReviveCount);
        // The board had seven blocks, five in the first row and two in the second, so at most six
        // may be left.
        Assert.InRange(again.App.Status.Blocks.Count, 1, 6); // the continue took some blocks off
        // The first game is allowed to finish its animation only now. Its final board must equal
        // the one restored from the early copy.
        t.Driver.RunUntilSettled();
        Assert.Equal(Cells(t), Cells(again));
    }

    /// <summary>
    /// Writes each block as column, row and index in list order, so two boards compare equal only
    /// if their blocks also come in the same order.
    /// </summary>
    private static string Cells(TestGame t) => string.Join(" ", t.App.Status.Blocks.Select(b => $"{b.Column},{b.Row}:{b.Index}"));
}
