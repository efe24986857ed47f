using Cubelore.Engine;

namespace Cubelore.Play;

/// <summary>
/// The popups a game asks for while the board still moves (rating, praise, double chance, achievement,
/// ad break); at most one opens when the board settles, in that order of precedence.
/// </summary>
public sealed class PendingPrompts : PlayPart
{
    public PendingPrompts(GameManager game) : base(game) { }

    /// <summary>What is asked for, and which prompt a settle serves.</summary>
    public SettlePrompts Asked { get; } = new();

    public bool AdBreakRequested { get => Asked.AdBreak; internal set => Asked.AdBreak = value; }
    public bool ComplimentRequested { get => Asked.Praise; internal set => Asked.Praise = value; }
    public bool RatingRequested { get => Asked.Rating; internal set => Asked.Rating = value; }
    public bool DoubleChanceRequested { get => Asked.DoubleChance; internal set => Asked.DoubleChance = value; }
    /// <summary>Set on entering the sweep; the achievement popup opens at the next settle.</summary>
    public bool AchievementRequested { get => Asked.Achievement; internal set => Asked.Achievement = value; }

    /// <summary>Clears the ad-break, praise, rating and double-chance requests.</summary>
    public void Reset() => Asked.Reset();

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
        switch (Asked.Take(removing))
        {
            case SettlePrompt.Rating:
                LoadPopup("RateUs");
                break;
            case SettlePrompt.Praise:
                if (!removing) Game.Flow.OnPause();
                LoadPopup("Compliment");
                break;
            case SettlePrompt.DoubleChance:
                LoadPopup("DoubleChance");
                break;
            case SettlePrompt.Achievement:
                LoadPopup("Archivement");
                break;
            case SettlePrompt.AdBreak:
                Hooks.CheckAndShowAdBreak?.Invoke();
                break;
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
