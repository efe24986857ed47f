using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The rating prompt, shown in place of a praise popup now and then: "rate" sends the player to the
/// store and ends the prompts for good. However it is closed, the praise follows and the ad-break
/// timer restarts.
/// </summary>
public sealed class RatingPrompt : Screen
{
    /// <summary>The control for rating later; while it is active a tap beside the prompt does not close it.</summary>
    public Node? LaterButton;
    public UiButton? RateButton;
    public UiImage[] Stars = Array.Empty<UiImage>();

    private readonly Action _afterClose;
    private bool _closingByBack;

    public RatingPrompt() => _afterClose = AfterClose;

    private ScreenStack Manager => Scene.Service<ScreenStack>();

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        Play(SoundNames.Ding1);
        base.OnEnter(isAnim);
    }

    public void OnRateClicked()
    {
        if (LaterButton != null && LaterButton.ActiveSelf) RatingController.Rate(Scene);
        Back();
    }

    public void OnBackgroundClicked()
    {
        if (LaterButton == null || !LaterButton.ActiveSelf) Back();
    }

    /// <summary>Closes the prompt; the praise popup follows and no ad break comes right after.</summary>
    public void Back()
    {
        _closingByBack = true;
        Manager.ExitPopUp();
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
        Scene.Service<GameManager>().Prompts.ReturnToGame(true);
        Manager.ResetAdBreakTime();
    }

    public override void UpdateTheme()
    {
        var skin = Scene.Service<Progress.SkinManager>().CurrentSkinProperty();
        if (skin == null) return;
        for (int i = 0; i < Stars.Length; i++) ScreenTransitions.SetColorKeepingAlpha(Stars[i], skin.RatingActiveStar);
        if (RateButton?.Node.FindChild("Graphic")?.GetComponent<UiImage>() is { } face) ScreenTransitions.SetColorKeepingAlpha(face, skin.RatingButton);
    }
}
