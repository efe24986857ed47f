namespace Cubelore.Progress;

/// <summary>
/// The random source of the rewards (the quest draw, the wheel's sector, the piggy bank's prize), apart
/// from the play's own so that a reward's draw never changes the blocks that come. Seeded from the game's seed.
/// </summary>
public sealed class RewardRandom
{
    private readonly Random _random;

    public RewardRandom(int seed) => _random = new Random(unchecked(seed * 7919 + 104729));

    /// <summary>Tests put the draws they need here; the seeded source answers when it is empty.</summary>
    internal Queue<double> Fixed { get; } = new();

    /// <summary>A uniform draw in [0, 1).</summary>
    public double NextDouble() => Fixed.Count > 0 ? Fixed.Dequeue() : _random.NextDouble();

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="max"/>.</summary>
    public int Next(int min, int max) => min + (int)Math.Min(max - min - 1, Math.Floor(NextDouble() * (max - min)));
}
