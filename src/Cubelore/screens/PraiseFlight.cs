using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Screens;

/// <summary>
/// The praised block's trip from the board into the praise card: a copy of the block leaves its place
/// on the board, flies along a short curve while it grows to the size of the card's picture, and is
/// gone as it lands there (the card then shows its own picture). It follows the card while the card
/// grows in. Real time throughout, since the popup stops the game's time; it only shows, and nothing
/// waits for it.
/// </summary>
public sealed class PraiseFlight : Component, IUpdate
{
    /// <summary>Real seconds from the board to the card.</summary>
    public const float Duration = 0.6f;
    /// <summary>How far the curve bows out to one side, as a share of the trip's length.</summary>
    public const float Bow = 0.22f;
    /// <summary>How much bigger than its course the copy swells halfway (a share of its size).</summary>
    public const float Swell = 0.12f;

    /// <summary>The copy's picture, on this node.</summary>
    public BlockTile3D? Copy { get; set; }
    /// <summary>Where the copy lands: the card's block picture.</summary>
    public RectTransform? Target { get; set; }
    /// <summary>The card's tilt the copy turns to as it lands (degrees).</summary>
    public float LandingTilt { get; set; } = -6f;

    private RectTransform? _rect;
    private Vector2 _from;
    private float _fromWidth;
    private float _side = 1f;
    private float _time;
    private Action? _landed;

    private RectTransform Rect => _rect ??= Node.GetRequired<RectTransform>();

    /// <summary>True from the start of a trip until the copy lands or is stopped.</summary>
    public bool IsFlying { get; private set; }

    /// <summary>
    /// Starts a trip of the block of value index <paramref name="index"/> from the canvas point
    /// <paramref name="from"/>, where it is <paramref name="fromWidth"/> canvas units wide; the curve bows
    /// to the left when <paramref name="bowLeft"/>. <paramref name="landed"/> runs as it lands.
    /// </summary>
    public void Fly(int index, Vector2 from, float fromWidth, bool bowLeft, Action landed)
    {
        Copy?.UpdateBlockTile(index - 1);
        _from = from;
        _fromWidth = MathF.Max(1f, fromWidth);
        _side = bowLeft ? 1f : -1f;
        _time = 0f;
        _landed = landed;
        IsFlying = true;
        Node.SetActive(true);
        Place(0f);
    }

    /// <summary>Ends a trip at once, without landing.</summary>
    public void Stop()
    {
        IsFlying = false;
        _landed = null;
        Node.SetActive(false);
    }

    public void Update()
    {
        if (!IsFlying) return;
        _time += Scene.Clock.UnscaledDeltaTime;
        float k = MathUtil.Clamp01(_time / Duration);
        Place(k);
        if (k < 1f) return;
        var landed = _landed;
        Stop();
        landed?.Invoke();
    }

    /// <summary>The copy at linear progress <paramref name="k"/> of its trip.</summary>
    private void Place(float k)
    {
        float e = EaseFunctions.Evaluate(Ease.InOutSine, k);
        var to = Target != null ? Target.CanvasCenter : _from;
        float toWidth = Target != null ? CanvasWidth(Target) : _fromWidth;
        var along = to - _from;
        var bend = new Vector2(-along.Y, along.X) * (Bow * _side);
        Rect.AnchoredPosition = UiSpace.AnchoredPositionAt(Rect, Curve(_from, (_from + to) / 2f + bend, to, e));
        float width = float.Lerp(_fromWidth, toWidth, e) * (1f + Swell * MathF.Sin(MathF.PI * e));
        float own = MathF.Max(1f, Rect.Size.X);
        Node.LocalScale = new Vector3(width / own, width / own, 1f);
        Node.LocalEulerAngles = new Vector3(0f, 0f, LandingTilt * e + 14f * _side * MathF.Sin(MathF.PI * e));
    }

    /// <summary>The point at <paramref name="t"/> on the quadratic curve from <paramref name="a"/> through the pull of <paramref name="b"/> to <paramref name="c"/>.</summary>
    internal static Vector2 Curve(Vector2 a, Vector2 b, Vector2 c, float t)
    {
        float u = 1f - t;
        return u * u * a + 2f * u * t * b + t * t * c;
    }

    /// <summary>How wide the rectangle is on the canvas, with every scale above it.</summary>
    private static float CanvasWidth(RectTransform rect)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        rect.GetCanvasCorners(corners);
        return Vector2.Distance(corners[0], corners[1]);
    }
}
