/*
 * Rings a point with star images at even angles, varying distance and size, and gives each a
 * LightEffect.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play.Effects;

namespace Cubelore.Screens;

/// <summary>Twinkling star lights scattered round a point of a screen (behind a popup's block picture).</summary>
internal static class Sparkles
{
    public static void Add(Node parent, Vector2 centre, float radius, int count, Color colour)
    {
        for (int i = 0; i < count; i++)
        {
            float angle = i * MathF.Tau / count + 0.4f;
            // With radius 100 and 4 lights the distances are 100, 78, 100, 78 and the sides 90,
            // 60, 60, 90.
            float reach = radius * (i % 2 == 0 ? 1f : 0.78f);
            var at = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            float side = i % 3 == 0 ? 90f : 60f;
            var star = UiFactory.Image(parent, "Light", UiShape.Star, colour, at, new Vector2(side, side));
            star.Node.AddComponent<LightEffect>();
        }
    }
}
