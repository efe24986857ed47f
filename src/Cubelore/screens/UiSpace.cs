using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>Conversions between canvas points and the anchored positions of UI rectangles.</summary>
internal static class UiSpace
{
    /// <summary>The anchored position that puts <paramref name="rect"/>'s pivot on the canvas point (rect unrotated under its parent).</summary>
    public static Vector2 AnchoredPositionAt(RectTransform rect, Vector2 canvasPoint)
    {
        var parent = rect.ParentRect;
        Vector2 local = canvasPoint;
        Vector2 parentSize;
        if (parent != null)
        {
            if (Matrix3x2.Invert(parent.LocalToCanvas, out var inverse)) local = Vector2.Transform(canvasPoint, inverse);
            parentSize = parent.Size;
        }
        else parentSize = UiRaycast.CanvasOf(rect.Node)?.ReferenceSize ?? Canvas.DefaultReferenceSize;
        // an anchored position is measured from the anchors' reference point, taken at the pivot
        var reference = Vector2.Lerp(rect.AnchorMin * parentSize, rect.AnchorMax * parentSize, rect.Pivot);
        return local - reference;
    }
}
