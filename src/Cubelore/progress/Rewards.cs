namespace Cubelore.Progress;

/// <summary>The kind of one daily-reward item.</summary>
public enum RewardType
{
    Diamond = 0,
    Hammer = 1,
    Spanner = 2,
}

/// <summary>One item of a daily-reward calendar: what it gives and how much.</summary>
public sealed record Reward
{
    public RewardType Type { get; init; }
    public int Amount { get; init; }
}

/// <summary>The kind of one spin-wheel sector; Gem means diamonds.</summary>
public enum PrizeType
{
    Gem = 0,
    Hammer = 1,
    Spanner = 2,
}
