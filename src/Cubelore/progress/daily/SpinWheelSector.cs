using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>One sector of the wheel: what it pays, how much, the colour of its amount and its weight in the draw.</summary>
public sealed record SpinWheelSector(PrizeType Type, int Quantity, Color TextColor, Color Face, float Percent);

/// <summary>
/// The eight sectors, in wheel order. Small diamond prizes come most often, a booster about one spin in
/// three, and the 100-diamond jackpot one spin in thirty-three; the weights add up to 1.
/// </summary>
public static class SpinWheelContent
{
    private static readonly Color Ink = Color.Hex("#2B2D42");
    private static readonly Color White = Color.White;

    public static readonly IReadOnlyList<SpinWheelSector> Sectors =
    [
        new(PrizeType.Gem, 10, Ink, Color.Hex("#FFD23F"), 0.25f),
        new(PrizeType.Hammer, 1, White, Color.Hex("#FF5A7A"), 0.15f),
        new(PrizeType.Gem, 20, Ink, Color.Hex("#3DDC84"), 0.18f),
        new(PrizeType.Spanner, 1, White, Color.Hex("#6C7CFF"), 0.15f),
        new(PrizeType.Gem, 50, Ink, Color.Hex("#FF8A3D"), 0.08f),
        new(PrizeType.Hammer, 2, White, Color.Hex("#A66CFF"), 0.06f),
        new(PrizeType.Gem, 30, Ink, Color.Hex("#44D9FF"), 0.10f),
        new(PrizeType.Gem, 100, White, Color.Hex("#F062C0"), 0.03f),
    ];

    /// <summary>
    /// The sector a uniform draw r in [0, 1) lands on: the first whose running sum of weights exceeds r.
    /// A draw past every sum (weights short of 1) takes the last sector that has any weight.
    /// </summary>
    public static int Draw(IReadOnlyList<SpinWheelSector> sectors, double r)
    {
        double sum = 0;
        int last = 0;
        for (int i = 0; i < sectors.Count; i++)
        {
            if (sectors[i].Percent <= 0f) continue;
            last = i;
            sum += sectors[i].Percent;
            if (sum > r) return i;
        }
        return last;
    }
}

/// <summary>One finished spin: the sector it paid and the spins left today.</summary>
public readonly record struct SpinResult(SpinWheelSector Sector, int SpinsLeft);

/// <summary>
/// The daily allowance of three spins, kept under "SpinCount" with the stamp of the last spin under
/// "Spinwheel". The count belongs to the last spin's UTC day: on a later day all three spins are there
/// again, whether or not the game ran across midnight. The countdown of a running game with no spin
/// left runs to the end of that day. One per game.
/// </summary>
public sealed class SpinWheelSchedule
{
    public const string SpinWheelKey = "Spinwheel";
    public const string SpinCountKey = "SpinCount";
    public const int SpinsPerDay = 3;

    private readonly IPreferenceStore _prefs;
    private readonly StampStore _stamps;
    private readonly GameData _data;
    private readonly Wallet _wallet;
    private readonly BoosterStock _boosters;
    private readonly DailyQuestManager _quests;
    private TimeSpan _timeToNextSpin;

    /// <summary>The spins kept in <paramref name="prefs"/>; a landed spin pays through the wallet or the stock and counts for <paramref name="quests"/>.</summary>
    public SpinWheelSchedule(IPreferenceStore prefs, StampStore stamps, GameData data, Wallet wallet, BoosterStock boosters, DailyQuestManager quests)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(boosters);
        ArgumentNullException.ThrowIfNull(quests);
        (_prefs, _stamps, _data, _wallet, _boosters, _quests) = (prefs, stamps, data, wallet, boosters, quests);
    }

    /// <summary>The countdown to the next day's spins (kept while no spin is left).</summary>
    public TimeSpan TimeToNextSpin => _timeToNextSpin;
    /// <summary>A spin is allowed now.</summary>
    public bool CanSpin => GetSpinCount() < SpinsPerDay;

    /// <summary>A new UTC day since the last spin gives the three spins back (the stale count is removed).</summary>
    public void UpdateTimeToNextSpin()
    {
        if (IsStale()) _prefs.DeleteKey(SpinCountKey);
    }

    public void Start() => UpdateTimeToNextSpin();

    /// <summary>Called every frame while no spin is left: the countdown, and the spins back once it has passed zero.</summary>
    public void Update()
    {
        _timeToNextSpin = _stamps.TimeToNewDay(SpinWheelKey);
        if (_timeToNextSpin >= TimeSpan.Zero) return;
        _timeToNextSpin = TimeSpan.Zero;
        _prefs.DeleteKey(SpinWheelKey);
        _prefs.DeleteKey(SpinCountKey);
    }

    /// <summary>
    /// Spins used on the last spin's UTC day; 0 once a later day has begun or when no spin is stamped
    /// (a stored count that is not one reads as 0, with one warning).
    /// </summary>
    public int GetSpinCount() => IsStale() ? 0 : _stamps.ReadCount(SpinCountKey, SpinsPerDay);

    // the stored count is of an earlier day, or of no stamped spin at all
    private bool IsStale() => _stamps.IsNewDaySince(SpinWheelKey);

    /// <summary>Uses up one spin; nothing once the day's three are used.</summary>
    public void OnSpin()
    {
        int used = GetSpinCount();
        if (used > SpinsPerDay - 1) return;
        _stamps.Stamp(SpinWheelKey);
        _prefs.SetInt(SpinCountKey, used + 1);
    }

    /// <summary>
    /// A spin that has landed: uses up one of the day's spins, pays the sector (diamonds through the
    /// wallet, boosters through the stock) and counts the spin for the quests, all as one action.
    /// Null, paying nothing, when no spin is left today.
    /// </summary>
    public SpinResult? Finish(SpinWheelSector sector)
    {
        if (!CanSpin) return null;
        using var action = _data.BeginAction();
        // the spin is counted before its prize is paid, so a spin never pays twice
        OnSpin();
        switch (sector.Type)
        {
            case PrizeType.Gem: _wallet.Grant(sector.Quantity); break;
            case PrizeType.Hammer: _boosters.Grant(BoosterKind.Hammer, sector.Quantity); break;
            case PrizeType.Spanner: _boosters.Grant(BoosterKind.Spanner, sector.Quantity); break;
        }
        _quests.OnWatchVideoRewardToSpin();
        return new SpinResult(sector, SpinsPerDay - GetSpinCount());
    }
}
