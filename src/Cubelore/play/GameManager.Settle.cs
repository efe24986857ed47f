using Cubelore.Engine;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    /// <summary>Opens a popup by name (the screen manager).</summary>
    internal Action<string>? OpenPopup { get; set; }
    /// <summary>Asks the screen manager for an ad break.</summary>
    internal Action? CheckAndShowAdBreak { get; set; }
    /// <summary>Decides whether an ad break is due now (ad pacing).</summary>
    internal Func<bool> AdBreakDue { get; set; } = () => false;

    private void LoadPopup(string name)
    {
        if (OpenPopup != null) OpenPopup(name);
        else Scene.Log.Warning($"Unknown popup: {name}");
    }

    /// <summary>Sets the ad-break request when pacing allows one in this game.</summary>
    public void PrepareToShowAdBreak()
    {
        if (canShowAdbreak && AdBreakDue()) isPrepareToShowAdBreak = true;
    }

    /// <summary>The board has settled: end check, then at most one pending popup, then what the state asks.</summary>
    private void SettleDispatch()
    {
        longRestHandler.OnMerge();
        notBlock.Hide();
        if (previewBlock != null) notBlock.SetIndex(previewBlock.index);
        if (flagShootAndNoMerge == 0) PlaySound("Put");
        flagShootAndNoMerge = -1;
        PrepareToShowAdBreak();

        switch (gameState)
        {
            case State.None:
                SetState(State.TouchToPlay);
                break;
            case State.Playing:
                if (gamemode == Gamemode.Classic && CheckEndGame()) Die();
                ServePendingPopup(false);
                isDoingAnimShoot = false;
                sameTimeMerges = 0;
                break;
            case State.PrepareToRemove:
                if (gamemode == Gamemode.Classic && CheckEndGame()) Die();
                ServePendingPopup(true);
                isDoingAnimShoot = false;
                sameTimeMerges = 0;
                break;
            case State.Remove:
                OnHighestInexChange();
                isDoingAnimShoot = true;
                Scene.Routines.Start(this, RemoveBlockWithValue());
                isPrepareToShowArchivement = true;
                break;
            case State.TutorialStep00:
            case State.TutorialStep01:
            case State.TutorialStep02:
            case State.TutorialStep03:
                TutorialSettled(gameState);
                break;
        }
    }



    private void ServePendingPopup(bool removing)
    {
        if (isPrepareToShowRating)
        {
            isPrepareToShowRating = isPrepareToShowDoubleCoinChance = isPrepareToShowAdBreak = false;
            LoadPopup("RateUs");
        }
        else if (isPrepareToShowCompliment)
        {
            ResetPrepareToShow();
            if (!removing) OnPause();
            LoadPopup("Compliment");
        }
        else if (isPrepareToShowDoubleCoinChance)
        {
            ResetPrepareToShow();
            LoadPopup("DoubleChance");
        }
        else if (isPrepareToShowArchivement)
        {
            ResetPrepareToShow();
            if (!removing) isPrepareToShowArchivement = false;
            LoadPopup("Archivement");
        }
        else if (isPrepareToShowAdBreak)
        {
            ResetPrepareToShow();
            CheckAndShowAdBreak?.Invoke();
        }
    }

    /// <summary>Called when the rating prompt (true) or the praise popup (false) closes.</summary>
    public void PrepareOnReturnToGame(bool isFromRateUs)
    {
        if (gameState == State.PrepareToRemove)
        {
            if (isFromRateUs) isPrepareToShowCompliment = true;
            else SetState(State.Remove);
            Merge();
        }
        else if (isFromRateUs)
        {
            isPrepareToShowCompliment = true;
            Merge();
        }
    }

    /// <summary>Classic: every column's row-6 cell holds a numbered block. Time: a block sank past the line.</summary>
    public bool CheckEndGame()
    {
        if (gamemode == Gamemode.Time)
        {
            for (int c = 0; c < Columns; c++)
                for (int r = 0; r < Rows; r++)
                {
                    var b = blocks[c, r];
                    if (b != null && !b.isCoin && b.Node.Position.Y < -2.6f) return true;
                }
            return false;
        }
        for (int c = 0; c < Columns; c++)
        {
            var b = blocks[c, PlayableRows - 1];
            if (b == null || b.isCoin) return false;
        }
        return true;
    }

    /// <summary>Time mode's danger: some numbered block lies below the alert line.</summary>
    public bool CheckAlert()
    {
        if (gamemode != Gamemode.Time) return false;
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                var b = blocks[c, r];
                if (b != null && !b.isCoin && b.Node.Position.Y < -1.8533332f) return true;
            }
        return false;
    }
}
