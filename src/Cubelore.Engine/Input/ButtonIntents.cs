namespace Cubelore.Engine;

/// <summary>
/// The intents of a scene that has buttons and nothing to play (the loading scene's update panel): the
/// arrows and Tab move the focus, Enter, Space or the pad's A press the focused button.
/// </summary>
public sealed class ButtonIntents : IIntentHandler
{
    private readonly FocusNavigator _focus;

    public ButtonIntents(FocusNavigator focus) => _focus = focus;

    public void OnIntent(Intent intent)
    {
        switch (intent.Kind)
        {
            case IntentKind.ColumnLeft: _focus.Move(FocusMove.Left); break;
            case IntentKind.ColumnRight: _focus.Move(FocusMove.Right); break;
            case IntentKind.Up: _focus.Move(FocusMove.Up); break;
            case IntentKind.Down: _focus.Move(FocusMove.Down); break;
            case IntentKind.FocusNext: _focus.Move(FocusMove.Next); break;
            case IntentKind.FocusPrevious: _focus.Move(FocusMove.Previous); break;
            case IntentKind.Shoot: _focus.Press(); break;
        }
    }
}
