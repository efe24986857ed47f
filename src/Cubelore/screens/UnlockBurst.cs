/*
 * Awake hides the sparkles, Play restarts them from the centre with parallel tweens, and the end
 * of each fade hides its node again, so one burst can be replayed.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Screens;

/// <summary>A burst of sparkles on a screen: each flies out from the centre, spinning, and fades (real time).</summary>
public sealed class UnlockBurst : Component
{
    public const float Duration = 0.7f;

    public required IReadOnlyList<UiImage> Sparkles { get; init; }
    /// <summary>Where each sparkle ends, relative to the burst's centre.</summary>
    public required IReadOnlyList<Vector2> Targets { get; init; }

    protected override void Awake()
    {
        for (int i = 0; i < Sparkles.Count; i++) Sparkles[i].Node.SetActive(false);
    }

    public void Play()
    {
        // Stops at the shorter list: with 8 sparkles and 6 targets, the last two stay hidden.
        for (int i = 0; i < Sparkles.Count && i < Targets.Count; i++)
        {
            var image = Sparkles[i];
            var rect = image.Node.GetRequired<RectTransform>();
            // The tweens run on the image, the rectangle and the node, so all three are cleared; a
            // fade left from an earlier burst would otherwise hide the node during this one.
            Scene.Tweens.Kill(image);
            Scene.Tweens.Kill(rect);
            Scene.Tweens.Kill(image.Node);
            image.Node.SetActive(true);
            rect.AnchoredPosition = Vector2.Zero;
            image.Node.LocalScale = new Vector3(0.3f);
            image.Node.LocalEulerAngles = Vector3.Zero;
            image.Alpha = 1f;
            ScreenTransitions.MoveAnchored(rect, Targets[i], Duration).SetEase(Ease.OutCubic).SetUpdate(true);
            image.Node.DoScale(1.2f, Duration * 0.4f).SetEase(Ease.OutBack).SetUpdate(true);
            image.Node.DoLocalRotate(new Vector3(0, 0, 180f), Duration).SetUpdate(true);
            var node = image.Node;
            // The fade waits 0.35 s and lasts 0.35 s, ending with the move and the spin at 0.7 s.
            image.DoFade(0f, Duration * 0.5f).SetDelay(Duration * 0.5f).SetUpdate(true).OnComplete(() => node.SetActive(false));
        }
    }
}
