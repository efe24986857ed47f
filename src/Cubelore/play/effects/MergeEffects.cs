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
    public void PlayMerge(Vector3 at, int index)
    {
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
        effect.Sparks.Play(Color.Lerp(colour, Color.White, 0.3f), count: 16, speed: 5.5f, size: 0.17f, life: 0.42f);

        var score = Pool.Spawn(ScorePrefab)!;
        score.Position = new Vector3(at.X, at.Y, at.Z + FrontZ * 2f);
        score.GetRequired<ScoreEffect>().DoAnim(at.X, at.Y, index);
        if (index >= FlashFromIndex) Flash?.DoAnimFlash(FlashOrder);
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
