using System.Numerics;

namespace Cubelore.Engine;

/// <summary>Axis-aligned rectangle in canvas units, origin bottom-left, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// A UI rectangle placed against its parent's rectangle: anchors (fractions of the parent),
/// an anchored position of the pivot and a size delta, with y pointing up.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMin { get => _anchorMin; set => SetShown(ref _anchorMin, value); }
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get => _anchorMax; set => SetShown(ref _anchorMax, value); }
    private Vector2 _pivot = new(0.5f, 0.5f);
    public Vector2 Pivot { get => _pivot; set => SetShown(ref _pivot, value); }
    private Vector2 _anchoredPosition;
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => SetShown(ref _anchoredPosition, value); }
    private Vector2 _sizeDelta = new(100, 100);
    public Vector2 SizeDelta { get => _sizeDelta; set => SetShown(ref _sizeDelta, value); }

    /// <summary>Makes the rectangle fill its parent.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; SizeDelta = Vector2.Zero; AnchoredPosition = Vector2.Zero;
        return this;
    }

    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    public RectTransform? ParentRect => Node.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle before scale and rotation, in the parent's rectangle space.</summary>
    public Rect LocalRect => Layout(ParentSize());

    public Vector2 Size => (AnchorMax - AnchorMin) * ParentSize() + SizeDelta;

    private Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent != null ? parent.Size : CanvasSize();
    }

    private Rect Layout(Vector2 parentSize)
    {
        var size = (AnchorMax - AnchorMin) * parentSize + SizeDelta;
        var anchorMin = AnchorMin * parentSize;
        var anchorMax = AnchorMax * parentSize;
        var pivotPos = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
        var min = pivotPos - Pivot * size;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private Vector2 CanvasSize() => Node.GetComponent<Canvas>()?.ReferenceSize ?? Scene.Input.ScreenSize;

    /// <summary>Where the pivot lies in the parent's rectangle space.</summary>
    public Vector2 PivotPosition
    {
        get { var r = LocalRect; return r.Min + Pivot * new Vector2(r.Width, r.Height); }
    }

    /// <summary>
    /// The transform from this rectangle's own space (origin at its rectangle's bottom-left) to
    /// canvas space, scale and z-rotation applied around the pivot.
    /// </summary>
    public Matrix3x2 LocalToCanvas => ToCanvas(out _);

    /// <summary>
    /// <see cref="LocalToCanvas"/> and <see cref="LocalRect"/> in one walk up the parents: each level
    /// lays itself out in the size its parent's walk found, so the walk is as long as the tree is deep.
    /// </summary>
    private Matrix3x2 ToCanvas(out Rect rect)
    {
        var parent = ParentRect;
        bool rootCanvas = Node.GetComponent<Canvas>() is { IsRoot: true };
        Matrix3x2 parentToCanvas = default;
        Vector2 parentSize;
        if (parent == null) parentSize = CanvasSize();
        else if (rootCanvas) parentSize = parent.Size;
        else
        {
            parentToCanvas = parent.ToCanvas(out var parentRect);
            parentSize = new Vector2(parentRect.Width, parentRect.Height);
        }
        var r = rect = Layout(parentSize);
        var pivot = r.Min + Pivot * new Vector2(r.Width, r.Height);
        var s = Node.LocalScale;
        var rotation = Node.LocalRotation;
        float angle = rotation == Quaternion.Identity ? 0f : MathUtil.ToEulerDegrees(rotation).Z * MathUtil.Deg2Rad;
        var m = Matrix3x2.CreateTranslation(r.Min - pivot)
                * Matrix3x2.CreateScale(s.X, s.Y)
                * Matrix3x2.CreateRotation(angle)
                * Matrix3x2.CreateTranslation(pivot);
        return parent != null && !rootCanvas ? m * parentToCanvas : m;
    }

    /// <summary>Rectangle corners in canvas space (bottom-left, bottom-right, top-right, top-left).</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var m = ToCanvas(out var r);
        corners[0] = Vector2.Transform(Vector2.Zero, m);
        corners[1] = Vector2.Transform(new Vector2(r.Width, 0), m);
        corners[2] = Vector2.Transform(new Vector2(r.Width, r.Height), m);
        corners[3] = Vector2.Transform(new Vector2(0, r.Height), m);
    }

    /// <summary>Centre of the rectangle in canvas space.</summary>
    public Vector2 CanvasCenter
    {
        get { var m = ToCanvas(out var r); return Vector2.Transform(new Vector2(r.Width / 2, r.Height / 2), m); }
    }

    /// <summary>True when the canvas point falls inside the (possibly scaled or rotated) rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        if (!Matrix3x2.Invert(ToCanvas(out var r), out var inv)) return false;
        var local = Vector2.Transform(p, inv);
        return local.X >= 0 && local.Y >= 0 && local.X <= r.Width && local.Y <= r.Height;
    }
}
