using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Play.Effects;

/// <summary>The points of a merge, flying off the board: "+" and the value, sinking and fading, then back to the pool.</summary>
public sealed class ScoreEffect : Component
{
    /// <summary>How far below the given point the text appears.</summary>
    public const float Drop = 1.12f * 1.7f;
    public const float Travel = 0.5f;
    public const float Duration = 0.5f;

    public TextVisual text = null!;

    public void DoAnim(float x, float y, double value)
    {
        Scene.Tweens.Kill(Node);
        Scene.Tweens.Kill(text);
        text.Text = "+" + ExtensionMethods.ConvertToSmallText(value, 4);
        text.Alpha = 1f;
        var p = Node.Position;
        float top = y - Drop;
        Node.Position = new Vector3(x, top, p.Z);
        Node.DoMoveY(top - Travel, Duration).SetEase(Ease.OutSine).SetUpdate(true);
        text.DoFade(0f, Duration).SetEase(Ease.InQuad).SetUpdate(true)
            .OnComplete(() => Scene.Service<GPoolManager>().Despawn(Node));
    }
}
