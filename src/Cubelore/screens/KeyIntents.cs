using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// What the keys' intents do in the game. Aiming and shooting go to the shot controller as the touch
/// panel's press and release do, and only while nothing covers the board; the pause, hammer, spanner and
/// undo intents press those buttons when the player could press them (showing and enabled). Over a popup
/// the arrows move the focus among its buttons and Enter or Space press the focused one; Tab and
/// Shift+Tab move the focus over a popup and, during play, among the in-game buttons. While a
/// full-screen ad shows, the keys belong to the ad as the pointer does (they work its buttons), and
/// the game hears none.
/// </summary>
public sealed class KeyIntents : IIntentHandler
{
    /// <summary>The column aimed at before any key chose one.</summary>
    public const int FirstColumn = 2;

    /// <summary>How far one press of Up or Down scrolls the privacy page, in canvas units (a few lines).</summary>
    public const float PolicyScrollStep = 240f;

    private readonly Scene _scene;
    private readonly ScreenStack _stack;
    private readonly GameManager _game;
    private readonly PauseControl _pause;
    private readonly GameData _data;
    private int _column = -1;

    public KeyIntents(Scene scene, ScreenStack stack, GameManager game, PauseControl pause, GameData data)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(stack);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(data);
        (_scene, _stack, _game, _pause, _data) = (scene, stack, game, pause, data);
    }

    /// <summary>The column the keys aim at now, −1 before the first choice.</summary>
    public int Column => _column;

    public void OnIntent(Intent intent)
    {
        var focus = _scene.Input.Focus;
        if (_pause.IsAdShowing)
        {
            OnAd(focus, intent);
            return;
        }
        // over a popup, or the start-from picker, the arrows, Enter and Space work its buttons; the
        // board hears none of them
        bool popup = _stack.ShowingPopups.Count > 0 || IsPickerShowing();
        if (!popup && BoardIsReachable() && PointBlock(intent)) return;
        if (_scene.GetService<PolicyController>() is { IsShown: true } policy && OnPolicyPage(policy, intent)) return;
        switch (intent.Kind)
        {
            case IntentKind.Column:
                if (intent.Column is >= 0 and < BoardModel.Columns) Aim(intent.Column);
                break;
            case IntentKind.ColumnLeft:
                if (popup) focus.Move(FocusMove.Left);
                else Aim(Math.Max(0, (_column < 0 ? FirstColumn + 1 : _column) - 1));
                break;
            case IntentKind.ColumnRight:
                if (popup) focus.Move(FocusMove.Right);
                else Aim(Math.Min(BoardModel.Columns - 1, (_column < 0 ? FirstColumn - 1 : _column) + 1));
                break;
            case IntentKind.Up:
                if (popup) focus.Move(FocusMove.Up);
                // a held Up shoots once
                else if (!intent.Repeat) Shoot();
                break;
            case IntentKind.Down:
                if (popup) focus.Move(FocusMove.Down);
                break;
            case IntentKind.FocusNext:
                focus.Move(FocusMove.Next);
                break;
            case IntentKind.FocusPrevious:
                focus.Move(FocusMove.Previous);
                break;
            case IntentKind.Shoot:
                // during play a button the player moved the focus to (Tab) takes the press
                if (popup || (focus.IsRingVisible && focus.Focused != null)) focus.Press();
                else Shoot();
                break;
            case IntentKind.Pause:
                // with the hammer or the spanner in hand, backing out puts it down
                if (!popup && _game.Round.State is PlayState.UseBoosterRemove or PlayState.UseBoosterSwap or PlayState.UseBoosterSwap01)
                {
                    _game.Boosters.Cancel();
                    break;
                }
                // looking at the final board, backing out brings the end screen back first
                if (_stack.ShowingPopups.Count > 0 && _stack.ShowingPopups[^1] is EndPopup { IsViewingBoard: true } end)
                {
                    end.ExitViewBoard();
                    break;
                }
                // as a click would: not while the touch shield covers the button (a spinning wheel)
                Press(_stack.GameBarController.Node, "OnPauseClicked", onlyWhereThePointerReaches: true);
                break;
            case IntentKind.Hammer:
                if (BoardIsReachable()) Press(_stack.GameScreen.Node, "OnHammerClicked");
                break;
            case IntentKind.Spanner:
                if (BoardIsReachable()) Press(_stack.GameScreen.Node, "OnSpannerClicked");
                break;
            case IntentKind.Undo:
                if (BoardIsReachable()) Press(_stack.GameScreen.Node, "OnUndoClicked");
                break;
            case IntentKind.ToggleSound:
                _data.SetIsMute(!_data.GetIsMute());
                break;
        }
    }

    /// <summary>
    /// With the hammer or the spanner in hand the aiming keys point at a block instead (a column key at
    /// its lowest block, the arrows across and within the columns) and Enter or Space take that block.
    /// </summary>
    private bool PointBlock(Intent intent)
    {
        var boosters = _game.Boosters;
        if (!boosters.IsWaitingForBlock) return false;
        switch (intent.Kind)
        {
            case IntentKind.Column: boosters.PointColumn(intent.Column); return true;
            case IntentKind.ColumnLeft: boosters.StepKeyCursor(-1, 0); return true;
            case IntentKind.ColumnRight: boosters.StepKeyCursor(1, 0); return true;
            case IntentKind.Up: boosters.StepKeyCursor(0, -1); return true;
            case IntentKind.Down: boosters.StepKeyCursor(0, 1); return true;
            case IntentKind.Shoot: boosters.PickKeyCursor(); return true;
            default: return false;
        }
    }

    /// <summary>
    /// While a full-screen ad shows the keys work its buttons as over a popup, and backing out is its
    /// close button (or "keep watching"); the game hears nothing.
    /// </summary>
    private void OnAd(FocusNavigator focus, Intent intent)
    {
        switch (intent.Kind)
        {
            case IntentKind.ColumnLeft: focus.Move(FocusMove.Left); break;
            case IntentKind.ColumnRight: focus.Move(FocusMove.Right); break;
            case IntentKind.Up: focus.Move(FocusMove.Up); break;
            case IntentKind.Down: focus.Move(FocusMove.Down); break;
            case IntentKind.FocusNext: focus.Move(FocusMove.Next); break;
            case IntentKind.FocusPrevious: focus.Move(FocusMove.Previous); break;
            case IntentKind.Shoot: focus.Press(); break;
            case IntentKind.Pause: _scene.GetService<IFullScreenAdKeys>()?.Back(); break;
        }
    }

    /// <summary>
    /// Over the privacy page, Escape closes it (the pause popup under it stays) and Up and Down scroll
    /// it; the other keys work its close bar and links as over a popup.
    /// </summary>
    private static bool OnPolicyPage(PolicyController policy, Intent intent)
    {
        switch (intent.Kind)
        {
            case IntentKind.Pause: policy.HidePolicy(); return true;
            case IntentKind.Up: policy.ScrollBy(-PolicyScrollStep); return true;
            case IntentKind.Down: policy.ScrollBy(PolicyScrollStep); return true;
            default: return false;
        }
    }

    private void Shoot()
    {
        if (!BoardIsReachable()) return;
        _game.Shots.PointerUp(_column);
    }

    private void Aim(int column)
    {
        _column = column;
        if (!BoardIsReachable()) return;
        // aiming takes the keys back to the board from a button Tab had focused
        _scene.Input.Focus.Clear();
        var shots = _game.Shots;
        // a press on another column first lets go of the one aimed at, as a drag across columns does
        shots.Highlight(column, true);
    }

    /// <summary>No popup, no start-from picker and no touch shield lies over the board.</summary>
    private bool BoardIsReachable()
    {
        return _stack.ShowingPopups.Count == 0 && !_stack.IsShieldOn && !IsPickerShowing();
    }

    private bool IsPickerShowing() => _stack.GameScreen.IsStartFromShowing();

    /// <summary>
    /// Presses the showing, enabled button bound to the handler under the node, as a completed click
    /// would; with <paramref name="onlyWhereThePointerReaches"/>, only when nothing covers its centre.
    /// </summary>
    private void Press(Node? root, string handler, bool onlyWhereThePointerReaches = false)
    {
        if (root == null) return;
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons, includeInactive: false);
        foreach (var b in buttons)
        {
            if (!b.HasHandler(handler) || !b.Node.ActiveInHierarchy || !b.IsInteractable()) continue;
            if (UiRaycast.GroupAlpha(b.Node) <= 0f) continue;
            if (onlyWhereThePointerReaches && !ReferenceEquals(_scene.Input.HitTest(FocusNavigator.ScreenCenter(b)), b)) return;
            b.Click();
            return;
        }
    }
}
