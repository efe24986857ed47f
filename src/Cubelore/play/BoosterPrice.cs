namespace Cubelore.Play;

/// <summary>The diamond price of a booster use or an undo: 10 more for each use already paid for in this game, up to a cap.</summary>
public static class BoosterPrice
{
    public static int Hammer(int paidUses) => Rising(paidUses, first: 100, cap: 200);

    public static int Spanner(int paidUses) => Rising(paidUses, first: 150, cap: 300);

    /// <summary>Taking the last shot back costs what a hammer does.</summary>
    public static int Undo(int paidUses) => Rising(paidUses, first: 100, cap: 200);

    private static int Rising(int paidUses, int first, int cap) => Math.Min(paidUses * 10 + first, cap);
}
