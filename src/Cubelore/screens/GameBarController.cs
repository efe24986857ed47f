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
    public UiButton? ShopDiamondButton;
    public UiImage? ShopDiamondTab;
    public UiImage? ShopDiamondPlus;
    /// <summary>The image that catches presses on the shop button.</summary>
    public UiImage? DiamondShopImage;
    public UiButton? PauseButton;
    public UiButton? FreeDiamondButton;
    public bool CanShowPromo;

    private Vector2 _shopAnchorMin, _shopAnchorMax, _pauseAnchorMin, _pauseAnchorMax;
    private readonly Action<bool> _freeDiamondDone;
    /// <summary>The pause/back control as a reason of its own (the counter holds as itself).</summary>
    private readonly object _backPress = new();
    private readonly Wallet _wallet;
    private readonly PauseControl _pause;
    private readonly SkinManager _skins;
    private readonly RewardOffers _offers;
    private readonly TrackingManager _tracking;

    /// <param name="counter">The diamond counter, added to the bar's node beside it.</param>
    public GameBarController(DiamondCounter counter, Wallet wallet, PauseControl pause, SkinManager skins, RewardOffers offers,
        TrackingManager tracking)
    {
        ArgumentNullException.ThrowIfNull(counter);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(tracking);
        (Counter, _wallet, _pause, _skins, _offers, _tracking) = (counter, wallet, pause, skins, offers, tracking);
        _freeDiamondDone = OnFreeDiamondVideo;
    }

    private Wallet Wallet => _wallet;
    private PauseControl Pause => _pause;
    // the stack is built after the bar (it holds the bar)
    private ScreenStack Manager => Scene.Service<ScreenStack>();

    protected override void Awake()
    {
        if (ShopRect is { } shop) { _shopAnchorMin = shop.AnchorMin; _shopAnchorMax = shop.AnchorMax; }
        if (PauseRect is { } pause) { _pauseAnchorMin = pause.AnchorMin; _pauseAnchorMax = pause.AnchorMax; }
    }

    private RectTransform? ShopRect => ShopDiamondButton?.Node.GetComponent<RectTransform>();
    private RectTransform? PauseRect => PauseButton?.Node.GetComponent<RectTransform>();

    public void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        if (ShopDiamondTab != null) ScreenTransitions.SetColorKeepingAlpha(ShopDiamondTab, skin.GameBarDiamondTab);
        if (ShopDiamondPlus != null) ScreenTransitions.SetColorKeepingAlpha(ShopDiamondPlus, skin.GameBarDiamondPlus);
        if (PauseButton?.Node.FindChild("Graphic")?.GetComponent<UiImage>() is { } face) ScreenTransitions.SetColorKeepingAlpha(face, skin.GameBarThemeAnimation2);
    }

    // ---- buttons ----

    public void OnShopDiamondClicked() => Manager.LoadPopup("ShopDiamond");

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
        var manager = Manager;
        if (manager == null) return;
        // the game freezes while the control works; the pause owner runs it again when no popup is left
        Pause.Hold(_backPress, PauseKind.BackPress);
        if (manager.ShowingPopups.Count > 0) manager.Back();
        else if (manager.GameScreen is { } game && game.IsStartFromShowing())
            game.OnCloseClicked();
        else manager.LoadPopup("Pause");
        Pause.Release(_backPress);
    }

    // ---- tutorial ----

    /// <summary>The shop button leaves to the left and the pause button to the right, at once.</summary>
    public void StartTutorial()
    {
        if (ShopRect is { } shop) PutAway(shop, SlideDirection.Left, _shopAnchorMin, _shopAnchorMax);
        if (PauseRect is { } pause) PutAway(pause, SlideDirection.Right, _pauseAnchorMin, _pauseAnchorMax);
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
        if (ShopRect is { } shop) SlideIn(shop, SlideDirection.Left);
        if (PauseRect is { } pause) SlideIn(pause, SlideDirection.Right);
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
        FadePart(ShopDiamondPlus, 0f);
        if (DiamondShopImage != null) DiamondShopImage.RaycastTarget = false;
    }

    public void ShowDiamondShopPlusPanel()
    {
        FadePart(ShopDiamondPlus, 1f);
        if (DiamondShopImage != null) DiamondShopImage.RaycastTarget = true;
    }

    private static void FadePart(UiImage? image, float to)
    {
        if (image == null) return;
        var node = image.Node;
        if (to > 0f) node.SetActive(true);
        var t = image.DoFade(to, 0.25f).SetUpdate(true);
        if (to <= 0f) t.OnComplete(() => node.SetActive(false));
    }

}
