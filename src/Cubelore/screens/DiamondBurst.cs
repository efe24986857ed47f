using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Screens;

/// <summary>
/// The little flash where a gem lands: its picture grows, turns and fades out on real time each time
/// the burst is taken from the pool. A <see cref="Services.Despawner"/> beside it returns it afterwards.
/// </summary>
public sealed class DiamondBurst : Component
{
    public const float Duration = 0.4f;

    /// <summary>The part that grows and turns.</summary>
    public required Node Flash { get; init; }
    /// <summary>Fades the whole burst.</summary>
    public required CanvasGroup Group { get; init; }

    protected override void OnEnable()
    {
        Scene.Tweens.Kill(Flash);
        Flash.LocalScale = new Vector3(0.35f);
        Flash.LocalEulerAngles = Vector3.Zero;
        Flash.DoScale(1.5f, Duration).SetEase(Ease.OutQuad).SetUpdate(true);
        Flash.DoLocalRotate(new Vector3(0f, 0f, 40f), Duration).SetUpdate(true);
        Scene.Tweens.Kill(Group);
        Group.Alpha = 1f;
        Group.DoFade(0f, Duration).SetEase(Ease.InQuad).SetUpdate(true);
    }
}
