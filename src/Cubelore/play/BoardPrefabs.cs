using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Play;

/// <summary>Templates of the board's pooled objects.</summary>
internal static class BoardPrefabs
{
    /// <summary>A numbered block: a unit box (its z scale is the depth), its label, diamond and highlight.</summary>
    public static readonly Prefab Block = new("Block", scene =>
    {
        var node = scene.CreateNode("Block");
        var box = node.AddComponent<BoxVisual>();
        var label = scene.CreateNode("Label", node);
        label.LocalPosition = new Vector3(0, 0, -0.52f);
        var number = label.AddComponent(new TextVisual { FontSize = 4.85f, Shadow = true });

        var diamond = scene.CreateNode("Diamond", node);
        diamond.LocalPosition = new Vector3(0.3f, 0.3f, -0.6f);
        diamond.AddComponent(new SpriteVisual { Shape = SpriteShape.Diamond, Size = new Vector2(0.42f, 0.42f), Color = Color.Hex("#7FE7FF"), SortingOrder = 5 });
        diamond.SetActive(false);
        var star = scene.CreateNode("DiamondStar", node);
        star.LocalPosition = new Vector3(0.3f, 0.3f, -0.58f);
        star.AddComponent(new SpriteVisual { Shape = SpriteShape.Star, Size = new Vector2(0.7f, 0.7f), Color = Color.Hex("#FFFFFF").WithAlpha(0.7f), SortingOrder = 4 });

        // a picture skin's shape on the face, and the marks of a colour that has come round the list (a row
        // of dots under the number); well in front of the face, so that they stay in front of the thinnest block too
        var picture = scene.CreateNode("Picture", node);
        picture.LocalPosition = new Vector3(0, 0, -0.75f);
        var pictureSprite = picture.AddComponent(new SpriteVisual { Shape = SpriteShape.Star, Size = new Vector2(0.8f, 0.8f), SortingOrder = 1 });
        picture.SetActive(false);
        var marks = new SpriteVisual[Play.Block.MaxRoundMarks];
        for (int i = 0; i < marks.Length; i++)
        {
            var mark = scene.CreateNode("RoundMark" + i, node);
            mark.LocalPosition = new Vector3(0, Play.Block.RoundMarkY, -0.76f);
            marks[i] = mark.AddComponent(new SpriteVisual { Shape = SpriteShape.Circle, Size = new Vector2(Play.Block.RoundMarkSize, Play.Block.RoundMarkSize), SortingOrder = 2 });
            mark.SetActive(false);
        }

        var selection = scene.CreateNode("Selection", node);
        selection.LocalPosition = new Vector3(0, 0, -0.55f);
        var selectionSprite = selection.AddComponent(new SpriteVisual { Shape = SpriteShape.RoundedRect, Size = new Vector2(1.14f, 1.14f), Color = Color.Hex("#FFFFFF").WithAlpha(0f), SortingOrder = 3 });

        // a short smear behind a flying block
        var trail = node.AddComponent(new TrailVisual { Time = 0.09f, Width = 0.75f });
        node.AddComponent(new Block(box, number, trail, diamond, star, selectionSprite, pictureSprite, marks));
        return node;
    });

    /// <summary>The tutorial's hand with its glow trail.</summary>
    public static readonly Prefab Hand = new("TutorialHand", scene =>
    {
        var node = scene.CreateNode("TutorialHand");
        var trail = scene.CreateNode("Trail", node);
        trail.LocalPosition = new Vector3(0, 2.6f, 0.05f);
        trail.AddComponent(new SpriteVisual { Shape = SpriteShape.Glow, Size = new Vector2(0.9f, 5.4f), Color = Color.Hex("#9FD8FF").WithAlpha(0.55f), SortingOrder = 19 });
        var hand = scene.CreateNode("Hand", node);
        var handSprite = hand.AddComponent(new SpriteVisual { Shape = SpriteShape.Hand, Size = new Vector2(1.3f, 1.3f), Color = Color.White, SortingOrder = 20 });
        node.AddComponent(new TutorialAnim(handSprite, trail));
        return node;
    });

    /// <summary>The confetti burst that celebrates a new best score.</summary>
    public static readonly Prefab Confetti = new("Confetti", scene =>
    {
        var node = scene.CreateNode("Confetti");
        node.AddComponent(new ParticleBurst { Gravity = -6f, Drag = 1.4f, Sway = 1.2f });
        return node;
    });

    /// <summary>The chunks a hammered block breaks into, and the puff of dust it leaves.</summary>
    public static readonly Prefab HammerBurst = new("HammerEffect", scene =>
    {
        var node = scene.CreateNode("HammerEffect");
        node.AddComponent(new ParticleBurst { RealTime = true, Look = ParticleLook.Chunk, Gravity = -22f, SizeSpread = 1.2f });
        var dust = scene.CreateNode("Dust", node);
        dust.AddComponent(new ParticleBurst { RealTime = true, Look = ParticleLook.Puff, Gravity = 0.8f, Drag = 2.2f });
        node.AddComponent<HammerEffectColorHelper>();
        return node;
    });

    /// <summary>A column lane: a faint line with a glow shown while aimed at.</summary>
    public static readonly Prefab Lane = new("VerticalLine", scene =>
    {
        var node = scene.CreateNode("VerticalLine");
        var line = node.AddComponent(new SpriteVisual { Shape = SpriteShape.RoundedRect, Size = new Vector2(1.06f, 10.0f), Color = Color.White.WithAlpha(0.06f), SortingOrder = -10 });
        var bright = scene.CreateNode("Bright", node);
        var brightSprite = bright.AddComponent(new SpriteVisual { Shape = SpriteShape.Glow, Size = new Vector2(1.1f, 10.0f), Color = Color.White.WithAlpha(0f), SortingOrder = -9 });
        node.AddComponent(new VerticalLine(line, brightSprite));
        return node;
    });
}
