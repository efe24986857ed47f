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

    private Routine? _onEnter;
    private Tween? _finishTween;
    private readonly Action<bool> _videoDone;
    private readonly Action _spinAfterVideo;
    private readonly Action _showBottom;
    private readonly Action<int> _finish;
    private readonly Action _restart;
    private readonly RewardOffers _offers;
    private readonly SpinWheelSchedule _schedule;
    private readonly GameData _data;
    private readonly PauseControl _pause;
    private readonly RewardRandom _random;
    private readonly ScreenStack _manager;
    private ViewsSlot<SpinWheelViews> _views;
    private int _shownLeft = -1;
    private int _shownSeconds = -1;

    public SpinWheelPopup(RewardOffers offers, SpinWheelSchedule schedule, GameData data, PauseControl pause, RewardRandom random, ScreenStack manager)
    {
        ArgumentNullException.ThrowIfNull(offers);
        ArgumentNullException.ThrowIfNull(schedule);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(pause);
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(manager);
        (_offers, _schedule, _data, _pause, _random, _manager) = (offers, schedule, data, pause, random, manager);
        _videoDone = OnSpinVideoDone;
        _spinAfterVideo = SpinToDrawnSector;
        _showBottom = ShowBottom;
        _finish = OnFinishSpin;
        _restart = RestartIdle;
    }

    /// <summary>The sectors in wheel order: what each pays and its weight in the draw.</summary>
    public IReadOnlyList<SpinWheelSector> Sectors { get; } = SpinWheelContent.Sectors;

    /// <summary>The wheel, its prizes and the video button with the spins left under it.</summary>
    public SpinWheelViews Views => _views.Get("The spin wheel popup");

    /// <summary>Takes the popup's parts (once, from its builder).</summary>
    public void Attach(SpinWheelViews views) => _views.Set(views, "The spin wheel popup");

    public override TimeChange TimeOnOpen => TimeChange.Run;
    private SpinWheel Wheel => Views.Wheel;


    /// <summary>Each amount takes whichever of the skin's two block-number inks reads better on its sector's face.</summary>
    public override void UpdateTheme()
    {
        var skin = CurrentSkin;
        foreach (var prize in Views.Prizes)
        {
            if (prize.Face is { } face) prize.SetAmountInk(SkinPainter.BetterInk(face.Color, skin.White, skin.Black));
        }
    }

    public override void OnEnter(bool isAnim)
    {
        Wheel.Speed = 0f;
        Scene.Tweens.Kill(Views.Bottom);
        Views.Bottom.Alpha = 0f;
        StopIdleSpeedUp();
        _finishTween?.Kill();
        _finishTween = null;
        _onEnter = Scene.Routines.Start(this, IncreaseSpeed(_showBottom));
        base.OnEnter(isAnim);
        Wheel.IsSpinning = false;
        Wheel.ResetSpinWheel();
        _shownLeft = _shownSeconds = -1;
    }

    public override void OnExit(bool isAnim)
    {
        base.OnExit(isAnim);
        _pause.Release(this);
        Wheel.Speed = 0f;
        _finishTween?.Kill();
        _finishTween = null;
    }

    public void Update()
    {
        if (!Canvas.Enabled) return;
        var v = Views;
        var button = v.VideoSpin;
        bool canSpin = _schedule.CanSpin;
        // after the day's spins the button looks as unusable as it is
        v.VideoSpinLook.Allowed = canSpin;
        if (canSpin)
        {
            bool ready = _offers.IsReady(AdsPlacements.FreeSpin);
            if (button.Interactable != ready) button.Interactable = ready;
            int left = SpinWheelSchedule.SpinsPerDay - _schedule.GetSpinCount();
            if (left != _shownLeft)
            {
                _shownLeft = left;
                _shownSeconds = -1;
                v.SpinsLeft.Text = string.Create(CultureInfo.InvariantCulture, $"({left}/{SpinWheelSchedule.SpinsPerDay})");
            }
        }
        else
        {
            if (button.Interactable) button.Interactable = false;
            var left = _schedule.TimeToNextSpin;
            int seconds = (int)left.TotalSeconds;
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                _shownLeft = -1;
                v.SpinsLeft.Text = CountdownText(left);
            }
        }
    }

    /// <summary>The countdown as hours, minutes and seconds; whole days beyond are not shown (26 h 5 min reads 02:05:00).</summary>
    public static string CountdownText(TimeSpan left) =>
        string.Create(CultureInfo.InvariantCulture, $"{left.Hours:00}:{left.Minutes:00}:{left.Seconds:00}");

    /// <summary>A spin paid by a rewarded video; refused while the wheel turns or when no spin is left today.</summary>
    public void OnSpinVideoClicked()
    {
        if (Wheel.IsSpinning || !_schedule.CanSpin) return;
        _offers.Request(AdsPlacements.FreeSpin, _videoDone);
    }

    private void OnSpinVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        _data.IncreaseCompleteSpin();
        _manager.EnableShield();
        Scene.Tweens.DelayedCall(0.1f, _spinAfterVideo, realTime: true);
    }

    /// <summary>Draws a sector by the weights and spins the wheel to it.</summary>
    private void SpinToDrawnSector()
    {
        if (Wheel.IsSpinning) return;
        _manager.EnableShield();
        // the wheel turns on game time, which an open popup or the video may have stopped
        _pause.Hold(this, PauseKind.Motion);
        double r = _random.NextDouble();
        Wheel.SpinToIndex(SpinWheelContent.Draw(Sectors, r), _finish);
    }

    public void OnStartSpin()
    {
        Wheel.IsSpinning = true;
        HideBottom();
    }

    /// <summary>The spins model pays the sector, counts the spin for the quests and uses up one of the day's spins; the wheel speeds up again a second later.</summary>
    public void OnFinishSpin(int sector)
    {
        if (sector >= 0 && sector < Sectors.Count) _schedule.Finish(Sectors[sector]);
        _manager.DisableShield();
        _pause.Release(this);
        _finishTween?.Kill();
        _finishTween = Scene.Tweens.DelayedCall(RestartDelay, _restart, realTime: true);
        Wheel.IsSpinning = false;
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
        Wheel.Speed = 0f;
        float elapsed = 0f;
        while (elapsed < 1f)
        {
            yield return null;
            elapsed = MathF.Min(1f, elapsed + Scene.Clock.UnscaledDeltaTime);
            Wheel.Speed = IdleSpeed * elapsed;
        }
        _onEnter = null;
        callback();
    }

    public void ShowBottom()
    {
        var bottom = Views.Bottom;
        Scene.Tweens.Kill(bottom);
        bottom.Alpha = 0f;
        bottom.DoFade(1f, 0.3f).SetDelay(0.3f).SetUpdate(true);
    }

    public void HideBottom() => Views.Bottom.DoFade(0f, 0.3f).SetUpdate(true);

    /// <summary>The device back key does nothing here.</summary>
    public void OnBackClicked() { }

    /// <summary>True while the restart after a spin is pending.</summary>
    public bool IsRestartPending => _finishTween != null;
    /// <summary>True while the idle speed-up runs.</summary>
    public bool IsSpeedingUp => _onEnter != null;
}

/// <summary>The parts of the spin wheel popup its builder makes.</summary>
public sealed class SpinWheelViews
{
    public required SpinWheel Wheel { get; init; }
    /// <summary>The sectors' prizes in wheel order.</summary>
    public required IReadOnlyList<Prize> Prizes { get; init; }
    /// <summary>The spin paid by a video, and its look, greyed once the day's spins are used.</summary>
    public required UiButton VideoSpin { get; init; }
    public required RewardButton VideoSpinLook { get; init; }
    /// <summary>Under the video button: spins left, or the countdown to the next day's spins.</summary>
    public required UiText SpinsLeft { get; init; }
    /// <summary>The bottom part (button and spins left), faded out while the wheel spins.</summary>
    public required CanvasGroup Bottom { get; init; }
}
