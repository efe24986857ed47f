/*
 * Tests booster stock, purchases, the piggy bank's offer and the price of a continue. The
 * constructor puts the preferences and tracking into a scene and builds the models on one shared
 * GameData and one Wallet, so diamonds added through the data can be spent by a purchase and a
 * prize paid by the piggy bank shows in the same balance.
 */
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Tests.Progress;

/// <summary>The economy's models on their own: a scene with the store and the services they use, no screens.</summary>
public class EconomyModelTests
{
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly Scene _scene;
    private readonly GameData _data;
    private readonly Wallet _wallet;
    private readonly BoosterStock _boosters;
    private readonly Purchases _purchases;

    public EconomyModelTests()
    {
        _scene = new Scene(new Random(1));
        _scene.SetService<IPreferenceStore>(_prefs);
        TrackingManager.Install(_scene, new ServiceGate(_scene.Log));
        GameEventLog.Install(_scene);
        _data = TestData.Install(_scene);
        _wallet = new Wallet(_data);
        _scene.SetService(_wallet);
        _boosters = new BoosterStock(_data);
        _purchases = new Purchases(_data, _wallet);
    }

    [Fact]
    public void A_booster_grant_is_stored_before_the_views_hear_of_it_and_a_free_use_needs_one_in_stock()
    {
        var heard = new List<BoosterGrant>();
        _boosters.Granted += g =>
        {
            heard.Add(g);
            // Runs inside Grant, so it fails if the event is raised before the stock has been
            // increased.
            Assert.Equal(g.Stock, _boosters.Count(g.Kind));
        };
        _boosters.Grant(BoosterKind.Spanner, 2, grouped: true);
        // The stock of 3 is the one spanner a new player has plus the 2 granted.
        Assert.Equal([new BoosterGrant(BoosterKind.Spanner, 2, 3, true)], heard);

        Assert.True(_boosters.TryUseFree(BoosterKind.Hammer)); // the one a new player has
        Assert.False(_boosters.TryUseFree(BoosterKind.Hammer));
        Assert.Equal(0, _boosters.Count(BoosterKind.Hammer));
    }

    [Theory]
    [InlineData(3599, PurchaseResult.ShortOfDiamonds, 3599, false)]
    [InlineData(3600, PurchaseResult.Bought, 0, true)]
    public void Time_mode_is_bought_only_when_the_wallet_covers_it(int diamonds, PurchaseResult result, int left, bool unlocked)
    {
        // The balance starts at 0, so the two cases sit one diamond below the price of 3600 and
        // exactly on it.
        _data.IncreaseDiamond(diamonds);
        Assert.Equal(result, _purchases.UnlockTimeMode());
        Assert.Equal(left, _data.GetDiamond());
        Assert.Equal(unlocked, _data.IsTimeModeUnlocked());
    }

    [Fact]
    public void A_purchase_runs_what_it_pays_for_only_when_paid()
    {
        int ran = 0;
        _data.IncreaseDiamond(150);
        Assert.False(_purchases.TryBuy(200, () => ran++));
        Assert.True(_purchases.TryBuy(PriceList.StartFrom[1], () => ran++));
        // Only the paid call ran its action, and the 100 it cost leaves 50 of the 150.
        Assert.Equal((1, 50), (ran, _data.GetDiamond()));
        Assert.Equal(PurchaseResult.Bought, _purchases.BuySkin("Night", -1)); // no price: free
        // Ownership is checked before payment: the 50 diamonds would cover the price of 40, yet
        // none are taken.
        Assert.Equal(PurchaseResult.AlreadyOwned, _purchases.BuySkin("Night", 40));
        Assert.Equal(50, _data.GetDiamond());
    }

    [Fact]
    public void The_piggy_offer_draws_its_prize_runs_its_time_pays_once_watched_and_drops_into_the_bank()
    {
        var piggy = new PiggyBank(_prefs, new StampStore(_prefs, new ManualUtcClock(new DateTime(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc)), _scene.Log), _wallet);
        var seen = new HashSet<int>();
        var random = new RewardRandom(7);
        // Each call starts a new offer over the running one. The fixed seed makes the 400 draws
        // the same on every run.
        for (int i = 0; i < 400; i++) seen.Add(piggy.StartOffer(random));
        // The prizes are the tens from 50 to 200, sixteen values, and each of them has to turn up.
        Assert.Equal(Enumerable.Range(5, 16).Select(k => 10 * k).ToHashSet(), seen);

        int prize = piggy.StartOffer(random);
        Assert.False(piggy.Tick(PiggyBank.OfferSeconds - 0.5f));
        // Tick returns true only on the call in which the time runs out; later calls return false
        // again.
        Assert.True(piggy.Tick(0.5f));
        Assert.False(piggy.IsOfferRunning);
        Assert.False(piggy.Tick(1f));

        // The prize can still be paid after the offer's time has run out.
        Assert.Equal(prize, piggy.PayOffer());
        Assert.Equal(prize, _data.GetDiamond());
        Assert.Equal(new PiggyFill(0, prize, false), piggy.DropOfferPrize());
        piggy.Add(PiggyBank.Capacity);
        // The bank already held the first prize, so adding a full Capacity must stop at the limit.
        // The next drop then starts and ends at Capacity and reports the bank as full.
        Assert.Equal(new PiggyFill(PiggyBank.Capacity, PiggyBank.Capacity, true), piggy.DropOfferPrize());
        Assert.True(piggy.IsReady);
        Assert.True(_prefs.HasKey(PiggyBank.ReadyStampKey));
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(2, 500)]
    [InlineData(9, 1000)]
    public void A_continue_costs_more_each_time(int taken, int price) => Assert.Equal(price, PriceList.Continue(taken));
}
