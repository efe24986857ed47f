using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Screens;

/// <summary>A text dialog that opens collapsed and expands when "read more" is pressed.</summary>
public sealed class ThankDialog : Component
{
    /// <summary>
    /// Both sizes are 1390 wide, so only the height changes, from 290 to 1390.
    /// </summary>
    public static readonly Vector2 CollapsedSize = new(1390, 290);
    public static readonly Vector2 ExpandedSize = new(1390, 1390);

    /// <summary>The rectangle that is resized.</summary>
    public required RectTransform Mask { get; init; }
    /// <summary>The "read more" control: its label, its face and its button.</summary>
    public required UiText ReadMoreLabel { get; init; }
    public required UiImage ReadMoreFace { get; init; }
    public required UiButton ReadMoreButton { get; init; }
    /// <summary>The image behind the expanded text.</summary>
    public required UiImage Shield { get; init; }

    public void OnEnter()
    {
        Scene.Tweens.Kill(Mask);
        Mask.SizeDelta = CollapsedSize;
        FadeReadMore(1f);
        ReadMoreButton.Interactable = true;
        Scene.Tweens.Kill(Shield);
        ScreenTransitions.SetAlpha(Shield, 0f);
    }

    public void OnReadMoreClick()
    {
        ScreenTransitions.SizeTo(Mask, ExpandedSize, 0.3f);
        FadeReadMore(0f);
        ReadMoreButton.Interactable = false;
        Shield.DoFade(0.5f, 0.2f).SetUpdate(true);
        Shield.RaycastTarget = true;
    }

    public void OnOkClicked()
    {
        Scene.Tweens.Kill(Mask);
        Mask.SizeDelta = CollapsedSize;
        FadeReadMore(1f);
        ReadMoreButton.Interactable = true;
        Shield.RaycastTarget = false;
        Shield.DoFade(0f, 0.2f).SetUpdate(true);
    }

    private void FadeReadMore(float to)
    {
        ReadMoreFace.DoFade(to, 0.2f).SetUpdate(true);
        ReadMoreLabel.DoFade(to, 0.2f).SetUpdate(true);
    }
}
