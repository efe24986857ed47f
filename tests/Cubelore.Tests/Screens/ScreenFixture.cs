using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

/// <summary>
/// A plain popup that counts its calls and keeps what the stack told it. A step back while
/// <see cref="ConfirmUp"/> is set only clears it (as the pause popup's restart confirmation); any other
/// step back counts as a close action (as the end popup's new game).
/// </summary>
internal class TestPopup : Screen
{
    public int Enters, Exits, FinishedIn, CloseActions;
    public bool ConfirmUp;
    public readonly List<string> Heard = new();

    public override void OnEnter(bool isAnim) { base.OnEnter(isAnim); Enters++; }
    public override void OnExit(bool isAnim) { base.OnExit(isAnim); Exits++; }
    public override void OnFinishAnimIn() => FinishedIn++;
    /// <summary>Asks for an interstitial after this popup, as a popup does when the player leaves it.</summary>
    public void AskForInterstitial() => IsPrepareToShowInter = true;

    public override void OnExiting(ScreenExiting exiting)
    {
        Heard.Add("exiting " + exiting.Cause);
        if (exiting.Cause != ExitCause.Back) return;
        if (ConfirmUp)
        {
            ConfirmUp = false;
            exiting.Refuse();
        }
        else CloseActions++;
    }

    public override void OnSuspend(ScreenSuspending suspending) => Heard.Add("suspend by " + suspending.By.Node.Name);
    public override void OnResume(ScreenResuming resuming) => Heard.Add("resume after " + resuming.After.Node.Name);
}

/// <summary>Helpers for screen tests: a started game whose screen manager holds small test popups under the given names.</summary>
internal static class ScreenFixture
{
    /// <summary>Frames of 1/60 s in the given real seconds (rounded down).</summary>
    public static int FramesIn(double seconds) => (int)(seconds * 60 + 1e-6);

    public static ScreenStack Manager(TestGame t) => t.Scene.Service<ScreenStack>();
    public static GameBarController Bar(TestGame t) => Manager(t).GameBarController!;
    public static GameScreen Game(TestGame t) => Manager(t).GameScreen!;
    public static GameData Data(TestGame t) => t.Scene.Service<GameData>();

    /// <summary>A game with no popup showing and test popups under <paramref name="names"/> (replacing any popup of the same name).</summary>
    public static TestGame Start(params string[] names) => WithPopups(TestGame.Start(), names);

    public static TestGame WithPopups(TestGame t, params string[] names)
    {
        var manager = Manager(t);
        if (manager.ShowingPopups.Count > 0)
        {
            manager.ExitPopUpAll();
            t.Driver.Wait(0.5);
        }
        foreach (var name in names)
        {
            manager.RemovePopup(name);
            manager.RegisterPopup(UiFactory.Popup(t.Scene, name, new TestPopup()));
        }
        t.Sound.TakePlayed();
        return t;
    }

    public static TestPopup Popup(TestGame t, string name) => (TestPopup)Manager(t).FindPopupByName(name)!;

    /// <summary>The names of the showing popups, oldest first, joined by commas.</summary>
    public static string Stack(TestGame t) => string.Join(",", Manager(t).ShowingPopups.Select(p => p.Node.Name));

    /// <summary>Opens the popups in order and lets them settle.</summary>
    public static void Open(TestGame t, string stack)
    {
        foreach (var name in stack.Split(',', StringSplitOptions.RemoveEmptyEntries)) Manager(t).LoadPopup(name);
        t.Driver.Wait(0.5);
    }

    /// <summary>The screen point at the centre of a UI element.</summary>
    public static Vector2 ScreenPointOf(Node node)
    {
        var rect = node.GetRequired<RectTransform>();
        var canvas = UiRaycast.CanvasOf(node)!;
        return canvas.CanvasToScreen(rect.CanvasCenter);
    }

    /// <summary>Presses and releases over the button on the node through the real input path, with no frame after it.</summary>
    public static void Press(TestGame t, Node node) => t.Driver.Press(node.GetRequired<UiButton>());
}

/// <summary>Records the haptic requests of a game.</summary>
internal sealed class RecordingHaptics : IHaptics
{
    public readonly List<int> Played = new();
    public void Play(int hapticType) => Played.Add(hapticType);
}
