using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Signing in to the leaderboards: the player chooses a name once, in a text field prefilled from the
/// system's user name. A name the boards do not take is refused with a message and the field stays.
/// </summary>
public sealed class SignInPopup : Screen
{
    private readonly ScreenStack _manager;
    private readonly LeaderboardManager _boards;
    private readonly TextEntry _entry;
    private ViewsSlot<SignInViews> _views;

    public SignInPopup(ScreenStack manager, LeaderboardManager boards, TextEntry entry, string suggestedName)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(boards);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(suggestedName);
        (_manager, _boards, _entry) = (manager, boards, entry);
        SuggestedName = suggestedName;
    }

    /// <summary>The suggestion the field opens with.</summary>
    public string SuggestedName { get; }

    /// <summary>What the popup shows, built once by its builder.</summary>
    public SignInViews Views => _views.Get("The sign-in popup");

    /// <summary>Takes the popup's views; called once, by the builder.</summary>
    public void Attach(SignInViews views) => _views.Set(views, "The sign-in popup");

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        var views = Views;
        views.Field.SetValue(SuggestedName);
        views.MessageText.Text = "1 to 16 letters, digits or signs";
        var entry = _entry;
        entry.Focused = views.Field;
        entry.Confirm = OnOkClicked;
        base.OnEnter(isAnim);
    }

    public override void OnExit(bool isAnim)
    {
        var entry = _entry;
        if (entry.Focused == Views.Field) { entry.Focused = null; entry.Confirm = null; }
        base.OnExit(isAnim);
    }

    public void OnOkClicked()
    {
        if (!IsShowing) return;
        var boards = _boards;
        if (boards.TryChooseName(Views.Field.Value, out string message))
        {
            _manager.ExitPopUp();
            boards.ShowBoardsAskedFor();
            return;
        }
        Views.MessageText.Text = message;
        Scene.Log.Info("Player name refused: " + message);
    }

    public void OnCancelClicked() => _manager.ExitPopUp();
}

/// <summary>What the sign-in popup shows: the name field and the line under it.</summary>
public sealed class SignInViews
{
    public required TextField Field { get; init; }
    public required UiText MessageText { get; init; }
}
