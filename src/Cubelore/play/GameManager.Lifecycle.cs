using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    internal LongRestHandler longRestHandler = null!;
    internal bool RestartWithCustomData;
    internal bool waitToBeatHighScore;
    internal Vector3 originCameraPos;
    internal Quaternion originCameraRot;

    internal GameData Data => Scene.Service<GameData>();
    internal RemoteConfig Remote => Scene.Service<RemoteConfig>();
    internal GameEventLog Events => Scene.Service<GameEventLog>();

    // ---- what the screens do for the play controller (wired by the scene builder) ----

    /// <summary>The in-game screen's overlays and looks.</summary>
    internal IPlayScreens? Screens { get; set; }

    private void CreateLongRest() =>
        longRestHandler = new LongRestHandler(() => Remote.afkDuration, () => Remote.activeFromAFKDuration);

    /// <summary>Start-up: the saved game of the stored mode comes back, or a new one (or the tutorial) begins.</summary>
    private void StartUp()
    {
        originCameraPos = CameraRig.Position;
        originCameraRot = CameraRig.LocalRotation;
        ShootMgr.HighestIndexSource = () => highestIndex;
        InitBackground();
        ResetGame(0);
        UpdateTheme();
        if (Data.isFinishTutorial)
        {
            DestroyTutorialTexts();
            gamemode = Data.GetMode() != 0 ? Gamemode.Time : Gamemode.Classic;
            var snapshot = ReadStoredSnapshot();
            if (snapshot != null)
            {
                gameState = State.None;
                StartRestore(snapshot);
                UpdateFlagWaitToBeatHighScore();
                return;
            }
            isStarted = true;
            SetState(State.TouchToPlay);
            LogNewGame();
            gameDuration = 0;
            UpdatePreviewBlock();
        }
        else
        {
            gamemode = Gamemode.Classic;
            Screens?.StartTutorial();
            SetState(State.TutorialStep00);
        }
        notBlock.Hide();
        if (previewBlock != null) notBlock.SetIndex(previewBlock.index);
        if (gamemode == Gamemode.Classic) Data.InfUpdate();
        UpdateFlagWaitToBeatHighScore();
    }

    internal void UpdateFlagWaitToBeatHighScore() => waitToBeatHighScore = Data.GetHighScore() > score;

    private void LogNewGame() => Events.LogNewGame(Skins.CurrentSkinID(), gamemode == Gamemode.Time);

    /// <summary>Enters a state and runs its entry actions; the current state is ignored.</summary>
    public void SetState(State state)
    {
        if (state == gameState) return;
        gameState = state;
        switch (state)
        {
            case State.TouchToPlay:
                if (Data.GetGameData().Length > 0 || Data.GetHighNum() < 2048 || RestartWithCustomData)
                {
                    Screens?.ShowTapToPlay();
                    RestartWithCustomData = false;
                }
                else Screens?.ShowStartFrom();
                break;
            case State.Playing:
                if (previewBlock != null) notBlock.SetIndex(previewBlock.index);
                break;
            case State.PrepareToEnd:
                OnpanelExit(false);
                Scene.Routines.Start(this, PrepareToEnd());
                break;
            case State.UseBoosterSwap02:
                StartSwap();
                break;
            case >= State.TutorialStep00 and <= State.TutorialStep04:
                EnterTutorialStep(state);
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

    /// <summary>The game is over: the stored game is emptied and the continue offer opens.</summary>
    public void Die()
    {
        gameState = State.End;
        ClearGameData();
        LoadPopup("Continue");
    }

    /// <summary>A new game in the current mode (the end popup's replay and the pause popup's replay).</summary>
    public void Restart(int startHighestIndex, double startScore)
    {
        Scene.GetService<IPreferenceStore>()?.DeleteKey("DailyQuestReachY");
        Screens?.StopBarSequence();
        ResetGame(startScore);
        ClearGameData();
        SetHolderY(HolderRestY);
        UpdateFlagWaitToBeatHighScore();
        Screens?.UpdateAlert(CheckAlert());
        SetState(State.TouchToPlay);
        LogNewGame();
        gameDuration = 0;
        if (startHighestIndex != 0) highestIndex = Math.Clamp(startHighestIndex, 1, MaxIndex);
        ShootMgr.OnHighestNumberChange();
        UpdatePreviewBlock();
        notBlock.Hide();
        if (previewBlock != null) notBlock.SetIndex(previewBlock.index);
    }

    /// <summary>Saves the running game and switches the stored mode; the caller then calls <see cref="SwitchMode"/>.</summary>
    public void SetMode(Gamemode mode)
    {
        ChangeLeaderBoardOnEnd();
        UpdateGameData(false);
        gamemode = mode;
        Data.SetMode(mode != Gamemode.Classic ? 1 : 0);
    }

    /// <summary>Loads the stored game of the newly stored mode, or starts a new one.</summary>
    public void SwitchMode()
    {
        var snapshot = ReadStoredSnapshot();
        SetState(State.TouchToPlay);
        if (snapshot == null) Restart(0, 0);
        else
        {
            ResetGame(0);
            StartRestore(snapshot);
        }
    }

    /// <summary>Continues an ended game once the continue offer has been paid for.</summary>
    public void Continue() => Scene.Routines.Start(this, ContinueRoutine());

    private IEnumerator ContinueRoutine()
    {
        canRevive = false;
        reviveCount++;
        isDoingAnimShoot = true;
        Scene.Tweens.Kill(blockHolder);
        blockHolder.DoMoveY(HolderRestY, 0.3f);
        yield return new WaitForSeconds(0.5f);
        int target = 3 * CountBlocks() / 7;
        int removed = 0;
        int v = ShootMgr.BotLimit;
        for (int tries = 0; removed < target && tries < 20; tries++, v++)
        {
            for (int c = 0; c < Columns; c++)
                for (int r = 0; r < Rows; r++)
                {
                    var b = blocks[c, r];
                    if (b == null || b.isCoin || b.index != v) continue;
                    ClearBlock(b, c, r);
                    removed++;
                }
        }
        PlaySound("areablaster");
        SetState(State.Playing);
        Scene.Routines.Start(this, CheckAndShiftBlock(null));
        Screens?.UpdateAlert(CheckAlert());
    }

    /// <summary>Stores the best score and number of the running game (and posts them when signed in).</summary>
    public void ChangeLeaderBoardOnEnd()
    {
        Data.SetHighScore(score);
        Data.SetHighNum(Math.Pow(2, highestIndex));
        if (Data.IsLoginedLB()) PostScores?.Invoke(gamemode, score, Math.Pow(2, highestIndex));
    }

    /// <summary>Posts the score and best number to the games service.</summary>
    internal Action<Gamemode, double, double>? PostScores { get; set; }

    /// <summary>Once the tutorial is done and something was scored: the best values are stored.</summary>
    public void OnPause()
    {
        if (!Data.isFinishTutorial || score <= 0) return;
        ChangeLeaderBoardOnEnd();
        RefreshBestText();
    }

    /// <summary>The app goes to the background (minimised or closing): the game is saved.</summary>
    public void OnApplicationPause()
    {
        if (!isStarted) return;
        OnPause();
        UpdateGameData(false);
        OnpanelExit(false);
    }

    /// <summary>The app returns to the foreground.</summary>
    public void OnApplicationResume()
    {
        longRestHandler.OnResume();
        Resumed?.Invoke();
    }

    /// <summary>The return-to-app ad rule.</summary>
    internal Action? Resumed { get; set; }

    public void Update()
    {
        if (isPause) return;
        longRestHandler._Update(Scene.Clock.UnscaledDeltaTime);
        if (gameState == State.End) return;
        gameDuration += Scene.Clock.DeltaTime;
        if (isAuto && gameState == State.Playing && !isDoingAnimShoot)
        {
            int col = Scene.Random.Next(Columns);
            int row = GetHighestRowToShoot(col);
            if (CheckShoot(col, row)) Shoot(col, row);
        }
    }

    /// <summary>Time mode: the board sinks every fixed step, half as fast while in danger.</summary>
    public void FixedUpdate()
    {
        if (isPause || gameState != State.Playing || gamemode != Gamemode.Time || isMovingUp || CountBlocks() == 0) return;
        Scene.Tweens.Kill(blockHolder);
        bool alert = CheckAlert();
        float step = GameClock.FixedDeltaTime * 0.07f * (alert ? 0.5f : 1f);
        SetHolderY(blockHolder.Position.Y - step);
        Screens?.UpdateAlert(alert);
        if (CheckEndGame()) SetState(State.PrepareToEnd);
    }
}

/// <summary>What the play controller asks of the in-game screen, the top bar and the screen manager.</summary>
public interface IPlayScreens
{
    void ShowTapToPlay();
    void ShowStartFrom();
    /// <summary>Tutorial look: the top bar and the in-game screen hide their buttons and the tap-to-play overlay.</summary>
    void StartTutorial();
    /// <summary>The tutorial is over: the buttons come back.</summary>
    void FinishTutorial();
    void EnableShield();
    void UpdateAlert(bool isAlert);
    void AlertPrepareToEnd();
    /// <summary>Stops the top bar's running animation sequence.</summary>
    void StopBarSequence();
}
