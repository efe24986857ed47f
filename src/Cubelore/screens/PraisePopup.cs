using System.Collections;
using System.Globalization;
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The praise popup, opened once the board has settled after a merge made a new highest block that
/// is large enough: it shows the block with a word of praise and pays diamonds, eight times as many
/// for a video. The game's time stands still while it is open. Closing it lets a pending move of the
/// value range go on.
/// </summary>
public sealed class PraisePopup : Screen
{
    /// <summary>Real seconds from a paid choice until the popup closes (the diamonds fly meanwhile).</summary>
    public const float CloseDelay = 0.01f + 1.5f;

    /// <summary>The praise text.</summary>
    public UiText? ComplimentText { get; private set; }
    /// <summary>Texts that take the skin's text colour.</summary>
    public IReadOnlyList<UiText> Texts { get; private set; } = Array.Empty<UiText>();
    /// <summary>The picture of the new block, and what shows it (active only while the popup is up).</summary>
    public BlockTile3D? Block3D { get; private set; }
    public Node? BlockTileCamera { get; private set; }
    /// <summary>The praise text shown last; −1 until the first showing (the tests set it to reach the end of the list).</summary>
    public int CurrentComplimentIndex { get; internal set; } = -1;
    /// <summary>Diamonds paid; set at each opening.</summary>
    private int _rewardAmount = PriceList.PraiseReward;
    /// <summary>The words of praise, shown in upper case: first a random one, then each time the next.</summary>
    public static readonly IReadOnlyList<string> ComplimentContents =
    [
        "WOW, YOU ARE AWESOME!",
        "YOU'RE A SMART COOKIE!",
        "You did really fine job!",
        "Well done!",
        "Wonderful!",
        "Unbelievable!",
        "Intelligent!",
        "Congratulations!",
        "Amazing!",
        "You’re doing great!",
        "Fantastic!",
        "We are really proud of you!",
    ];

    // the look
    public UiText? RewardText { get; private set; }
    public UiText? VideoRewardText { get; private set; }
    public UiImage? RaysImage { get; private set; }
    public UiImage? GlowImage { get; private set; }
    /// <summary>The praised block's trip from the board into the card's picture.</summary>
    public PraiseFlight? Flight { get; private set; }
    /// <summary>Fades the card's picture in where it stands, in place of the trip, with reduced motion.</summary>
    public CanvasGroup? BlockFade { get; private set; }

    /// <summary>Seconds the card's picture takes to fade in with reduced motion.</summary>
    public const float BlockFadeDuration = 0.3f;

    private readonly Action<bool> _tripleDone;
    private readonly Action _blockLanded;
    private readonly Action<bool> _claimDone;
    /// <summary>A reward has been chosen; the popup is on its way out and takes no second choice.</summary>
    private bool _closing;
    private bool _attached;

    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly Wallet _wallet;
    private readonly RewardOffers _offers;
    private readonly RemoteConfig _remote;
    private readonly TrackingManager _tracking;
    private readonly SkinManager _skins;
    private readonly DailyQuestManager _quests;
    private readonly PromptTimers _timers;

    public PraisePopup(ScreenStack manager, GameManager game, Wallet wallet, RewardOffers offers, RemoteConfig remote,
        TrackingManager tracking, SkinManager skins, DailyQuestManager quests, PromptTimers timers)
    {
        ArgumentNullException.ThrowIfNull(timers);
        _timers = timers;
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(remote);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(quests);
        (_manager, _game, _wallet, _offers, _remote, _tracking, _skins, _quests) = (manager, game, wallet, offers, remote, tracking, skins, quests);
        _tripleDone = OnTripleVideoDone;
        _claimDone = OnClaimVideoDone;
        _blockLanded = OnBlockLanded;
    }

    /// <summary>Takes what the popup shows; called once, by the builder.</summary>
    public void Attach(PraiseViews views)
    {
        ArgumentNullException.ThrowIfNull(views);
        if (_attached) throw new InvalidOperationException("The praise popup has its views already.");
        _attached = true;
        ComplimentText = views.ComplimentText;
        Texts = views.Texts;
        Block3D = views.Block;
        BlockTileCamera = views.BlockHolder;
        RewardText = views.RewardText;
        VideoRewardText = views.VideoRewardText;
        RaysImage = views.Rays;
        GlowImage = views.Glow;
        Flight = views.Flight;
        BlockFade = views.BlockFade;
    }

    private ScreenStack Manager => _manager;
    private GameBarController? Bar => Manager.GameBarController;
    private GameManager Game => _game;

    /// <summary>The praise text at <paramref name="index"/> as it is shown.</summary>
    public string TextAt(int index) => ComplimentContents[index].ToUpperInvariant();

    public override TimeChange TimeOnOpen => TimeChange.Stop;

    public override void OnEnter(bool isAnim)
    {
        Scene.Routines.StopAll(this);
        _closing = false;
        BlockTileCamera?.SetActive(true);
        _rewardAmount = PriceList.PraiseReward;
        Block3D?.UpdateBlockTile(Game.Round.HighestIndex - 1);
        Play(SoundNames.Mystery);
        NextText();
        if (RewardText != null) RewardText.Text = "+" + _rewardAmount.ToString(CultureInfo.InvariantCulture);
        if (VideoRewardText != null) VideoRewardText.Text = "+" + (PriceList.PraiseVideoMultiplier * _rewardAmount).ToString(CultureInfo.InvariantCulture);
        UpdateTheme();
        base.OnEnter(isAnim);
        Bar?.HideDiamondShopPlusPanel();
        Animate();
    }

    private void NextText()
    {
        int n = ComplimentContents.Count;
        if (n == 0) return;
        CurrentComplimentIndex = CurrentComplimentIndex < 0 ? Scene.DecorationRandom.Next(n) : (CurrentComplimentIndex + 1) % n;
        if (ComplimentText != null) ComplimentText.Text = TextAt(CurrentComplimentIndex);
    }

    public override void OnExit(bool isAnim)
    {
        _quests.IncreaseProgress(QuestType.ReachY, 1);
        Bar?.ShowDiamondShopPlusPanel();
        base.OnExit(isAnim);
    }

    public override void OnCompleteExit()
    {
        base.OnCompleteExit();
        StopAnimation();
        // the picture goes once the exit slide has taken it off the screen
        if (!IsShowing) BlockTileCamera?.SetActive(false);
        ShowInterToGame();
    }

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        for (int i = 0; i < Texts.Count; i++) ScreenTransitions.SetColorKeepingAlpha(Texts[i], skin.RatingText);
    }

    // ---- choices ----

    /// <summary>Take the reward: 15 diamonds with fewer gems; an interstitial follows when the cooldown has passed.</summary>
    public void OnOkClicked()
    {
        if (_closing) return;
        PrepareInterstitial();
        Pay(_rewardAmount, isLessThanNormal: true);
        CloseWithDelay();
    }

    /// <summary>A video for eight times the reward.</summary>
    public void OnTripleClicked()
    {
        if (_closing) return;
        _offers.Request(AdsPlacements.TripleCoin, _tripleDone);
    }

    private void OnTripleVideoDone(bool rewarded)
    {
        if (!rewarded || _closing) return;
        Track("ua_rv_triple_gem");
        Pay(PriceList.PraiseVideoMultiplier * _rewardAmount, isLessThanNormal: false);
        CloseWithDelay();
    }

    /// <summary>A video for the reward; the game goes on at once behind the popup.</summary>
    public void OnClaimVideoClicked()
    {
        if (_closing) return;
        _offers.Request(AdsPlacements.ClaimVideo, _claimDone);
    }

    private void OnClaimVideoDone(bool rewarded)
    {
        if (!rewarded || _closing) return;
        Track("ua_rv_claim_video");
        Game.Prompts.ReturnToGame(false);
        Pay(_rewardAmount, isLessThanNormal: false);
        CloseWithDelay();
    }

    /// <summary>Leave without a reward; the popup closes at once.</summary>
    public void OnLoseItClicked()
    {
        if (_closing) return;
        _closing = true;
        PrepareInterstitial();
        Game.Prompts.ReturnToGame(false);
        Manager.ExitPopUp();
    }

    private void PrepareInterstitial()
    {
        float cooldown = _remote.InterCooldownTime;
        if (_timers.DurationFromAdBreak > cooldown) IsPrepareToShowInter = true;
    }

    private void Pay(int amount, bool isLessThanNormal)
    {
        _wallet.Grant(amount, isLessThanNormal ? GrantLook.SmallFan : GrantLook.Fan);
    }

    private void CloseWithDelay()
    {
        _closing = true;
        Scene.Routines.Start(this, LoadSceneGameWithDelay());
    }

    /// <summary>Closes the popup after 1.51 s of real time and lets the play controller go on.</summary>
    private IEnumerator LoadSceneGameWithDelay()
    {
        yield return new WaitForSecondsRealtime(0.01f);
        yield return new WaitForSecondsRealtime(1.5f);
        Manager.ExitPopUp();
        Game.Prompts.ReturnToGame(false);
    }

    private void Track(string name) => _tracking.TrackEvent(name);

    // ---- the look ----

    private void Animate()
    {
        StopAnimation();
        if (Block3D != null) BringBlockIn(Block3D.Node);
        if (RaysImage != null)
        {
            var rays = RaysImage.Node;
            rays.LocalEulerAngles = Vector3.Zero;
            rays.DoLocalRotate(new Vector3(0, 0, -360f), 14f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart).SetUpdate(true);
        }
        if (GlowImage != null)
        {
            var glow = GlowImage.Node;
            glow.LocalScale = new Vector3(0.9f);
            glow.DoScale(1.12f, 1.2f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
        }
        if (ComplimentText != null)
        {
            var text = ComplimentText.Node;
            text.LocalScale = new Vector3(0.6f);
            text.DoScale(1f, 0.4f).SetEase(Ease.OutBack).SetDelay(0.25f).SetUpdate(true);
        }
    }

    /// <summary>
    /// The card's picture arrives: the praised block flies in from the board and the picture shows as it
    /// lands; with reduced motion it fades in where it stands; with no block to fly from it grows in.
    /// </summary>
    private void BringBlockIn(Node block)
    {
        block.LocalEulerAngles = new Vector3(0, 0, -6f);
        if (BlockFade != null) BlockFade.Alpha = 1f;
        bool reduced = Motion is { ReduceMotion: true };
        if (!reduced && Flight != null && PraisedBlockOnCanvas(out var from, out float width))
        {
            block.LocalScale = Vector3.Zero;
            Flight.Fly(Game.Round.HighestIndex, from, width, bowLeft: Scene.DecorationRandom.Next(2) == 0, _blockLanded);
            return;
        }
        if (reduced && BlockFade != null)
        {
            block.LocalScale = Vector3.One;
            BlockFade.Alpha = 0f;
            BlockFade.DoFade(1f, BlockFadeDuration).SetUpdate(true);
        }
        else
        {
            block.LocalScale = new Vector3(0.2f);
            block.DoScale(1f, 0.5f).SetEase(Ease.OutBack).SetDelay(0.15f).SetUpdate(true);
        }
        Sway(block);
    }

    /// <summary>The copy has landed: the card's picture takes its place with a small settle.</summary>
    private void OnBlockLanded()
    {
        if (Block3D == null) return;
        var block = Block3D.Node;
        block.LocalScale = new Vector3(1.08f);
        block.DoScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(true);
        Sway(block);
    }

    private static void Sway(Node block) =>
        block.DoLocalRotate(new Vector3(0, 0, 6f), 1.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);

    /// <summary>Where the praised block stands on the board, seen through the play camera, as a canvas point, and how wide it looks there.</summary>
    private bool PraisedBlockOnCanvas(out Vector2 centre, out float width)
    {
        centre = default;
        width = 0f;
        var game = Game;
        var at = game.Board.FindValue(game.Round.HighestIndex);
        var block = at.IsNone ? null : game.View.BlockAt(at.Col, at.Row);
        var canvas = Node.GetComponent<Canvas>();
        if (block == null || canvas == null) return false;
        var camera = game.View.Camera;
        var world = block.Node.Position;
        var half = new Vector3(block.MeshRenderer.Size.X * block.Node.LossyScale.X / 2f, 0f, 0f);
        centre = ScreenTransitions.WorldToCanvas(canvas, world, camera) + canvas.ReferenceSize / 2f;
        width = Vector2.Distance(ScreenTransitions.WorldToCanvas(canvas, world - half, camera), ScreenTransitions.WorldToCanvas(canvas, world + half, camera));
        return true;
    }

    private void StopAnimation()
    {
        Flight?.Stop();
        if (BlockFade != null) Scene.Tweens.Kill(BlockFade);
        if (Block3D != null) Scene.Tweens.Kill(Block3D.Node);
        if (RaysImage != null) Scene.Tweens.Kill(RaysImage.Node);
        if (GlowImage != null) Scene.Tweens.Kill(GlowImage.Node);
        if (ComplimentText != null) Scene.Tweens.Kill(ComplimentText.Node);
    }
}

/// <summary>What the praise popup shows, built once by its builder.</summary>
public sealed class PraiseViews
{
    public required UiText ComplimentText { get; init; }
    /// <summary>Texts that take the skin's text colour.</summary>
    public required IReadOnlyList<UiText> Texts { get; init; }
    /// <summary>The picture of the new block, and what holds it.</summary>
    public required BlockTile3D Block { get; init; }
    public required Node BlockHolder { get; init; }
    public required UiText RewardText { get; init; }
    public required UiText VideoRewardText { get; init; }
    public required UiImage Rays { get; init; }
    public required UiImage Glow { get; init; }
    /// <summary>The copy of the praised block that flies in from the board, and the fade that stands in for it with reduced motion.</summary>
    public required PraiseFlight Flight { get; init; }
    public required CanvasGroup BlockFade { get; init; }
}
