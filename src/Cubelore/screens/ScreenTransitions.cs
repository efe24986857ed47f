using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Screens;

/// <summary>
/// The slides every screen uses (panels coming in from a side and leaving to it, by moving their
/// anchors one parent size), plus small colour and position helpers for UI and world visuals.
/// Every slide runs on real time, so it plays while the game is frozen.
/// </summary>
public static class ScreenTransitions
{
    /// <summary>Slide distance in units of the parent's size: one full parent width or height.</summary>
    public const float Offset = 1f;

    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;

    /// <summary>The anchor shift that puts a rectangle one slide distance towards <paramref name="direction"/>.</summary>
    public static Vector2 SlideVector(SlideDirection direction) => direction switch
    {
        SlideDirection.Left => new Vector2(-Offset, 0f),
        SlideDirection.Right => new Vector2(Offset, 0f),
        SlideDirection.Top => new Vector2(0f, Offset),
        _ => new Vector2(0f, -Offset),
    };

    /// <summary>
    /// Slides <paramref name="rect"/> in from <paramref name="direction"/> to the anchors
    /// <paramref name="posMin"/>/<paramref name="posMax"/>; <paramref name="callback"/> runs when it arrives.
    /// A curve, when given, shapes the progress instead of the ease.
    /// </summary>
    public static void Show(RectTransform rect, SlideDirection direction, Vector2 posMin, Vector2 posMax, Action? callback = null,
        Func<float, float>? curve = null, Ease ease = Ease.OutBack, float duration = 0.3f, float delay = 0f)
    {
        rect.Node.SetActive(true);
        rect.Node.LocalScale = Vector3.One;
        var v = SlideVector(direction);
        rect.Scene.Tweens.Kill(rect);
        rect.AnchorMin = posMin + v;
        rect.AnchorMax = posMax + v;
        AnchorTween(rect, false, posMin, duration, delay, ease, curve);
        var last = AnchorTween(rect, true, posMax, duration, delay, ease, curve);
        if (callback != null) last.OnComplete(callback);
    }

    /// <summary>
    /// Slides <paramref name="rect"/> out from the anchors <paramref name="posMin"/>/<paramref name="posMax"/>
    /// towards <paramref name="direction"/>; <paramref name="callback"/> runs when it has left. The node stays active.
    /// </summary>
    public static void Hide(RectTransform rect, SlideDirection direction, Vector2 posMin, Vector2 posMax, Action? callback = null,
        Ease ease = Ease.InBack, Func<float, float>? curve = null, float delay = 0f, float duration = 0.3f)
    {
        var v = SlideVector(direction);
        rect.Scene.Tweens.Kill(rect);
        rect.AnchorMin = posMin;
        rect.AnchorMax = posMax;
        AnchorTween(rect, true, posMax + v, duration, delay, ease, curve);
        var last = AnchorTween(rect, false, posMin + v, duration, delay, ease, curve);
        if (callback != null) last.OnComplete(callback);
    }

    /// <summary>Tweens one anchor of the rectangle on real time; the rectangle is the tween's target.</summary>
    public static Tweener<Vector2> AnchorTween(RectTransform rect, bool max, Vector2 to, float duration, float delay = 0f,
        Ease ease = Ease.Default, Func<float, float>? curve = null)
    {
        var t = max
            ? rect.Scene.Tweens.To(() => rect.AnchorMax, a => rect.AnchorMax = a, to, duration, LerpVector2)
            : rect.Scene.Tweens.To(() => rect.AnchorMin, a => rect.AnchorMin = a, to, duration, LerpVector2);
        t.SetTarget(rect).SetUpdate(true).SetDelay(delay).SetEase(ease);
        if (curve != null) t.SetEase(curve);
        return t;
    }

    /// <summary>Tweens the anchored position on real time (target: the rectangle).</summary>
    public static Tweener<Vector2> MoveAnchored(RectTransform rect, Vector2 to, float duration) =>
        rect.Scene.Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, to, duration, LerpVector2)
            .SetTarget(rect).SetUpdate(true);

    /// <summary>Tweens the size on real time (target: the rectangle).</summary>
    public static Tweener<Vector2> SizeTo(RectTransform rect, Vector2 to, float duration) =>
        rect.Scene.Tweens.To(() => rect.SizeDelta, s => rect.SizeDelta = s, to, duration, LerpVector2)
            .SetTarget(rect).SetUpdate(true);

    // ---- opacity and colour ----

    public static void SetAlpha(UiImage target, float alpha) => target.Color = target.Color.WithAlpha(alpha);
    public static void SetAlpha(UiText target, float alpha) => target.Color = target.Color.WithAlpha(alpha);
    public static void SetAlpha(TextVisual target, float alpha) => target.Color = target.Color.WithAlpha(alpha);
    public static void SetAlpha(SpriteVisual target, float alpha) => target.Color = target.Color.WithAlpha(alpha);

    public static void SetColorKeepingAlpha(UiImage target, Color color) => target.Color = color.WithAlpha(target.Color.A);
    public static void SetColorKeepingAlpha(UiText target, Color color) => target.Color = color.WithAlpha(target.Color.A);
    public static void SetColorKeepingAlpha(TextVisual target, Color color) => target.Color = color.WithAlpha(target.Color.A);
    public static void SetColorKeepingAlpha(SpriteVisual target, Color color) => target.Color = color.WithAlpha(target.Color.A);

    /// <summary>
    /// Where a world point lies on the canvas, relative to the canvas centre: the viewport point (vx, vy)
    /// of the point seen by <paramref name="camera"/> (the scene's camera when none is given) scaled to
    /// the canvas size (W, H), minus half of it.
    /// </summary>
    public static Vector2 WorldToCanvas(Canvas canvas, Vector3 worldPosition, Camera? camera = null)
    {
        camera ??= canvas.Scene.FindComponent<Camera>();
        if (camera == null) return Vector2.Zero;
        var v = camera.WorldToViewportPoint(worldPosition);
        var size = canvas.ReferenceSize;
        return new Vector2(v.X * size.X - size.X / 2f, v.Y * size.Y - size.Y / 2f);
    }
}
