using System.Numerics;

namespace Cubelore.Engine;

/// <summary>Procedural UI pictures the renderer knows how to draw.</summary>
public enum UiShape
{
    Rect, RoundedRect, Pill, Circle, Ring, Diamond, Star, Crown, Hand, Glow, Heart, Gear, Pause, Play, Replay, Home, Hammer, Spanner,
    Trophy, Piggy, Clock, Lock, Tick, Close, SoundOn, SoundOff, Vibrate, Mail, Video, Gift, Plus, Palette, Chart, Block,
    /// <summary>An arrow that turns back to the left (taking a move back).</summary>
    Undo,
    /// <summary>A little stack of four coloured blocks (the Classic mode's icon); the colour gives only its opacity.</summary>
    BlockStack,
}

/// <summary>A coloured picture on a UI rectangle.</summary>
public sealed class UiImage : Component, IColored, IFadable
{
    private UiShape _shape = UiShape.Rect;
    public UiShape Shape { get => _shape; set => SetShown(ref _shape, value); }
    private Color _color = Color.White;
    public Color Color { get => _color; set => SetShown(ref _color, value); }
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    /// <summary>Whether it catches touches (and so blocks what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Corner radius for rounded shapes, in canvas units.</summary>
    private float _cornerRadius = 36f;
    public float CornerRadius { get => _cornerRadius; set => SetShown(ref _cornerRadius, value); }
    /// <summary>0..1 share drawn from the left (progress bars).</summary>
    private float _fillAmount = 1f;
    public float FillAmount { get => _fillAmount; set => SetShown(ref _fillAmount, value); }
    /// <summary>Darker band drawn under the shape, giving buttons a raised look.</summary>
    private float _shadowDepth;
    public float ShadowDepth { get => _shadowDepth; set => SetShown(ref _shadowDepth, value); }
}

public enum TextAnchor { Center, Left, Right, Top, Bottom, TopLeft }

/// <summary>
/// Text on a UI rectangle. Understands the rich-text tags &lt;color=#RRGGBB&gt;…&lt;/color&gt; and
/// &lt;size=N&gt;…&lt;/size&gt;.
/// </summary>
public sealed class UiText : Component, IColored, IFadable
{
    private string _text = "";
    private RichText.Run[] _runs = Array.Empty<RichText.Run>();
    private bool _parsed;

    public string Text
    {
        get => _text;
        set { value ??= ""; if (ReferenceEquals(value, _text) || value == _text) return; _text = value; _parsed = false; ShowChanged(); }
    }
    private float _fontSize = 64f;
    public float FontSize { get => _fontSize; set => SetShown(ref _fontSize, value); }
    private Color _color = Color.White;
    public Color Color { get => _color; set => SetShown(ref _color, value); }
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
    private TextAnchor _anchor = TextAnchor.Center;
    public TextAnchor Anchor { get => _anchor; set => SetShown(ref _anchor, value); }
    public bool RaycastTarget { get; set; }
    /// <summary>Soft shadow below the glyphs.</summary>
    private bool _shadow = true;
    public bool Shadow { get => _shadow; set => SetShown(ref _shadow, value); }

    /// <summary>The parsed runs of the text, kept until the text changes.</summary>
    public ReadOnlySpan<RichText.Run> Runs
    {
        get
        {
            if (!_parsed) { _runs = RichText.Parse(_text); _parsed = true; }
            return _runs;
        }
    }
}

/// <summary>Fades and locks a UI subtree as one.</summary>
public sealed class CanvasGroup : Component, IFadable
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => SetShown(ref _alpha, value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// Shows the subtree only inside this node's rectangle (a scrolling list's viewport): the renderer
/// clips what lies outside, and touches outside it do not reach the subtree.
/// </summary>
public sealed class UiClip : Component { }

/// <summary>A pressable UI element. Its own image (or any raycast target below it) catches the press.</summary>
public sealed class UiButton : Component, IPointerHandler
{
    private readonly List<(string Name, Action Action)> _click = new();

    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }
    /// <summary>The pointer rests over this button and it can be pressed (the window shows it lighter).</summary>
    public bool IsHovered => Node != null && ReferenceEquals(Scene.Input.Hovered, this);
    /// <summary>The keys or the pad have this button in focus and its ring shows (the window shows it as hovered, with a ring).</summary>
    public bool IsFocused => Node != null && Scene.Input.Focus.IsRingVisible && ReferenceEquals(Scene.Input.Focus.Focused, this);
    /// <summary>
    /// Also told of the press, its drags and its release (the scrolling list the button sits in); once a
    /// drag has moved farther than <see cref="ClickSlop"/> the press no longer counts as a click.
    /// </summary>
    public IPointerHandler? DragTarget { get; set; }
    /// <summary>Screen distance a press may travel and still click, when it also drags a list.</summary>
    public float ClickSlop { get; set; } = 30f;
    private Vector2 _downAt;

    /// <summary>Raised on every press, interactable or not (press feedback listens).</summary>
    public event Action<UiButton>? PointerDown;
    public event Action<UiButton>? PointerUp;

    /// <summary>Adds a click listener under a name (the runner presses buttons by it).</summary>
    public UiButton OnClick(string handlerName, Action action) { _click.Add((handlerName, action)); return this; }
    public void RemoveAllListeners() => _click.Clear();

    public bool HasHandler(string name) => _click.Exists(c => c.Name == name);
    public IEnumerable<string> HandlerNames => _click.Select(c => c.Name);

    /// <summary>True when the button and every canvas group above it allow interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var n = Node; n != null; n = n.Parent)
        {
            var g = n.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled && !g.Interactable) return false;
        }
        return true;
    }

    void IPointerHandler.OnPointerDown(Vector2 position)
    {
        IsPressed = true;
        _downAt = position;
        DragTarget?.OnPointerDown(position);
        PointerDown?.Invoke(this);
    }

    void IPointerHandler.OnPointerDrag(Vector2 position)
    {
        if (DragTarget == null) return;
        DragTarget.OnPointerDrag(position);
        if (IsPressed && Vector2.Distance(position, _downAt) > ClickSlop)
        {
            IsPressed = false;
            PointerUp?.Invoke(this);
        }
    }

    void IPointerHandler.OnPointerUp(Vector2 position)
    {
        DragTarget?.OnPointerUp(position);
        bool wasPressed = IsPressed;
        IsPressed = false;
        PointerUp?.Invoke(this);
        if (!wasPressed || !IsInteractable()) return;
        var canvas = UiRaycast.CanvasOf(Node);
        var rect = Node.GetComponent<RectTransform>();
        if (canvas != null && rect != null && !rect.ContainsCanvasPoint(canvas.ScreenToCanvas(position))) return;
        Click();
    }

    /// <summary>Runs the click listeners (what a completed press does).</summary>
    public void Click()
    {
        for (int i = 0; i < _click.Count; i++) _click[i].Action();
    }
}

/// <summary>A UI element that swallows the touch (an image that catches touches but has no button).</summary>
internal sealed class TouchBlocker : IPointerHandler
{
    public static readonly TouchBlocker Instance = new();
    public void OnPointerDown(Vector2 position) { }
    public void OnPointerDrag(Vector2 position) { }
    public void OnPointerUp(Vector2 position) { }
}
