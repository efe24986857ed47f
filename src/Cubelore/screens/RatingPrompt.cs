using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The rating prompt, shown in place of a praise popup now and then: "rate" sends the player to the
/// store and ends the prompts for good. However it is closed, the praise follows and the ad-break
/// timer restarts.
/// </summary>
public sealed class RatingPrompt : Screen
{
    private readonly Action _afterClose;
    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly SkinManager _skins;
    private readonly PromptTimers _timers;
    private readonly RatingController _rating;
    private ViewsSlot<RatingViews> _views;
    private bool _closingByBack;

    public RatingPrompt(ScreenStack manager, GameManager game, SkinManager skins, PromptTimers timers, RatingController rating)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(timers);
        ArgumentNullException.ThrowIfNull(rating);
        (_manager, _game, _skins, _timers, _rating) = (manager, game, skins, timers, rating);
        _afterClose = AfterClose;
    }

    /// <summary>What the prompt shows, built once by its builder.</summary>
    public RatingViews Views => _views.Get("The rating prompt");

    /// <summary>Takes the prompt's views; called once, by the builder.</summary>
    public void Attach(RatingViews views) => _views.Set(views, "The rating prompt");

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        Play(SoundNames.Ding1);
        base.OnEnter(isAnim);
    }

    public void OnRateClicked()
    {
        if (Views.LaterButton.ActiveSelf) _rating.Rate();
        Back();
    }

    public void OnBackgroundClicked()
    {
        if (!Views.LaterButton.ActiveSelf) Back();
    }

    /// <summary>Closes the prompt; the praise popup follows and no ad break comes right after.</summary>
    public void Back()
    {
        _closingByBack = true;
        _manager.ExitPopUp();
        _closingByBack = false;
        AfterClose();
    }

    /// <summary>Closed some other way (the top bar's back control): the same follows once the prompt has left the stack.</summary>
    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        if (!_closingByBack) Scene.Tweens.DelayedCall(0f, _afterClose, realTime: true);
    }

    private void AfterClose()
    {
        _game.Prompts.ReturnToGame(true);
        _timers.ResetAdBreakTime();
    }

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null || _views.OrNull is not { } views) return;
        for (int i = 0; i < views.Stars.Count; i++) ScreenTransitions.SetColorKeepingAlpha(views.Stars[i], skin.RatingActiveStar);
        ScreenTransitions.SetColorKeepingAlpha(views.RateFace, skin.RatingButton);
    }
}

/// <summary>The rating prompt's parts, built by its builder.</summary>
public sealed class RatingViews
{
    /// <summary>The control for rating later; while it is active a tap beside the prompt does not close it.</summary>
    public required Node LaterButton { get; init; }
    /// <summary>The face of the rate button, in the skin's rating colour.</summary>
    public required UiImage RateFace { get; init; }
    public required IReadOnlyList<UiImage> Stars { get; init; }
}
