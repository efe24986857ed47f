using System.Numerics;

namespace Cubelore.Engine;

/// <summary>
/// A UI layer drawn over the 3D view. A root canvas covers the screen with its reference size
/// (canvas units); disabling the component hides its whole subtree and stops it catching touches.
/// </summary>
public sealed class Canvas : Component, IPointerRaycaster
{
    private bool _registered;

    public static readonly Vector2 DefaultReferenceSize = new(1440, 2560);

    private Vector2 _referenceSize = DefaultReferenceSize;
    public Vector2 ReferenceSize { get => _referenceSize; set => SetShown(ref _referenceSize, value); }
    /// <summary>Root canvases draw and catch touches in this order, higher on top.</summary>
    private int _sortingOrder;
    public int SortingOrder { get => _sortingOrder; set => SetShown(ref _sortingOrder, value); }
    public int Order => SortingOrder;
    public bool IsRoot => UiRaycast.CanvasOf(Node.Parent) == null;

    protected override void OnEnable()
    {
        if (!_registered && IsRoot) { Scene.Input.AddRaycaster(this); _registered = true; }
    }

    protected override void OnDisable()
    {
        if (_registered) { Scene.Input.RemoveRaycaster(this); _registered = false; }
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>Re-sorts the raycasters after a change of <see cref="SortingOrder"/>.</summary>
    public void SetSortingOrder(int order)
    {
        SortingOrder = order;
        if (_registered) { Scene.Input.RemoveRaycaster(this); Scene.Input.AddRaycaster(this); }
    }

    /// <summary>Screen pixels (y down) to canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        var s = Scene.Input.ScreenSize;
        return new Vector2(screen.X * ReferenceSize.X / s.X, (s.Y - screen.Y) * ReferenceSize.Y / s.Y);
    }

    /// <summary>Canvas units (y up) to screen pixels (y down).</summary>
    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        var s = Scene.Input.ScreenSize;
        return new Vector2(canvas.X * s.X / ReferenceSize.X, s.Y - canvas.Y * s.Y / ReferenceSize.Y);
    }

    public IPointerHandler? HitTest(Vector2 screen)
    {
        if (!IsActiveAndEnabled) return null;
        return UiRaycast.HitTest(Node, ScreenToCanvas(screen));
    }
}

public static class UiRaycast
{
    /// <summary>The nearest enabled-or-not canvas on the node or its ancestors.</summary>
    public static Canvas? CanvasOf(Node? node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var c = n.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The handler for a press at a canvas point inside the subtree, topmost first.</summary>
    public static IPointerHandler? HitTest(Node node, Vector2 canvasPoint)
    {
        if (!node.ActiveSelf) return null;
        var canvas = node.GetComponent<Canvas>();
        if (canvas != null && !canvas.Enabled) return null;
        var group = node.GetComponent<CanvasGroup>();
        if (group != null && group.Enabled && !group.BlocksRaycasts) return null;
        if (node.GetComponent<UiClip>() is { Enabled: true } && node.GetComponent<RectTransform>() is { } clip && !clip.ContainsCanvasPoint(canvasPoint)) return null;
        for (int i = node.Children.Count - 1; i >= 0; i--)
        {
            var h = HitTest(node.Children[i], canvasPoint);
            if (h != null) return h;
        }
        bool catches = (node.GetComponent<UiImage>() is { Enabled: true, RaycastTarget: true })
                       || (node.GetComponent<UiText>() is { Enabled: true, RaycastTarget: true });
        if (!catches) return null;
        var rect = node.GetComponent<RectTransform>();
        if (rect == null || !rect.ContainsCanvasPoint(canvasPoint)) return null;
        for (var n = node; n != null; n = n.Parent)
        {
            var b = n.GetComponent<UiButton>();
            if (b != null && b.Enabled) return b;
            if (n.GetComponent<Canvas>() != null) break;
        }
        return TouchBlocker.Instance;
    }

    /// <summary>Opacity of a UI node: its own alpha times every canvas group above it.</summary>
    public static float GroupAlpha(Node node)
    {
        float a = 1f;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled) a *= g.Alpha;
        }
        return a;
    }
}
