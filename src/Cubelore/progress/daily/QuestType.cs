namespace Cubelore.Progress;

/// <summary>The kinds of daily quest; the numbers are their stored form.</summary>
public enum QuestType
{
    /// <summary>Complete all the others.</summary>
    All = 0,
    /// <summary>Make a new highest block (counted when the praise popup closes).</summary>
    ReachY = 1,
    /// <summary>Watch rewarded videos to their reward.</summary>
    WatchVideo = 2,
    /// <summary>Merge blocks a number of times.</summary>
    MergeXTimes = 3,
    UseHammer = 4,
    UseSpanner = 5,
    /// <summary>Spin the wheel.</summary>
    VideoSpin = 6,
}
