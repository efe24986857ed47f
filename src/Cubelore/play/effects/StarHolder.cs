using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play.Effects;

/// <summary>
/// A group of star sprites, each on a parent of its own, for the animations that drive them: the
/// stars become opaque whenever the group is switched on, and their running tweens finish when it is
/// switched off.
/// </summary>
public sealed class StarHolder : Component
{
    public SpriteVisual[] Stars = Array.Empty<SpriteVisual>();
    /// <summary>The parent of each star (what <see cref="SetParentScale"/> scales).</summary>
    public Node[] StarParents = Array.Empty<Node>();

    protected override void OnEnable() => SetAlpha(1f);

    protected override void OnDisable() => CompleteAll();

    public void SetAlpha(float alpha)
    {
        for (int i = 0; i < Stars.Length; i++) Stars[i].Alpha = alpha;
    }

    /// <summary>Every star becomes opaque, then fades to <paramref name="alpha"/> over the duration after the delay.</summary>
    public void Fade(float alpha, float duration, float delay = 0f, bool realTime = true)
    {
        for (int i = 0; i < Stars.Length; i++)
        {
            Stars[i].Alpha = 1f;
            Stars[i].DoFade(alpha, duration).SetDelay(delay).SetUpdate(realTime).SetRecyclable();
        }
    }

    /// <summary>A 90° punch about z on every star.</summary>
    public void Punch(float duration, bool realTime = true)
    {
        for (int i = 0; i < Stars.Length; i++)
        {
            var n = Stars[i].Node;
            Scene.Tweens.Kill(n);
            n.LocalRotation = Quaternion.Identity;
            n.DoPunchRotation(new Vector3(0, 0, 90f), duration, 10, 1f).SetUpdate(realTime).SetRecyclable();
        }
    }

    public void SetParentScale(float scale)
    {
        for (int i = 0; i < StarParents.Length; i++) StarParents[i].LocalScale = new Vector3(scale);
    }

    /// <summary>Tweens every star's parent to the scale.</summary>
    public void ScaleTo(float scale, float duration, float delay = 0f, Ease ease = Ease.OutBack, bool realTime = true)
    {
        for (int i = 0; i < StarParents.Length; i++)
            StarParents[i].DoScale(scale, duration).SetDelay(delay).SetEase(ease).SetUpdate(realTime).SetRecyclable();
    }

    public void SetSortingOrder(int order)
    {
        for (int i = 0; i < Stars.Length; i++) Stars[i].SortingOrder = order;
    }

    /// <summary>Stops every running tween of the stars and their parents where they are.</summary>
    public void StopAll()
    {
        for (int i = 0; i < Stars.Length; i++) { Scene.Tweens.Kill(Stars[i]); Scene.Tweens.Kill(Stars[i].Node); }
        for (int i = 0; i < StarParents.Length; i++) Scene.Tweens.Kill(StarParents[i]);
    }

    private void CompleteAll()
    {
        for (int i = 0; i < Stars.Length; i++) { Scene.Tweens.Complete(Stars[i]); Scene.Tweens.Complete(Stars[i].Node); }
        for (int i = 0; i < StarParents.Length; i++) Scene.Tweens.Complete(StarParents[i]);
    }
}
