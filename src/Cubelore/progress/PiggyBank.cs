using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>What one drop of an offer's prize into the piggy bank did: the amounts before and after, and whether it was full already.</summary>
public readonly record struct PiggyFill(int Before, int After, bool WasFull);

/// <summary>
/// The piggy bank: a second store of diamonds, filled from the prizes of the diamonds collected on the
/// board, up to 2000. When it first holds 1500 it is ready and its moment is stamped: for five days its
/// diamonds can be claimed into the wallet, and after that the next closing of the piggy-bank popup
/// empties it. The amount is read from the store at each call.
/// Also the offer a released diamond brings: a prize of 50 to 200 diamonds for a video, open for 30 s
/// of play, that drops into the piggy bank when the offer closes. One per game.
/// </summary>
public sealed class PiggyBank
{
    public const int Capacity = 2000;
    public const int ReadyAmount = 1500;
    public const string ReadyStampKey = "PiggyBankCanBuy";
    public const string AmountKey = "PiggyBankProgress";
    public const int DaysUntilEmpty = 5;
    /// <summary>Seconds an offer runs (game time, counted only while play shows).</summary>
    public const float OfferSeconds = 30f;

    private readonly IPreferenceStore _prefs;
    private readonly StampStore _stamps;
    private readonly Wallet _wallet;

    /// <summary>The piggy bank kept in <paramref name="prefs"/>, its ready moment stamped in <paramref name="stamps"/>; it pays into <paramref name="wallet"/>.</summary>
    public PiggyBank(IPreferenceStore prefs, StampStore stamps, Wallet wallet)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(stamps);
        ArgumentNullException.ThrowIfNull(wallet);
        (_prefs, _stamps, _wallet) = (prefs, stamps, wallet);
    }

    /// <summary>
    /// The diamonds in the piggy bank. A stored amount below 0 reads as 0 and one above the capacity as
    /// the capacity, with one warning; the next change replaces it.
    /// </summary>
    public int Amount
    {
        get
        {
            int stored = _prefs.GetInt(AmountKey, 0);
            int amount = Math.Clamp(stored, 0, Capacity);
            if (amount != stored)
                _stamps.WarnOnce(AmountKey, $"Saved value \"{AmountKey}\" is outside 0 to {Capacity.ToString(CultureInfo.InvariantCulture)} ({stored.ToString(CultureInfo.InvariantCulture)}); reading it as {amount.ToString(CultureInfo.InvariantCulture)}.");
            return amount;
        }
    }

    /// <summary>The piggy bank is ready (1500 or more).</summary>
    public bool IsReady => Amount >= ReadyAmount;

    public bool IsFull => Amount == Capacity;

    /// <summary>"amount/2000".</summary>
    public static string ProgressText(int amount) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}", amount, Capacity);

    /// <summary>The moment the ready window ends: five days after the stamp.</summary>
    public DateTime WindowEnd => _stamps.StampedAt(ReadyStampKey).AddDays(DaysUntilEmpty);

    /// <summary>Adds up to the capacity; the first time the amount reaches 1500 the moment is stamped (one action).</summary>
    public PiggyFill Add(int amount)
    {
        int before = Amount;
        bool wasFull = before == Capacity;
        int after = (int)Math.Min((long)before + amount, Capacity);
        using var action = _prefs.BeginAction();
        _prefs.SetInt(AmountKey, after);
        if (!_prefs.HasKey(ReadyStampKey) && after >= ReadyAmount) _stamps.Stamp(ReadyStampKey);
        return new PiggyFill(before, after, wasFull);
    }

    /// <summary>The moment the piggy bank became ready is stamped.</summary>
    public bool IsStamped => _prefs.HasKey(ReadyStampKey);

    /// <summary>
    /// An undone shot takes its prize back: the amount returns to what it was, and a ready moment the
    /// prize stamped goes with it (one action).
    /// </summary>
    public void TakeBack(int amount, bool wasStamped)
    {
        using var action = _prefs.BeginAction();
        _prefs.SetInt(AmountKey, Math.Clamp(amount, 0, Capacity));
        if (!wasStamped) _prefs.DeleteKey(ReadyStampKey);
    }

    /// <summary>Empties a ready piggy bank whose window is over; true when it did.</summary>
    public bool EmptyIfWindowOver()
    {
        if (!IsReady || WindowEnd - _stamps.Now > TimeSpan.Zero) return false;
        Reset();
        return true;
    }

    /// <summary>From now to <paramref name="moment"/> on the game's UTC clock (negative once it has passed).</summary>
    public TimeSpan Until(DateTime moment) => moment - _stamps.Now;

    /// <summary>The window of a ready piggy bank is still running: its diamonds can be claimed.</summary>
    public bool CanClaim => IsReady && IsStamped && WindowEnd - _stamps.Now > TimeSpan.Zero;

    /// <summary>
    /// Breaks a ready piggy bank whose window runs: its diamonds go into the wallet and it starts again
    /// from 0 (one action). Answers the diamonds paid, 0 when there is nothing to claim.
    /// </summary>
    public int Claim()
    {
        if (!CanClaim) return 0;
        int amount = Amount;
        using var action = _prefs.BeginAction();
        Reset();
        _wallet.Grant(amount);
        return amount;
    }

    /// <summary>Empties the piggy bank and forgets its ready moment.</summary>
    public void Reset()
    {
        using var action = _prefs.BeginAction();
        _prefs.DeleteKey(ReadyStampKey);
        _prefs.DeleteKey(AmountKey);
    }

    // ---- the offer ----

    /// <summary>True while the offer's countdown runs.</summary>
    public bool IsOfferRunning { get; private set; }

    /// <summary>Seconds left of the running offer.</summary>
    public float OfferTimeLeft { get; private set; }

    /// <summary>The prize of the last offer drawn.</summary>
    public int OfferPrize { get; internal set; }

    /// <summary>Starts an offer: its countdown and a prize of 50 to 200 diamonds drawn from the rewards' random source, so a prize never changes the blocks to come.</summary>
    public int StartOffer(RewardRandom random)
    {
        OfferTimeLeft = OfferSeconds;
        IsOfferRunning = true;
        return DrawOfferPrize(random);
    }

    /// <summary>Draws the prize of one diamond from the board, 50 to 200 diamonds, without an offer (no video to offer it for).</summary>
    public int DrawOfferPrize(RewardRandom random)
    {
        OfferPrize = PriceList.PiggyOfferStep * random.Next(PriceList.PiggyOfferLowestSteps, PriceList.PiggyOfferHighestSteps + 1);
        return OfferPrize;
    }

    /// <summary>Counts the running offer down; true once it has run out (it then stops).</summary>
    public bool Tick(float seconds)
    {
        if (!IsOfferRunning) return false;
        OfferTimeLeft = MathF.Max(0f, OfferTimeLeft - seconds);
        if (OfferTimeLeft > 0f) return false;
        IsOfferRunning = false;
        return true;
    }

    /// <summary>Stops the countdown (the offer is closing or paid).</summary>
    public void StopOffer() => IsOfferRunning = false;

    /// <summary>The video was watched: the prize is paid through the wallet and the countdown stops; answers the prize.</summary>
    public int PayOffer()
    {
        IsOfferRunning = false;
        _wallet.Grant(OfferPrize);
        return OfferPrize;
    }

    /// <summary>The offer closed: its prize drops into the piggy bank, or nothing happens when it is full.</summary>
    public PiggyFill DropOfferPrize() => IsFull ? new PiggyFill(Capacity, Capacity, true) : Add(OfferPrize);
}
