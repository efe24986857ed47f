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
    public RectTransform? thankDialogMask;
    public UiText? txtReadMore;
    public UiImage? imgReadMore;
    public UiButton? btnReadMore;
    /// <summary>The image behind the expanded text.</summary>
    public UiImage? shield;

    public void OnEnter()
    {
        if (thankDialogMask != null)
        {
            Scene.Tweens.Kill(thankDialogMask);
            thankDialogMask.SizeDelta = CollapsedSize;
        }
        FadeReadMore(1f);
        if (btnReadMore != null) btnReadMore.Interactable = true;
        if (shield != null)
        {
            Scene.Tweens.Kill(shield);
            ScreenTransitions.SetAlpha(shield, 0f);
        }
    }

    public void OnReadMoreClick()
    {
        if (thankDialogMask != null) ScreenTransitions.SizeTo(thankDialogMask, ExpandedSize, 0.3f);
        FadeReadMore(0f);
        if (btnReadMore != null) btnReadMore.Interactable = false;
        if (shield != null)
        {
            shield.DoFade(0.5f, 0.2f).SetUpdate(true);
            shield.RaycastTarget = true;
        }
    }

    public void OnOKClick()
    {
        if (thankDialogMask != null)
        {
            Scene.Tweens.Kill(thankDialogMask);
            thankDialogMask.SizeDelta = CollapsedSize;
        }
        FadeReadMore(1f);
        if (btnReadMore != null) btnReadMore.Interactable = true;
        if (shield != null)
        {
            shield.RaycastTarget = false;
            shield.DoFade(0f, 0.2f).SetUpdate(true);
        }
    }

    private void FadeReadMore(float to)
    {
        imgReadMore?.DoFade(to, 0.2f).SetUpdate(true);
        txtReadMore?.DoFade(to, 0.2f).SetUpdate(true);
    }
}
