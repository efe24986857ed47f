using Cubelore.Engine;

namespace Cubelore.Play.Effects;

/// <summary>
/// The burst behind a merge: a glow in the merged value's colour, a ring of stars and a few
/// sparkles. It has no behaviour of its own; <see cref="MergeEffects"/> plays its parts.
/// </summary>
public sealed class MergeEffect : Component
{
    public required SpriteVisual Glow { get; init; }
    public required StarHolder StarHolder { get; init; }
    public required ParticleBurst Sparks { get; init; }
}
