using System.Globalization;
using System.Numerics;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The in-game piggy bank: a diamond released on the board flies to the piggy-bank button and opens
/// a timed offer of 50 to 200 diamonds for a rewarded video. When the offer closes, the prize drops
/// into the piggy bank whether or not the video was watched. Without ads there is no offer: the prize
/// drops into the piggy bank at once. It sits on the in-game screen's node beside <see cref="GameScreen"/>.
/// </summary>
public sealed class PiggyBankOffer : Component, IUpdate
{
    /// <summary>Seconds the offer runs (game time, only while no popup shows).</summary>
    public const float PiggyBankDiamondDuration = PiggyBank.OfferSeconds;
    /// <summary>Id of the piggy-bank flights and counts, so that others can finish them at once.</summary>
    public const string PiggyBankTweenId = "PiggyBank";
    /// <summary>Real seconds from a released diamond until the offer comes up.</summary>
    public const float OfferDelay = 0.8f;
    public const float GemFlightDuration = 0.8f;
    public const int PiggyDiamonds = 5;

    /// <summary>The offer's countdown runs.</summary>
    public bool PiggyBankStartCountDown => Piggy.IsOfferRunning;
    public float PiggyBankTimer => Piggy.OfferTimeLeft;
    /// <summary>The offer's prize (set by a test that needs a known one).</summary>
    public int PiggyBankPrize
    {
        get => Piggy.OfferPrize;
        internal set => Piggy.OfferPrize = value;
    }

    private Vector2 _offerMin, _offerMax;
    private readonly object _offerShowToken = new();
    private readonly object _offerHideToken = new();
    private readonly string?[] _countDownTexts = new string?[(int)PiggyBankDiamondDuration * 10 + 1];
    private readonly Action _showOffer, _offerFadedIn, _gemLanded, _hideAfterVideo;
    private readonly Action<bool> _piggyVideoDone;

    private readonly PiggyBank _piggy;
    private readonly RewardOffers _offers;
    private readonly RewardRandom _random;
    private readonly ScreenStack _stack;
    private readonly Camera _camera;
    private readonly AudioSystem _audio;
    private readonly ObjectPool _pool;
    private ViewsSlot<PiggyOfferViews> _views;
    private Canvas? _canvas;

    public PiggyBankOffer(PiggyBank piggy, RewardOffers offers, RewardRandom random, ScreenStack stack, Camera camera,
        AudioSystem audio, ObjectPool pool)
    {
        ArgumentNullException.ThrowIfNull(piggy);
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(stack);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(pool);
        (_piggy, _offers, _random, _stack, _camera, _audio, _pool) = (piggy, offers, random, stack, camera, audio, pool);
        _showOffer = ShowPiggyBankFreeVideo;
        _offerFadedIn = OnOfferFadedIn;
        _gemLanded = OnGemLanded;
        _hideAfterVideo = () => HidePiggyBankFreeVideo(true);
        _piggyVideoDone = OnPiggyBankVideoDone;
    }

    /// <summary>The offer's parts; handed over once, before the offer is added to its node.</summary>
    public PiggyOfferViews Views => _views.Get("The piggy-bank offer");

    /// <summary>Takes the offer's parts (once, before the offer joins its node).</summary>
    public void Attach(PiggyOfferViews views) => _views.Set(views, "The piggy-bank offer");

    private PiggyBank Piggy => _piggy;
    private Canvas Canvas => _canvas ??= Node.GetRequired<Canvas>();
    private GemEffectManager? _gems;
    private GemEffectManager Gems => _gems ?? throw new InvalidOperationException("The piggy-bank offer has no gem fan yet.");

    /// <summary>Takes the gem fan whose bursts mark a landing: built with the top bar, after this screen, and handed over once.</summary>
    public void UseGems(GemEffectManager gems)
    {
        ArgumentNullException.ThrowIfNull(gems);
        if (_gems != null) throw new InvalidOperationException("The piggy-bank offer has its gem fan already.");
        _gems = gems;
    }

    /// <summary>True while the offer panel catches touches.</summary>
    public bool IsPiggyOfferOpen => Views.OfferGroup.BlocksRaycasts;

    protected override void Awake()
    {
        (_offerMin, _offerMax) = (Views.OfferPanel.AnchorMin, Views.OfferPanel.AnchorMax);
    }

    /// <summary>At start the offer is closed, the piggy-bank button shows the amount and the flying gem hides.</summary>
    protected override void Start()
    {
        var group = Views.OfferGroup;
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        Views.PiggyButton.UpdateProgress();
        Views.FlyingGem.Node.SetActive(false);
    }

    // ---- a diamond from the board ----

    /// <summary>The gem flies from the block's world position into the piggy bank.</summary>
    public void GemFromBlockToPiggyBank(Vector3 pos)
    {
        var gem = Views.FlyingGem;
        var size = Canvas.ReferenceSize;
        var from = ScreenTransitions.WorldToCanvas(Canvas, pos, _camera) + size / 2f;
        Scene.Tweens.Kill(gem);
        gem.Node.SetActive(true);
        gem.Node.LocalScale = Vector3.One;
        gem.AnchoredPosition = UiSpace.AnchoredPositionAt(gem, from);
        var to = UiSpace.AnchoredPositionAt(gem, Views.Target.CanvasCenter);
        ScreenTransitions.MoveAnchored(gem, to, GemFlightDuration).SetEase(Ease.InBack).SetId(PiggyBankTweenId).OnComplete(_gemLanded);
    }

    private void OnGemLanded()
    {
        Views.FlyingGem.Node.SetActive(false);
        BumpPiggyBank();
        Gems.SpawnBurst(Views.Target);
        _audio.PlayEffect(SoundNames.Diamond2);
    }

    private void BumpPiggyBank()
    {
        var icon = Views.PiggyIcon.Node;
        var s = Scene.Tweens.Sequence();
        s.Append(icon.DoScale(1.2f, 0.01f));
        s.Append(icon.DoScale(1f, 0.2f));
        s.SetUpdate(true).SetTarget(icon);
    }

    /// <summary>A new diamond: the offer comes up 0.8 s of real time later.</summary>
    public void IncreaseSingleDiamond(Vector3 pos) =>
        Scene.Tweens.DelayedCall(OfferDelay, _showOffer, realTime: true).SetId(_offerShowToken);

    // ---- the offer ----

    /// <summary>The offer fades and slides in from the right; its countdown and prize start when it is in. A new diamond restarts it.</summary>
    public void ShowPiggyBankFreeVideo()
    {
        // without a video to offer there is no offer: the prize drops into the piggy bank at once
        if (_offers.For(AdsPlacements.PiggyBank) == RewardOffer.Gone)
        {
            Piggy.DrawOfferPrize(_random);
            AddDiamondToPiggyBank();
            return;
        }
        var group = Views.OfferGroup;
        Scene.Tweens.Kill(_offerHideToken);
        Piggy.StopOffer();
        Scene.Tweens.Kill(group);
        group.Alpha = 0f;
        group.BlocksRaycasts = true;
        group.Interactable = true;
        group.DoFade(1f, 0.3f).SetUpdate(true).OnComplete(_offerFadedIn);
        ScreenTransitions.Show(Views.OfferPanel, SlideDirection.Right, _offerMin, _offerMax, null, null, Ease.OutBack, 0.3f);
    }

    private void OnOfferFadedIn()
    {
        int prize = Piggy.StartOffer(_random);
        Views.PrizeText.Text = prize.ToString(CultureInfo.InvariantCulture);
        Views.CountDownText.Text = CountDownTextFor(PiggyBankTimer);
    }

    /// <summary>The countdown runs on game time and only while no popup shows.</summary>
    public void Update()
    {
        var piggy = Piggy;
        if (!piggy.IsOfferRunning) return;
        if (!_stack.IsInGame) return;
        bool over = piggy.Tick(Scene.Clock.DeltaTime);
        Views.CountDownText.Text = CountDownTextFor(piggy.OfferTimeLeft);
        if (over) HidePiggyBankFreeVideo(true);
    }

    /// <summary>Whole seconds, a full stop and the tenths in a smaller size: "12.&lt;size=40&gt;3&lt;/size&gt;".</summary>
    public string CountDownTextFor(float seconds)
    {
        int tenths = Math.Clamp((int)(seconds * 10f + 1e-4f), 0, _countDownTexts.Length - 1);
        return _countDownTexts[tenths] ??= string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.<size=40>{tenths % 10}</size>");
    }

    /// <summary>The piggy-bank button: the video while the offer is open, the piggy-bank popup otherwise.</summary>
    public void OnPiggyBankClicked()
    {
        if (IsPiggyOfferOpen) OnPiggyBankFreeVideoClicked();
        else _stack.LoadPopup("PiggyBank");
    }

    /// <summary>A rewarded video for the offer's prize; the offer closes a second after it pays.</summary>
    public void OnPiggyBankFreeVideoClicked() => _offers.Request(AdsPlacements.PiggyBank, _piggyVideoDone);

    private void OnPiggyBankVideoDone(bool rewarded)
    {
        if (!rewarded || !IsPiggyOfferOpen) return;
        Piggy.PayOffer();
        Scene.Tweens.DelayedCall(1f, _hideAfterVideo, realTime: true).SetId(_offerHideToken);
    }

    /// <summary>
    /// Closes the offer. Without animation it simply goes (leaving a game from the pause popup); with
    /// animation it fades and slides out to the right and its prize drops into the piggy bank.
    /// </summary>
    public void HidePiggyBankFreeVideo(bool isAnim)
    {
        Piggy.StopOffer();
        Scene.Tweens.Kill(_offerHideToken);
        var group = Views.OfferGroup;
        if (!isAnim)
        {
            Scene.Tweens.Kill(_offerShowToken);
            Scene.Tweens.Kill(group);
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            group.Interactable = false;
            return;
        }
        if (!group.BlocksRaycasts) return;
        group.DoFade(0f, 0.3f).SetUpdate(true);
        group.BlocksRaycasts = false;
        group.Interactable = false;
        ScreenTransitions.Hide(Views.OfferPanel, SlideDirection.Right, _offerMin, _offerMax, null, Ease.InBack, null, 0f, 0.3f);
        AddDiamondToPiggyBank();
    }

    /// <summary>
    /// The last shot was taken back. When its diamond went with it, the prize offer closes without filling
    /// the piggy bank, the flights stop and the buttons show the amount the undo put back.
    /// </summary>
    public void OnShotUndone(bool diamondTakenBack)
    {
        if (!diamondTakenBack) return;
        HidePiggyBankFreeVideo(false);
        Scene.Tweens.Kill(Views.FlyingGem);
        Views.FlyingGem.Node.SetActive(false);
        Scene.Tweens.Complete(PiggyBankTweenId);
        _stack.UpdateButtonPiggyBanks();
        Views.PiggyButton.UpdateProgress();
    }

    // ---- filling the piggy bank ----

    /// <summary>
    /// Five diamonds fly into the piggy-bank icon and the offer's prize is added. A full piggy bank (or
    /// one reached while a popup shows) sends the diamonds bouncing back and counts nothing.
    /// </summary>
    public void AddDiamondToPiggyBank()
    {
        var piggy = Piggy;
        bool full = piggy.IsFull;
        var target = Views.Target.CanvasCenter;
        for (int i = 0; i < PiggyDiamonds; i++)
        {
            var node = _pool.Spawn(Views.DiamondPrefab);
            if (node == null) continue;
            new PiggyDiamond(this, _pool, node, i, full).Fly(target);
        }
        if (full) return;
        var (before, after, _) = piggy.DropOfferPrize();
        var button = Views.PiggyButton;
        float shown = before;
        Scene.Tweens.To(() => shown, v => { shown = v; button.SetProgressText((int)v); }, (float)after, 0.4f)
            .SetDelay(0.6f).SetEase(Ease.Linear).SetUpdate(true).SetId(PiggyBankTweenId)
            .OnComplete(button.UpdateProgress);
    }

    /// <summary>One diamond picture on its way into the piggy bank (or bouncing off it).</summary>
    private sealed class PiggyDiamond
    {
        private readonly PiggyBankOffer _offer;
        private readonly ObjectPool _pool;
        private readonly Node _node;
        private readonly RectTransform _rect;
        private readonly UiImage? _image;
        private readonly int _index;
        private readonly bool _wasFull;
        private Vector2 _start, _control, _end;

        public PiggyDiamond(PiggyBankOffer offer, ObjectPool pool, Node node, int index, bool wasFull)
        {
            _offer = offer;
            _pool = pool;
            _node = node;
            _rect = node.GetRequired<RectTransform>();
            _image = node.GetComponent<UiImage>();
            _index = index;
            _wasFull = wasFull;
        }

        private Scene Scene => _offer.Scene;

        public void Fly(Vector2 targetCanvasPoint)
        {
            var random = Scene.DecorationRandom;
            _node.SetParent(_offer.Views.PiggyIcon.Node, false);
            Scene.Tweens.Kill(_node);
            Scene.Tweens.Kill(_rect);
            if (_image != null) { Scene.Tweens.Kill(_image); _image.Alpha = 1f; }
            _node.LocalScale = Vector3.Zero;
            _node.LocalEulerAngles = Vector3.Zero;
            _start = new Vector2(random.Next(-150, 150), random.Next(0, 200));
            _rect.AnchoredPosition = _start;
            _end = UiSpace.AnchoredPositionAt(_rect, targetCanvasPoint);
            // a curve through the start, the raised midpoint and the target
            var mid = (_start + _end) / 2f + new Vector2(0f, 100f);
            _control = 2f * mid - (_start + _end) / 2f;
            _node.DoScale(1f, 0.2f).SetUpdate(true).SetId(PiggyBankTweenId);
            Along(0f, 1f, 0.4f).SetDelay(0.2f + 0.1f * _index).SetEase(Ease.Linear).OnComplete(Arrived);
        }

        private Tweener<float> Along(float from, float to, float duration)
        {
            float t = from;
            return Scene.Tweens.To(() => t, v => { t = v; _rect.AnchoredPosition = Curve(v); }, to, duration)
                .SetUpdate(true).SetTarget(_rect).SetId(PiggyBankTweenId);
        }

        private Vector2 Curve(float t)
        {
            float u = 1f - t;
            return u * u * _start + 2f * u * t * _control + t * t * _end;
        }

        private void Arrived()
        {
            var icon = _offer.Views.PiggyIcon.Node;
            Scene.Tweens.Complete(icon);
            icon.DoShakeScale(0.1f, 0.1f).SetUpdate(true);
            bool popupShowing = _offer._stack.ShowingPopups.Count > 0;
            if (!_wasFull && !popupShowing)
            {
                _offer.Gems.SpawnBurst(_rect);
                Despawn();
                return;
            }
            // bounced off: back along the curve, turning and fading out
            float delay = MathF.Max(0f, 0.4f - 0.1f * _index);
            Along(1f, 0f, 0.5f).SetDelay(delay).OnComplete(Despawn);
            _node.DoLocalRotate(new Vector3(0f, 0f, Scene.DecorationRandom.Next(-100, 100)), 0.5f).SetDelay(delay).SetUpdate(true).SetId(PiggyBankTweenId);
            _image?.DoFade(0f, 0.5f).SetDelay(delay).SetUpdate(true).SetId(PiggyBankTweenId);
        }

        private void Despawn()
        {
            // a pool that took everything back already has it
            if (_node.Parent == _offer.Views.PiggyIcon.Node) _pool.Despawn(_node);
        }
    }
}
