using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// One daily quest: its kind, target, reward, text and picture (content), and today's progress and
/// whether its reward has been taken. Progress is not capped at the target; views cap it.
/// </summary>
public sealed class DailyQuestData
{
    public DailyQuestData(QuestType type, int max, int reward, string description, UiShape icon, Color iconColour)
    {
        Type = type;
        Max = max;
        Reward = reward;
        Description = description;
        Icon = icon;
        IconColour = iconColour;
    }

    public QuestType Type { get; }
    /// <summary>The target.</summary>
    public int Max { get; }
    /// <summary>Diamonds at face value.</summary>
    public int Reward { get; }
    public string Description { get; }
    public UiShape Icon { get; }
    public Color IconColour { get; }

    public int Progress { get; internal set; }
    /// <summary>The reward has been taken (final for the day).</summary>
    public bool IsReceived { get; internal set; }
    public bool IsComplete => Progress >= Max;

    internal void Reset()
    {
        Progress = 0;
        IsReceived = false;
    }
}

/// <summary>
/// The seven daily quests of the game. Targets fit one or two sittings: a few games give sixty merges;
/// the hammer or spanner once; the all-quests reward pays as much as the four others together.
/// </summary>
public static class DailyQuestContent
{
    public static readonly Color Gold = Color.Hex("#FFC93C");

    /// <summary>One fresh quest of each kind, in kind order.</summary>
    public static DailyQuestData[] Create() =>
    [
        new(QuestType.All, 4, 60, "Complete every quest", UiShape.Trophy, Gold),
        new(QuestType.ReachY, 1, 25, "Reach a new block", UiShape.Block, Color.Hex("#FF8A3D")),
        new(QuestType.WatchVideo, 2, 15, "Watch 2 videos", UiShape.Video, Color.Hex("#3DDC84")),
        new(QuestType.MergeXTimes, 60, 15, "Merge 60 times", UiShape.Block, Color.Hex("#6C7CFF")),
        new(QuestType.UseHammer, 1, 10, "Use the hammer once", UiShape.Hammer, Gold),
        new(QuestType.UseSpanner, 1, 10, "Use the spanner once", UiShape.Spanner, Color.Hex("#44D9FF")),
        new(QuestType.VideoSpin, 1, 10, "Spin the lucky wheel", UiShape.Star, Color.Hex("#F062C0")),
    ];
}
