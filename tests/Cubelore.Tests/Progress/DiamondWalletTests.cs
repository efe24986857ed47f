/*
 * Tests the diamond wallet against preferences in memory: what is stored, which changes are
 * announced and what is refused. xUnit builds a new instance for each test, so the constructor
 * gives every test an empty store, a new wallet and an empty list of changes. Two listeners are
 * attached there: one records each change, the other checks that the store already holds the
 * announced balance.
 */
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Tests.Progress;

public class DiamondWalletTests
{
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly Scene _scene;
    private readonly Wallet _wallet;
    private readonly List<DiamondChange> _changes = new();

    public DiamondWalletTests()
    {
        _scene = new Scene(new Random(1));
        _scene.SetService<IPreferenceStore>(_prefs);
        TrackingManager.Install(_scene, new ServiceGate(_scene.Log));
        GameEventLog.Install(_scene);
        _wallet = new Wallet(TestData.Install(_scene));
        _wallet.BalanceChanged += _changes.Add;
        // every listener is told after the balance is written
        _wallet.BalanceChanged += c => Assert.Equal(c.Balance, _prefs.GetInt("diamond", 0));
    }

    [Fact]
    public void A_grant_is_stored_before_the_views_hear_of_it_and_tells_them_how_to_show_it()
    {
        _wallet.Grant(40);
        _wallet.Grant(1, GrantLook.Quiet, playSound: false);
        _wallet.Grant(460, GrantLook.SmallFan);

        Assert.Equal(501, _prefs.GetInt("diamond", 0));
        // Each change holds the amount, the balance before and after, the look and whether to play
        // a sound. The last grant goes from 41 to 501 and so passes 500.
        Assert.Equal(
            [new DiamondChange(40, 0, 40, GrantLook.Fan, true), new DiamondChange(1, 40, 41, GrantLook.Quiet, false), new DiamondChange(460, 41, 501, GrantLook.SmallFan, true)],
            _changes);
        // the milestone of the store still goes out with the grant that crosses it
        Assert.Contains(_scene.Service<TrackingManager>().TakeRecent(), e => e.Name == "us_diamond_500");
    }

    [Theory]
    [InlineData(100, 30, true, 70)]
    [InlineData(30, 30, true, 0)]
    [InlineData(29, 30, false, 29)] // short by one: nothing is paid
    [InlineData(0, 0, true, 0)] // a free option costs nothing and changes nothing
    public void A_spend_is_paid_only_when_the_balance_covers_it(int balance, int price, bool paid, int after)
    {
        // Written behind the wallet's back, so no change is recorded; the wallet must read its
        // balance from the store instead of keeping a copy from its construction.
        _prefs.SetInt("diamond", balance);

        Assert.Equal(paid, _wallet.TrySpend(price));

        Assert.Equal(after, _wallet.Balance);
        Assert.Equal(after, _prefs.GetInt("diamond", 0));
        // A spend is announced as a negative amount, quiet and without sound. A price of 0 counts
        // as paid but announces nothing.
        if (paid && price > 0) Assert.Equal([new DiamondChange(-price, balance, after, GrantLook.Quiet, false)], _changes);
        else Assert.Empty(_changes);
    }

    [Fact]
    public void Negative_amounts_are_refused_so_a_spend_cannot_pass_for_a_grant()
    {
        _prefs.SetInt("diamond", 10);
        Assert.Throws<ArgumentOutOfRangeException>(() => _wallet.Grant(-5));
        // Subtracting -5 would raise the balance to 15; the call has to throw before anything is
        // stored or announced.
        Assert.Throws<ArgumentOutOfRangeException>(() => _wallet.TrySpend(-5));
        Assert.Equal(10, _wallet.Balance);
        Assert.Empty(_changes);
    }
}
