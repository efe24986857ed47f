/*
 * Builds the node trees of the board's short-lived effects: the merge burst, the landing dust, the
 * infinity rings and the flying points. Each template pairs a name with a function that creates a
 * root node in the given scene, hangs the visuals on it and returns it. The children are made
 * first, because the component that drives them takes its references when it is added to the root.
 * Parts that must not show before play begins start at zero alpha or zero scale.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Play.Effects;

/// <summary>Templates of the board's pooled effects.</summary>
internal static class EffectPrefabs
{
    public static readonly Color Gold = Color.Hex("#FFD23F");

    /// <summary>The burst behind a merge: a wide halo and a bright core, stars, sparkles and sparks.</summary>
    public static readonly Prefab Merge = new("MergeEffect", scene =>
    {
        var node = scene.CreateNode("MergeEffect");
        var halo = scene.CreateNode("Halo", node);
        halo.LocalPosition = new Vector3(0, 0, 0.05f);
        halo.AddComponent(new SpriteVisual { Shape = SpriteShape.Glow, Size = new Vector2(3.2f, 3.2f), Color = Color.White.WithAlpha(0f), SortingOrder = 29 });
        var glow = scene.CreateNode("Glow", node);
        var glowSprite = glow.AddComponent(new SpriteVisual { Shape = SpriteShape.Glow, Size = new Vector2(1.9f, 1.9f), Color = Color.White.WithAlpha(0f), SortingOrder = 30 });

        var starsNode = scene.CreateNode("Stars", node);
        const int count = 6;
        var stars = new SpriteVisual[count];
        var parents = new Node[count];
        for (int i = 0; i < count; i++)
        {
            var parent = scene.CreateNode("StarParent", starsNode);
            // The star sits off-centre on its parent's x axis, so turning the parent places it on
            // a circle: six stars at 15°, 75°, 135° and so on to 315°.
            parent.LocalEulerAngles = new Vector3(0, 0, i * 360f / count + 15f);
            var star = scene.CreateNode("Star", parent);
            // Even stars are large and gold at radius 0.95, odd ones small and white at 1.1; the z
            // step keeps the six at separate depths.
            star.LocalPosition = new Vector3(0.95f + 0.15f * (i % 2), 0, -0.01f * i);
            float size = i % 2 == 0 ? 0.46f : 0.32f;
            stars[i] = star.AddComponent(new SpriteVisual { Shape = SpriteShape.Star, Size = new Vector2(size, size), Color = i % 2 == 0 ? Gold : Color.White, SortingOrder = 32 });
            parents[i] = parent;
        }
        var holder = starsNode.AddComponent(new StarHolder { Stars = stars, StarParents = parents });

        // a few sparkles that twinkle around the merge while it lasts
        var lights = new LightEffect[3];
        for (int i = 0; i < lights.Length; i++)
        {
            var light = scene.CreateNode("Light", node);
            // Gives (-0.45, 0.35), (0, -0.3) and (0.45, 0.35): a triangle pointing down around the
            // merge.
            light.LocalPosition = new Vector3((i - 1) * 0.45f, (i % 2 == 0 ? 0.35f : -0.3f), -0.05f);
            light.AddComponent(new SpriteVisual { Shape = SpriteShape.Star, Size = new Vector2(0.5f, 0.5f), Color = Color.White.WithAlpha(0.95f), SortingOrder = 33 });
            lights[i] = light.AddComponent(new LightEffect { RandomRange = 0.6f, MinSize = 0.6f, MaxSize = 1.1f, Duration = 0.12f, LoopTime = 0.34f });
        }
        node.AddComponent(new LightGroup { Lights = lights });

        var sparks = node.AddComponent(new ParticleBurst { RealTime = true, Gravity = -9f });
        node.AddComponent(new MergeEffect { Glow = glowSprite, StarHolder = holder, Sparks = sparks });
        node.AddComponent<Despawner>();
        return node;
    });

    /// <summary>The little puff of dust where a shot block lands.</summary>
    public static readonly Prefab Dust = new("DustEffect", scene =>
    {
        var node = scene.CreateNode("DustEffect");
        node.AddComponent(new ParticleBurst { RealTime = true, Gravity = -2f });
        node.AddComponent<Despawner>();
        return node;
    });

    /// <summary>The three rings of an infinity block's end.</summary>
    public static readonly Prefab Infinity = new("InfEffect", scene =>
    {
        var node = scene.CreateNode("InfEffect");
        // One colour per ring, read by ring index without a bound check, so a fourth ring needs a
        // fourth colour.
        var colours = new[] { Color.Hex("#B388FF"), Color.Hex("#7FE7FF"), Color.White };
        var rings = new SpriteVisual[3];
        for (int i = 0; i < rings.Length; i++)
        {
            var ring = scene.CreateNode("Ring", node);
            ring.LocalPosition = new Vector3(0, 0, -0.01f * i);
            // Sizes are 1.6, 2.3 and 3.0; InfEffect grows each ring to scale 1, so these are the
            // full sizes.
            float size = 1.6f + 0.7f * i;
            rings[i] = ring.AddComponent(new SpriteVisual { Shape = SpriteShape.Ring, Size = new Vector2(size, size), Color = colours[i].WithAlpha(InfEffect.Alpha) });
            // The ring already has its visible alpha, so zero scale is what hides it until
            // InfEffect.Play grows it.
            ring.LocalScale = Vector3.Zero;
        }
        // Array order matters: the index picks a ring's grow time and sorting order. InfEffect
        // returns the node to the pool itself, so no Despawner is added.
        node.AddComponent(new InfEffect { Rings = rings });
        return node;
    });

    /// <summary>The flying points of a merge.</summary>
    public static readonly Prefab Score = new("ScoreEffect", scene =>
    {
        var node = scene.CreateNode("ScoreEffect");
        var text = node.AddComponent(new TextVisual { FontSize = 5.6f, Color = Color.Hex("#FFE45C"), Shadow = true });
        node.AddComponent(new ScoreEffect { Text = text });
        return node;
    });
}
