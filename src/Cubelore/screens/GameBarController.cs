using System.Collections;
using System.Globalization;
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The top bar: the diamond counter with its counting and reward effects, the diamond shop button, the
/// free-diamond button and the pause button, which is also the back control for every popup. The
/// counter is a view of the <see cref="Wallet"/>: it listens to each grant and spend (already stored)
/// and animates it.
/// </summary>
public sealed class GameBarController : Component
{
    /// <summary>Seconds the counter waits before counting a grant up (while the gems fly in).</summary>
    public const float CountUpWait = 1.0f;
    /// <summary>Seconds of counting per gem of the fan.</summary>
    public const float CountUpPerGem = 0.05f;
    public const float CountDownDuration = 0.4f;

    public UiText DiamondValueText = null!;
    public UiText? DiamondVolumeText;
    public UiText? HammerVolumeText;
    public UiText? SpannerVolumeText;
    /// <summary>The counter's icon, where reward gems fly to.</summary>
    public RectTransform? Diamond;
    public RectTransform? Hammer;
    public RectTransform? Spanner;
    public Vector2 HammerOriginPos, HammerOriginSizeDelta, SpannerOriginPos, SpannerOriginSizeDelta;
    /// <summary>The full-screen dim of the reward effect, with its group.</summary>
    public UiImage? FadeImage;
    public CanvasGroup? FadeGroup;
    public UiImage? GlowImage;
    public UiImage? ShadowImage;
    public UiImage? DiamondEffectBackground;
    public UiButton? ShopDiamondButton;
    public UiImage? ShopDiamondTab;
    public UiImage? ShopDiamondPlus;
    /// <summary>The image that catches presses on the shop button.</summary>
    public UiImage? DiamondShopImage;
    public UiButton? PauseButton;
    public UiButton? FreeDiamondButton;
    public bool CanShowPromo;
    /// <summary>
    /// Number of gems in the reward fan of the gem effects; the counting of a grant lasts that many gem
    /// steps (five fewer for a grant with fewer gems).
    /// </summary>
    public int GemCount => Gems.Gems.Count;

    private Vector2 _shopAnchorMin, _shopAnchorMax, _pauseAnchorMin, _pauseAnchorMax;
    private int _shownDiamond = int.MinValue;
    private float _countValue;
    private Routine? _counting;
    private Tween? _countDown;
    private Sequence? _effect;
    private readonly Func<float> _getCount;
    private readonly Action<float> _setCount;
    private readonly Action _effectDone;
    private readonly Action _countDownDone;
    private readonly Action<bool> _freeDiamondDone;
    private readonly Action<DiamondChange> _balanceChanged;
    private readonly Action<BoosterGrant> _boosterGranted;
    /// <summary>The pause/back control as a reason of its own (the bar itself is the counter's).</summary>
    private readonly object _backPress = new();
    private readonly Wallet _wallet;
    private readonly BoosterStock _boosters;
    private readonly PauseControl _pause;
    private readonly SkinManager _skins;
    private readonly RewardOffers _offers;
    private readonly TrackingManager _tracking;
    private readonly AudioSystem _audio;

    public GameBarController(Wallet wallet, BoosterStock boosters, PauseControl pause, SkinManager skins, RewardOffers offers,
        TrackingManager tracking, AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(boosters);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(audio);
        (_wallet, _boosters, _pause, _skins, _offers, _tracking, _audio) = (wallet, boosters, pause, skins, offers, tracking, audio);
        _getCount = () => _countValue;
        _setCount = v => { _countValue = v; SetDiamondText((int)v); };
        _effectDone = OnEffectDone;
        _countDownDone = () => SetDiamondText(Wallet.Balance);
        _balanceChanged = OnBalanceChanged;
        _boosterGranted = OnBoosterGranted;
        _freeDiamondDone = OnFreeDiamondVideo;
    }

    private Wallet Wallet => _wallet;
    private PauseControl Pause => _pause;
    // the stack and the gem flights are built after the bar (the stack holds the bar; the gems fly over it)
    private ScreenStack Manager => Scene.Service<ScreenStack>();
    private GemEffectManager Gems => Scene.Service<GemEffectManager>();

    /// <summary>The number the counter shows.</summary>
    public int ShownDiamond => _shownDiamond;

    protected override void Awake()
    {
        if (Hammer != null) { HammerOriginPos = Hammer.AnchoredPosition; HammerOriginSizeDelta = Hammer.SizeDelta; }
        if (Spanner != null) { SpannerOriginPos = Spanner.AnchoredPosition; SpannerOriginSizeDelta = Spanner.SizeDelta; }
        if (ShopRect is { } shop) { _shopAnchorMin = shop.AnchorMin; _shopAnchorMax = shop.AnchorMax; }
        if (PauseRect is { } pause) { _pauseAnchorMin = pause.AnchorMin; _pauseAnchorMax = pause.AnchorMax; }
        Wallet.BalanceChanged += _balanceChanged;
        _boosters.Granted += _boosterGranted;
        SetDiamondText(Wallet.Balance);
        if (FadeGroup != null)
        {
            FadeGroup.Alpha = 0f;
            FadeGroup.Node.SetActive(false);
        }
        if (ShadowImage != null) ScreenTransitions.SetAlpha(ShadowImage, 1f);
        Hammer?.Node.SetActive(false);
        Spanner?.Node.SetActive(false);
        DiamondVolumeText?.Node.SetActive(false);
        HammerVolumeText?.Node.SetActive(false);
        SpannerVolumeText?.Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Wallet.BalanceChanged -= _balanceChanged;
        _boosters.Granted -= _boosterGranted;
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

    /// <summary>Writes a number into the counter (only when it differs from the one shown).</summary>
    public void SetDiamondText(int value)
    {
        if (value == _shownDiamond) return;
        _shownDiamond = value;
        DiamondValueText.Text = value.ToString(CultureInfo.InvariantCulture);
        LayOutCounter();
    }

    // the counter's resting layout: the shop button, its tab, the number's box, the plus sign and the video button beside it
    private Vector2 _shopSize, _shopPosition, _tabSize, _valueSize, _valuePosition, _gemPosition, _plusPosition, _freePosition;
    private bool _counterMeasured;

    /// <summary>How much wider the counter is than at rest, in canvas units.</summary>
    public float CounterGrowth { get; private set; }

    /// <summary>
    /// The counter grows to the right by the number's measured width, so a long balance keeps its size
    /// and stays clear of the gem and the plus sign; the video button beside it moves along. The gem
    /// (where flying diamonds land) keeps its place.
    /// </summary>
    private void LayOutCounter()
    {
        if (ShopRect is not { } shop || ShopDiamondTab == null || ShopDiamondPlus == null || Diamond == null) return;
        var value = DiamondValueText.Node.GetComponent<RectTransform>();
        var free = FreeDiamondButton?.Node.GetComponent<RectTransform>();
        var tab = ShopDiamondTab.Node.GetComponent<RectTransform>();
        var plus = ShopDiamondPlus.Node.GetComponent<RectTransform>();
        if (value == null || tab == null || plus == null) return;
        if (!_counterMeasured)
        {
            _counterMeasured = true;
            _shopSize = shop.SizeDelta; _shopPosition = shop.AnchoredPosition; _tabSize = tab.SizeDelta;
            _valueSize = value.SizeDelta; _valuePosition = value.AnchoredPosition; _gemPosition = Diamond.AnchoredPosition;
            _plusPosition = plus.AnchoredPosition; _freePosition = free?.AnchoredPosition ?? Vector2.Zero;
        }
        float width = TextMetrics.Width(DiamondValueText.Text) * DiamondValueText.FontSize;
        float grow = MathF.Max(0f, width - _valueSize.X);
        if (grow == CounterGrowth) return;
        CounterGrowth = grow;
        float half = grow / 2f;
        // the button's left edge stays: its centre moves right by half the growth, so its parts move back by as much
        shop.SizeDelta = _shopSize + new Vector2(grow, 0);
        shop.AnchoredPosition = _shopPosition + new Vector2(half, 0);
        tab.SizeDelta = _tabSize + new Vector2(grow, 0);
        value.SizeDelta = _valueSize + new Vector2(grow, 0);
        value.AnchoredPosition = _valuePosition;
        Diamond.AnchoredPosition = _gemPosition - new Vector2(half, 0);
        plus.AnchoredPosition = _plusPosition + new Vector2(half, 0);
        if (free != null) free.AnchoredPosition = _freePosition + new Vector2(half, 0);
    }

    // ---- diamonds ----

    /// <summary>Grants diamonds through the wallet with the full effect (shorthand for <see cref="Wallet.Grant"/>).</summary>
    public void IncreaseDiamond(int volume, bool isLessThanNormal, bool playSound) =>
        Wallet.Grant(volume, isLessThanNormal ? GrantLook.SmallFan : GrantLook.Fan, playSound);

    /// <summary>Spends diamonds through the wallet (shorthand for <see cref="Wallet.TrySpend"/>); a short balance pays nothing.</summary>
    public void DecreaseDiamond(int volume) => Wallet.TrySpend(volume);

    private void OnBalanceChanged(DiamondChange change)
    {
        if (change.IsSpend) CountDown(change.Previous, change.Balance);
        else if (change.Look == GrantLook.Quiet) SetDiamondText(change.Balance);
        else ShowGrant(change.Amount, change.Look == GrantLook.SmallFan, change.PlaySound);
    }

    /// <summary>
    /// The view of a grant (already stored): the amount shows under the counter, the gems fly in, the
    /// screen dims with a glow behind the counter, and the counter counts up once the gems have arrived.
    /// The game waits (paused) while it counts.
    /// </summary>
    private void ShowGrant(int volume, bool isLessThanNormal, bool playSound)
    {
        if (DiamondVolumeText != null) ShowAmount(DiamondVolumeText, volume);
        ShopDiamondButton?.Node.SetActive(true);
        if (Diamond != null) Gems.DoAnimGem(Diamond, isLessThanNormal);
        PlayEffect(playSound);
        StopCounting();
        Pause.Hold(this, PauseKind.Counter);
        int gems = Gems.GemCount(isLessThanNormal);
        _counting = Scene.Routines.Start(this, CountUp(volume, CountUpPerGem * gems));
    }

    private IEnumerator CountUp(int volume, float duration)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        yield return new WaitForSecondsRealtime(CountUpWait - 0.1f);
        int total = Wallet.Balance;
        if (duration > 0f)
        {
            int from = total - volume;
            float t = 0f;
            SetDiamondText(from);
            while (t < duration)
            {
                yield return null;
                t += Scene.Clock.UnscaledDeltaTime;
                SetDiamondText((int)ExtensionMethods.Lerp(from, total, t / duration));
            }
        }
        SetDiamondText(Wallet.Balance);
        _counting = null;
        Pause.Release(this);
    }

    /// <summary>The view of a spend: the counter counts down over 0.4 s of real time.</summary>
    private void CountDown(int from, int to)
    {
        StopCounting();
        _countValue = from;
        SetDiamondText(from);
        _countDown = Scene.Tweens.To(_getCount, _setCount, (float)to, CountDownDuration)
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(this).OnComplete(_countDownDone);
    }

    /// <summary>Shows the first half of a two-step grant: the amount, without crediting it.</summary>
    public void IncreaseDiamondStepOne(int volume, bool isLessThanNormal)
    {
        if (DiamondVolumeText != null) ShowAmount(DiamondVolumeText, volume);
        Play(SoundNames.Sound003);
        if (Diamond != null) Gems.DoAnimGemStepOne(Diamond, isLessThanNormal);
    }

    private void StopCounting()
    {
        if (_counting != null) Scene.Routines.Stop(_counting);
        _counting = null;
        Pause.Release(this);
        _countDown?.Kill();
        _countDown = null;
    }

    /// <summary>Stops the running effect and counting; the counter shows the stored total.</summary>
    public void StopSequence()
    {
        StopCounting();
        _effect?.Kill();
        _effect = null;
        OnEffectDone();
        SetDiamondText(Wallet.Balance);
    }

    /// <summary>The dim, glow and light burst behind the counter (1.4 s of real time).</summary>
    private void PlayEffect(bool playSound)
    {
        if (playSound) Play(SoundNames.BuyDiamond);
        if (FadeGroup == null) return;
        _effect?.Kill();
        FadeGroup.Node.SetActive(true);
        var s = Scene.Tweens.Sequence();
        s.Insert(0f, FadeGroup.DoFade(0.9f, 0.15f));
        if (GlowImage != null)
        {
            GlowImage.Node.LocalScale = Vector3.Zero;
            s.Insert(0.15f, GlowImage.Node.DoScale(1f, 0.15f));
            s.Insert(1.1f, GlowImage.Node.DoScale(0f, 0.3f));
        }
        if (ShadowImage != null)
        {
            s.Insert(0.3f, ShadowImage.DoFade(1f, 0.3f).From(0f));
            s.Insert(0.85f, ShadowImage.DoFade(0f, 0.3f));
        }
        s.Insert(1.25f, FadeGroup.DoFade(0f, 0.15f));
        s.AppendCallback(_effectDone);
        s.SetUpdate(true);
        _effect = s;
    }

    private void OnEffectDone()
    {
        FadeGroup?.Node.SetActive(false);
        Hammer?.Node.SetActive(false);
        Spanner?.Node.SetActive(false);
    }

    /// <summary>"+N" fades in over 0.3 s, stays 0.6 s, fades out over 0.3 s and goes away.</summary>
    private void ShowAmount(UiText text, int amount)
    {
        Scene.Tweens.Kill(text);
        text.Text = "+" + amount.ToString(CultureInfo.InvariantCulture);
        text.Node.SetActive(true);
        ScreenTransitions.SetAlpha(text, 0f);
        var node = text.Node;
        var s = Scene.Tweens.Sequence();
        s.Append(text.DoFade(1f, 0.3f));
        s.AppendInterval(0.6f);
        s.Append(text.DoFade(0f, 0.3f));
        s.AppendCallback(() => node.SetActive(false));
        s.SetUpdate(true).SetTarget(text);
    }

    // ---- free boosters ----

    /// <summary>The view of a booster grant (already stored): the icon and its amount show, a lone grant with the full effect.</summary>
    private void OnBoosterGranted(BoosterGrant grant)
    {
        if (grant.Kind == BoosterKind.Hammer)
            ShowBooster(grant, Hammer, HammerVolumeText, HammerOriginPos, HammerOriginSizeDelta, new Vector2(-500, -300));
        else
            ShowBooster(grant, Spanner, SpannerVolumeText, SpannerOriginPos, SpannerOriginSizeDelta, new Vector2(500, -300));
    }

    private void ShowBooster(BoosterGrant grant, RectTransform? icon, UiText? text, Vector2 pos, Vector2 size, Vector2 offset)
    {
        if (!grant.Grouped) PlayEffect(true);
        if (text != null) ShowAmount(text, grant.Amount);
        if (icon == null) return;
        icon.Node.SetActive(true);
        icon.AnchoredPosition = grant.Grouped ? pos + offset : pos;
        icon.SizeDelta = size;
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

    private void Play(string sound) => _audio.PlayEffect(sound);
}
