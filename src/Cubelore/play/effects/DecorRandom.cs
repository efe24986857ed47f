namespace Cubelore.Play.Effects;

/// <summary>
/// The random source of the decorative effects, apart from the game's own: where a spark flies or a
/// light twinkles must never change which block comes next or which popup a merge asks for.
/// </summary>
public sealed class DecorRandom
{
    public const int Seed = 7919;

    public Random Random { get; } = new(Seed);
}
