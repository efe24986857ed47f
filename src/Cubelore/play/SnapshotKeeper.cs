using System.Buffers;
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

/// <summary>
/// The stored unfinished game of the current mode: built from the model and the game's values, read
/// back leniently, and restored onto the board.
/// </summary>
public sealed class SnapshotKeeper : PlayPart
{
    private readonly List<SnapshotBlock> _blocks = new(40);
    // the JSON is written into one buffer kept from save to save, so a save allocates little beyond its text
    private readonly ArrayBufferWriter<byte> _json = new(4096);
    private Utf8JsonWriter? _jsonWriter;

    public SnapshotKeeper(GameManager game) : base(game) { }

    /// <summary>The snapshot last built or read, as JSON text ("{}" when empty).</summary>
    public string Current { get; private set; } = "{}";

    /// <summary>
    /// Builds the snapshot of the running game and stores it (force: even with a score of 0). It runs
    /// whenever the board settles, so it only builds the text: the store puts it on disk off the frame.
    /// </summary>
    public void Save(bool force)
    {
        Current = "{}";
        if (Round.State == PlayState.End || (Round.Score == 0 && !force)) return;
        Write(Board.Height);
    }

    /// <summary>
    /// Stores the game a continue goes on with, the moment it is given (still in the end state): the
    /// board already cleared, the holder back at rest.
    /// </summary>
    public void SaveContinued() => Write(BoardModel.RestHeight);

    private void Write(float holderHeight)
    {
        _blocks.Clear();
        for (int c = 0; c < BoardModel.Columns; c++)
            for (int r = 0; r < BoardModel.Rows; r++)
                if (Board[c, r] is { IsOccupied: true } cell) _blocks.Add(new SnapshotBlock(c, r, cell.Index, cell.IsCoin));
        var snapshot = new GameSnapshot
        {
            HammerCount = Game.Boosters.HammerUses,
            SpannerCount = Game.Boosters.SpannerUses,
            GameDuration = Round.Duration,
            Score = Round.Score,
            BlockHolderPosY = holderHeight,
            CurrentNumIndex = Launcher.CurrentIndex,
            NextIndex = Launcher.NextIndex,
            Blocks = _blocks,
            HighestNum = Round.HighestIndex,
            CanRevive = Round.CanRevive,
            ReviveCount = Round.ReviveCount,
            UndoCount = Game.Undo.Uses,
            Tally = Game.Tally,
        };
        _json.ResetWrittenCount();
        if (_jsonWriter == null) _jsonWriter = new Utf8JsonWriter(_json);
        else _jsonWriter.Reset(_json);
        snapshot.WriteTo(_jsonWriter);
        _jsonWriter.Flush();
        Current = Encoding.UTF8.GetString(_json.WrittenSpan);
        Data.SaveGameData(Current);
    }

    /// <summary>Stores an empty snapshot for the current mode.</summary>
    public void Clear()
    {
        Current = "{}";
        Data.SaveGameData("");
    }

    /// <summary>The stored snapshot of the current mode, or null (one that is not a JSON object is logged and treated as none).</summary>
    public GameSnapshot? ReadStored()
    {
        string text = Data.GetGameData();
        try
        {
            var problems = new List<string>();
            var snapshot = GameSnapshot.Parse(text, problems);
            foreach (var problem in problems) Scene.Log.Warning("Stored game: " + problem);
            Current = snapshot == null ? "{}" : text;
            return snapshot;
        }
        catch (FormatException ex)
        {
            Scene.Log.Warning($"Stored game could not be read because {ex.Message}; starting a new game");
            Current = "{}";
            return null;
        }
    }

    /// <summary>
    /// Brings a stored game back. The whole game is in place at once (counters, preview, blocks), so a
    /// save at any moment stores what the player sees or is about to see; the blocks grow in while the
    /// preview slides up, and 0.2 s later the board closes its gaps and settles.
    /// </summary>
    public void Restore(GameSnapshot s)
    {
        var screens = Hooks.Screens;
        screens?.UpdateAlert(Board.IsAlert(Round.Mode));
        Round.IsBusy = true;
        Round.Duration = s.GameDuration;
        Round.Score = s.Score;
        Round.HighestIndex = s.HighestNum;
        Game.Boosters.SetUses(s.HammerCount, s.SpannerCount);
        Game.Undo.SetUses(s.UndoCount);
        if (s.Tally != null) Game.Tally.CopyFrom(s.Tally);
        else Game.Tally.Clear();
        if (Round.HighestIndex > 10) Round.CanShowAdBreak = true;
        Round.CanRevive = s.CanRevive;
        Round.ReviveCount = s.ReviveCount;
        View.SetHeight(BoardModel.RestHeight);
        Launcher.Restore(s.CurrentNumIndex, s.NextIndex);
        Game.ScoreBoard.CatchUp(true);
        Game.Shots.SlideInRestoredPreview();

        foreach (var b in s.Blocks)
        {
            if (Board[b.Col, b.Row].IsOccupied) continue;
            if (!b.IsCoin && b.Index > Round.HighestIndex) Round.HighestIndex = b.Index;
            int id = Board.Place(b.Col, b.Row, b.IsCoin ? BoardCell.Coin() : BoardCell.Block(b.Index));
            View.Spawn(id, b.Col, b.Row);
            if (b.IsCoin) Game.Shots.HasDiamondOnBoard = true;
            else if (b.Index == -1 && Data.LegacyBlocksPending()) Round.HighestIndex = -1;
            Board.Enqueue(id);
        }
        Launcher.OnHighestNumberChange();
        var below = Board.RemoveBelow(Launcher.BotLimit).Removed;
        for (int i = 0; i < below.Count; i++) View.RemoveAtOnce(below[i].BlockId);
        if (Round.Mode == GameMode.Classic) Data.MarkLegacyBlocksHandled();
        Game.UpdateRangeLook();
        foreach (var b in View.Blocks) GrowIn(b);
        Game.ScoreBoard.UpdateWaitToBeatBest();
        screens?.UpdateAlert(Board.IsAlert(Round.Mode));
        Round.IsStarted = true;
        StartRoutine(SettleRestored());
    }

    private IEnumerator SettleRestored()
    {
        yield return new WaitForSeconds(0.2f);
        Game.Chain.CloseGapsThenMerge();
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
}
