using System.Collections;
using Cubelore.Engine;
using Cubelore.Services;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play;

/// <summary>
/// The merge chain after a landing or a booster: each cycle the model decides, the view animates its
/// merges, the gaps close, and the next cycle runs until nothing merges; then the settle dispatch ends
/// the shot (end check, at most one pending popup, what the state asks). The sweep of the values below a
/// moved range runs from here too. The settled board is stored as the unfinished game.
/// </summary>
public sealed class MergeChain : PlayPart
{
    /// <summary>
    /// One merge sound per cycle of a chain, each higher, louder and fuller than the one before; from the
    /// eleventh cycle on the last one repeats.
    /// </summary>
    private static readonly string[] MatchSounds =
    {
        SoundNames.Match1, SoundNames.Match2, SoundNames.Match3, SoundNames.Match4, SoundNames.Match5, SoundNames.Match6,
        SoundNames.Match7, SoundNames.Match8, SoundNames.Match9, SoundNames.Match10, SoundNames.Match11,
    };
    private static readonly float[] CycleWaits = { 0.06f, 0.05f, 0.04f, 0.03f, 0.02f, 0.01f };
    /// <summary>Game seconds from a merge to the gap closing (the merge tweens finish meanwhile).</summary>
    internal const float MergeWait = 0.3f;
    /// <summary>Game seconds from entering the sweep below a moved range to its removals.</summary>
    internal const float SweepWait = 0.5f;
    /// <summary>How long a merge's push up of the board takes.</summary>
    internal const float MergePushSeconds = 0.15f;

    /// <summary>The pause after a gap closing before the next cycle: longer when blocks moved, shorter as the chain goes on.</summary>
    internal static float WaitAfterGaps(bool moved, int sameTimeMerges) =>
        moved ? 0.16f : CycleWaits[Math.Min(sameTimeMerges, CycleWaits.Length - 1)];

    // merging cycles of the current chain; the match sound and the pause between cycles follow it
    private int _sameTimeMerges;
    // 0 from a shot's start until something merges, then 1; −1 otherwise ("Put" sounds when a shot merged nothing)
    private int _shotAndNoMerge = -1;
    /// <summary>Merges made since the chain last settled; counted out in one go when it does.</summary>
    private int _uncountedMerges;

    public MergeChain(GameManager game) : base(game) { }

    /// <summary>The block of the latest merge that matched the highest value (the double-chance target), 0 when none.</summary>
    public int BiggestBlockId { get; private set; }

    public void Reset()
    {
        _sameTimeMerges = 0;
        _shotAndNoMerge = -1;
        BiggestBlockId = 0;
        CountMerges();
    }

    /// <summary>Hands the merges made since the last count to whoever counts them (once a chain, not once a merge).</summary>
    private void CountMerges()
    {
        if (_uncountedMerges == 0) return;
        int merges = _uncountedMerges;
        _uncountedMerges = 0;
        Game.Tally.CountChain(merges);
        Hooks.MergesCounted?.Invoke(merges);
    }

    public void ShotStarted() => _shotAndNoMerge = 0;

    /// <summary>The cycle of the running chain whose merges are showing: 0 for a shot's first merges, then 1, 2, …</summary>
    public int CycleInChain => _sameTimeMerges;

    /// <summary>The merge sound of a cycle that released no diamond.</summary>
    internal static string CycleSound(int sameTimeMerges) => MatchSounds[Math.Min(sameTimeMerges, MatchSounds.Length - 1)];

    /// <summary>The board's blocks were put back with new ids: no double-chance target is known.</summary>
    internal void ForgetBiggestBlock() => BiggestBlockId = 0;

    /// <summary>One resolution cycle: merge every group found, or settle when nothing merges.</summary>
    public void Merge()
    {
        var cycle = Board.RunCycle();
        if (!cycle.Merged)
        {
            Settle();
            return;
        }
        var merges = cycle.Merges;
        for (int i = 0; i < merges.Count; i++) ShowMerge(cycle, merges[i]);
        if (cycle.ReleasedDiamond) PlaySound("Merge_Diamond");
        else PlaySound(CycleSound(_sameTimeMerges));
        _sameTimeMerges++;
        CloseGapsThenMerge();
    }

    /// <summary>The absorbed blocks fly into the survivor, which shows its new value; the score and records follow.</summary>
    private void ShowMerge(MergeCycle cycle, in BoardMerge merge)
    {
        var survivor = View.Of(merge.SurvivorId);
        if (survivor == null) return;
        if (merge.SurvivorHadDiamond) ReleaseDiamond(survivor);
        _shotAndNoMerge = 1;
        int k = merge.NewIndex;
        int n = k - merge.OldIndex;
        var target = survivor.Node.Position;
        bool absorbedAny = false;
        foreach (var absorbed in cycle.AbsorbedBy(merge))
        {
            var m = View.Release(absorbed.BlockId);
            if (m == null) continue;
            if (absorbed.Held.HasDiamond) ReleaseDiamond(m);
            m.Node.DoScaleZ(m.GetScaleZBaseOnIndex(k), 0.3f).SetRecyclable();
            m.OnStartMerge(survivor, n);
            m.Node.DoMove(target, 0.3f).SetEase(Ease.OutSine).OnComplete(ObjectPool.DespawnNode, m.Node).SetRecyclable();
            absorbedAny = true;
        }
        if (absorbedAny) Game.Shots.Ghost.Hide();
        survivor.OnStartMerge(survivor, n);
        Round.Score += merge.Points;
        Game.Tally.CountMade(k);
        survivor.AnimateNumberChange(k);
        survivor.Index = k;
        Game.ScoreBoard.CatchUp(false);
        View.PushUp(BoardModel.MergePush, MergePushSeconds);
        Hooks.MergePop?.Invoke(survivor, k);
        // 0.1 s later the merge is counted; the survivor's id and the new value travel in one number
        Scene.Routines.After(Game, 0.1f, AfterMergeStep, this, ((long)merge.SurvivorId << 32) | (uint)k);
    }

    private void ReleaseDiamond(Block b)
    {
        if (View.FlyDiamond(b)) Game.Shots.DiamondGone();
    }

    private static readonly Action<object, long> AfterMergeStep = static (o, packed) => ((MergeChain)o).AfterMerge((int)(packed >> 32), (int)packed);
    private static readonly Action<object, long> CloseGapsStep = static (o, _) => ((MergeChain)o).CloseGaps();
    private static readonly Action<object, long> NextCycleStep = static (o, _) => ((MergeChain)o).NextCycle();

    /// <summary>0.1 s after a merge: the records, a new highest block (which may move the range), the offers.</summary>
    private void AfterMerge(int survivorId, int k)
    {
        var data = Data;
        if (k >= 9)
        {
            data.SaveBigBlock(Math.Pow(2, k));
            if (k == 9) data.OnMerge1024();
            else if (k == 10) data.OnMerge2048();
        }
        switch (k)
        {
            case 13: data.OnMatch4K(); break;
            case 14: data.OnMatch8k(); break;
            case 15: data.OnMatch16k(); break;
            case 16: data.OnMatch32k(); break;
            case 17: data.OnMatch64k(); break;
            case 18: data.OnMatch128k(); break;
        }
        var follow = Round.AfterMerge(k, Launcher.Values, Remote.NumberToShowCompliment);
        if (follow.PraiseDue)
        {
            Events.LogHighNum();
            Game.Prompts.PrepareToShowCompliment();
        }
        if (follow.RangeMoved) Game.Flow.SetState(PlayState.PrepareToRemove);
        if (follow.DoubleChance)
        {
            BiggestBlockId = survivorId;
            Game.Prompts.PrepareToShowDoubleCoinChance();
        }
        data.OnHighScoreChange(Round.Score);
        _uncountedMerges++;
        LightHaptic();
    }

    /// <summary>
    /// In 0.3 s of game time the gaps close toward row 0, then the next cycle runs. The waits are routines
    /// of the play controller (stopped with its others, seen by its busy check).
    /// </summary>
    public void CloseGapsThenMerge() => Scene.Routines.After(Game, MergeWait, CloseGapsStep, this);

    private void CloseGaps()
    {
        var moves = Board.CloseGaps();
        for (int i = 0; i < moves.Count; i++) View.MoveTo(moves[i].BlockId, moves[i].To);
        Scene.Routines.After(Game, WaitAfterGaps(moves.Count > 0, _sameTimeMerges), NextCycleStep, this);
    }

    private void NextCycle()
    {
        if (Round.State is PlayState.UseBoosterRemove01 or PlayState.UseBoosterSwap02 or PlayState.UseBoosterDouble01)
            Game.Flow.SetState(PlayState.Playing);
        Merge();
    }

    /// <summary>The board has settled: end check, then at most one pending popup, then what the state asks.</summary>
    private void Settle()
    {
        CountMerges();
        Game.Flow.Idle.OnMerge();
        var shots = Game.Shots;
        shots.Ghost.Hide();
        shots.ShowPreviewValueOnGhost();
        if (_shotAndNoMerge == 0) PlaySound("Put");
        _shotAndNoMerge = -1;
        var prompts = Game.Prompts;
        prompts.PrepareToShowAdBreak();

        switch (Round.State)
        {
            case PlayState.None:
                Game.Flow.SetState(PlayState.TouchToPlay);
                break;
            case PlayState.Playing:
            case PlayState.PrepareToRemove:
                bool removing = Round.State == PlayState.PrepareToRemove;
                if (Round.Mode == GameMode.Classic && Board.IsGameOver(GameMode.Classic)) Game.Flow.Die();
                prompts.Serve(removing);
                Round.IsBusy = false;
                _sameTimeMerges = 0;
                break;
            case PlayState.Remove:
                Game.UpdateRangeLook();
                Round.IsBusy = true;
                StartRoutine(SweepBelowRange());
                prompts.AchievementRequested = true;
                break;
            case PlayState.TutorialStep00:
            case PlayState.TutorialStep01:
            case PlayState.TutorialStep02:
            case PlayState.TutorialStep03:
                Game.Tutorial.Settled(Round.State);
                break;
        }
        // A settled board (after a shot, a booster, a continue or a restore) is stored at once, so a
        // killed game comes back with it; the writer puts it on disk off the frame. Its blocks are kept
        // even before the first merge has scored. An ended game stores nothing, the sweep stores its own
        // result, and the tutorial's board is not a game to keep.
        if (Round.State is PlayState.Playing or PlayState.PrepareToRemove or PlayState.TouchToPlay)
            Game.Snapshots.Save(force: Board.Count > 0);
    }

    /// <summary>Clears the values that fell below a moved range, saves the game, then lets the board settle.</summary>
    private IEnumerator SweepBelowRange()
    {
        yield return new WaitForSeconds(SweepWait);
        int bottom = Launcher.BotLimit;
        var removal = Board.SweepBelow(bottom);
        bool removed = removal.Any;
        ShowRemoved(removal);
        if (removal.ReachedLegacyValue)
        {
            Game.Flow.SetState(PlayState.Playing);
            Merge();
        }
        Game.Snapshots.Save(false);
        Game.Shots.RaisePreviewTo(Launcher.BotLimit);
        Game.Flow.SetState(PlayState.Playing);
        if (removed)
        {
            PlaySound("Disappear");
            CloseGapsThenMerge();
        }
        else Merge();
    }

    /// <summary>Blocks a rule took off the board shrink away, their diamonds flying off first.</summary>
    public void ShowRemoved(BoardRemoval removal)
    {
        var removed = removal.Removed;
        for (int i = 0; i < removed.Count; i++)
        {
            var b = View.Release(removed[i].BlockId);
            if (b == null) continue;
            ReleaseDiamond(b);
            Hooks.BlockRemoved?.Invoke(b);
            b.DoAnimDestroy();
        }
    }
}
