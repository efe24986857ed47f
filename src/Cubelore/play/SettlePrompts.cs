namespace Cubelore.Play;

/// <summary>A popup the game asks for while the board still moves; at most one opens when it settles.</summary>
public enum SettlePrompt
{
    None,
    /// <summary>The rating prompt ("RateUs").</summary>
    Rating,
    /// <summary>The praise popup ("Compliment").</summary>
    Praise,
    /// <summary>The double-chance offer ("DoubleChance").</summary>
    DoubleChance,
    /// <summary>The achievement popup ("Archivement").</summary>
    Achievement,
    /// <summary>The ad break, when an interstitial is ready.</summary>
    AdBreak,
}

/// <summary>
/// The prompts asked for during a merge chain and the one a settle serves, in this order of
/// precedence: rating, praise, double chance, achievement, ad break. Serving one clears the others
/// it stands for: the rating prompt keeps a praise asked for (it comes when the prompt closes); while
/// the range waits to be swept the achievement stays asked for until the sweep's own settle.
/// </summary>
public sealed class SettlePrompts
{
    public bool AdBreak { get; set; }
    public bool Praise { get; set; }
    public bool Rating { get; set; }
    public bool DoubleChance { get; set; }
    public bool Achievement { get; set; }

    /// <summary>Clears the ad-break, praise, rating and double-chance requests (the achievement stays).</summary>
    public void Reset() => AdBreak = Praise = Rating = DoubleChance = false;

    /// <summary>Takes the first pending prompt, clearing what serving it clears; <see cref="SettlePrompt.None"/> when none is pending.</summary>
    public SettlePrompt Take(bool removing)
    {
        if (Rating)
        {
            Rating = DoubleChance = AdBreak = false;
            return SettlePrompt.Rating;
        }
        if (Praise)
        {
            Reset();
            return SettlePrompt.Praise;
        }
        if (DoubleChance)
        {
            Reset();
            return SettlePrompt.DoubleChance;
        }
        if (Achievement)
        {
            Reset();
            if (!removing) Achievement = false;
            return SettlePrompt.Achievement;
        }
        if (AdBreak)
        {
            Reset();
            return SettlePrompt.AdBreak;
        }
        return SettlePrompt.None;
    }
}
