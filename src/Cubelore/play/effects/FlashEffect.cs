using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Play.Effects;

/// <summary>
/// A shine over the whole board: a pale veil fades in and three bright bands sweep down across it,
/// one every 0.2 s; with the third the veil fades out and the effect switches itself off. Real time.
/// The bands travel between the board's top and bottom edges (local y ±3.5) and are no wider than
/// the board, so they need no mask to stay on it.
/// </summary>
public sealed class FlashEffect : Component
{
    public const float Top = 3.5f;
    public const float Bottom = -3.5f;
    public const float Spacing = 0.2f;
    public const float SlideTime = 0.3f;

    public SpriteVisual[] Flashes { get; init; } = Array.Empty<SpriteVisual>();
    public required SpriteVisual Background { get; init; }
    public float BackgroundAlpha { get; init; } = 0.08f;

    public bool IsPlaying => Node.ActiveSelf;

    public void DoAnimFlash(int order)
    {
        Node.SetActive(true);
        Scene.Routines.StopAll(this);
        for (int i = 0; i < Flashes.Length; i++)
        {
            var f = Flashes[i];
            Scene.Tweens.Kill(f.Node);
            f.SortingOrder = order;
            var p = f.Node.LocalPosition;
            f.Node.LocalPosition = new Vector3(p.X, Top, p.Z);
        }
        Background.SortingOrder = order - 1;
        Scene.Tweens.Kill(Background);
        Background.Alpha = 0f;
        Background.DoFade(BackgroundAlpha, 0.3f).SetUpdate(true).SetRecyclable();
        Scene.Routines.Start(this, Sweep());
    }

    private IEnumerator Sweep()
    {
        for (int i = 0; i < Flashes.Length; i++)
        {
            Flashes[i].Node.DoLocalMoveY(Bottom, SlideTime).SetEase(Ease.OutSine).SetUpdate(true).SetRecyclable();
            if (i < Flashes.Length - 1) yield return new WaitForSecondsRealtime(Spacing);
        }
        Background.DoFade(0f, 0.2f).SetUpdate(true).SetRecyclable();
        yield return new WaitForSecondsRealtime(SlideTime);
        Node.SetActive(false);
    }
}
