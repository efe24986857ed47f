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
    public Node? flash;
    /// <summary>Fades the whole burst.</summary>
    public CanvasGroup? group;

    protected override void OnEnable()
    {
        if (flash != null)
        {
            Scene.Tweens.Kill(flash);
            flash.LocalScale = new Vector3(0.35f);
            flash.LocalEulerAngles = Vector3.Zero;
            flash.DoScale(1.5f, Duration).SetEase(Ease.OutQuad).SetUpdate(true);
            flash.DoLocalRotate(new Vector3(0f, 0f, 40f), Duration).SetUpdate(true);
        }
        if (group != null)
        {
            Scene.Tweens.Kill(group);
            group.Alpha = 1f;
            group.DoFade(0f, Duration).SetEase(Ease.InQuad).SetUpdate(true);
        }
    }
}
