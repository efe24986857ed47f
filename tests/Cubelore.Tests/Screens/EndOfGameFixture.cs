using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

/// <summary>A game in play with the end-of-game popups built, plus plain stand-ins for the popups they open.</summary>
internal static class EndOfGameFixture
{
    /// <summary>Real seconds after an opening or closing until the shield is off and the slide has settled.</summary>
    public const double Settle = 0.5;

    public static TestGame Start(int diamonds = 0, IPreferenceStore? prefs = null)
    {
        var t = TestGame.Start(prefs: prefs);
        var manager = Manager(t);
        if (manager.FindPopupByName("Continue") == null) EndScreensBuilder.Build(t.App);
        foreach (var name in new[] { "ShopDiamond", "Home", "PiggyBank" })
            if (manager.FindPopupByName(name) == null)
                manager.RegisterPopup(UiFactory.Popup(t.Scene, name, new Screen()));
        if (diamonds != 0) t.Scene.Service<GameData>().IncreaseDiamond(diamonds);
        manager.GameBarController?.Counter.SetDiamondText(t.Scene.Service<GameData>().GetDiamond());
        return t;
    }

    public static ScreenStack Manager(TestGame t) => t.Scene.Service<ScreenStack>();

    public static T Popup<T>(TestGame t, string name) where T : Screen => (T)Manager(t).FindPopupByName(name)!;

    public static string Top(TestGame t) => Manager(t).CurrentPopupName();

    public static int Diamonds(TestGame t) => t.Scene.Service<GameData>().GetDiamond();

    /// <summary>The game is lost and the continue offer has settled on the screen.</summary>
    public static void Lose(TestGame t)
    {
        t.Game.Flow.Die();
        t.Driver.Wait(Settle);
    }

    /// <summary>The active button of the popup that runs the named handler.</summary>
    public static UiButton Button(TestGame t, string popup, string handler)
    {
        var root = Manager(t).FindPopupByName(popup)!.Node;
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons);
        return buttons.Single(b => b.Node.ActiveInHierarchy && b.HasHandler(handler));
    }

    /// <summary>Presses and releases over the named button through the real input path, then runs one frame.</summary>
    public static void Press(TestGame t, string popup, string handler)
    {
        t.Driver.Press(Button(t, popup, handler));
        t.Driver.Frames(1);
    }
}
