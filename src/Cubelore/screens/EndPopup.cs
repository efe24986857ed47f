using System.Collections;
using Cubelore.Ads;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The end screen: the final score and the best score count up, and the player starts a new game,
/// watches a video for free diamonds, opens the piggy bank, rates, mails feedback or looks at the
/// final board. Leaving it by replay or by the top bar's back control always asks for an interstitial.
/// </summary>
public sealed class EndPopup : Screen
{
    /// <summary>Real seconds before the count starts, and how long it runs.</summary>
    public const float CountDelay = 0.25f;
    public const float CountDuration = 0.6f;
    /// <summary>Real seconds between starting the new game and closing the screen.</summary>
    public const float ReplayCloseDelay = 0.2f;

    public UiButton? ButtonPiggyBank;
    public UiText? ScoreText;
    public UiText? BestText;

    // the look
    public UiText? GameOverText;
    public UiText[] LabelTexts = Array.Empty<UiText>();
    public UiImage? BestCrownImage;
    public UiImage? PlayImage;
    public UiImage[] IconImages = Array.Empty<UiImage>();
    public UiImage? LeaderboardImage;
    public UiImage? RateUsImage;
    public UiImage? MailImage;
    public UiImage? ShareImage;
    /// <summary>The stamp that lands on a new best score, and the glow that flares behind the score with it.</summary>
    public Node? NewBestStamp;
    public UiImage? NewBestGlow;
    /// <summary>The stamp's resting turn, in degrees.</summary>
    public const float StampAngle = -9f;
    /// <summary>Real seconds the stamp takes to land.</summary>
    public const float StampSeconds = 0.35f;
    /// <summary>The contents that fade away while the player looks at the final board.</summary>
    public CanvasGroup? Contents;
    /// <summary>The full-screen catcher that ends the board view.</summary>
    public Node? ViewBoardCatcher;

    private readonly Action<bool> _freeDiamondDone;
    private bool _viewingBoard;

    private readonly ScreenStack _manager;
    private readonly GameManager _game;
    private readonly GameData _data;
    private readonly SkinManager _skins;
    private readonly AdsManager _ads;
    private readonly TrackingManager _tracking;
    private readonly Wallet _wallet;
    private readonly GameEventLog _events;

    public EndPopup(ScreenStack manager, GameManager game, GameData data, SkinManager skins, AdsManager ads,
        TrackingManager tracking, Wallet wallet, GameEventLog events)
    {
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(events);
        (_manager, _game, _data, _skins, _ads, _tracking, _wallet, _events) = (manager, game, data, skins, ads, tracking, wallet, events);
        _freeDiamondDone = OnFreeDiamondVideoDone;
    }

    private ScreenStack Manager => _manager;
    private GameManager Game => _game;

    /// <summary>True while the score is counting up.</summary>
    public bool IsCounting { get; private set; }

    /// <summary>Enter on the end screen plays again; while the board is shown it brings the screen back.</summary>
    public override string? DefaultButtonHandler => _viewingBoard ? nameof(ExitViewBoard) : "OnReplayClicked";

    /// <summary>True while the panel is faded away and the player looks at the final board.</summary>
    public bool IsViewingBoard => _viewingBoard;

    /// <summary>The end screen lets game time run (the board view moves under it).</summary>
    public override TimeChange TimeOnOpen => TimeChange.Run;

    public override void OnEnter(bool isAnim)
    {
        var game = Game;
        if (game != null) _events.LogGameDuration(game.Round.Duration);
        UpdateTheme();
        EndViewBoard(false);
        base.OnEnter(isAnim);
        game?.RecordGameEnd();
        GameFinished?.Invoke();
        if (ScoreText != null) ScoreText.Text = "0";
        if (BestText != null) BestText.Text = "0";
        IsNewBest = game != null && game.ScoreBoard.BeatBest && game.Round.Score > 0;
        HideStamp();
        Scene.Routines.StopAll(this);
        Scene.Routines.Start(this, CountScore());
    }

    public override void OnExit(bool isAnim)
    {
        IsCounting = false;
        Scene.Routines.StopAll(this);
        base.OnExit(isAnim);
    }

    public override void OnCompleteExit()
    {
        base.OnCompleteExit();
        ShowInterToGame();
    }

    private IEnumerator CountScore()
    {
        IsCounting = true;
        yield return new WaitForSecondsRealtime(CountDelay);
        Play(SoundNames.Score);
        double score = Game.Round.Score;
        double best = _data.GetHighScore();
        float t = 0f;
        while (t < CountDuration)
        {
            float k = t / CountDuration;
            if (ScoreText != null) ScoreText.Text = ExtensionMethods.ConvertToSmallText(ExtensionMethods.Lerp(0, score, k), 10);
            if (BestText != null) BestText.Text = ExtensionMethods.ConvertToSmallText(ExtensionMethods.Lerp(0, best, k), 10);
            yield return null;
            t += Scene.Clock.UnscaledDeltaTime;
        }
        if (ScoreText != null)
        {
            ScoreText.Text = ExtensionMethods.ConvertToSmallText(score, 10);
            ScoreText.Node.DoPunchScale(new System.Numerics.Vector3(0.18f), 0.35f, 6).SetUpdate(true);
        }
        if (BestText != null) BestText.Text = ExtensionMethods.ConvertToSmallText(best, 4);
        IsCounting = false;
        if (IsNewBest) LandStamp();
        CanWinShareSkin = _skins.HasFreeShareSkinToUnlock();
    }

    /// <summary>Whether the game that ended passed the best score that stood when it began.</summary>
    public bool IsNewBest { get; private set; }

    private void HideStamp()
    {
        if (NewBestStamp != null)
        {
            Scene.Tweens.Kill(NewBestStamp);
            NewBestStamp.SetActive(false);
        }
        if (NewBestGlow != null)
        {
            Scene.Tweens.Kill(NewBestGlow);
            NewBestGlow.Alpha = 0f;
        }
    }

    /// <summary>A new best: the stamp slams down over the score with a fanfare and the glow behind the score flares and fades.</summary>
    private void LandStamp()
    {
        Play(SoundNames.BigBonus);
        var motion = Scene.Service<MotionSettings>();
        if (NewBestStamp != null)
        {
            NewBestStamp.SetActive(true);
            NewBestStamp.LocalEulerAngles = new System.Numerics.Vector3(0, 0, StampAngle);
            float seconds = motion.Duration(StampSeconds);
            if (motion.ReduceMotion) NewBestStamp.LocalScale = System.Numerics.Vector3.One;
            else
            {
                NewBestStamp.LocalScale = new System.Numerics.Vector3(2.4f);
                NewBestStamp.DoScale(1f, seconds).SetEase(Ease.OutBack).SetUpdate(true);
            }
        }
        if (NewBestGlow != null && motion.Flashing)
        {
            NewBestGlow.Alpha = 0.9f;
            NewBestGlow.DoFade(0.35f, motion.Duration(1.2f)).SetEase(Ease.OutQuad).SetUpdate(true);
        }
    }

    /// <summary>
    /// Whether a share from this screen would win the remote share skin, asked once the score has
    /// counted up; after a successful share the share feature calls <c>SkinManager.UnlockFreeSkinShare</c>.
    /// </summary>
    public bool CanWinShareSkin { get; private set; }

    // ---- buttons ----

    /// <summary>A new game; the screen closes a moment later and an interstitial follows its exit.</summary>
    public void OnReplayClicked() => Scene.Routines.Start(this, Replay());

    private IEnumerator Replay()
    {
        IsPrepareToShowInter = true;
        Game.Flow.Restart(0, 0);
        yield return new WaitForSecondsRealtime(ReplayCloseDelay);
        Manager.ExitPopUp();
    }

    /// <summary>A step back from the end screen (on to home) starts a new game at once.</summary>
    public override void OnExiting(ScreenExiting exiting)
    {
        if (exiting.Cause == ExitCause.Back) StartNewGame();
    }

    /// <summary>What leaving the end screen for home does: a new game starts at once.</summary>
    private void StartNewGame()
    {
        IsPrepareToShowInter = true;
        Game.Flow.Restart(0, 0);
    }

    /// <summary>Home: the top bar's back control does exactly what leaving the end screen needs.</summary>
    public void OnHomeClicked() => Manager.GameBarController?.OnPauseClicked();

    public void OnFreeDiamondClicked() => Scene.Service<RewardOffers>().Request(AdsPlacements.FreeDiamondEnd, _freeDiamondDone);

    private void OnFreeDiamondVideoDone(bool rewarded)
    {
        if (!rewarded) return;
        _tracking.TrackEvent("ua_click_rv_diamond");
        _wallet.Grant(PriceList.DiamondVideo);
    }

    public void OnPiggyBankClicked() => Manager.LoadPopup("PiggyBank");

    /// <summary>Told each time a game has finished and the end screen opens.</summary>
    internal Action? GameFinished { get; set; }

    /// <summary>Shows the leaderboards (set once the leaderboards exist).</summary>
    internal Action? ShowLeaderboards { get; set; }

    public void OnLeaderboardClicked() => ShowLeaderboards?.Invoke();

    /// <summary>Shares the text, and the score card (set once score sharing exists).</summary>
    internal Action<bool>? ShareText { get; set; }
    internal Action<bool>? ShareCard { get; set; }

    public void OnShareClicked() => ShareText?.Invoke(true);
    public void OnSecondShareClicked() => ShareText?.Invoke(false);
    public void OnShareCardClicked() => ShareCard?.Invoke(true);

    /// <summary>Opens the store's rating page.</summary>
    public void OnRatingClicked() => RatingController.Rate(Scene);

    public void OnMailClicked() => SendEmail(Scene);

    /// <summary>Opens the feedback mail with the application's facts (home's mail button uses it too).</summary>
    public static void SendEmail(Scene scene)
    {
        var facts = AppFacts.Of(scene);
        scene.GetService<IUrlOpener>()?.Open(FeedbackMail.Address(facts, scene.Service<AppSettings>().SupportMailAddress));
    }

    /// <summary>The panel fades away and the banner goes while the player looks at the final board.</summary>
    public void StartViewBoard()
    {
        if (_viewingBoard) return;
        _viewingBoard = true;
        _ads.HideBanner();
        if (Contents != null)
        {
            Contents.BlocksRaycasts = false;
            Contents.DoFade(Scene.Tweens, 0f, 0.25f).SetUpdate(true);
        }
        Background?.DoFade(0.15f, 0.25f).SetUpdate(true);
        ViewBoardCatcher?.SetActive(true);
    }

    /// <summary>Back from the board view: the panel and the banner return.</summary>
    public void ExitViewBoard()
    {
        if (!_viewingBoard) return;
        _ads.ShowBanner();
        EndViewBoard(true);
    }

    private void EndViewBoard(bool animate)
    {
        _viewingBoard = false;
        ViewBoardCatcher?.SetActive(false);
        if (Contents == null) return;
        Contents.BlocksRaycasts = true;
        Scene.Tweens.Kill(Contents);
        if (animate)
        {
            Contents.DoFade(Scene.Tweens, 1f, 0.25f).SetUpdate(true);
            Background?.DoFade(Alpha, 0.25f).SetUpdate(true);
        }
        else Contents.Alpha = 1f;
    }

    public void PlayReplaySound() => Play(SoundNames.ButtonGameOver);

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        if (GameOverText != null) GameOverText.Color = skin.EndGameOverText;
        for (int i = 0; i < LabelTexts.Length; i++) LabelTexts[i].Color = skin.EndScoreText;
        if (ScoreText != null) ScoreText.Color = skin.EndScoreValue;
        if (BestText != null) BestText.Color = skin.EndBestValue;
        if (BestCrownImage != null) BestCrownImage.Color = skin.EndBestValue;
        if (PlayImage != null) PlayImage.Color = skin.EndPlayButton;
        for (int i = 0; i < IconImages.Length; i++) IconImages[i].Color = skin.EndIcon;
        if (LeaderboardImage != null) LeaderboardImage.Color = skin.EndLeaderboard;
        if (RateUsImage != null) RateUsImage.Color = skin.EndRateUs;
        if (MailImage != null) MailImage.Color = skin.EndMail;
        if (ShareImage != null) ShareImage.Color = skin.EndShare;
    }
}
