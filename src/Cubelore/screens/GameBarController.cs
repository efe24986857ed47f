using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The top bar: the diamond shop button (which carries the <see cref="DiamondCounter"/>), the
/// free-diamond button and the pause button, which is also the back control for every popup; they
/// slide away for the tutorial and take the skin's colours.
/// </summary>
public sealed class GameBarController : Component
{
    /// <summary>The diamond counter on the shop button, with its reward effects.</summary>
    public DiamondCounter Counter { get; }
    private Vector2 _shopAnchorMin, _shopAnchorMax, _pauseAnchorMin, _pauseAnchorMax;
    private readonly Action<bool> _freeDiamondDone;
    /// <summary>The pause/back control as a reason of its own (the counter holds as itself).</summary>
    private readonly object _backPress = new();
    private readonly Wallet _wallet;
    private readonly PauseControl _pause;
    private readonly SkinManager _skins;
    private readonly RewardOffers _offers;
    private readonly TrackingManager _tracking;
    private readonly ScreenStack _stack;
    private ViewsSlot<GameBarViews> _views;

    /// <param name="counter">The diamond counter, added to the bar's node beside it.</param>
    public GameBarController(DiamondCounter counter, ScreenStack stack, Wallet wallet, PauseControl pause, SkinManager skins,
        RewardOffers offers, TrackingManager tracking)
    {
        ArgumentNullException.ThrowIfNull(stack);
        ArgumentNullException.ThrowIfNull(counter);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(tracking);
        (Counter, _stack, _wallet, _pause, _skins, _offers, _tracking) = (counter, stack, wallet, pause, skins, offers, tracking);
        _freeDiamondDone = OnFreeDiamondVideo;
    }

    private Wallet Wallet => _wallet;
    private PauseControl Pause => _pause;

    /// <summary>The bar's parts; handed over once, before the bar is added to its node.</summary>
    public GameBarViews Views => _views.Get("The top bar");

    /// <summary>Takes the bar's parts and hands them to the counter (once, before both join the bar's node).</summary>
    public void Attach(GameBarViews views)
    {
        _views.Set(views, "The top bar");
        Counter.Attach(views);
    }

    protected override void Awake()
    {
        (_shopAnchorMin, _shopAnchorMax) = (ShopRect.AnchorMin, ShopRect.AnchorMax);
        (_pauseAnchorMin, _pauseAnchorMax) = (PauseRect.AnchorMin, PauseRect.AnchorMax);
    }

    private RectTransform ShopRect => Views.ShopButton.Node.GetRequired<RectTransform>();
    private RectTransform PauseRect => Views.PauseButton.Node.GetRequired<RectTransform>();

    public void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        ScreenTransitions.SetColorKeepingAlpha(Views.ShopTab, skin.GameBarDiamondTab);
        ScreenTransitions.SetColorKeepingAlpha(Views.ShopPlus, skin.GameBarDiamondPlus);
        ScreenTransitions.SetColorKeepingAlpha(Views.PauseFace, skin.GameBarThemeAnimation2);
    }

    // ---- buttons ----

    public void OnShopDiamondClicked() => _stack.LoadPopup("ShopDiamond");

    /// <summary>A rewarded video for 100 diamonds.</summary>
    public void OnFreeDiamondClicked() => _offers.Request(AdsPlacements.FreeDiamondGame, _freeDiamondDone);

    private void OnFreeDiamondVideo(bool rewarded)
    {
        if (!rewarded) return;
        _tracking.TrackEvent("ua_click_rv_diamond");
        Wallet.Grant(PriceList.DiamondVideo);
    }

    /// <summary>
    /// The pause button, also the back control of every popup: it freezes the game, then steps back
    /// from the top popup (see <see cref="ScreenStack.Back"/> and <see cref="PopupFlow"/>), or starts from
    /// the first option while the start-from picker is up, or opens the pause popup.
    /// </summary>
    public void OnPauseClicked()
    {
        var manager = _stack;
        // the game freezes while the control works; the pause owner runs it again when no popup is left
        Pause.Hold(_backPress, PauseKind.BackPress);
        if (manager.ShowingPopups.Count > 0) manager.Back();
        else if (manager.GameScreen.IsStartFromShowing())
            manager.GameScreen.OnCloseClicked();
        else manager.LoadPopup("Pause");
        Pause.Release(_backPress);
    }

    // ---- tutorial ----

    /// <summary>The shop button leaves to the left and the pause button to the right, at once.</summary>
    public void StartTutorial()
    {
        PutAway(ShopRect, SlideDirection.Left, _shopAnchorMin, _shopAnchorMax);
        PutAway(PauseRect, SlideDirection.Right, _pauseAnchorMin, _pauseAnchorMax);
    }

    private void PutAway(RectTransform rect, SlideDirection direction, Vector2 min, Vector2 max)
    {
        Scene.Tweens.Kill(rect);
        var v = ScreenTransitions.SlideVector(direction);
        rect.AnchorMin = min + v;
        rect.AnchorMax = max + v;
    }

    /// <summary>The shop and pause buttons slide back in.</summary>
    public void FinishTutorial()
    {
        SlideIn(ShopRect, SlideDirection.Left);
        SlideIn(PauseRect, SlideDirection.Right);
    }

    /// <summary>From half a parent size towards the side back to the centre anchors, after 1/6 s, on real time.</summary>
    private void SlideIn(RectTransform rect, SlideDirection side)
    {
        Scene.Tweens.Kill(rect);
        rect.Node.LocalScale = Vector3.One;
        var centre = new Vector2(0.5f, 0.5f);
        var from = centre + ScreenTransitions.SlideVector(side) * 0.5f;
        rect.AnchorMin = from;
        rect.AnchorMax = from;
        float duration = side == SlideDirection.Top ? 0.45f : 0.25f;
        ScreenTransitions.AnchorTween(rect, false, centre, duration, 1f / 6f, Ease.OutBack);
        ScreenTransitions.AnchorTween(rect, true, centre, duration, 1f / 6f, Ease.OutBack);
    }

    // ---- shop button parts ----

    /// <summary>
    /// The shop button's plus sign fades out and it stops taking presses (the shop cannot open over some
    /// popups); its tab stays, so the count keeps its background.
    /// </summary>
    public void HideDiamondShopPlusPanel()
    {
        FadePart(Views.ShopPlus, 0f);
        Views.ShopHitArea.RaycastTarget = false;
    }

    public void ShowDiamondShopPlusPanel()
    {
        FadePart(Views.ShopPlus, 1f);
        Views.ShopHitArea.RaycastTarget = true;
    }

    private static void FadePart(UiImage image, float to)
    {
        var node = image.Node;
        if (to > 0f) node.SetActive(true);
        var t = image.DoFade(to, 0.25f).SetUpdate(true);
        if (to <= 0f) t.OnComplete(() => node.SetActive(false));
    }

}
