namespace Cubelore.Play;

/// <summary>The diamond price of a booster use: 10 more for each use already paid for in this game, up to a cap.</summary>
public static class BoosterPrice
{
    public static int Hammer(int paidUses) => Rising(paidUses, first: 100, cap: 200);

    public static int Spanner(int paidUses) => Rising(paidUses, first: 150, cap: 300);

    private static int Rising(int paidUses, int first, int cap) => Math.Min(paidUses * 10 + first, cap);
}
