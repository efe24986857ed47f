using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The double-chance offer, opened during play when the player has made their highest block again:
/// for a rewarded video that block is doubled. The game's time stands still while it is open.
/// </summary>
public sealed class DoubleChancePopup : Screen
{
    private readonly Action<bool> _okDone;
    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly RewardOffers _offers;
    private readonly PromptTimers _timers;
    private ViewsSlot<DoubleChanceViews> _views;

    public DoubleChancePopup(ScreenStack manager, GameManager game, RewardOffers offers, PromptTimers timers)
    {
        ArgumentNullException.ThrowIfNull(timers);
        _timers = timers;
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(offers);
        (_manager, _game, _offers) = (manager, game, offers);
        _okDone = OnOkVideoDone;
        DoubleHighestBlock = game.Boosters.DoubleHighestBlock;
    }

    /// <summary>The play controller's double-chance doubling of its highest block.</summary>
    internal Action? DoubleHighestBlock { get; set; }

    /// <summary>What the offer shows, built once by its builder.</summary>
    public DoubleChanceViews Views => _views.Get("The double-chance offer");

    /// <summary>Takes the offer's views; called once, by the builder.</summary>
    public void Attach(DoubleChanceViews views) => _views.Set(views, "The double-chance offer");

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        var views = Views;
        views.BlockHolder.SetActive(true);
        base.OnEnter(isAnim);
        int highest = _game.Round.HighestIndex;
        views.Block.UpdateBlockTile(highest - 1);
        views.MessageText.Text = "You've created <color=#EDBF5B>" + ExtensionMethods.ConvertToSmallText(Math.Pow(2, highest), 4) + "</color> again!";
        Play(SoundNames.PopUpDouble);
        Animate();
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        // no ad break right after the offer
        _timers.ResetAdBreakTime();
    }

    public override void OnCompleteExit()
    {
        base.OnCompleteExit();
        StopAnimation();
        // the picture goes once the exit slide has taken it off the screen
        if (!IsShowing) Views.BlockHolder.SetActive(false);
    }

    /// <summary>Watch a video to double the block; nothing happens when it is not rewarded.</summary>
    public void OnOkClicked() => _offers.Request(AdsPlacements.OkDouble, _okDone);

    private void OnOkVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        DoubleHighestBlock?.Invoke();
        _manager.ExitPopUp();
    }

    /// <summary>Decline the offer.</summary>
    public void Back() => _manager.ExitPopUp();

    private void Animate()
    {
        StopAnimation();
        var block = Views.Block.Node;
        block.LocalScale = new Vector3(0.2f);
        block.LocalEulerAngles = new Vector3(0, 0, -8f);
        block.DoScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.15f).SetUpdate(true);
        block.DoLocalRotate(new Vector3(0, 0, 8f), 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        var glow = Views.Glow.Node;
        glow.LocalScale = new Vector3(0.9f);
        glow.DoScale(1.15f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    private void StopAnimation()
    {
        Scene.Tweens.Kill(Views.Block.Node);
        Scene.Tweens.Kill(Views.Glow.Node);
    }
}

/// <summary>What the double-chance offer shows, built once by its builder.</summary>
public sealed class DoubleChanceViews
{
    /// <summary>The picture of the block on offer, and what holds it (active only while the offer is open).</summary>
    public required BlockTile3D Block { get; init; }
    public required Node BlockHolder { get; init; }
    public required UiText MessageText { get; init; }
    public required UiImage Glow { get; init; }
}
