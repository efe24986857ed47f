using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play.Effects;

/// <summary>
/// Three rings that burst out where an infinity block goes: they grow one after another and vanish
/// together, with the "DisappearINF" sound; then the effect goes back to the pool. Real time.
/// </summary>
public sealed class InfEffect : Component
{
    public const float StartDelay = 0.2f;
    public const float ShrinkTime = 0.1f;
    private static readonly float[] GrowTimes = { 0.2f, 0.3f, 0.4f };
    public const float Alpha = 0.8f;

    public SpriteVisual[] Rings = Array.Empty<SpriteVisual>();

    /// <summary>Total length of the effect, from the call to its return to the pool.</summary>
    public static float Length => StartDelay + GrowTimes[^1] + ShrinkTime;

    /// <summary>Places the rings at (x, y) with the sorting orders just below <paramref name="sortingOrder"/> and plays.</summary>
    public void Init(float x, float y, int sortingOrder)
    {
        var p = Node.Position;
        Node.Position = new Vector3(x, y, p.Z);
        for (int i = 0; i < Rings.Length; i++)
        {
            var ring = Rings[i];
            Scene.Tweens.Kill(ring.Node);
            ring.SortingOrder = sortingOrder - Rings.Length + i;
            ring.Node.LocalScale = Vector3.Zero;
            ring.Alpha = Alpha;
        }
        Scene.Service<AudioSystem>().PlayEffect(SoundNames.DisappearInfinity, 1f, 1f);
        Scene.Routines.StopAll(this);
        Scene.Routines.Start(this, Play());
    }

    private IEnumerator Play()
    {
        yield return new WaitForSecondsRealtime(StartDelay);
        float longest = GrowTimes[^1];
        for (int i = 0; i < Rings.Length; i++)
            Rings[i].Node.DoScale(1f, GrowTimes[Math.Min(i, GrowTimes.Length - 1)]).SetEase(Ease.OutBack).SetUpdate(true).SetRecyclable();
        yield return new WaitForSecondsRealtime(longest);
        for (int i = 0; i < Rings.Length; i++)
            Rings[i].Node.DoScale(0f, ShrinkTime).SetEase(Ease.InBack).SetUpdate(true).SetRecyclable();
        yield return new WaitForSecondsRealtime(ShrinkTime);
        Scene.Service<ObjectPool>().Despawn(Node);
    }
}
