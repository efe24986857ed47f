using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Play.Effects;

/// <summary>Places the board's effect player, its shine and the Time-mode limit line, and ties them to the play controller.</summary>
internal static class BoardEffectsBuilder
{
    /// <summary>A block whose centre sinks below this world y ends a Time-mode game; the line marks its lower edge there.</summary>
    public const float TimeLimitLineY = -2.6f - 0.5f;

    public static MergeEffects Build(Scene scene, GameManager game)
    {
        scene.SetService(new DecorRandom(scene));
        var effects = SceneBuilder.Register(scene, scene.CreateNode("MergeEffects").AddComponent<MergeEffects>());
        effects.Flash = BuildFlash(scene, game.View.Holder);
        game.Hooks.MergePop = (block, index) =>
        {
            effects.PlayMerge(block.Node.Position, index, game.Chain.CycleInChain);
            effects.PopBlock(block);
        };
        game.Hooks.Aimed = effects.AimBlock;
        game.Hooks.ShotFired = effects.FireBlock;
        game.Hooks.ShotLanded = effects.LandBlock;
        game.Hooks.BlockRemoved = effects.OnBlockRemoved;

        // a soft light behind the board, so the board stands out of the background with some depth
        var backdrop = scene.CreateNode("BackdropGlow");
        backdrop.LocalPosition = new Vector3(0, 0.8f, 1.5f);
        backdrop.AddComponent(new SpriteVisual { Shape = SpriteShape.Glow, Size = new Vector2(11f, 14f), Color = Color.White.WithAlpha(0.08f), SortingOrder = -20 });

        var limit = scene.CreateNode("TimeLimit");
        var line = scene.CreateNode("MovingLine", limit);
        line.LocalPosition = new Vector3(0, TimeLimitLineY, 0.3f);
        const int count = 12;
        var stripes = new Node[count];
        for (int i = 0; i < count; i++)
        {
            var stripe = scene.CreateNode("Stripe", line);
            stripe.LocalEulerAngles = new Vector3(0, 0, 35f);
            stripe.AddComponent(new SpriteVisual { Shape = SpriteShape.RoundedRect, Size = new Vector2(0.12f, 0.34f), Color = Color.Hex("#FF6B6B").WithAlpha(0.75f), SortingOrder = -4 });
            stripes[i] = stripe;
        }
        line.AddComponent(new MovingLine { Stripes = stripes, Period = 0.48f });
        line.SetActive(false);
        // shown only while a Time-mode game runs
        game.Hooks.StateChanged += state => line.SetActive(game.Round.Mode == GameMode.Time && state is not (PlayState.None or PlayState.PrepareToEnd or PlayState.End));
        return effects;
    }

    private static FlashEffect BuildFlash(Scene scene, Node holder)
    {
        var node = scene.CreateNode("FlashEffect", holder);
        // the middle of the seven playable rows
        node.LocalPosition = new Vector3(0, -GameManager.CellPitch * 3f, -0.75f);
        var bg = scene.CreateNode("Background", node);
        var background = bg.AddComponent(new SpriteVisual { Shape = SpriteShape.RoundedRect, Size = new Vector2(5.5f, 7.8f), Color = Color.White.WithAlpha(0f) });
        var flashes = new SpriteVisual[3];
        for (int i = 0; i < flashes.Length; i++)
        {
            var band = scene.CreateNode("Flash", node);
            // The bands share one starting height and differ in depth, at z −0.02, −0.04 and
            // −0.06, so they do not lie in the same plane.
            band.LocalPosition = new Vector3(0, FlashEffect.Top, -0.02f * (i + 1));
            band.LocalEulerAngles = new Vector3(0, 0, -8f);
            flashes[i] = band.AddComponent(new SpriteVisual { Shape = SpriteShape.Glow, Size = new Vector2(5.4f, i == 1 ? 1.4f : 0.7f), Color = Color.White.WithAlpha(0.8f) });
        }
        var flash = node.AddComponent(new FlashEffect { Flashes = flashes, Background = background });
        node.SetActive(false);
        return flash;
    }
}
