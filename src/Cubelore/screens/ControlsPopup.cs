using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// The Controls page ("Controls", from pause): every action with its keys and its pad buttons. Pressing
/// an action's row waits for a key or a pad button: the one pressed next becomes that action's first
/// key (or first pad button), unless another action has it (the page says which and keeps waiting);
/// Escape or the pad's Start stops waiting. Reset brings the default keys and pad buttons back. The
/// mappings themselves are the bindings' business; the page shows them and passes the player's choice on.
/// </summary>
public sealed class ControlsPopup : Screen
{
    /// <summary>The key that stops waiting for a key instead of being given.</summary>
    public const string CancelKey = "Escape";

    /// <summary>The pad button that stops waiting instead of being given.</summary>
    public const PadButton CancelButton = PadButton.Start;

    public const string Hint = "Choose an action, then press its new key or pad button";

    private readonly ScreenStack _manager;
    private readonly KeyBindings _bindings;
    private readonly PadBindings _padBindings;
    private readonly KeyCapture _capture;
    private ViewsSlot<ControlsViews> _views;
    private KeyAction? _waitingFor;
    private readonly Func<string, bool> _takeKey;
    private readonly Func<PadButton, bool> _takeButton;

    public ControlsPopup(ScreenStack manager, KeyBindings bindings, PadBindings padBindings, KeyCapture capture)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(bindings);
        ArgumentNullException.ThrowIfNull(padBindings);
        ArgumentNullException.ThrowIfNull(capture);
        (_manager, _bindings, _padBindings, _capture) = (manager, bindings, padBindings, capture);
        _takeKey = TakeKey;
        _takeButton = TakeButton;
    }

    /// <summary>What the page shows, built once by its builder.</summary>
    public ControlsViews Views => _views.Get("The controls page");

    /// <summary>Takes the page's views; called once, by the builder.</summary>
    public void Attach(ControlsViews views) => _views.Set(views, "The controls page");

    private KeyBindings Bindings => _bindings;
    private PadBindings PadBindings => _padBindings;
    private ScreenStack Manager => _manager;

    /// <summary>The action whose new key or pad button the page waits for, or null.</summary>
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
        var capture = _capture;
        capture.Taker = _takeKey;
        capture.PadTaker = _takeButton;
        Say($"Press a key or pad button for {KeyBindings.Label(action)} ({CancelKey} or {CancelButton} stops)");
        Refresh();
    }

    public void OnResetClicked()
    {
        StopWaiting();
        Bindings.Reset();
        PadBindings.Reset();
        Say("The default keys and pad buttons are back");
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
        Answer(Bindings.Assign(action, key));
        return true;
    }

    private bool TakeButton(PadButton button)
    {
        if (_waitingFor is not { } action) return false;
        if (button == CancelButton)
        {
            StopWaiting();
            Say(Hint);
            Refresh();
            return true;
        }
        Answer(PadBindings.Assign(action, button.ToString()));
        return true;
    }

    private void Answer(AssignResult result)
    {
        Say(result.Message);
        // a refused key or button leaves the page waiting for another
        if (result.Outcome is AssignOutcome.Assigned or AssignOutcome.AlreadyThere) StopWaiting();
        Refresh();
    }

    private void StopWaiting()
    {
        _waitingFor = null;
        var capture = _capture;
        if (ReferenceEquals(capture.Taker, _takeKey)) capture.Taker = null;
        if (ReferenceEquals(capture.PadTaker, _takeButton)) capture.PadTaker = null;
    }

    private void Say(string text)
    {
        Views.MessageText.Text = text;
    }

    private void Refresh()
    {
        foreach (var (action, text) in Views.KeysTexts)
            text.Text = _waitingFor == action ? "press a key…" : string.Join(", ", Bindings.ShownKeysOf(action));
        foreach (var (action, text) in Views.PadTexts)
            text.Text = _waitingFor == action ? "or a button" : string.Join(", ", PadBindings.ButtonsOf(action));
    }
}

/// <summary>The controls page's parts, built by its builder.</summary>
public sealed class ControlsViews
{
    /// <summary>The keys text of each action's row.</summary>
    public required IReadOnlyDictionary<KeyAction, UiText> KeysTexts { get; init; }
    /// <summary>The pad buttons text of each action's row.</summary>
    public required IReadOnlyDictionary<KeyAction, UiText> PadTexts { get; init; }
    /// <summary>The line that says what the last key did.</summary>
    public required UiText MessageText { get; init; }
}
