using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// The Controls page ("Controls", from pause): every action with its keys. Pressing an action's row
/// waits for a key: the key pressed next becomes that action's first key, unless another action has
/// it (the page says which and keeps waiting); Escape stops waiting. Reset brings the default keys back.
/// The keys themselves are the bindings' business; the page shows them and passes the player's choice on.
/// </summary>
public sealed class ControlsPopup : Screen
{
    /// <summary>The key that stops waiting for a key instead of being given.</summary>
    public const string CancelKey = "Escape";

    public const string Hint = "Choose an action, then press its new key";

    /// <summary>The keys text of each action's row.</summary>
    public Dictionary<KeyAction, UiText> KeysTexts = new();
    /// <summary>The line that says what the last key did.</summary>
    public UiText? MessageText;

    private KeyBindings? _bindings;
    private KeyAction? _waitingFor;
    private readonly Func<string, bool> _takeKey;

    public ControlsPopup() => _takeKey = TakeKey;

    private KeyBindings Bindings => _bindings ??= Scene.Service<KeyBindings>();
    private ScreenStack Manager => Scene.Service<ScreenStack>();

    /// <summary>The action whose new key the page waits for, or null.</summary>
    public KeyAction? WaitingFor => _waitingFor;

    public override void OnEnter(bool isAnim)
    {
        base.OnEnter(isAnim);
        StopWaiting();
        Say(Hint);
        Refresh();
    }

    public override void OnExit(bool isAnim)
    {
        StopWaiting();
        base.OnExit(isAnim);
    }

    /// <summary>The row of the action was pressed: the next key goes to it.</summary>
    public void OnAssignClicked(KeyAction action)
    {
        _waitingFor = action;
        Scene.Service<KeyCapture>().Taker = _takeKey;
        Say($"Press a key for {KeyBindings.Label(action)} ({CancelKey} stops)");
        Refresh();
    }

    public void OnResetClicked()
    {
        StopWaiting();
        Bindings.Reset();
        Say("The default keys are back");
        Refresh();
    }

    public void OnCloseClicked() => Manager.ExitPopUp();

    private bool TakeKey(string key)
    {
        if (_waitingFor is not { } action) return false;
        if (key == CancelKey)
        {
            StopWaiting();
            Say(Hint);
            Refresh();
            return true;
        }
        var result = Bindings.Assign(action, key);
        Say(result.Message);
        // a refused key leaves the page waiting for another
        if (result.Outcome is AssignOutcome.Assigned or AssignOutcome.AlreadyThere) StopWaiting();
        Refresh();
        return true;
    }

    private void StopWaiting()
    {
        _waitingFor = null;
        var capture = Scene.Service<KeyCapture>();
        if (ReferenceEquals(capture.Taker, _takeKey)) capture.Taker = null;
    }

    private void Say(string text)
    {
        if (MessageText != null) MessageText.Text = text;
    }

    private void Refresh()
    {
        foreach (var (action, text) in KeysTexts)
            text.Text = _waitingFor == action ? "press a key…" : string.Join(", ", Bindings.KeysOf(action));
    }
}
