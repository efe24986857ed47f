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
    public Node[] stripes = Array.Empty<Node>();
    /// <summary>Distance between two stripes (one period of the pattern).</summary>
    public float period = 0.5f;

    /// <summary>Where the pattern stands, in periods, 0 to 1.</summary>
    public float Offset { get; private set; }

    public void LateUpdate()
    {
        Offset = (Offset + Step) % 1f;
        float width = stripes.Length * period;
        for (int i = 0; i < stripes.Length; i++)
        {
            float x = (i + Offset) * period % width - width * 0.5f;
            var p = stripes[i].LocalPosition;
            stripes[i].LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }
}
