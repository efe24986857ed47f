using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Play.Effects;

/// <summary>
/// Plays the board's decorative effects: the burst of lights and stars behind every merge with its
/// flying points, the shine over the board after a big merge, and the rings of an infinity block
/// that leaves the board. Every effect comes from the pool and goes back to it; nothing here runs
/// between effects.
/// </summary>
public sealed class MergeEffects : Component
{
    /// <summary>Effects sit this far in front of the block they belong to.</summary>
    public const float FrontZ = -0.9f;
    /// <summary>A merge that makes 2048 or more shines over the whole board.</summary>
    public const int FlashFromIndex = 11;
    public const int FlashOrder = 50;
    public const int InfinityOrder = 40;
    public const float BurstTime = 0.45f;

    internal Prefab MergePrefab = EffectPrefabs.Merge;
    internal Prefab InfinityPrefab = EffectPrefabs.Infinity;
    internal Prefab ScorePrefab = EffectPrefabs.Score;
    internal FlashEffect? Flash;

    private ObjectPool Pool => Scene.Service<ObjectPool>();

    /// <summary>A merge made a block of value index <paramref name="index"/> at the given world point.</summary>
    public void PlayMerge(Vector3 at, int index) => PlayMerge(at, index, 0);

    /// <summary>
    /// A merge made a block of value index <paramref name="index"/> at the given world point, in cycle
    /// <paramref name="chain"/> of its chain (0 for the first): the later in a chain, the more shards fly.
    /// </summary>
    public void PlayMerge(Vector3 at, int index, int chain)
    {
        var motion = Scene.Service<MotionSettings>();
        var colour = Scene.Service<SkinManager>().GetBlockColor(index);
        var node = Pool.Spawn(MergePrefab)!;
        node.Position = new Vector3(at.X, at.Y, at.Z + FrontZ);
        var effect = node.GetRequired<MergeEffect>();

        var halo = node.FindChild("Halo")!.GetRequired<SpriteVisual>();
        Burst(halo, Color.Lerp(colour, Color.White, 0.25f).WithAlpha(0.6f), 0.5f, 1.2f);
        Burst(effect.Glow, Color.Lerp(colour, Color.White, 0.75f).WithAlpha(0.95f), 0.6f, 1.5f);

        var stars = effect.StarHolder;
        stars.StopAll();
        stars.SetParentScale(0.35f);
        stars.ScaleTo(1f, 0.3f);
        stars.Punch(BurstTime);
        stars.Fade(0f, 0.22f, 0.2f);

        effect.Sparks.Random ??= Scene.Service<DecorRandom>().Random;
        effect.Sparks.Clear();
        // shards in the block's colour, more and faster as the chain grows
        int step = Math.Min(chain, MaxChainStep);
        effect.Sparks.Play(Color.Lerp(colour, Color.White, 0.3f), count: motion.Particles(ShardsPerMerge + ShardsPerChainStep * step),
            speed: 5.5f + 0.6f * step, size: 0.17f + 0.015f * step, life: 0.42f);

        var score = Pool.Spawn(ScorePrefab)!;
        score.Position = new Vector3(at.X, at.Y, at.Z + FrontZ * 2f);
        score.GetRequired<ScoreEffect>().DoAnim(at.X, at.Y, index);
        if (index >= FlashFromIndex && motion.Flashing) Flash?.DoAnimFlash(FlashOrder);
        // a big merge, or a long chain, nudges the camera
        if (index >= NudgeFromIndex || chain >= NudgeFromChain)
            (Scene.GetService<IHaptics>() as CameraShakeHaptics)?.Shake(NudgeStrength + 0.02f * step, NudgeSeconds);
    }

    /// <summary>Shards of a chain's first merge, and how many more each later cycle throws (up to <see cref="MaxChainStep"/>).</summary>
    public const int ShardsPerMerge = 16;
    public const int ShardsPerChainStep = 6;
    public const int MaxChainStep = 5;
    /// <summary>A merge that makes 1024 or more, or the third cycle of a chain, nudges the camera.</summary>
    public const int NudgeFromIndex = 10;
    public const int NudgeFromChain = 2;
    public const float NudgeStrength = 0.08f;
    public const float NudgeSeconds = 0.2f;
    /// <summary>How far past its size a merged block pops (before reduced motion shrinks it).</summary>
    public const float PopOvershoot = 0.25f;

    /// <summary>
    /// The merged block pops: it draws in while the others fly into it, swells past its size (about 1.25 ×,
    /// wider than tall) and springs back. Only its width and height move; its depth follows its value.
    /// </summary>
    public void PopBlock(Block block)
    {
        var motion = Scene.Service<MotionSettings>();
        float a = motion.Amplitude(PopOvershoot);
        float gather = motion.Duration(0.2f), swell = motion.Duration(0.08f), settle = motion.Duration(0.3f);
        var node = block.Node;
        Squash(node, 1f - a * 0.4f, 1f - a * 0.4f, gather, 0f, Ease.OutQuad);
        Squash(node, 1f + a, 1f + a * 0.7f, swell, gather, Ease.OutQuad);
        Squash(node, 1f, 1f, settle, gather + swell, Ease.OutBack);
    }

    /// <summary>The waiting block winds up while aimed (a little squashed, as if loaded) and lets go when not.</summary>
    public void AimBlock(Block block, bool aimed)
    {
        var motion = Scene.Service<MotionSettings>();
        float a = motion.Amplitude(0.12f);
        if (aimed) Squash(block.Node, 1f + a * 0.6f, 1f - a, motion.Duration(0.12f), 0f, Ease.OutQuad);
        else Squash(block.Node, 1f, 1f, motion.Duration(0.12f), 0f, Ease.OutBack);
    }

    /// <summary>A block leaves the launcher stretched along its flight and comes back to shape on the way.</summary>
    public void FireBlock(Block block)
    {
        var motion = Scene.Service<MotionSettings>();
        float a = motion.Amplitude(0.2f);
        var node = block.Node;
        node.LocalScale = new Vector3(1f - a * 0.5f, 1f + a, node.LocalScale.Z);
        Squash(node, 1f, 1f, motion.Duration(0.18f), 0f, Ease.OutQuad);
    }

    /// <summary>A shot block lands: it squashes against the board, springs back, and a little dust puffs from its top.</summary>
    public void LandBlock(Block block)
    {
        var motion = Scene.Service<MotionSettings>();
        float a = motion.Amplitude(0.2f);
        var node = block.Node;
        node.LocalScale = new Vector3(1f + a, 1f - a, node.LocalScale.Z);
        Squash(node, 1f, 1f, motion.Duration(0.22f), 0f, Ease.OutBack);

        var dust = Pool.Spawn(DustPrefab)!;
        var at = node.Position;
        dust.Position = new Vector3(at.X, at.Y + GameManager.CellPitch * 0.5f, at.Z + FrontZ);
        var puff = dust.GetRequired<ParticleBurst>();
        puff.Random ??= Scene.Service<DecorRandom>().Random;
        puff.Clear();
        puff.Play(DustColour, count: motion.Particles(DustParticles), speed: 2.2f, size: 0.13f, life: 0.32f);
    }

    public const int DustParticles = 8;
    private static readonly Color DustColour = Color.Hex("#F4F1FF").WithAlpha(0.7f);
    internal Prefab DustPrefab = EffectPrefabs.Dust;

    private static void Squash(Node node, float x, float y, float duration, float delay, Ease ease)
    {
        var sx = node.DoScaleX(x, duration).SetEase(ease).SetUpdate(true).SetRecyclable();
        var sy = node.DoScaleY(y, duration).SetEase(ease).SetUpdate(true).SetRecyclable();
        if (delay > 0f) { sx.SetDelay(delay); sy.SetDelay(delay); }
    }

    private static void Burst(SpriteVisual sprite, Color colour, float from, float to)
    {
        var tweens = sprite.Scene.Tweens;
        tweens.Kill(sprite);
        tweens.Kill(sprite.Node);
        sprite.Color = colour;
        sprite.Node.LocalScale = new Vector3(from);
        sprite.Node.DoScale(to, BurstTime).SetEase(Ease.OutQuad).SetUpdate(true).SetRecyclable();
        sprite.DoFade(0f, BurstTime).SetEase(Ease.InQuad).SetUpdate(true).SetRecyclable();
    }

    /// <summary>The points of a merge fly off below the block at the given world point.</summary>
    public void FlyScore(Vector3 at, double value)
    {
        var node = Pool.Spawn(ScorePrefab)!;
        node.Position = new Vector3(at.X, at.Y, at.Z + FrontZ * 2f);
        node.GetRequired<ScoreEffect>().DoAnim(at.X, at.Y, value);
    }

    /// <summary>The rings and sound of an infinity block leaving the board at the given world point.</summary>
    public void PlayInfinity(Vector3 at)
    {
        var node = Pool.Spawn(InfinityPrefab)!;
        node.Position = new Vector3(at.X, at.Y, at.Z + FrontZ);
        node.GetRequired<InfEffect>().Init(at.X, at.Y, InfinityOrder);
    }

    /// <summary>A block left the board (swept, cleared or hammered): an infinity block goes with its rings.</summary>
    public void OnBlockRemoved(Block block)
    {
        if (!block.IsCoin && block.Index == -1) PlayInfinity(block.Node.Position);
    }
}
