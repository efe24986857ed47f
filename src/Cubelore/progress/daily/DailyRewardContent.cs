namespace Cubelore.Progress;

/// <summary>One day of the seven-day calendar: one reward, or three paid as diamonds, hammers and spanners in that order.</summary>
public sealed record DailyReward(IReadOnlyList<Reward> Rewards);

/// <summary>
/// The seven days of gifts, growing through the week: diamonds on odd days, a booster on even days, and
/// a chest of all three on day 7.
/// </summary>
public static class DailyRewardContent
{
    public const int Days = 7;

    public static readonly IReadOnlyList<DailyReward> DailyRewards =
    [
        Day(RewardType.Diamond, 20),
        Day(RewardType.Hammer, 1),
        Day(RewardType.Diamond, 40),
        Day(RewardType.Spanner, 1),
        Day(RewardType.Diamond, 60),
        Day(RewardType.Hammer, 2),
        new DailyReward([Item(RewardType.Diamond, 100), Item(RewardType.Hammer, 1), Item(RewardType.Spanner, 1)]),
    ];

    private static DailyReward Day(RewardType type, int amount) => new([Item(type, amount)]);
    private static Reward Item(RewardType type, int amount) => new() { Type = type, Amount = amount };
}
