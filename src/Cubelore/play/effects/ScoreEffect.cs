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

    public required TextVisual Text { get; init; }

    // "+2" to the largest block's points, made once each
    private static readonly string?[] PointLabels = new string?[BoardModel.MaxIndex + 2];

    /// <summary>The points of a merge that made a block of value index <paramref name="index"/>.</summary>
    public void DoAnim(float x, float y, int index)
    {
        string label = (uint)index < (uint)PointLabels.Length
            ? PointLabels[index] ??= "+" + Block.ValueLabel(index)
            : "+" + ExtensionMethods.ConvertToSmallText(Math.Pow(2, index), 4);
        Show(x, y, label);
    }

    public void DoAnim(float x, float y, double value) => Show(x, y, "+" + ExtensionMethods.ConvertToSmallText(value, 4));

    private void Show(float x, float y, string label)
    {
        Scene.Tweens.Kill(Node);
        Scene.Tweens.Kill(Text);
        Text.Text = label;
        Text.Alpha = 1f;
        var p = Node.Position;
        float top = y - Drop;
        Node.Position = new Vector3(x, top, p.Z);
        Node.DoMoveY(top - Travel, Duration).SetEase(Ease.OutSine).SetUpdate(true).SetRecyclable();
        Text.DoFade(0f, Duration).SetEase(Ease.InQuad).SetUpdate(true)
            .OnComplete(ObjectPool.DespawnNode, Node).SetRecyclable();
    }
}
