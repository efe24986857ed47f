using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;

namespace Cubelore;

/// <summary>One block on the board as the status shows it; a coin has no label.</summary>
public readonly record struct BlockStatus(int Column, int Row, int Index, string Label, bool IsCoin, bool HasDiamond);

/// <summary>One of today's daily quests as the status shows it: progress as counted (the all-quests count can pass its target).</summary>
public readonly record struct QuestStatus(string Type, int Progress, int Target, int Reward, bool Taken);

/// <summary>One skin as the player sees it: its price (−1 needs no purchase), whether it is theirs and whether it carries the "new" mark.</summary>
public readonly record struct SkinStatus(string Id, int Price, bool Unlocked, bool IsNew);

/// <summary>
/// A read-only view of one running game: what the play controller, the launcher, the screens and the
/// player data show right now. The headless runner's state line is written from it alone. Reading it
/// never changes the game; only the Take methods empty the lists they hand out.
/// </summary>
public sealed class GameStatus
{
    private readonly Scene _scene;

    internal GameStatus(Scene scene) => _scene = scene;

    private GameManager Game => _scene.Service<GameManager>();
    private ShootManager Shooter => _scene.Service<ShootManager>();
    private GameData Data => _scene.Service<GameData>();

    /// <summary>The play controller's state.</summary>
    public PlayState PlayState => Game.Round.State;
    public GameMode Mode => Game.Round.Mode;
    public double Score => Game.Round.Score;
    /// <summary>The score as the board shows it.</summary>
    public string ScoreText => Game.ScoreBoard.ScoreText;
    /// <summary>The best score as the board shows it; empty while it is hidden.</summary>
    public string BestText => Game.ScoreBoard.BestText;
    public int HighestIndex => Game.Round.HighestIndex;
    /// <summary>The value of the block in the launcher (the launcher's chosen value while none is shown).</summary>
    public int PreviewIndex => Game.Shots.Preview?.Index ?? Shooter.CurrentIndex;
    /// <summary>The value that comes after the preview.</summary>
    public int NextIndex => Shooter.NextIndex;
    /// <summary>The lowest value the launcher draws (the bottom of the range).</summary>
    public int RangeBottom => Shooter.BotLimit;
    public int ReviveCount => Game.Round.ReviveCount;
    /// <summary>True while the play controller's frame work stands still (a popup, the counter, an ad).</summary>
    public bool IsPaused => Game.IsPaused;
    /// <summary>The height of the board's holder (it sinks in Time mode and moves in the booster view).</summary>
    public float HolderY => Game.View.Holder.Position.Y;
    public int DiamondSpawnCounter => Game.Shots.DiamondSpawnCounter;
    public bool HasDiamondOnBoard => Game.Shots.HasDiamondOnBoard;
    /// <summary>Hammers used in this game.</summary>
    public int HammerUses => Game.Boosters.HammerUses;
    /// <summary>Spanners used in this game.</summary>
    public int SpannerUses => Game.Boosters.SpannerUses;

    /// <summary>The blocks on the board, column by column, each column from the top row down.</summary>
    public IReadOnlyList<BlockStatus> Blocks
    {
        get
        {
            var game = Game;
            var blocks = new List<BlockStatus>();
            for (int c = 0; c < GameManager.Columns; c++)
                for (int r = 0; r < GameManager.Rows; r++)
                    if (game.View.BlockAt(c, r) is { } b)
                        // a coin has no value: a pooled block made a coin keeps the index it last showed
                        blocks.Add(new BlockStatus(c, r, b.IsCoin ? 0 : b.Index, b.IsCoin ? "" : b.Label, b.IsCoin, b.HasDiamond));
            return blocks;
        }
    }

    /// <summary>Game time's speed against real time (0 while the game is paused).</summary>
    public float TimeScale => _scene.Clock.TimeScale;

    /// <summary>The names of the showing popups, oldest first.</summary>
    public IReadOnlyList<string> Popups => _scene.Service<ScreenStack>().ShowingPopups.Select(p => p.Node.Name).ToArray();

    /// <summary>
    /// The button the keys' focus is on, as "SCREEN.HANDLER" (what <c>click</c> names it by), or null;
    /// and whether its ring shows.
    /// </summary>
    public string? Focus
    {
        get
        {
            var b = _scene.Input.Focus.Focused;
            if (b == null) return null;
            // the screen's own handler, not the press sound every button also plays
            var handler = b.HandlerNames.FirstOrDefault(n => n.StartsWith("On", StringComparison.Ordinal)) ?? b.HandlerNames.FirstOrDefault() ?? b.Node.Name;
            return Automation.GameDriver.ScreenOf(b.Node) + "." + handler;
        }
    }

    public bool FocusRing => _scene.Input.Focus.IsRingVisible && _scene.Input.Focus.Focused != null;

    /// <summary>Whether a rewarded video is ready for the game (its video buttons are pressable).</summary>
    public bool RewardAvailable => _scene.Service<Ads.AdsManager>().IsRewardAvailable();
    /// <summary>Whether an interstitial is ready.</summary>
    public bool InterstitialReady => _scene.Service<Ads.AdsManager>().IsInterstitialAvailable();
    /// <summary>Seconds of game time since the last ad break.</summary>
    public float AdBreakTimer => _scene.Service<PromptTimers>().DurationFromAdBreak;

    /// <summary>True while the board's danger sign warns that the top row is near.</summary>
    public bool IsAlert => _scene.Service<AlertSignController>().IsAlert;

    public int Diamonds => Data.GetDiamond();
    /// <summary>The best score of the current mode.</summary>
    public double BestScore => Data.GetHighScore();
    public int FreeHammers => Data.GetFreeHammer();
    public int FreeSpanners => Data.GetFreeSpanner();
    /// <summary>The diamonds in the piggy bank.</summary>
    public int PiggyBank => _scene.Service<PiggyBank>().Amount;

    /// <summary>The game's UTC clock now.</summary>
    public DateTime UtcNow => _scene.Service<StampStore>().Now;

    /// <summary>Today's five daily quests in list order.</summary>
    public IReadOnlyList<QuestStatus> Quests =>
        _scene.Service<DailyQuestManager>().DailyQuests.Select(q => new QuestStatus(StateName(q.Type), q.Progress, q.Max, q.Reward, q.IsReceived)).ToArray();

    /// <summary>The name the runner's state line prints for a kind of quest; these texts stay as they are, whatever the kinds are called.</summary>
    public static string StateName(QuestType type) => type switch
    {
        QuestType.All => "All",
        QuestType.ReachY => "ReachY",
        QuestType.WatchVideo => "WatchVideo",
        QuestType.MergeXTimes => "MergexTimes",
        QuestType.UseHammer => "UseHammer",
        QuestType.UseSpanner => "UseSpanner",
        QuestType.VideoSpin => "VideoSpin",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not a kind of quest"),
    };

    /// <summary>The daily gifts claimed so far; the calendar's day is this count modulo 7.</summary>
    public int DailyRewardDay => _scene.Service<DailyGifts>().ClaimedCount;

    /// <summary>True while today's gift has not been claimed.</summary>
    public bool DailyRewardReady => _scene.Service<DailyGifts>().IsReady;

    /// <summary>Spins of the wheel used since the last day change.</summary>
    public int SpinCount => _scene.Service<SpinWheelSchedule>().GetSpinCount();

    /// <summary>True while a spin of the wheel is allowed.</summary>
    public bool CanSpin => _scene.Service<SpinWheelSchedule>().CanSpin;
    /// <summary>Undos paid for in this game, the price of the next one, and whether the last shot can be taken back now.</summary>
    public int UndoUses => Game.Undo.Uses;
    public int UndoPrice => Game.Undo.Price;
    public bool CanUndo => Game.Undo.CanUndo;
    /// <summary>The statistics over every game (games and time per mode, scores, merges, boosters, undos, diamonds).</summary>
    public PlayStatistics Statistics => _scene.Service<PlayStatistics>();

    /// <summary>The signed-in player's name, null while signed out.</summary>
    public string? Player => _scene.Service<LeaderboardManager>().SignedInName;

    /// <summary>The top entries of the best-score board and of the best-number board.</summary>
    public (IReadOnlyList<BoardEntry> Scores, IReadOnlyList<BoardEntry> Numbers) Boards
    {
        get
        {
            var boards = _scene.Service<LeaderboardManager>();
            return (boards.Top(LeaderboardManager.ScoreBoard), boards.Top(LeaderboardManager.NumberBoard));
        }
    }

    /// <summary>The planned reminders, soonest first.</summary>
    public IReadOnlyList<PlannedReminder> Reminders => _scene.Service<NotificationManager>().Planned;

    /// <summary>The shares (texts copied, pictures saved) since the last call, oldest first.</summary>
    public IReadOnlyList<ShareRecord> TakeShared() => _scene.Service<ShareController>().TakeShared();

    /// <summary>The addresses opened since the last call (none when the game's opener does not record them).</summary>
    public IReadOnlyList<string> TakeOpenedAddresses() =>
        _scene.GetService<IUrlOpener>() is RecordingUrlOpener opener ? opener.TakeOpened() : [];

    /// <summary>The analytics events sent since the last call, oldest first.</summary>
    public IReadOnlyList<TrackedEvent> TakeEvents() => _scene.Service<TrackingManager>().TakeRecent();

    /// <summary>The ID of the skin in use.</summary>
    public string Skin => _scene.Service<SkinManager>().CurrentSkinID();

    /// <summary>Every skin in display order.</summary>
    public IReadOnlyList<SkinStatus> Skins
    {
        get
        {
            var skins = _scene.Service<SkinManager>();
            var list = new SkinStatus[skins.Skins.Count];
            for (int i = 0; i < list.Length; i++)
            {
                var s = skins.Skins[i];
                list[i] = new SkinStatus(s.ID, s.UnlockPrice, skins.IsUnlocked(s), skins.IsNew(s));
            }
            return list;
        }
    }
}
