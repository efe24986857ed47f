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
/// The pause popup: the sound and vibration settings and the volume (each stored the moment it changes), a replay
/// that asks first once the player has made a 512 block, and the ways home, to the mode popup, the
/// records, the daily screens, the skins, the leaderboard and the feedback mail. Closing it may be
/// followed by an interstitial.
/// </summary>
public sealed class PausePopup : Screen
{
    private const string SoundOn = "SOUND ON", SoundOff = "SOUND OFF", VibrationOn = "VIBRATION ON", VibrationOff = "VIBRATION OFF";

    /// <summary>Every text the sound and vibration switches show.</summary>
    public static readonly string[] SwitchLabels = [SoundOn, SoundOff, VibrationOn, VibrationOff];

    /// <summary>From this highest block index on (512), replay asks for confirmation first.</summary>
    public const int ConfirmFromIndex = 9;
    public const float ConfirmSlide = 0.3f;
    /// <summary>Real seconds between the confirmation's yes and the restart, and between the restart and the closing.</summary>
    public const float ReplayDelay = 0.1f;

    /// <summary>The sound toggle's icon while sound is off and while it is on.</summary>
    public const UiShape SoundOffIcon = UiShape.SoundOff;
    public const UiShape SoundOnIcon = UiShape.SoundOn;
    /// <summary>The vibration toggle's icon in both states; while vibration is off a mark lies over it.</summary>
    public const UiShape VibrationIcon = UiShape.Vibrate;
    /// <summary>The block value the replay button passes: a plain new game.</summary>
    public const int PlainReplayValue = 1;
    /// <summary>The face of a switch that is off.</summary>
    public static readonly Color OffFace = Color.Hex("#5C6080");

    private ViewsSlot<PauseViews> _views;

    /// <summary>What the popup shows, built once by its builder.</summary>
    public PauseViews Views => _views.Get("The pause popup");

    /// <summary>Takes the popup's views; called once, by the builder.</summary>
    public void Attach(PauseViews views) => _views.Set(views, "The pause popup");

    private static readonly Vector2 ConfirmMin = Vector2.Zero;
    private static readonly Vector2 ConfirmMax = Vector2.One;

    private readonly Action<bool> _interDone = static _ => { };
    private readonly Action _confirmShown;
    private readonly Action _confirmHidden;
    private readonly Action _confirmYes;
    private int _storedHighestNum = 1;

    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly GameData _data;
    private readonly RemoteConfig _remote;
    private readonly AdsManager _ads;
    private readonly SkinManager _skins;
    private readonly GameEventLog _events;
    private readonly MotionSettings _motion;
    private readonly PromptTimers _timers;

    public PausePopup(ScreenStack manager, GameManager game, GameData data, RemoteConfig remote, AdsManager ads, SkinManager skins,
        GameEventLog events, MotionSettings motion, PromptTimers timers)
    {
        ArgumentNullException.ThrowIfNull(timers);
        _timers = timers;
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(remote);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(motion);
        (_manager, _game, _data, _remote, _ads, _skins, _events, _motion) = (manager, game, data, remote, ads, skins, events, motion);
        _confirmShown = () => Manager.DisableShield();
        _confirmHidden = SetConfirmUntouchable;
        _confirmYes = OnConfirmYesDelayed;
    }

    /// <summary>Opens the games service's leaderboards (set once the games service exists).</summary>
    internal Action? ShowLeaderboards { get; set; }

    private ScreenStack Manager => _manager;
    private GameManager Game => _game;
    private GameData Data => _data;

    public bool IsRestartConfirmUp => _views.OrNull is { RestartConfirm.BlocksRaycasts: true };

    /// <summary>Enter resumes the game; while the restart confirmation is up, it keeps playing.</summary>
    public override string? DefaultButtonHandler => IsRestartConfirmUp ? "OnRestartConfirmNoClick" : "OnCloseClicked";

    public override void OnEnter(bool isAnim)
    {
        var views = Views;
        views.CloseButton.SetActive(true);
        Scene.Tweens.Kill(views.RestartConfirm);
        views.RestartConfirm.Alpha = 0f;
        SetConfirmUntouchable();
        UpdateSoundIcon();
        UpdateVibrateIcon();
        UpdateMotion();
        views.VolumeSlider.Refresh();
        PopupLink.RefreshAll(views.Links, Manager);
        base.OnEnter(isAnim);
    }

    /// <summary>A step back while the restart confirmation is up hides the confirmation and keeps the popup open.</summary>
    public override void OnExiting(ScreenExiting exiting)
    {
        if (exiting.Cause != ExitCause.Back || !IsRestartConfirmUp) return;
        exiting.Refuse();
        HideRestartConfirm();
    }

    public override void OnExit(bool isAnim)
    {
        Views.CloseButton.SetActive(false);
        base.OnExit(isAnim);
        float cooldown = _remote.InterCooldownTime;
        if (_timers.DurationFromAdBreak > cooldown)
            _ads.ShowInterstitial(_interDone, AdsPlacements.PauseExit, false);
    }

    public override void OnCompleteExit()
    {
        base.OnCompleteExit();
        ShowInterToGame();
    }

    // ---- settings ----

    /// <summary>Sound on or off; the click is played after the change, so switching sound off is silent.</summary>
    public void OnSoundButtonClicked()
    {
        Data.SetIsMute(!Data.GetIsMute());
        Play(SoundNames.Button2);
        UpdateSoundIcon();
    }

    /// <summary>Vibration on or off; switching it on gives a light tap.</summary>
    public void OnVibrateButtonClicked()
    {
        bool on = !Data.GetIsVibrate();
        Data.SetVibrate(on);
        UpdateVibrateIcon();
        // the host's haptics may change while the game runs, so they are asked for at the press
        if (on) Host.Haptics?.Play((int)HapticTypes.LightImpact);
    }

    /// <summary>"Reduce motion" on or off, stored at once; the next effect already follows it.</summary>
    public void OnReduceMotionClicked()
    {
        _motion.ReduceMotion = !_motion.ReduceMotion;
        UpdateMotion();
    }

    public void OnAnimationSlowerClicked() => StepAnimationSpeed(-MotionSettings.SpeedStepPercent);
    public void OnAnimationFasterClicked() => StepAnimationSpeed(MotionSettings.SpeedStepPercent);

    private void StepAnimationSpeed(int step)
    {
        _motion.AnimationSpeedPercent += step;
        UpdateMotion();
    }

    private void UpdateMotion()
    {
        var views = Views;
        bool reduce = _motion.ReduceMotion;
        views.ReduceMotionLabel.Text = reduce ? "REDUCE MOTION ON" : "REDUCE MOTION OFF";
        views.ReduceMotionFace.Color = reduce ? SkinColour(static s => s.PauseMute) : OffFace;
        views.AnimationSpeedLabel.Text = AnimationSpeedText(_motion.AnimationSpeedPercent);
    }

    private static string AnimationSpeedText(int percent) => string.Create(CultureInfo.InvariantCulture, $"SPEED {percent}%");

    private void UpdateSoundIcon()
    {
        var sound = Views.Sound;
        bool muted = Data.GetIsMute();
        sound.Icon.Shape = muted ? SoundOffIcon : SoundOnIcon;
        sound.Label.Text = muted ? SoundOff : SoundOn;
        sound.Face.Color = muted ? OffFace : SkinColour(static s => s.PauseMute);
    }

    private void UpdateVibrateIcon()
    {
        var views = Views;
        var vibration = views.Vibration;
        bool on = Data.GetIsVibrate();
        vibration.Icon.Shape = VibrationIcon;
        views.VibrationOffMark.SetActive(!on);
        vibration.Label.Text = on ? VibrationOn : VibrationOff;
        vibration.Face.Color = on ? SkinColour(static s => s.PauseVibrate) : OffFace;
    }

    private Color SkinColour(Func<SkinProperty, Color> pick)
    {
        var skin = _skins.CurrentSkinProperty() ?? SkinCatalog.CreateDefault();
        return pick(skin);
    }

    // ---- replay ----

    /// <summary>A new game at once before the first 512 block; from there on the confirmation asks first.</summary>
    public void OnReplayClicked(int highestNum)
    {
        _storedHighestNum = highestNum;
        if (Game.Round.HighestIndex < ConfirmFromIndex) Scene.Routines.Start(this, Replay());
        else ShowRestartConfirm();
    }

    public void OnRestartConfirmYesClicked()
    {
        Manager.EnableShield();
        Scene.Tweens.DelayedCall(ReplayDelay, _confirmYes, realTime: true);
    }

    private void OnConfirmYesDelayed()
    {
        HideRestartConfirm();
        Scene.Routines.Start(this, Replay());
    }

    public void OnRestartConfirmNoClicked() => HideRestartConfirm();

    public void ShowRestartConfirm()
    {
        var views = Views;
        Manager.EnableShield();
        Scene.Tweens.Kill(views.RestartConfirm);
        views.RestartConfirm.BlocksRaycasts = true;
        views.RestartConfirm.Interactable = true;
        views.RestartConfirm.Alpha = 1f;
        ScreenTransitions.Show(views.RestartConfirmSlide, SlideDirection.Top, ConfirmMin, ConfirmMax, _confirmShown, null, Ease.OutBack, ConfirmSlide, 0f);
    }

    public void HideRestartConfirm()
    {
        ScreenTransitions.Hide(Views.RestartConfirmSlide, SlideDirection.Top, ConfirmMin, ConfirmMax, _confirmHidden, Ease.InBack, null, 0f, ConfirmSlide);
    }

    private void SetConfirmUntouchable()
    {
        var confirm = Views.RestartConfirm;
        confirm.BlocksRaycasts = false;
        confirm.Interactable = false;
    }

    private IEnumerator Replay()
    {
        Manager.GameScreen?.PiggyOffer.HidePiggyBankFreeVideo(false);
        Scene.Tweens.Complete(PiggyBankOffer.PiggyBankTweenId);
        IsPrepareToShowInter = true;
        var game = Game;
        if (game != null)
        {
            _events.LogGameDuration(game.Round.Duration);
            game.Snapshots.Clear();
            game.RecordGameEnd();
            if (TryCustomData(out int index, out double score))
            {
                game.RequestTapToPlay();
                game.Flow.Restart(index, score);
            }
            else game.Flow.Restart(RestartIndex(_storedHighestNum), 0);
        }
        yield return new WaitForSecondsRealtime(ReplayDelay);
        Manager.ExitPopUp();
    }

    /// <summary>The block index a replay starts from: the base-2 logarithm of the value, rounded down.</summary>
    public static int RestartIndex(int highestNum) => highestNum > 0 ? (int)Math.Floor(Math.Log2(highestNum)) : 0;

    /// <summary>
    /// The support override: the remote value "customData" is "userId index score"; when its user id is
    /// this device's, the replay starts with that index and score. Anything else does not match.
    /// </summary>
    private bool TryCustomData(out int index, out double score)
    {
        index = 0;
        score = 0;
        string custom = _remote.CustomData;
        string userId = Host.Facts.UserId;
        return MatchCustomData(custom, userId, out index, out score);
    }

    public static bool MatchCustomData(string customData, string userId, out int index, out double score) =>
        RemoteConfig.TryReadCustomData(customData, out string forUser, out index, out score) && userId.Length > 0 && forUser == userId;

    // ---- ways out ----

    /// <summary>Home: the popup closes, home opens and the in-game piggy-bank offer goes at once, without adding to the bank.</summary>
    public void OnHomeClicked()
    {
        var manager = Manager;
        manager?.ExitPopUp();
        manager?.LoadPopup("Home");
        manager?.GameScreen?.PiggyOffer.HidePiggyBankFreeVideo(false);
    }

    public void OnCloseClicked() => Manager.ExitPopUp();
    public void OnChooseModeClicked() => Manager.LoadPopup("ChooseMode");
    public void OnControlsClicked() => Manager.LoadPopup("Controls");
    public void OnRecordClicked() => Manager.LoadPopup("Record");
    public void OnDailyRewardClicked() => Manager.LoadPopup("DailyReward");
    public void OnDailyQuestClicked() => Manager.LoadPopup("DailyGoal");
    public void OnChooseSkinClicked() => Manager.LoadPopup("ChooseSkin");
    public void OnLeaderboardButtonClicked() => ShowLeaderboards?.Invoke();
    public void OnMailClicked() => Host.SendFeedbackMail();

    public override void UpdateTheme()
    {
        UpdateSoundIcon();
        UpdateVibrateIcon();
        UpdateMotion();
    }
}

/// <summary>A switch of the pause popup: its face coloured by state, its icon and its label.</summary>
public sealed record PauseSwitch(UiImage Face, UiImage Icon, UiText Label);

/// <summary>What the pause popup shows, built once by its builder.</summary>
public sealed class PauseViews
{
    /// <summary>The close control, shown only while the popup is open.</summary>
    public required Node CloseButton { get; init; }
    public required PauseSwitch Sound { get; init; }
    public required PauseSwitch Vibration { get; init; }
    /// <summary>The mark over the vibration icon while vibration is off.</summary>
    public required Node VibrationOffMark { get; init; }
    /// <summary>The volume row under the switches.</summary>
    public required VolumeSlider VolumeSlider { get; init; }
    /// <summary>The "Reduce motion" switch's face and label, and the animation speed.</summary>
    public required UiImage ReduceMotionFace { get; init; }
    public required UiText ReduceMotionLabel { get; init; }
    public required UiText AnimationSpeedLabel { get; init; }
    /// <summary>The restart confirmation: "up" while its group accepts touches; its slide moves it in and out.</summary>
    public required CanvasGroup RestartConfirm { get; init; }
    public required RectTransform RestartConfirmSlide { get; init; }
    /// <summary>The side buttons that lead to other screens; pressable only while those exist.</summary>
    public required PopupLink[] Links { get; init; }
}
