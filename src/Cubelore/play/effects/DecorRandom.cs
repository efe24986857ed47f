using Cubelore.Engine;

namespace Cubelore.Play.Effects;

/// <summary>
/// The random source of the decorative effects, apart from the game's own: where a spark flies or a
/// light twinkles must never change which block comes next or which popup a merge asks for. It is the
/// scene's decoration source.
/// </summary>
public sealed class DecorRandom
{
    public const int Seed = Scene.DecorationSeed;

    public DecorRandom(Scene scene) => Random = scene.DecorationRandom;

    public Random Random { get; }
}
