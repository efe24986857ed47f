using System.Collections;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Play;

/// <summary>
/// A game's course: start-up (a stored game back, a new one, or the tutorial), the states and their
/// entry actions, restart, the two modes and the switch between them, the end and the continue, the
/// app going to the background, the play time, and the Time-mode sinking.
/// </summary>
public sealed class PlayFlow : PlayPart
{
    public PlayFlow(GameManager game, IdleDetector idle) : base(game) => Idle = idle;

    /// <summary>The idle detector: merges and returns to the app wake it.</summary>
    public IdleDetector Idle { get; }

    private IPlayScreens? Screens => Hooks.Screens;

    // the blocks a continue took off the model, until the view lets them go
    private readonly BoardRemoval _continueRemoval = new();

    /// <summary>Start-up: the saved game of the stored mode comes back, or a new one (or the tutorial) begins.</summary>
    public void StartUp()
    {
        Game.Boosters.Tools.CaptureCameraRest();
        Launcher.HighestIndexSource = () => Round.HighestIndex;
        View.InitLanes();
        ResetGame(0);
        Game.UpdateTheme();
        if (Data.IsTutorialFinished)
        {
            Game.Tutorial.DestroyTexts();
            Round.Mode = Data.GetMode() != 0 ? GameMode.Time : GameMode.Classic;
            var snapshot = Game.Snapshots.ReadStored();
            if (snapshot != null)
            {
                Round.State = PlayState.None;
                Game.Snapshots.Restore(snapshot);
                Game.ScoreBoard.UpdateWaitToBeatBest();
                return;
            }
            Round.IsStarted = true;
            SetState(PlayState.TouchToPlay);
            LogNewGame();
            Round.Duration = 0;
            Game.Shots.SpawnNextPreview();
        }
        else
        {
            Round.Mode = GameMode.Classic;
            Screens?.StartTutorial();
            SetState(PlayState.TutorialStep00);
        }
        Game.Shots.Ghost.Hide();
        Game.Shots.ShowPreviewValueOnGhost();
        if (Round.Mode == GameMode.Classic) Data.MarkLegacyBlocksHandled();
        Game.ScoreBoard.UpdateWaitToBeatBest();
    }

    /// <summary>Starts a fresh board with the given score.</summary>
    public void ResetGame(double startScore)
    {
        Idle.Reset();
        Hooks.ResetAdBreakTime?.Invoke();
        Game.Prompts.Reset();
        Round.Reset(startScore);
        Game.Boosters.SetUses(0, 0);
        Game.Undo.SetUses(0);
        Game.Tally.Clear();
        Scene.Routines.StopAll(Game);
        View.Clear();
        Board.Clear();
        Game.Shots.Reset();
        Launcher.OnReset();
        Game.ScoreBoard.Reset(startScore);
        Game.Chain.Reset();
        View.ResetPush();
        View.SetHeight(BoardModel.RestHeight);
    }

    internal void LogNewGame() => Events.LogNewGame(Scene.Service<SkinManager>().CurrentSkinID(), Round.Mode == GameMode.Time);

    /// <summary>The first tap of a ready game starts it.</summary>
    public void TapToPlay()
    {
        if (Hooks.TapToPlay != null) Hooks.TapToPlay();
        else SetState(PlayState.Playing);
    }

    /// <summary>Enters a state and runs its entry actions; the current state is ignored.</summary>
    public void SetState(PlayState state)
    {
        if (state == Round.State) return;
        Round.State = state;
        Hooks.StateChanged?.Invoke(state);
        switch (state)
        {
            case PlayState.TouchToPlay:
                if (Data.GetGameData().Length > 0 || Data.GetHighNum() < 2048 || Round.RestartWithCustomData)
                {
                    Screens?.ShowTapToPlay();
                    Round.RestartWithCustomData = false;
                }
                else Screens?.ShowStartFrom();
                break;
            case PlayState.Playing:
                Game.Shots.ShowPreviewValueOnGhost();
                break;
            case PlayState.PrepareToEnd:
                Game.Shots.PanelExit(false);
                StartRoutine(PrepareToEnd());
                break;
            case PlayState.UseBoosterSwap02:
                Game.Boosters.StartSwap();
                break;
            case >= PlayState.TutorialStep00 and <= PlayState.TutorialStep04:
                Game.Tutorial.Enter(state);
                break;
        }
    }

    private IEnumerator PrepareToEnd()
    {
        Screens?.EnableShield();
        Screens?.AlertPrepareToEnd();
        yield return new WaitForSeconds(0.8f);
        Die();
    }

    /// <summary>
    /// The game is over: the stored game is emptied and the continue offer opens. The best values are
    /// stored first, as going to the background stores them, so a game killed while the offer shows
    /// keeps its best score though the emptied game cannot come back.
    /// </summary>
    public void Die()
    {
        Round.State = PlayState.End;
        if (Data.IsTutorialFinished && Round.Score > 0) StoreBest();
        Game.Snapshots.Clear();
        Game.Prompts.LoadPopup("Continue");
    }

    /// <summary>A new game in the current mode (the end popup's replay and the pause popup's replay).</summary>
    public void Restart(int startHighestIndex, double startScore)
    {
        Scene.GetService<IPreferenceStore>()?.DeleteKey("DailyQuestReachY");
        Screens?.StopBarSequence();
        ResetGame(startScore);
        Game.Snapshots.Clear();
        Game.ScoreBoard.UpdateWaitToBeatBest();
        Screens?.UpdateAlert(Board.IsAlert(Round.Mode));
        SetState(PlayState.TouchToPlay);
        LogNewGame();
        Round.Duration = 0;
        if (startHighestIndex != 0) Round.HighestIndex = Math.Clamp(startHighestIndex, 1, BoardModel.MaxIndex);
        Launcher.OnHighestNumberChange();
        Game.Shots.SpawnNextPreview();
        Game.Shots.Ghost.Hide();
        Game.Shots.ShowPreviewValueOnGhost();
    }

    /// <summary>Saves the running game and switches the stored mode; the caller then calls <see cref="SwitchMode"/>.</summary>
    public void SetMode(GameMode mode)
    {
        StoreBest();
        Game.Snapshots.Save(false);
        Round.Mode = mode;
        Data.SetMode(mode != GameMode.Classic ? 1 : 0);
    }

    /// <summary>Loads the stored game of the newly stored mode, or starts a new one.</summary>
    public void SwitchMode()
    {
        var snapshot = Game.Snapshots.ReadStored();
        SetState(PlayState.TouchToPlay);
        if (snapshot == null) Restart(0, 0);
        else
        {
            ResetGame(0);
            Game.Snapshots.Restore(snapshot);
        }
    }

    /// <summary>Continues an ended game once the continue offer has been paid for.</summary>
    public void Continue()
    {
        Round.CanRevive = false;
        Round.ReviveCount++;
        // the board is cleared at once and the continued game stored, so that it lands with what paid
        // for it; the blocks go from the view half a second later
        _continueRemoval.CopyFrom(Board.ClearForContinue(Launcher.BotLimit));
        Game.Snapshots.SaveContinued();
        StartRoutine(ContinueRoutine());
    }

    /// <summary>Game seconds from the continue to the blocks' leaving the view.</summary>
    internal const float ContinueWait = 0.5f;

    private IEnumerator ContinueRoutine()
    {
        Round.IsBusy = true;
        View.StopHeightTween();
        View.TweenHeight(BoardModel.RestHeight, 0.3f);
        yield return new WaitForSeconds(ContinueWait);
        Game.Chain.ShowRemoved(_continueRemoval);
        PlaySound("areablaster");
        SetState(PlayState.Playing);
        Game.Chain.CloseGapsThenMerge();
        Screens?.UpdateAlert(Board.IsAlert(Round.Mode));
    }

    /// <summary>Stores the best score and number of the running game (and posts them when signed in).</summary>
    public void StoreBest()
    {
        Data.SetHighScore(Round.Score);
        Data.SetHighNum(Math.Pow(2, Round.HighestIndex));
        if (Data.IsSignedInToLeaderboard()) Hooks.PostScores?.Invoke(Round.Mode, Round.Score, Math.Pow(2, Round.HighestIndex));
    }

    /// <summary>
    /// The game ends: it goes into the statistics once. A game left for a new one counts only when
    /// something was shot or scored in it; a lost game always counts.
    /// </summary>
    public void RecordEnd()
    {
        var tally = Game.Tally;
        if (tally.Recorded) return;
        if (Round.State != PlayState.End && tally.Shots == 0 && Round.Score <= 0) return;
        tally.Recorded = true;
        Scene.GetService<PlayStatistics>()?.RecordGame(Round.Mode, Round.Score, Round.Duration, tally);
    }

    /// <summary>Once the tutorial is done and something was scored: the best values are stored.</summary>
    public void OnPause()
    {
        if (!Data.IsTutorialFinished || Round.Score <= 0) return;
        StoreBest();
        Game.ScoreBoard.RefreshBestText();
    }

    /// <summary>The app goes to the background (minimised or closing): the game is saved.</summary>
    public void OnApplicationPause()
    {
        if (!Round.IsStarted) return;
        OnPause();
        Game.Snapshots.Save(false);
        Game.Shots.PanelExit(false);
    }

    /// <summary>The app returns to the foreground.</summary>
    public void OnApplicationResume()
    {
        Idle.OnResume();
        Hooks.Resumed?.Invoke();
    }

    /// <summary>Every frame: the idle detector and the play time.</summary>
    public void Tick()
    {
        Idle.Tick(Scene.Clock.UnscaledDeltaTime);
        if (Round.State == PlayState.End) return;
        Round.Duration += Scene.Clock.DeltaTime;
    }

    /// <summary>Time mode: the model's board sinks every fixed step, half as fast while in danger; the holder follows.</summary>
    public void Sink()
    {
        if (Round.State != PlayState.Playing || Round.Mode != GameMode.Time || View.IsPushing || Board.Count == 0) return;
        View.StopHeightTween();
        var step = Board.Sink(GameClock.FixedDeltaTime);
        View.SyncHeight();
        Screens?.UpdateAlert(step.Alert);
        if (step.Ended) SetState(PlayState.PrepareToEnd);
    }
}
