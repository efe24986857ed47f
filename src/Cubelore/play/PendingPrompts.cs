using Cubelore.Engine;

namespace Cubelore.Play;

/// <summary>
/// The popups a game asks for while the board still moves (rating, praise, double chance, achievement,
/// ad break); at most one opens when the board settles, in that order of precedence.
/// </summary>
public sealed class PendingPrompts : PlayPart
{
    public PendingPrompts(GameManager game) : base(game) { }

    public bool AdBreakRequested { get; internal set; }
    public bool ComplimentRequested { get; internal set; }
    public bool RatingRequested { get; internal set; }
    public bool DoubleChanceRequested { get; internal set; }
    /// <summary>Set on entering the sweep; the achievement popup opens at the next settle.</summary>
    public bool AchievementRequested { get; internal set; }

    /// <summary>Clears the ad-break, praise, rating and double-chance requests.</summary>
    public void Reset()
    {
        AdBreakRequested = false;
        ComplimentRequested = false;
        RatingRequested = false;
        DoubleChanceRequested = false;
    }

    public void LoadPopup(string name)
    {
        if (Hooks.OpenPopup != null) Hooks.OpenPopup(name);
        else Scene.Log.Warning($"Unknown popup: {name}");
    }

    /// <summary>Sets the ad-break request when pacing allows one in this game.</summary>
    public void PrepareToShowAdBreak()
    {
        if (Round.CanShowAdBreak && Hooks.AdBreakDue()) AdBreakRequested = true;
    }

    /// <summary>A praise is due: while a rating prompt is allowed, one draw in two asks for the rating prompt instead (the praise follows it).</summary>
    internal static bool RatingInstead(bool ratingAllowed, Random random) => ratingAllowed && random.NextDouble() > 0.5;

    public void PrepareToShowCompliment()
    {
        if (RatingInstead(Hooks.CanShowRating(), Scene.Random))
        {
            RatingRequested = true;
            Hooks.ResetRatingTime?.Invoke();
        }
        else ComplimentRequested = true;
    }

    public void PrepareToShowDoubleCoinChance()
    {
        if (Hooks.IsRewardAvailable()) DoubleChanceRequested = true;
    }

    /// <summary>Opens the first pending popup (while <paramref name="removing"/>, the range waits for it).</summary>
    public void Serve(bool removing)
    {
        if (RatingRequested)
        {
            RatingRequested = DoubleChanceRequested = AdBreakRequested = false;
            LoadPopup("RateUs");
        }
        else if (ComplimentRequested)
        {
            Reset();
            if (!removing) Game.Flow.OnPause();
            LoadPopup("Compliment");
        }
        else if (DoubleChanceRequested)
        {
            Reset();
            LoadPopup("DoubleChance");
        }
        else if (AchievementRequested)
        {
            Reset();
            if (!removing) AchievementRequested = false;
            LoadPopup("Archivement");
        }
        else if (AdBreakRequested)
        {
            Reset();
            Hooks.CheckAndShowAdBreak?.Invoke();
        }
    }

    /// <summary>Called when the rating prompt (true) or the praise popup (false) closes.</summary>
    public void ReturnToGame(bool isFromRateUs)
    {
        if (Round.State == PlayState.PrepareToRemove)
        {
            if (isFromRateUs) ComplimentRequested = true;
            else Game.Flow.SetState(PlayState.Remove);
            Game.Chain.Merge();
        }
        else if (isFromRateUs)
        {
            ComplimentRequested = true;
            Game.Chain.Merge();
        }
    }
}
