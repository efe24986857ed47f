using System.Collections;
using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The top bar's diamond counter with its counting and reward effects: a view of the <see cref="Wallet"/>
/// that listens to each grant and spend (already stored) and animates it, and shows the free boosters
/// granted (<see cref="BoosterStock.Granted"/>). It sits on the bar's node beside <see cref="GameBarController"/>.
/// </summary>
public sealed class DiamondCounter : Component
{
    /// <summary>Seconds the counter waits before counting a grant up (while the gems fly in).</summary>
    public const float CountUpWait = 1.0f;
    /// <summary>Seconds of counting per gem of the fan.</summary>
    public const float CountUpPerGem = 0.05f;
    public const float CountDownDuration = 0.4f;

    /// <summary>The counter's number.</summary>
    public UiText DiamondValueText => Views.DiamondValueText;
    /// <summary>The counter's icon, where reward gems fly to.</summary>
    public RectTransform Diamond => Views.Diamond;

    /// <summary>
    /// Number of gems in the reward fan of the gem effects; the counting of a grant lasts that many gem
    /// steps (five fewer for a grant with fewer gems).
    /// </summary>
    public int GemCount => Views.Gems.Gems.Count;

    private ViewsSlot<GameBarViews> _views;
    private Vector2 _hammerPosition, _hammerSize, _spannerPosition, _spannerSize;
    private int _shownDiamond = int.MinValue;
    private float _countValue;
    private Routine? _counting;
    private Tween? _countDown;
    private Sequence? _effect;
    private readonly Func<float> _getCount;
    private readonly Action<float> _setCount;
    private readonly Action _effectDone;
    private readonly Action _countDownDone;
    private readonly Action<DiamondChange> _balanceChanged;
    private readonly Action<BoosterGrant> _boosterGranted;
    private readonly Wallet _wallet;
    private readonly BoosterStock _boosters;
    private readonly PauseControl _pause;
    private readonly AudioSystem _audio;

    public DiamondCounter(Wallet wallet, BoosterStock boosters, PauseControl pause, AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(boosters);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(audio);
        (_wallet, _boosters, _pause, _audio) = (wallet, boosters, pause, audio);
        _getCount = () => _countValue;
        _setCount = v => { _countValue = v; SetDiamondText((int)v); };
        _effectDone = OnEffectDone;
        _countDownDone = () => SetDiamondText(_wallet.Balance);
        _balanceChanged = OnBalanceChanged;
        _boosterGranted = OnBoosterGranted;
    }

    /// <summary>The bar's parts the counter draws on; handed over by <see cref="GameBarController.Attach"/>.</summary>
    public GameBarViews Views => _views.Get("The diamond counter");

    internal void Attach(GameBarViews views) => _views.Set(views, "The diamond counter");

    private GemEffectManager Gems => Views.Gems;

    /// <summary>The number the counter shows.</summary>
    public int ShownDiamond => _shownDiamond;

    protected override void Awake()
    {
        var v = Views;
        (_hammerPosition, _hammerSize) = (v.Hammer.AnchoredPosition, v.Hammer.SizeDelta);
        (_spannerPosition, _spannerSize) = (v.Spanner.AnchoredPosition, v.Spanner.SizeDelta);
        _wallet.BalanceChanged += _balanceChanged;
        _boosters.Granted += _boosterGranted;
        SetDiamondText(_wallet.Balance);
        v.EffectGroup.Alpha = 0f;
        v.EffectGroup.Node.SetActive(false);
        ScreenTransitions.SetAlpha(v.Burst, 1f);
        v.Hammer.Node.SetActive(false);
        v.Spanner.Node.SetActive(false);
        v.GrantAmountText.Node.SetActive(false);
        v.HammerAmountText.Node.SetActive(false);
        v.SpannerAmountText.Node.SetActive(false);
    }

    protected override void OnDestroy()
    {
        _wallet.BalanceChanged -= _balanceChanged;
        _boosters.Granted -= _boosterGranted;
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
        var v = Views;
        var shop = v.ShopButton.Node.GetRequired<RectTransform>();
        var value = v.DiamondValueText.Node.GetRequired<RectTransform>();
        var free = v.FreeDiamondButton.Node.GetRequired<RectTransform>();
        var tab = v.ShopTab.Node.GetRequired<RectTransform>();
        var plus = v.ShopPlus.Node.GetRequired<RectTransform>();
        if (!_counterMeasured)
        {
            _counterMeasured = true;
            _shopSize = shop.SizeDelta; _shopPosition = shop.AnchoredPosition; _tabSize = tab.SizeDelta;
            _valueSize = value.SizeDelta; _valuePosition = value.AnchoredPosition; _gemPosition = Diamond.AnchoredPosition;
            _plusPosition = plus.AnchoredPosition; _freePosition = free.AnchoredPosition;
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
        free.AnchoredPosition = _freePosition + new Vector2(half, 0);
    }

    /// <summary>Grants diamonds through the wallet with the full effect (shorthand for <see cref="Wallet.Grant"/>).</summary>
    public void IncreaseDiamond(int volume, bool isLessThanNormal, bool playSound) =>
        _wallet.Grant(volume, isLessThanNormal ? GrantLook.SmallFan : GrantLook.Fan, playSound);

    /// <summary>Spends diamonds through the wallet (shorthand for <see cref="Wallet.TrySpend"/>); a short balance pays nothing.</summary>
    public void DecreaseDiamond(int volume) => _wallet.TrySpend(volume);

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
        ShowAmount(Views.GrantAmountText, volume);
        Views.ShopButton.Node.SetActive(true);
        Gems.DoAnimGem(Diamond, isLessThanNormal);
        PlayEffect(playSound);
        StopCounting();
        _pause.Hold(this, PauseKind.Counter);
        int gems = Gems.GemCount(isLessThanNormal);
        _counting = Scene.Routines.Start(this, CountUp(volume, CountUpPerGem * gems));
    }

    private IEnumerator CountUp(int volume, float duration)
    {
        yield return new WaitForSecondsRealtime(0.1f);
        yield return new WaitForSecondsRealtime(CountUpWait - 0.1f);
        int total = _wallet.Balance;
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
        SetDiamondText(_wallet.Balance);
        _counting = null;
        _pause.Release(this);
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
        ShowAmount(Views.GrantAmountText, volume);
        Play(SoundNames.Sound003);
        Gems.DoAnimGemStepOne(Diamond, isLessThanNormal);
    }

    private void StopCounting()
    {
        if (_counting != null) Scene.Routines.Stop(_counting);
        _counting = null;
        _pause.Release(this);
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
        SetDiamondText(_wallet.Balance);
    }

    /// <summary>The dim, glow and light burst behind the counter (1.4 s of real time).</summary>
    private void PlayEffect(bool playSound)
    {
        if (playSound) Play(SoundNames.BuyDiamond);
        var v = Views;
        _effect?.Kill();
        v.EffectGroup.Node.SetActive(true);
        var s = Scene.Tweens.Sequence();
        s.Insert(0f, v.EffectGroup.DoFade(0.9f, 0.15f));
        v.Glow.Node.LocalScale = Vector3.Zero;
        s.Insert(0.15f, v.Glow.Node.DoScale(1f, 0.15f));
        s.Insert(1.1f, v.Glow.Node.DoScale(0f, 0.3f));
        s.Insert(0.3f, v.Burst.DoFade(1f, 0.3f).From(0f));
        s.Insert(0.85f, v.Burst.DoFade(0f, 0.3f));
        s.Insert(1.25f, v.EffectGroup.DoFade(0f, 0.15f));
        s.AppendCallback(_effectDone);
        s.SetUpdate(true);
        _effect = s;
    }

    private void OnEffectDone()
    {
        Views.EffectGroup.Node.SetActive(false);
        Views.Hammer.Node.SetActive(false);
        Views.Spanner.Node.SetActive(false);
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

    /// <summary>The view of a booster grant (already stored): the icon and its amount show, a lone grant with the full effect.</summary>
    private void OnBoosterGranted(BoosterGrant grant)
    {
        if (grant.Kind == BoosterKind.Hammer)
            ShowBooster(grant, Views.Hammer, Views.HammerAmountText, _hammerPosition, _hammerSize, new Vector2(-500, -300));
        else
            ShowBooster(grant, Views.Spanner, Views.SpannerAmountText, _spannerPosition, _spannerSize, new Vector2(500, -300));
    }

    private void ShowBooster(BoosterGrant grant, RectTransform icon, UiText text, Vector2 pos, Vector2 size, Vector2 offset)
    {
        if (!grant.Grouped) PlayEffect(true);
        ShowAmount(text, grant.Amount);
        icon.Node.SetActive(true);
        icon.AnchoredPosition = grant.Grouped ? pos + offset : pos;
        icon.SizeDelta = size;
    }

    private void Play(string sound) => _audio.PlayEffect(sound);
}
