using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Screens;

/// <summary>A game in play with a hand-set UTC clock, plus helpers to reach the piggy bank and its offer.</summary>
internal static class PiggyBankFixture
{
    public static readonly DateTime Start0 = new(2025, 5, 10, 9, 30, 0, DateTimeKind.Utc);

    public static (TestGame t, ManualUtcClock clock) Start(int piggyBank = 0, int diamonds = 0)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        prefs.SetInt("diamond", diamonds);
        if (piggyBank != 0) prefs.SetInt(PiggyBank.AmountKey, piggyBank);
        var clock = new ManualUtcClock(Start0);
        var t = TestGame.Start(prefs: prefs, host: new TestHost(Clock: clock));
        t.Driver.Frames(1);
        t.Sound.TakePlayed();
        return (t, clock);
    }

    public static ScreenStack Manager(TestGame t) => t.Scene.Service<ScreenStack>();
    public static GameScreen Screen(TestGame t) => Manager(t).GameScreen!;
    public static int Amount(TestGame t) => t.Scene.Service<PiggyBank>().Amount;
    public static int Wallet(TestGame t) => t.Scene.Service<GameData>().GetDiamond();

    /// <summary>A block carrying a diamond merges with the shot: the diamond is released on the board.</summary>
    public static void MergeADiamond(TestGame t)
    {
        t.WithBoard("3 . . . .", 3);
        t.Game.PutDiamondOn(0, 0);
        t.Driver.Shoot(0);
    }

    /// <summary>A diamond is released and the offer has come up and started counting.</summary>
    public static void OpenOffer(TestGame t)
    {
        MergeADiamond(t);
        t.Driver.Wait(PiggyBankOffer.OfferDelay + 0.35);
        Assert.True(Screen(t).PiggyOffer.IsPiggyOfferOpen);
        Assert.True(Screen(t).PiggyOffer.PiggyBankStartCountDown);
    }

    /// <summary>Pictures of diamonds on their way into (or bouncing off) the piggy bank.</summary>
    public static int FlyingDiamonds(TestGame t)
    {
        var pool = t.Scene.Service<ObjectPool>();
        foreach (var p in pool.Pools)
            if (ReferenceEquals(p.GameObject, SideButtonsBuilder.PiggyDiamond)) return p.Spawned.Count;
        return 0;
    }
}
