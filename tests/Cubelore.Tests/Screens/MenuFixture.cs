using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore.Tests.Screens;

/// <summary>A game in play with the menu popups built, a stand-in diamond shop and a recording address opener; no popup showing.</summary>
internal static class MenuFixture
{
    public const double Settle = 0.5;

    public static TestGame Start(int diamonds = 0, IPreferenceStore? prefs = null) => WithMenus(TestGame.Start(prefs: prefs), diamonds);

    /// <summary>Builds the menu popups into a started game (when the screen builder has not) and closes whatever is showing.</summary>
    public static TestGame WithMenus(TestGame t, int diamonds = 0)
    {
        var manager = Manager(t);
        if (manager.FindPopupByName("Pause") is not PausePopup) MenuScreensBuilder.Build(t.App);
        if (manager.FindPopupByName("ShopDiamond") == null)
            manager.RegisterPopup(UiFactory.Popup(t.Scene, "ShopDiamond", new Screen()));
        if (manager.ShowingPopups.Count > 0)
        {
            manager.ExitPopUpAll();
            t.Driver.Wait(Settle);
        }
        t.Scene.SetService<IUrlOpener>(new RecordingUrlOpener(t.Log));
        var data = Data(t);
        if (diamonds != 0) data.IncreaseDiamond(diamonds);
        manager.GameBarController?.Counter.SetDiamondText(data.GetDiamond());
        t.Sound.TakePlayed();
        return t;
    }

    public static ScreenStack Manager(TestGame t) => t.Scene.Service<ScreenStack>();
    public static GameData Data(TestGame t) => t.Scene.Service<GameData>();
    public static T Popup<T>(TestGame t, string name) where T : Screen => (T)Manager(t).FindPopupByName(name)!;
    public static string Stack(TestGame t) => string.Join(",", Manager(t).ShowingPopups.Select(p => p.Node.Name));
    public static RecordingUrlOpener Opener(TestGame t) => (RecordingUrlOpener)t.Scene.Service<IUrlOpener>();

    /// <summary>Opens the popups in order and lets them settle.</summary>
    public static void Open(TestGame t, string stack)
    {
        foreach (var name in stack.Split(',', StringSplitOptions.RemoveEmptyEntries)) Manager(t).LoadPopup(name);
        t.Driver.Wait(Settle);
    }

    /// <summary>The first active button of the popup bound to the handler (throws when there is none).</summary>
    public static UiButton Button(TestGame t, string popup, string handler)
    {
        var buttons = new List<UiButton>();
        Manager(t).FindPopupByName(popup)!.Node.GetComponentsInChildren(buttons);
        return buttons.First(b => b.Node.ActiveInHierarchy && b.HasHandler(handler));
    }

    /// <summary>Presses and releases over the button through the real input path, then runs one frame.</summary>
    public static void Press(TestGame t, string popup, string handler)
    {
        t.Driver.Press(Button(t, popup, handler));
        t.Driver.Frames(1);
    }
}
