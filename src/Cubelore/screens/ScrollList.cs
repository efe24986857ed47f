using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// A list that scrolls up and down under a finger: its <see cref="Content"/> moves inside the viewport
/// (the node it sits on), from the top (offset 0) to where the last item shows at the bottom. The
/// viewport and the items' buttons pass their drags here (<see cref="UiButton.DragTarget"/>).
/// </summary>
public sealed class ScrollList : Component, IPointerHandler, IFocusReveal
{
    public ScrollList(RectTransform content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Content = content;
    }

    /// <summary>The moving content, anchored at the viewport's top centre.</summary>
    public RectTransform Content { get; }
    /// <summary>Height of everything in the content, in canvas units (set as the list is filled).</summary>
    public float ContentHeight { get; set; }

    private Vector2 _startPoint;
    private float _startOffset;
    private bool _dragging;

    /// <summary>How far the content is scrolled down the list, 0 at the top.</summary>
    public float Offset => Content.AnchoredPosition.Y;

    public float ViewportHeight => Node.GetRequired<RectTransform>().LocalRect.Height;

    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    /// <summary>Scrolls to the offset, kept between the top and the bottom of the list.</summary>
    public void ScrollTo(float offset)
    {
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Math.Clamp(offset, 0f, MaxOffset));
    }

    /// <summary>Scrolls as little as brings the item's button whole into the viewport (the keys moved the focus to it).</summary>
    public void Reveal(UiButton button)
    {
        ArgumentNullException.ThrowIfNull(button);
        if (Content == null || button.Node.GetComponent<RectTransform>() is not { } item) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        var viewport = Node.GetRequired<RectTransform>();
        viewport.GetCanvasCorners(corners);
        float viewBottom = corners[0].Y, viewTop = corners[2].Y;
        item.GetCanvasCorners(corners);
        float itemBottom = corners[0].Y, itemTop = corners[2].Y;
        // canvas units per list unit (the popup may be scaled while it opens)
        float height = viewport.LocalRect.Height;
        float scale = height > 0f ? (viewTop - viewBottom) / height : 1f;
        if (scale <= 0f) return;
        // the canvas runs y up: an item above the top scrolls the list back up, one below the bottom further down
        if (itemTop > viewTop) ScrollTo(Offset - (itemTop - viewTop) / scale);
        else if (itemBottom < viewBottom) ScrollTo(Offset + (viewBottom - itemBottom) / scale);
    }

    public void OnPointerDown(Vector2 position)
    {
        _dragging = true;
        _startPoint = ToCanvas(position);
        _startOffset = Offset;
    }

    public void OnPointerDrag(Vector2 position)
    {
        if (!_dragging) return;
        // the list follows the finger from where the press began (the canvas runs y up: a finger moving
        // up scrolls further down the list); only the way the finger has come in all counts
        ScrollTo(_startOffset + (ToCanvas(position).Y - _startPoint.Y));
    }

    public void OnPointerUp(Vector2 position)
    {
        OnPointerDrag(position);
        _dragging = false;
    }

    private Vector2 ToCanvas(Vector2 screen) => UiRaycast.CanvasOf(Node)?.ScreenToCanvas(screen) ?? screen;
}
