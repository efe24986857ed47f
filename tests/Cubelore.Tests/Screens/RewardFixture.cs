using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

/// <summary>A game in play with the reward popups and the gem fan built, plus helpers to watch the gems.</summary>
internal static class RewardFixture
{
    /// <summary>Real seconds after an opening or closing until the shield is off and the slide has settled.</summary>
    public const double Settle = 0.5;

    /// <summary>A game with the given wallet, shown on the counter, and a recorder of the haptic ticks (one per landed gem).</summary>
    public static (TestGame t, RecordingHaptics haptics) Start(int diamonds = 0)
    {
        var t = TestGame.Start();
        var data = t.Scene.Service<GameData>();
        data.IncreaseDiamond(diamonds - data.GetDiamond());
        Bar(t).Counter.SetDiamondText(data.GetDiamond());
        var haptics = new RecordingHaptics();
        t.Scene.SetService<IHaptics>(haptics);
        t.Sound.TakePlayed();
        return (t, haptics);
    }

    public static ScreenStack Manager(TestGame t) => t.Scene.Service<ScreenStack>();
    public static GameBarController Bar(TestGame t) => Manager(t).GameBarController!;
    public static GemEffectManager Gems(TestGame t) => t.Scene.Service<GemEffectManager>();
    public static int Diamonds(TestGame t) => t.Scene.Service<GameData>().GetDiamond();
    public static T Popup<T>(TestGame t, string name) where T : Screen => (T)Manager(t).FindPopupByName(name)!;

    /// <summary>Icons of the fan now on the screen.</summary>
    public static int ShownGems(TestGame t) => Gems(t).Gems.Count(g => g.Node.ActiveInHierarchy);

    /// <summary>Opens the popup and lets it settle.</summary>
    public static void Open(TestGame t, string name)
    {
        Manager(t).LoadPopup(name);
        t.Driver.Wait(Settle);
    }

    public static long AllocatedOver(TestGame t, int frames) => Allocations.OverFrames(t, frames);
}
