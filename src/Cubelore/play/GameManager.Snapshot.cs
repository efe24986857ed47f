using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

public sealed partial class GameManager
{
    /// <summary>The snapshot last built or read, as JSON text ("{}" when empty).</summary>
    internal string currentGameData = "{}";

    /// <summary>Builds the snapshot of the running game and stores it (force: even with a score of 0).</summary>
    public void UpdateGameData(bool force)
    {
        currentGameData = "{}";
        if (gameState == State.End || (score == 0 && !force)) return;
        var list = new List<SnapshotBlock>();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (blocks[c, r] is { } b) list.Add(new SnapshotBlock(c, r, b.index, b.isCoin));
        var snapshot = new GameSnapshot
        {
            hammerCount = hammerCount,
            SpannerCount = spannerCount,
            gameDuration = gameDuration,
            score = score,
            blockHolderPosY = blockHolder.Position.Y,
            currentNumIndex = ShootMgr.CurrentIndex,
            nextIndex = ShootMgr.NextIndex,
            blocks = list,
            highestNum = highestIndex,
            canRevive = canRevive,
            reviveCount = reviveCount,
        };
        currentGameData = snapshot.ToJson();
        Data.SaveGameData(currentGameData);
    }

    /// <summary>Stores an empty snapshot for the current mode.</summary>
    public void ClearGameData()
    {
        currentGameData = "{}";
        Data.SaveGameData("");
    }

    /// <summary>The stored snapshot of the current mode, or null (one that is not a JSON object is logged and treated as none).</summary>
    private GameSnapshot? ReadStoredSnapshot()
    {
        string text = Data.GetGameData();
        try
        {
            var problems = new List<string>();
            var snapshot = GameSnapshot.Parse(text, problems);
            foreach (var problem in problems) Scene.Log.Warning("Stored game: " + problem);
            currentGameData = snapshot == null ? "{}" : text;
            return snapshot;
        }
        catch (FormatException ex)
        {
            Scene.Log.Warning($"Stored game could not be read because {ex.Message}; starting a new game");
            currentGameData = "{}";
            return null;
        }
    }

    /// <summary>
    /// Brings a stored game back. The whole game is in place at once (counters, preview, blocks), so a
    /// save at any moment stores what the player sees or is about to see; the blocks grow in while the
    /// preview slides up, and 0.2 s later the board closes its gaps and settles.
    /// </summary>
    private void StartRestore(GameSnapshot s)
    {
        Screens?.UpdateAlert(CheckAlert());
        isDoingAnimShoot = true;
        gameDuration = s.gameDuration;
        score = s.score;
        highestIndex = s.highestNum;
        hammerCount = s.hammerCount;
        spannerCount = s.SpannerCount;
        RepriceBoosters();
        if (highestIndex > 10) canShowAdbreak = true;
        canRevive = s.canRevive;
        reviveCount = s.reviveCount;
        SetHolderY(HolderRestY);
        ShootMgr.Restore(s.currentNumIndex, s.nextIndex);
        IncreaseScore(true);
        UpdatePreviewBlock01();

        foreach (var b in s.blocks)
        {
            if (blocks[b.col, b.row] != null) continue;
            if (!b.isCoin && b.index > highestIndex) highestIndex = b.index;
            RestoreBlock(b.col, b.row, b.index, b.isCoin);
        }
        ShootMgr.OnHighestNumberChange();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
            {
                var b = blocks[c, r];
                if (b == null || b.isCoin || b.index >= ShootMgr.BotLimit) continue;
                b.Node.SetParent(null);
                Pool.Despawn(b.Node);
                blocks[c, r] = null;
            }
        if (gamemode == Gamemode.Classic) Data.InfUpdate();
        OnHighestInexChange();
        for (int c = 0; c < Columns; c++)
            for (int r = 0; r < Rows; r++)
                if (blocks[c, r] is { } b) GrowIn(b);
        UpdateFlagWaitToBeatHighScore();
        Screens?.UpdateAlert(CheckAlert());
        isStarted = true;
        Scene.Routines.Start(this, SettleRestored());
    }

    private IEnumerator SettleRestored()
    {
        yield return new WaitForSeconds(0.2f);
        Scene.Routines.Start(this, CheckAndShiftBlock(null));
    }

    /// <summary>A restored block grows to full size in real time, so it shows even while a popup holds the game still.</summary>
    private static void GrowIn(Block b)
    {
        var node = b.Node;
        var s = node.LocalScale;
        node.LocalScale = new Vector3(0, 0, s.Z);
        node.DoScaleX(1f, 0.2f).SetUpdate(true);
        node.DoScaleY(1f, 0.2f).SetUpdate(true);
    }

    /// <summary>Re-prices both booster buttons for the paid uses of this game.</summary>
    internal void RepriceBoosters()
    {
        buttonHammer?.UpdatePrice(hammerCount);
        buttonSpanner?.UpdatePrice(spannerCount);
    }

    private void RestoreBlock(int col, int row, int value, bool isCoin)
    {
        var b = SpawnBoardBlock(col, row, value, isCoin);
        if (isCoin) hasDiamondOnboard = true;
        else if (value == -1 && Data.NotInfUpdate()) highestIndex = -1;
        CheckConditionAndEnqueueBlock(b);
    }
}
