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

    /// <summary>The close control, shown only while the popup is open.</summary>
    public Node? ButtonClose;
    /// <summary>The sound toggle shows <see cref="SpriteMute"/> while sound is off and <see cref="SpriteUnMute"/> while it is on.</summary>
    public UiShape SpriteMute = UiShape.SoundOff;
    public UiShape SpriteUnMute = UiShape.SoundOn;
    public UiImage? SoundIconImage;
    /// <summary>The vibration toggle shows <see cref="SpriteVibrate"/> while vibration is on and <see cref="SpriteUnVibrate"/> while it is off.</summary>
    public UiShape SpriteVibrate = UiShape.Vibrate;
    public UiShape SpriteUnVibrate = UiShape.Vibrate;
    public UiImage? VibrateIconImage;
    /// <summary>The restart confirmation: "up" while its group accepts touches.</summary>
    public CanvasGroup? RestartConfirm;
    public RectTransform? RectRestartConfirm;
    /// <summary>The block value the replay button passes; the new game starts at its base-2 logarithm (1: a plain new game).</summary>
    public int HighestNum = 1;

    // the look of the toggles: face colour and label by state
    public UiImage? SoundFaceImage;
    public UiText? SoundText;
    public UiImage? VibrateFaceImage;
    public UiText? VibrateText;
    /// <summary>The mark over the vibration icon while vibration is off.</summary>
    public Node? VibrateOffMark;
    public Color OffFace = Color.Hex("#5C6080");
    /// <summary>The volume row under the toggles.</summary>
    public VolumeSlider? VolumeSlider;
    public PopupLink[] Links = Array.Empty<PopupLink>();
    /// <summary>The "Reduce motion" switch and the animation speed.</summary>
    public UiImage? ImgReduceMotionFace;
    public UiText? TxtReduceMotion;
    public UiText? TxtAnimationSpeed;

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

    public PausePopup(ScreenStack manager, GameManager game, GameData data, RemoteConfig remote, AdsManager ads, SkinManager skins, GameEventLog events)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(remote);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(events);
        (_manager, _game, _data, _remote, _ads, _skins, _events) = (manager, game, data, remote, ads, skins, events);
        _confirmShown = () => Manager.DisableShield();
        _confirmHidden = SetConfirmUntouchable;
        _confirmYes = OnConfirmYesDelayed;
    }

    /// <summary>Opens the games service's leaderboards (set once the games service exists).</summary>
    internal Action? ShowLeaderboards { get; set; }

    private ScreenStack Manager => _manager;
    private GameManager Game => _game;
    private GameData Data => _data;

    public bool IsRestartConfirmUp => RestartConfirm is { BlocksRaycasts: true };

    /// <summary>Enter resumes the game; while the restart confirmation is up, it keeps playing.</summary>
    public override string? DefaultButtonHandler => IsRestartConfirmUp ? "OnRestartConfirmNoClick" : "OnCloseClicked";

    public override void OnEnter(bool isAnim)
    {
        ButtonClose?.SetActive(true);
        if (RestartConfirm != null)
        {
            Scene.Tweens.Kill(RestartConfirm);
            RestartConfirm.Alpha = 0f;
            SetConfirmUntouchable();
        }
        UpdateSoundIcon();
        UpdateVibrateIcon();
        UpdateMotion();
        VolumeSlider?.Refresh();
        PopupLink.RefreshAll(Links, Manager);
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
        ButtonClose?.SetActive(false);
        base.OnExit(isAnim);
        var manager = Manager;
        float cooldown = _remote.InterCooldownTime;
        if (manager != null && manager.DurationFromAdBreak > cooldown)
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
        if (on) Scene.GetService<IHaptics>()?.Play((int)HapticTypes.LightImpact);
    }

    private MotionSettings Motion => Scene.Service<MotionSettings>();

    /// <summary>"Reduce motion" on or off, stored at once; the next effect already follows it.</summary>
    public void OnReduceMotionClicked()
    {
        Motion.ReduceMotion = !Motion.ReduceMotion;
        UpdateMotion();
    }

    public void OnAnimationSlowerClicked() => StepAnimationSpeed(-MotionSettings.SpeedStepPercent);
    public void OnAnimationFasterClicked() => StepAnimationSpeed(MotionSettings.SpeedStepPercent);

    private void StepAnimationSpeed(int step)
    {
        Motion.AnimationSpeedPercent += step;
        UpdateMotion();
    }

    private void UpdateMotion()
    {
        var motion = Motion;
        bool reduce = motion.ReduceMotion;
        if (TxtReduceMotion != null) TxtReduceMotion.Text = reduce ? "REDUCE MOTION ON" : "REDUCE MOTION OFF";
        if (ImgReduceMotionFace != null) ImgReduceMotionFace.Color = reduce ? SkinColour(static s => s.PauseMute) : OffFace;
        if (TxtAnimationSpeed != null) TxtAnimationSpeed.Text = AnimationSpeedLabel(motion.AnimationSpeedPercent);
    }

    private static string AnimationSpeedLabel(int percent) => string.Create(CultureInfo.InvariantCulture, $"SPEED {percent}%");

    private void UpdateSoundIcon()
    {
        bool muted = Data.GetIsMute();
        if (SoundIconImage != null) SoundIconImage.Shape = muted ? SpriteMute : SpriteUnMute;
        if (SoundText != null) SoundText.Text = muted ? SoundOff : SoundOn;
        if (SoundFaceImage != null) SoundFaceImage.Color = muted ? OffFace : SkinColour(static s => s.PauseMute);
    }

    private void UpdateVibrateIcon()
    {
        bool on = Data.GetIsVibrate();
        if (VibrateIconImage != null) VibrateIconImage.Shape = on ? SpriteVibrate : SpriteUnVibrate;
        VibrateOffMark?.SetActive(!on);
        if (VibrateText != null) VibrateText.Text = on ? VibrationOn : VibrationOff;
        if (VibrateFaceImage != null) VibrateFaceImage.Color = on ? SkinColour(static s => s.PauseVibrate) : OffFace;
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
        if (RestartConfirm == null || RectRestartConfirm == null) return;
        Manager.EnableShield();
        Scene.Tweens.Kill(RestartConfirm);
        RestartConfirm.BlocksRaycasts = true;
        RestartConfirm.Interactable = true;
        RestartConfirm.Alpha = 1f;
        ScreenTransitions.Show(RectRestartConfirm, SlideDirection.Top, ConfirmMin, ConfirmMax, _confirmShown, null, Ease.OutBack, ConfirmSlide, 0f);
    }

    public void HideRestartConfirm()
    {
        if (RectRestartConfirm == null)
        {
            SetConfirmUntouchable();
            return;
        }
        ScreenTransitions.Hide(RectRestartConfirm, SlideDirection.Top, ConfirmMin, ConfirmMax, _confirmHidden, Ease.InBack, null, 0f, ConfirmSlide);
    }

    private void SetConfirmUntouchable()
    {
        if (RestartConfirm == null) return;
        RestartConfirm.BlocksRaycasts = false;
        RestartConfirm.Interactable = false;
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
        string userId = AppFacts.Of(Scene).UserId;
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
    public void OnMailClicked() => EndPopup.SendEmail(Scene);

    public override void UpdateTheme()
    {
        UpdateSoundIcon();
        UpdateVibrateIcon();
        UpdateMotion();
    }
}
