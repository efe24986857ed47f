using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// What the keys' intents do in the game. Aiming and shooting go to the shot controller as the touch
/// panel's press and release do, and only while nothing covers the board; the pause, hammer, spanner and
/// undo intents press those buttons when the player could press them (showing and enabled). While a
/// full-screen ad shows, the keys belong to the ad as the pointer does, and the game hears none.
/// </summary>
public sealed class KeyIntents : IIntentHandler
{
    /// <summary>The column aimed at before any key chose one.</summary>
    public const int FirstColumn = 2;

    private readonly Scene _scene;
    private int _column = -1;

    public KeyIntents(Scene scene) => _scene = scene;

    /// <summary>The column the keys aim at now, −1 before the first choice.</summary>
    public int Column => _column;

    public void OnIntent(Intent intent)
    {
        if (_scene.Service<PauseControl>().IsAdShowing) return;
        switch (intent.Kind)
        {
            case IntentKind.Column:
                if (intent.Column is >= 0 and < BoardModel.Columns) Aim(intent.Column);
                break;
            case IntentKind.ColumnLeft:
                Aim(Math.Max(0, (_column < 0 ? FirstColumn + 1 : _column) - 1));
                break;
            case IntentKind.ColumnRight:
                Aim(Math.Min(BoardModel.Columns - 1, (_column < 0 ? FirstColumn - 1 : _column) + 1));
                break;
            case IntentKind.Shoot:
                if (!BoardIsReachable()) return;
                var shots = _scene.Service<GameManager>().Shots;
                shots.PointerUp(_column);
                break;
            case IntentKind.Pause:
                Press(_scene.Service<ScreenStack>().GameBarController?.Node, "OnPauseClicked");
                break;
            case IntentKind.Hammer:
                if (BoardIsReachable()) Press(_scene.Service<ScreenStack>().GameScreen?.Node, "OnHammerClicked");
                break;
            case IntentKind.Spanner:
                if (BoardIsReachable()) Press(_scene.Service<ScreenStack>().GameScreen?.Node, "OnSpannerClicked");
                break;
            case IntentKind.Undo:
                if (BoardIsReachable()) Press(_scene.Service<ScreenStack>().GameScreen?.Node, "OnUndoClicked");
                break;
            case IntentKind.ToggleSound:
                var data = _scene.Service<GameData>();
                data.SetIsMute(!data.GetIsMute());
                break;
        }
    }

    private void Aim(int column)
    {
        _column = column;
        if (!BoardIsReachable()) return;
        var shots = _scene.Service<GameManager>().Shots;
        // a press on another column first lets go of the one aimed at, as a drag across columns does
        shots.Highlight(column, true);
    }

    /// <summary>No popup and no touch shield lies over the board.</summary>
    private bool BoardIsReachable()
    {
        var manager = _scene.Service<ScreenStack>();
        return manager.ShowingPopups.Count == 0 && !manager.IsShieldOn;
    }

    /// <summary>Presses the showing, enabled button bound to the handler under the node, as a completed click would.</summary>
    private static void Press(Node? root, string handler)
    {
        if (root == null) return;
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons, includeInactive: false);
        foreach (var b in buttons)
        {
            if (!b.HasHandler(handler) || !b.Node.ActiveInHierarchy || !b.IsInteractable()) continue;
            if (UiRaycast.GroupAlpha(b.Node) <= 0f) continue;
            b.Click();
            return;
        }
    }
}
