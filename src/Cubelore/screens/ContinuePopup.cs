using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The continue offer after a lost game: go on with the same board for a rewarded video or for
/// diamonds, at a price that rises with every continue of the game, or decline and see the end
/// screen. The offer has no time limit, so nothing counts down: the ring fills once around the score
/// the player keeps and then breathes slowly until the player decides.
/// </summary>
public sealed class ContinuePopup : Screen, IUpdate
{
    /// <summary>Seconds the ring takes to fill as the offer appears.</summary>
    public const float RingSeconds = 0.8f;
    public const int RingSegmentCount = 36;

    private readonly Action<bool> _playOnDone;
    private float _ringFilled;
    private bool _ringRunning;
    private int _shownSegments = -1;
    private Color _front, _back;

    private readonly Action _continueGame;
    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly GameData _data;
    private readonly Purchases _purchases;
    private readonly RewardOffers _offers;
    private readonly SkinManager _skins;
    private readonly GameEventLog _events;
    private readonly MotionSettings _motion;
    private ViewsSlot<ContinueViews> _views;

    public ContinuePopup(ScreenStack manager, GameManager game, GameData data, Purchases purchases, RewardOffers offers,
        SkinManager skins, GameEventLog events, MotionSettings motion)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(purchases);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(motion);
        (_manager, _game, _data, _purchases, _offers, _skins, _events, _motion) = (manager, game, data, purchases, offers, skins, events, motion);
        _playOnDone = OnPlayOnVideoDone;
        _continueGame = ContinueGame;
    }

    /// <summary>Diamonds asked for the next continue; 100 until the first entry, then set at each entry.</summary>
    public int Price { get; private set; } = 100;

    /// <summary>What the offer shows, built once by its builder.</summary>
    public ContinueViews Views => _views.Get("The continue offer");

    /// <summary>Takes the offer's views; called once, by the builder.</summary>
    public void Attach(ContinueViews views) => _views.Set(views, "The continue offer");

    private void ContinueGame()
    {
        _manager.ExitPopUp();
        _game.Flow.Continue();
    }

    public override void OnEnter(bool isAnim)
    {
        var views = Views;
        Play(SoundNames.Ding1);
        views.NoThanksButton.SetActive(true);
        int taken = _game.Round.ReviveCount;
        Price = PriceList.Continue(taken);
        bool early = taken < 3;
        views.EarlyOffer.SetActive(early);
        views.LateOffer.SetActive(!early);
        string text = Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        views.EarlyPriceText.Text = text;
        views.LatePriceText.Text = text;
        UpdateTheme();
        base.OnEnter(isAnim);
        StartRing();
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        Views.NoThanksButton.SetActive(false);
        _ringRunning = false;
        Scene.Tweens.Kill(Views.CountText.Node);
    }

    /// <summary>Watch a video to continue; nothing happens when it is not rewarded.</summary>
    public void OnPlayOnClicked() => _offers.Request(AdsPlacements.PlayOn, _playOnDone);

    private void OnPlayOnVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        using (_data.BeginAction()) ContinueGame();
        _events.LogOnWatchVideoToPlayOn(true);
    }

    /// <summary>Pay the price to continue, or open the diamond shop over the offer when the wallet is short.</summary>
    public void OnContinueWithCoinClicked()
    {
        // the price and the continue it pays for are stored as one action
        if (!_purchases.TryBuy(Price, _continueGame)) _manager.LoadPopup("ShopDiamond");
    }

    /// <summary>Decline: the end screen follows.</summary>
    public void OnNoThanksClicked()
    {
        Play(SoundNames.ClockEnd);
        _manager.ExitPopUp();
        _manager.LoadPopup("End");
    }

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        var views = Views;
        _front = skin.ContinueFrontCircle;
        _back = skin.ContinueBackCircle;
        views.TitleText.Color = skin.ContinueTitleText;
        views.CountText.Color = skin.ContinueCountText;
        views.RingBack.Color = skin.ContinueBackCircle;
        views.PlayOnFace.Color = skin.ContinuePlayOnButton;
        // the icon takes the ink the label reads in, so the two agree where the skin's own ink does not read
        var playOnInk = SkinPainter.ReadableInk(skin.ContinuePlayOnButton.WithAlpha(1f), skin.ContinuePlayOnTextAndIcon, 1f, skin);
        views.PlayOnIcon.Color = playOnInk;
        views.PlayOnLabel.Color = playOnInk;
        views.NoThanksText.Color = skin.ContinueNoThanksText;
        _shownSegments = -1;
        ShowRing();
    }

    // ---- the ring ----

    private void StartRing()
    {
        _ringRunning = true;
        _shownSegments = -1;
        var count = Views.CountText;
        Scene.Tweens.Kill(count.Node);
        count.Node.LocalScale = Vector3.One;
        count.Text = ExtensionMethods.ConvertToSmallText(_game.Round.Score, 5);
        // with reduced motion the ring is full at once and stays still
        _ringFilled = _motion.ReduceMotion ? 1f : 0f;
        ShowRing();
    }

    public void Update()
    {
        if (!_ringRunning) return;
        if (_ringFilled < 1f) _ringFilled = MathF.Min(1f, _ringFilled + Scene.Clock.UnscaledDeltaTime / RingSeconds);
        ShowRing();
        if (_ringFilled < 1f) return;
        _ringRunning = false;
        // full: the kept score breathes until the player chooses
        if (!_motion.ReduceMotion)
            Views.CountText.Node.DoScale(1.08f, 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    private void ShowRing()
    {
        int segments = (int)MathF.Ceiling(_ringFilled * RingSegmentCount);
        if (segments == _shownSegments) return;
        _shownSegments = segments;
        var ring = Views.RingSegments;
        for (int i = 0; i < ring.Count; i++)
            ring[i].Color = i < segments ? _front : _back;
    }
}

/// <summary>What the continue offer shows, built once by its builder.</summary>
public sealed class ContinueViews
{
    /// <summary>The layout of the first three offers of a game (video or diamonds) and the one from the fourth on (diamonds only), with their prices.</summary>
    public required Node EarlyOffer { get; init; }
    public required Node LateOffer { get; init; }
    public required UiText EarlyPriceText { get; init; }
    public required UiText LatePriceText { get; init; }
    /// <summary>The decline control, shown only while the offer is open, and its text.</summary>
    public required Node NoThanksButton { get; init; }
    public required UiText NoThanksText { get; init; }
    public required UiText TitleText { get; init; }
    /// <summary>The ring around the kept score: its back and its segments, clockwise from the top.</summary>
    public required UiImage RingBack { get; init; }
    public required IReadOnlyList<UiImage> RingSegments { get; init; }
    /// <summary>The score the continue keeps, inside the ring.</summary>
    public required UiText CountText { get; init; }
    /// <summary>The video button's face, icon and label.</summary>
    public required UiImage PlayOnFace { get; init; }
    public required UiImage PlayOnIcon { get; init; }
    public required UiText PlayOnLabel { get; init; }
}
