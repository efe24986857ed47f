using System.Collections;
using System.Globalization;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The spin wheel "Spinwheel": the wheel turns on its own; a spin paid by a video draws a sector by its
/// weight, the wheel runs to it and the prize is paid. Three spins per UTC day, then the countdown to
/// the next day. The game's time runs while it is open.
/// </summary>
public sealed class SpinWheelPopup : Screen, IUpdate
{
    public const int PrizeCount = 8;
    /// <summary>Degrees per second the wheel turns at while idle, reached over one second.</summary>
    public const float IdleSpeed = 300f;
    /// <summary>Real seconds after a paid prize before the wheel speeds up again.</summary>
    public const float RestartDelay = 1f;

    public SpinWheel? Wheel;
    public RectTransform? PrizeParent;
    /// <summary>Under the video button: spins left, or the countdown to the next day's spins.</summary>
    public UiText? NextSpinTime;
    public UiButton? ButtonVideoSpin;
    public CanvasGroup? BottomUI;
    public UiText? SpinCount;
    public IReadOnlyList<SpinWheelSector> Sectors = SpinWheelContent.Sectors;
    private readonly List<Prize> _prizes = new();

    private Routine? _onEnter;
    private Tween? _finishTween;
    private readonly Action<bool> _videoDone;
    private readonly Action _spinAfterVideo;
    private readonly Action _showBottom;
    private readonly Action<int> _finish;
    private readonly Action _restart;
    private readonly RewardOffers _offers;
    private RewardButton? _look;
    private readonly SpinWheelSchedule _verify;
    private readonly GameData _data;
    private readonly PauseControl _pause;
    private readonly RewardRandom _random;
    private readonly ScreenStack _manager;
    private int _shownLeft = -1;
    private int _shownSeconds = -1;

    public SpinWheelPopup(RewardOffers offers, SpinWheelSchedule verify, GameData data, PauseControl pause, RewardRandom random, ScreenStack manager)
    {
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(verify);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(manager);
        (_offers, _verify, _data, _pause, _random, _manager) = (offers, verify, data, pause, random, manager);
        _videoDone = OnSpinVideoDone;
        _spinAfterVideo = () => OnSpinClicked(false);
        _showBottom = ShowBottom;
        _finish = OnFinishSpin;
        _restart = RestartIdle;
    }

    public IReadOnlyList<Prize> Prizes => _prizes;
    internal void AddPrize(Prize prize) => _prizes.Add(prize);
    public override TimeChange TimeOnOpen => TimeChange.Run;
    private SpinWheelSchedule Verify => _verify;
    private ScreenStack Manager => _manager;


    /// <summary>Each amount takes whichever of the skin's two block-number inks reads better on its sector's face.</summary>
    public override void UpdateTheme()
    {
        var skin = SkinPainter.Current(Scene);
        for (int i = 0; i < _prizes.Count; i++)
        {
            var prize = _prizes[i];
            if (prize.Node.FindChild("ImgSector")?.GetComponent<UiImage>() is not { } face) continue;
            prize.QuantityTextColor = SkinPainter.BetterInk(face.Color, skin.White, skin.Black);
            if (prize.QuantityText != null) prize.QuantityText.Color = prize.QuantityTextColor.WithAlpha(prize.QuantityText.Color.A);
        }
    }

    public override void OnEnter(bool isAnim)
    {
        if (Wheel != null) Wheel.Speed = 0f;
        if (BottomUI != null)
        {
            Scene.Tweens.Kill(BottomUI);
            BottomUI.Alpha = 0f;
        }
        StopIdleSpeedUp();
        _finishTween?.Kill();
        _finishTween = null;
        _onEnter = Scene.Routines.Start(this, IncreaseSpeed(_showBottom));
        base.OnEnter(isAnim);
        if (Wheel != null) Wheel.IsSpinning = false;
        Wheel?.ResetSpinWheel();
        _shownLeft = _shownSeconds = -1;
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        _pause.Release(this);
        if (Wheel != null) Wheel.Speed = 0f;
        _finishTween?.Kill();
        _finishTween = null;
    }

    public void Update()
    {
        if (!Canvas.Enabled || ButtonVideoSpin == null) return;
        var verify = Verify;
        // after the day's spins the button looks as unusable as it is
        _look ??= ButtonVideoSpin.Node.GetComponent<RewardButton>();
        if (_look != null) _look.Allowed = verify.CanSpin;
        if (verify.CanSpin)
        {
            bool ready = _offers.IsReady(AdsPlacements.FreeSpin);
            if (ButtonVideoSpin.Interactable != ready) ButtonVideoSpin.Interactable = ready;
            int left = SpinWheelSchedule.SpinsPerDay - verify.GetSpinCount();
            if (left != _shownLeft && NextSpinTime != null)
            {
                _shownLeft = left;
                _shownSeconds = -1;
                NextSpinTime.Text = string.Create(CultureInfo.InvariantCulture, $"({left}/{SpinWheelSchedule.SpinsPerDay})");
            }
        }
        else
        {
            if (ButtonVideoSpin.Interactable) ButtonVideoSpin.Interactable = false;
            var left = verify.TimeToNextSpin;
            int seconds = (int)left.TotalSeconds;
            if (seconds != _shownSeconds && NextSpinTime != null)
            {
                _shownSeconds = seconds;
                _shownLeft = -1;
                NextSpinTime.Text = CountdownText(left);
            }
        }
    }

    /// <summary>The countdown as hours, minutes and seconds; whole days beyond are not shown (26 h 5 min reads 02:05:00).</summary>
    public static string CountdownText(TimeSpan left) =>
        string.Create(CultureInfo.InvariantCulture, $"{left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}");

    /// <summary>A spin paid by a rewarded video; refused while the wheel turns or when no spin is left today.</summary>
    public void OnSpinVideoClicked()
    {
        if (Wheel is { IsSpinning: true } || !Verify.CanSpin) return;
        _offers.Request(AdsPlacements.FreeSpin, _videoDone);
    }

    private void OnSpinVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        _data.IncreaseCompleteSpin();
        Manager.EnableShield();
        Scene.Tweens.DelayedCall(0.1f, _spinAfterVideo, realTime: true);
    }

    /// <summary>Draws a sector by the weights and spins the wheel to it.</summary>
    public void OnSpinClicked(bool unused = false)
    {
        if (Wheel == null || Wheel.IsSpinning) return;
        Manager.EnableShield();
        // the wheel turns on game time, which an open popup or the video may have stopped
        _pause.Hold(this, PauseKind.Motion);
        double r = _random.NextDouble();
        Wheel.SpinToIndex(SpinWheelContent.Draw(Sectors, r), _finish);
    }

    public void OnStartSpin()
    {
        if (Wheel != null) Wheel.IsSpinning = true;
        HideBottom();
    }

    /// <summary>The spins model pays the sector, counts the spin for the quests and uses up one of the day's spins; the wheel speeds up again a second later.</summary>
    public void OnFinishSpin(int itemNumber)
    {
        if (itemNumber >= 0 && itemNumber < Sectors.Count) Verify.Finish(Sectors[itemNumber]);
        Manager.DisableShield();
        _pause.Release(this);
        _finishTween?.Kill();
        _finishTween = Scene.Tweens.DelayedCall(RestartDelay, _restart, realTime: true);
        if (Wheel != null) Wheel.IsSpinning = false;
    }

    private void RestartIdle()
    {
        _finishTween = null;
        StopIdleSpeedUp();
        _onEnter = Scene.Routines.Start(this, IncreaseSpeed(_showBottom));
    }

    private void StopIdleSpeedUp()
    {
        if (_onEnter != null) Scene.Routines.Stop(_onEnter);
        _onEnter = null;
    }

    /// <summary>After a second the wheel speeds up evenly to its idle speed over one second (real time).</summary>
    public IEnumerator IncreaseSpeed(Action callback)
    {
        yield return new WaitForSecondsRealtime(1f);
        if (Wheel != null) Wheel.Speed = 0f;
        float elapsed = 0f;
        while (elapsed < 1f)
        {
            yield return null;
            elapsed = MathF.Min(1f, elapsed + Scene.Clock.UnscaledDeltaTime);
            if (Wheel != null) Wheel.Speed = IdleSpeed * elapsed;
        }
        _onEnter = null;
        callback();
    }

    public void ShowBottom()
    {
        if (BottomUI == null) return;
        Scene.Tweens.Kill(BottomUI);
        BottomUI.Alpha = 0f;
        BottomUI.DoFade(1f, 0.3f).SetDelay(0.3f).SetUpdate(true);
    }

    public void HideBottom() => BottomUI?.DoFade(0f, 0.3f).SetUpdate(true);

    /// <summary>The device back key does nothing here.</summary>
    public void OnBackClicked() { }

    /// <summary>True while the restart after a spin is pending.</summary>
    public bool IsRestartPending => _finishTween != null;
    /// <summary>True while the idle speed-up runs.</summary>
    public bool IsSpeedingUp => _onEnter != null;
}
