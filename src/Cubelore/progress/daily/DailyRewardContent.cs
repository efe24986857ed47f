using Cubelore.Engine;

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
    private static Reward Item(RewardType type, int amount) => new() { Type = type, Quality = amount };
}

/// <summary>
/// Reads a stored daily count (gifts claimed, spins used) into its range: missing is 0; text that is not
/// a number or a number out of range is read as 0, with one warning per key, and the next write replaces it.
/// </summary>
public static class StoredCount
{
    public static int Read(Scene scene, string key, int max)
    {
        var prefs = scene.Service<IPreferenceStore>();
        if (!prefs.HasKey(key)) return 0;
        int value = prefs.GetInt(key, int.MinValue);
        if (value >= 0 && value <= max) return value;
        var warnings = scene.GetService<StampWarnings>();
        if (warnings == null || warnings.FirstFor(key))
        {
            string shown = value == int.MinValue ? "not a number" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            scene.Log.Warning($"Saved value \"{key}\" is not a count ({shown}); reading it as 0.");
        }
        return 0;
    }
}
