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
    /// <summary>The picture of the block on offer.</summary>
    public BlockTile3D? Block3D;
    /// <summary>The message.</summary>
    public UiText? Line1Text;
    /// <summary>What shows the block picture; active only while the offer is open.</summary>
    public Node? BlockTileCamera;

    // the look
    public UiImage? GlowImage;

    private readonly Action<bool> _okDone;

    /// <summary>The play controller's double-chance doubling of its highest block (wired by the scene builder).</summary>
    internal Action? DoubleHighestBlock { get; set; }

    public DoubleChancePopup() => _okDone = OnOkVideoDone;

    private ScreenStack Manager => Scene.Service<ScreenStack>();
    private GameManager Game => Scene.Service<GameManager>();

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        BlockTileCamera?.SetActive(true);
        base.OnEnter(isAnim);
        int highest = Game.Round.HighestIndex;
        Block3D?.UpdateBlockTile(highest - 1);
        if (Line1Text != null)
            Line1Text.Text = "You've created <color=#EDBF5B>" + ExtensionMethods.ConvertToSmallText(Math.Pow(2, highest), 4) + "</color> again!";
        Play(SoundNames.PopUpDouble);
        Animate();
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        // no ad break right after the offer
        Manager.ResetAdBreakTime();
    }

    public override void OnCompleteExit()
    {
        base.OnCompleteExit();
        StopAnimation();
        // the picture goes once the exit slide has taken it off the screen
        if (!IsShowing) BlockTileCamera?.SetActive(false);
    }

    /// <summary>Watch a video to double the block; nothing happens when it is not rewarded.</summary>
    public void OnOkClicked() => Scene.Service<RewardOffers>().Request(AdsPlacements.OkDouble, _okDone);

    private void OnOkVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        DoubleHighestBlock?.Invoke();
        Manager.ExitPopUp();
    }

    /// <summary>Decline the offer.</summary>
    public void Back() => Manager.ExitPopUp();

    private void Animate()
    {
        StopAnimation();
        if (Block3D != null)
        {
            var block = Block3D.Node;
            block.LocalScale = new Vector3(0.2f);
            block.LocalEulerAngles = new Vector3(0, 0, -8f);
            block.DoScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.15f).SetUpdate(true);
            block.DoLocalRotate(new Vector3(0, 0, 8f), 1.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        if (GlowImage != null)
        {
            var glow = GlowImage.Node;
            glow.LocalScale = new Vector3(0.9f);
            glow.DoScale(1.15f, 1.1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
    }

    private void StopAnimation()
    {
        if (Block3D != null) Scene.Tweens.Kill(Block3D.Node);
        if (GlowImage != null) Scene.Tweens.Kill(GlowImage.Node);
    }
}
