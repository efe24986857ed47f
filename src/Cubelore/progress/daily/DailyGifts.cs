using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>One claimed gift: the calendar day it came from (0 to 6), what was paid and whether a video doubled it.</summary>
public sealed record GiftClaim(int Day, IReadOnlyList<Reward> Paid, bool Doubled);

/// <summary>
/// The seven-day gifts: once per UTC day the gift of the calendar's day can be claimed, at face value or
/// doubled. Each claim moves the calendar on a day (after day 7 it starts again); skipped days change
/// nothing. The moment of the last claim is kept under "DailyReward", the gifts claimed so far under
/// "DailyRewardDay". One per game.
/// </summary>
public sealed class DailyGifts
{
    public const string ClaimStampKey = "DailyReward";
    public const string ClaimedCountKey = "DailyRewardDay";

    private readonly IPreferenceStore _prefs;
    private readonly StampStore _stamps;
    private readonly GameData _data;
    private readonly Wallet _wallet;
    private readonly BoosterStock _boosters;

    public DailyGifts(IPreferenceStore prefs, StampStore stamps, GameData data, Wallet wallet, BoosterStock boosters)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(boosters);
        (_prefs, _stamps, _data, _wallet, _boosters) = (prefs, stamps, data, wallet, boosters);
    }

    public IReadOnlyList<DailyReward> Calendar { get; init; } = DailyRewardContent.DailyRewards;

    /// <summary>True when today's gift has not been claimed yet (a new UTC day since the last claim, or never claimed).</summary>
    public bool IsReady => _stamps.IsNewDaySince(ClaimStampKey);

    /// <summary>The gifts claimed so far (a stored count that is not one reads as 0, with one warning).</summary>
    public int ClaimedCount => _stamps.ReadCount(ClaimedCountKey, int.MaxValue - 1);

    /// <summary>The calendar day the next claim pays (0 to 6).</summary>
    public int Today => ClaimedCount % Calendar.Count;

    /// <summary>
    /// Pays today's gift (twice when <paramref name="doubled"/>), stamps the claim and moves the
    /// calendar on, all as one action; null, paying nothing, when today's gift was claimed already.
    /// A day of three rewards pays diamonds, hammers and spanners in that order.
    /// </summary>
    public GiftClaim? Claim(bool doubled)
    {
        if (!IsReady) return null;
        int day = Today;
        int times = doubled ? PriceList.GiftVideoMultiplier : 1;
        var rewards = Calendar[day].Rewards;
        var paid = new Reward[rewards.Count];
        using var action = _data.BeginAction();
        // the claim is marked before anything is paid, so a claim can never pay twice
        _stamps.Stamp(ClaimStampKey);
        _prefs.SetInt(ClaimedCountKey, ClaimedCount + 1);
        bool chest = rewards.Count > 1;
        for (int i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i] with { Amount = times * rewards[i].Amount };
            paid[i] = reward;
            switch (reward.Type)
            {
                case RewardType.Diamond: _wallet.Grant(reward.Amount); break;
                case RewardType.Hammer: _boosters.Grant(BoosterKind.Hammer, reward.Amount, grouped: chest); break;
                case RewardType.Spanner: _boosters.Grant(BoosterKind.Spanner, reward.Amount, grouped: chest); break;
            }
        }
        return new GiftClaim(day, paid, doubled);
    }
}
