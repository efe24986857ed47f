namespace Cubelore.Progress;

/// <summary>
/// Every diamond price and every fixed amount the game pays, in one place. Screens show these and the
/// economy models charge and pay them; a skin's price comes from the skin (and the remote price list).
/// </summary>
public static class PriceList
{
    /// <summary>Unlocking Time mode, once, from home or the mode popup.</summary>
    public const int TimeModeUnlock = 3600;

    /// <summary>What a free-diamond video pays (home, the top bar, the end screen and the diamond shop).</summary>
    public const int DiamondVideo = 100;

    /// <summary>A praise's reward, and how many times that a video pays.</summary>
    public const int PraiseReward = 15;
    public const int PraiseVideoMultiplier = 8;

    /// <summary>How many times a quest's reward a video pays.</summary>
    public const int QuestVideoMultiplier = 3;

    /// <summary>How many times the daily gift a video pays.</summary>
    public const int GiftVideoMultiplier = 2;

    /// <summary>The start-from choices' prices, cheapest (the plain start) first.</summary>
    public static readonly IReadOnlyList<int> StartFrom = [0, 100, 200, 350, 500];

    /// <summary>A continue: 100, 200, 500, then 1000 for every further one in the same game.</summary>
    public static int Continue(int continuesTaken) => continuesTaken switch
    {
        <= 0 => 100,
        1 => 200,
        2 => 500,
        _ => 1000,
    };

    /// <summary>A paid hammer: 10 more for each paid use in this game, from 100 up to 200.</summary>
    public static int Hammer(int paidUses) => Rising(paidUses, first: 100, cap: 200);

    /// <summary>A paid spanner: 10 more for each paid use in this game, from 150 up to 300.</summary>
    public static int Spanner(int paidUses) => Rising(paidUses, first: 150, cap: 300);

    /// <summary>Taking the last shot back costs what a hammer does.</summary>
    public static int Undo(int paidUses) => Rising(paidUses, first: 100, cap: 200);

    /// <summary>The piggy bank's offer: 50 to 200 diamonds in steps of 10.</summary>
    public const int PiggyOfferStep = 10;
    public const int PiggyOfferLowestSteps = 5;
    public const int PiggyOfferHighestSteps = 20;

    private static int Rising(int paidUses, int first, int cap) => Math.Min(paidUses * 10 + first, cap);
}
