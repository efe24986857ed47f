using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Screens;

/// <summary>A text dialog that opens collapsed and expands when "read more" is pressed.</summary>
public sealed class ThankDialog : Component
{
    public static readonly Vector2 CollapsedSize = new(1390, 290);
    public static readonly Vector2 ExpandedSize = new(1390, 1390);

    /// <summary>The rectangle that is resized.</summary>
    public RectTransform? ThankDialogMask;
    public UiText? ReadMoreText;
    public UiImage? ReadMoreImage;
    public UiButton? ReadMoreButton;
    /// <summary>The image behind the expanded text.</summary>
    public UiImage? Shield;

    public void OnEnter()
    {
        if (ThankDialogMask != null)
        {
            Scene.Tweens.Kill(ThankDialogMask);
            ThankDialogMask.SizeDelta = CollapsedSize;
        }
        FadeReadMore(1f);
        if (ReadMoreButton != null) ReadMoreButton.Interactable = true;
        if (Shield != null)
        {
            Scene.Tweens.Kill(Shield);
            ScreenTransitions.SetAlpha(Shield, 0f);
        }
    }

    public void OnReadMoreClick()
    {
        if (ThankDialogMask != null) ScreenTransitions.SizeTo(ThankDialogMask, ExpandedSize, 0.3f);
        FadeReadMore(0f);
        if (ReadMoreButton != null) ReadMoreButton.Interactable = false;
        if (Shield != null)
        {
            Shield.DoFade(0.5f, 0.2f).SetUpdate(true);
            Shield.RaycastTarget = true;
        }
    }

    public void OnOkClicked()
    {
        if (ThankDialogMask != null)
        {
            Scene.Tweens.Kill(ThankDialogMask);
            ThankDialogMask.SizeDelta = CollapsedSize;
        }
        FadeReadMore(1f);
        if (ReadMoreButton != null) ReadMoreButton.Interactable = true;
        if (Shield != null)
        {
            Shield.RaycastTarget = false;
            Shield.DoFade(0f, 0.2f).SetUpdate(true);
        }
    }

    private void FadeReadMore(float to)
    {
        ReadMoreImage?.DoFade(to, 0.2f).SetUpdate(true);
        ReadMoreText?.DoFade(to, 0.2f).SetUpdate(true);
    }
}
