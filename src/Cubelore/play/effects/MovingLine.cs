using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Play.Effects;

/// <summary>
/// A striped line whose stripes march along x: the pattern's offset moves by 0.05 of a stripe
/// period every frame, wrapping round, and the stripe sprites are laid out from it.
/// </summary>
public sealed class MovingLine : Component, ILateUpdate
{
    public const float Step = 0.05f;

    /// <summary>The stripes, left to right at offset 0.</summary>
    public Node[] Stripes { get; init; } = Array.Empty<Node>();
    /// <summary>Distance between two stripes (one period of the pattern).</summary>
    public float Period { get; init; } = 0.5f;

    /// <summary>Where the pattern stands, in periods, 0 to 1.</summary>
    public float Offset { get; private set; }

    public void LateUpdate()
    {
        Offset = (Offset + Step) % 1f;
        float width = Stripes.Length * Period;
        for (int i = 0; i < Stripes.Length; i++)
        {
            float x = (i + Offset) * Period % width - width * 0.5f;
            var p = Stripes[i].LocalPosition;
            Stripes[i].LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
