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

    /// <summary>The stamp's resting turn, in degrees.</summary>
    public const float StampAngle = -9f;
    /// <summary>Real seconds the stamp takes to land.</summary>
    public const float StampSeconds = 0.35f;

    private ViewsSlot<EndViews> _views;

    /// <summary>What the end screen shows, built once by its builder.</summary>
    public EndViews Views => _views.Get("The end screen");

    /// <summary>Takes the screen's views; called once, by the builder.</summary>
    public void Attach(EndViews views) => _views.Set(views, "The end screen");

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
    private readonly MotionSettings _motion;
    private readonly RewardOffers _offers;
    private readonly RatingController _rating;

    public EndPopup(ScreenStack manager, GameManager game, GameData data, SkinManager skins, AdsManager ads,
        TrackingManager tracking, Wallet wallet, GameEventLog events, MotionSettings motion, RewardOffers offers, RatingController rating)
    {
        ArgumentNullException.ThrowIfNull(rating);
        _rating = rating;
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(skins);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(tracking);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(motion);
        ArgumentNullException.ThrowIfNull(offers);
        (_manager, _game, _data, _skins, _ads, _tracking, _wallet, _events) = (manager, game, data, skins, ads, tracking, wallet, events);
        (_motion, _offers) = (motion, offers);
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
        Views.ScoreText.Text = "0";
        Views.BestText.Text = "0";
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
        var views = Views;
        float t = 0f;
        while (t < CountDuration)
        {
            float k = t / CountDuration;
            views.ScoreText.Text = ExtensionMethods.ConvertToSmallText(ExtensionMethods.Lerp(0, score, k), 10);
            views.BestText.Text = ExtensionMethods.ConvertToSmallText(ExtensionMethods.Lerp(0, best, k), 10);
            yield return null;
            t += Scene.Clock.UnscaledDeltaTime;
        }
        views.ScoreText.Text = ExtensionMethods.ConvertToSmallText(score, 10);
        views.ScoreText.Node.DoPunchScale(new System.Numerics.Vector3(0.18f), 0.35f, 6).SetUpdate(true);
        views.BestText.Text = ExtensionMethods.ConvertToSmallText(best, 4);
        IsCounting = false;
        if (IsNewBest) LandStamp();
        CanWinShareSkin = _skins.HasFreeShareSkinToUnlock();
    }

    /// <summary>Whether the game that ended passed the best score that stood when it began.</summary>
    public bool IsNewBest { get; private set; }

    private void HideStamp()
    {
        var views = Views;
        Scene.Tweens.Kill(views.NewBestStamp);
        views.NewBestStamp.SetActive(false);
        Scene.Tweens.Kill(views.NewBestGlow);
        views.NewBestGlow.Alpha = 0f;
    }

    /// <summary>A new best: the stamp slams down over the score with a fanfare and the glow behind the score flares and fades.</summary>
    private void LandStamp()
    {
        Play(SoundNames.BigBonus);
        var motion = _motion;
        var stamp = Views.NewBestStamp;
        stamp.SetActive(true);
        stamp.LocalEulerAngles = new System.Numerics.Vector3(0, 0, StampAngle);
        float seconds = motion.Duration(StampSeconds);
        if (motion.ReduceMotion) stamp.LocalScale = System.Numerics.Vector3.One;
        else
        {
            stamp.LocalScale = new System.Numerics.Vector3(2.4f);
            stamp.DoScale(1f, seconds).SetEase(Ease.OutBack).SetUpdate(true);
        }
        if (motion.Flashing)
        {
            var glow = Views.NewBestGlow;
            glow.Alpha = 0.9f;
            glow.DoFade(0.35f, motion.Duration(1.2f)).SetEase(Ease.OutQuad).SetUpdate(true);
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

    public void OnFreeDiamondClicked() => _offers.Request(AdsPlacements.FreeDiamondEnd, _freeDiamondDone);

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
    public void OnRatingClicked() => _rating.Rate();

    /// <summary>Opens the feedback mail with the application's facts (home's and pause's mail buttons do the same).</summary>
    public void OnMailClicked() => Host.SendFeedbackMail();

    /// <summary>The panel fades away and the banner goes while the player looks at the final board.</summary>
    public void StartViewBoard()
    {
        if (_viewingBoard) return;
        _viewingBoard = true;
        _ads.HideBanner();
        var views = Views;
        views.Contents.BlocksRaycasts = false;
        views.Contents.DoFade(Scene.Tweens, 0f, 0.25f).SetUpdate(true);
        Background?.DoFade(0.15f, 0.25f).SetUpdate(true);
        views.ViewBoardCatcher.SetActive(true);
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
        var views = Views;
        views.ViewBoardCatcher.SetActive(false);
        var contents = views.Contents;
        contents.BlocksRaycasts = true;
        Scene.Tweens.Kill(contents);
        if (animate)
        {
            contents.DoFade(Scene.Tweens, 1f, 0.25f).SetUpdate(true);
            Background?.DoFade(Alpha, 0.25f).SetUpdate(true);
        }
        else contents.Alpha = 1f;
    }

    public void PlayReplaySound() => Play(SoundNames.ButtonGameOver);

    public override void UpdateTheme()
    {
        var skin = _skins.CurrentSkinProperty();
        if (skin == null) return;
        var views = Views;
        views.GameOverText.Color = skin.EndGameOverText;
        foreach (var label in views.LabelTexts) label.Color = skin.EndScoreText;
        views.ScoreText.Color = skin.EndScoreValue;
        views.BestText.Color = skin.EndBestValue;
        views.BestCrown.Color = skin.EndBestValue;
        views.ReplayFace.Color = skin.EndPlayButton;
        foreach (var icon in views.Icons) icon.Color = skin.EndIcon;
        views.LeaderboardFace.Color = skin.EndLeaderboard;
        views.RateFace.Color = skin.EndRateUs;
        views.MailFace.Color = skin.EndMail;
        views.ShareFace.Color = skin.EndShare;
    }
}

/// <summary>What the end screen shows, built once by its builder.</summary>
public sealed class EndViews
{
    /// <summary>The piggy-bank button beside the free diamonds.</summary>
    public required ButtonPiggyBank PiggyBank { get; init; }
    public required UiText ScoreText { get; init; }
    public required UiText BestText { get; init; }
    public required UiText GameOverText { get; init; }
    /// <summary>The "SCORE" and "BEST" captions.</summary>
    public required IReadOnlyList<UiText> LabelTexts { get; init; }
    public required UiImage BestCrown { get; init; }
    public required UiImage ReplayFace { get; init; }
    /// <summary>The icons of the round buttons, which take the skin's icon colour.</summary>
    public required IReadOnlyList<UiImage> Icons { get; init; }
    public required UiImage LeaderboardFace { get; init; }
    public required UiImage RateFace { get; init; }
    public required UiImage MailFace { get; init; }
    public required UiImage ShareFace { get; init; }
    /// <summary>The stamp that lands on a new best score, and the glow that flares behind the score with it.</summary>
    public required Node NewBestStamp { get; init; }
    public required UiImage NewBestGlow { get; init; }
    /// <summary>The contents that fade away while the player looks at the final board.</summary>
    public required CanvasGroup Contents { get; init; }
    /// <summary>The full-screen catcher that ends the board view.</summary>
    public required Node ViewBoardCatcher { get; init; }
}
