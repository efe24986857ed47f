using System.Numerics;

namespace Cubelore.Engine;

/// <summary>Which way the keyboard or the gamepad moves the focus.</summary>
public enum FocusMove { Next, Previous, Up, Down, Left, Right }

/// <summary>
/// A scrolling list that the focus can move into: a button of its items that is scrolled out of view
/// still takes the focus, and the list then scrolls it into view.
/// </summary>
public interface IFocusReveal
{
    /// <summary>Scrolls the list so that the button, one of its items, shows whole.</summary>
    void Reveal(UiButton button);
}

/// <summary>
/// The keyboard's and the gamepad's focus: one button among those of the part of the UI the game says
/// is in front (its scope, e.g. the top popup). A button can take the focus exactly when the pointer
/// could press it at its centre now: shown, enabled, not covered, inside the window and not scrolled
/// out of its list.
/// Tab order runs in reading order (rows from the top, each from the left); the arrows go to the
/// nearest button that way. The ring shows while the keys or the pad were used last; a pointer press
/// hides it (the focus stays where it was).
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>Screen distance within which two buttons count as one row for the Tab order.</summary>
    private const float RowTolerance = 24f;

    private readonly InputRouter _input;
    private readonly Action _changed;
    private readonly List<UiButton> _candidates = new();
    private readonly List<UiButton> _scratch = new();
    private readonly Comparison<UiButton> _readingOrder;
    private Node[] _scope = Array.Empty<Node>();
    private readonly Dictionary<Node, UiButton?> _remembered = new();
    /// <summary>The button that gets the focus back as soon as it can be pressed again.</summary>
    private UiButton? _waiting;

    internal FocusNavigator(InputRouter input, Action changed)
    {
        _input = input;
        _changed = changed;
        _readingOrder = (a, b) =>
        {
            Vector2 pa = ScreenCenter(a), pb = ScreenCenter(b);
            if (MathF.Abs(pa.Y - pb.Y) > RowTolerance) return pa.Y.CompareTo(pb.Y);
            return pa.X.CompareTo(pb.X);
        };
    }

    /// <summary>The button that Enter, Space or the pad's A press; null when none has the focus.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>True while the focus ring shows: the keys or the pad moved or used the focus last.</summary>
    public bool IsRingVisible { get; private set; }

    /// <summary>The roots whose buttons can take the focus now.</summary>
    public IReadOnlyList<Node> Scope => _scope;

    /// <summary>
    /// Says which part of the UI is in front (called every frame; cheap when nothing changed). A new
    /// scope takes the focus to where it was when that scope was last in front, else to
    /// <paramref name="preferred"/> (the screen's default button) when it can be pressed, else to
    /// nothing until the player moves it. A focused button that can no longer be pressed loses the
    /// focus and gets it back as soon as it can be pressed again (after the shield of a settling popup),
    /// unless the default button can be pressed first.
    /// </summary>
    public void SetScope(ReadOnlySpan<Node> roots, UiButton? preferred)
    {
        if (!SameScope(roots))
        {
            // a popup that comes back to the front (the one above it closed) gets its focus back
            if (_scope.Length > 0) _remembered[_scope[0]] = Focused ?? _waiting;
            _scope = roots.ToArray();
            _waiting = roots.Length > 0 && _remembered.Remove(roots[0], out var back) ? back : null;
            SetFocused(null);
            if (_remembered.Count > 32) _remembered.Clear();
        }
        // a button that cannot be pressed for a moment (the shield while a popup settles) waits for the focus
        if (Focused != null && !CanFocus(Focused))
        {
            _waiting = Focused;
            SetFocused(null);
        }
        if (Focused != null) return;
        if (_waiting != null && (_waiting.Node == null || _waiting.Node.IsDestroyed || !_waiting.Node.ActiveInHierarchy)) _waiting = null;
        if (_waiting != null && CanFocus(_waiting))
        {
            SetFocused(_waiting);
            _waiting = null;
        }
        else if (preferred != null && CanFocus(preferred))
        {
            SetFocused(preferred);
            _waiting = null;
        }
    }

    /// <summary>Moves the focus; false when there was nothing to move it to. Shows the ring.</summary>
    public bool Move(FocusMove move)
    {
        ShowRing();
        _waiting = null;
        CollectCandidates();
        if (_candidates.Count == 0) return false;
        var current = Focused != null && _candidates.Contains(Focused) ? Focused : null;
        UiButton? next = move switch
        {
            FocusMove.Next => current == null ? _candidates[0] : _candidates[(_candidates.IndexOf(current) + 1) % _candidates.Count],
            FocusMove.Previous => current == null ? _candidates[^1] : _candidates[(_candidates.IndexOf(current) + _candidates.Count - 1) % _candidates.Count],
            _ => current == null ? _candidates[0] : Nearest(current, move),
        };
        if (next == null) return false;
        SetFocused(next);
        return true;
    }

    /// <summary>Presses the focused button as a completed click would; false when none can be pressed.</summary>
    public bool Press()
    {
        ShowRing();
        var button = Focused;
        if (button == null || !CanFocus(button)) return false;
        button.Click();
        return true;
    }

    /// <summary>Drops the focus (the board takes the keys again).</summary>
    public void Clear()
    {
        _waiting = null;
        SetFocused(null);
        HideRing();
    }

    /// <summary>The pointer was used: the ring goes (hover shows where the pointer is instead).</summary>
    public void HideRing()
    {
        if (!IsRingVisible) return;
        IsRingVisible = false;
        _changed();
    }

    private void ShowRing()
    {
        if (IsRingVisible) return;
        IsRingVisible = true;
        _changed();
    }

    private void SetFocused(UiButton? button)
    {
        if (ReferenceEquals(button, Focused)) return;
        Focused = button;
        if (button != null) RevealerOf(button)?.Reveal(button);
        _changed();
    }

    /// <summary>The scrolling list the button is an item of, or null.</summary>
    private static IFocusReveal? RevealerOf(UiButton button)
    {
        for (var n = button.Node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<IFocusReveal>() is { } list) return list;
        return null;
    }

    /// <summary>
    /// Whether a move can take the focus to the button: it can be pressed now, or it is an item of a
    /// scrolling list, shown and enabled but scrolled out of view (the list brings it back when it gets
    /// the focus).
    /// </summary>
    private bool CanMoveTo(UiButton button)
    {
        if (CanFocus(button)) return true;
        if (button.Node == null || button.Node.IsDestroyed || !button.Node.ActiveInHierarchy || !button.IsInteractable()) return false;
        return InScope(button.Node) && UiRaycast.GroupAlpha(button.Node) > 0f && RevealerOf(button) != null;
    }

    private bool SameScope(ReadOnlySpan<Node> roots)
    {
        if (roots.Length != _scope.Length) return false;
        for (int i = 0; i < roots.Length; i++) if (!ReferenceEquals(roots[i], _scope[i])) return false;
        return true;
    }

    /// <summary>Whether the button lies in the scope and a press at its centre would reach it now.</summary>
    public bool CanFocus(UiButton button)
    {
        if (button.Node == null || button.Node.IsDestroyed || !button.Node.ActiveInHierarchy || !button.IsInteractable()) return false;
        if (!InScope(button.Node)) return false;
        if (UiRaycast.GroupAlpha(button.Node) <= 0f) return false;
        // a button moved past the window's edge (a page scrolled under it) cannot be pressed either
        var centre = ScreenCenter(button);
        var screen = _input.ScreenSize;
        if (!(centre.X >= 0f && centre.Y >= 0f && centre.X <= screen.X && centre.Y <= screen.Y)) return false;
        return ReferenceEquals(_input.HitTest(centre), button);
    }

    private bool InScope(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            for (int i = 0; i < _scope.Length; i++)
                if (ReferenceEquals(n, _scope[i])) return true;
        return false;
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        foreach (var root in _scope)
        {
            if (root.IsDestroyed) continue;
            _scratch.Clear();
            root.GetComponentsInChildren(_scratch, includeInactive: false);
            foreach (var b in _scratch) if (CanMoveTo(b) && !_candidates.Contains(b)) _candidates.Add(b);
        }
        _candidates.Sort(_readingOrder);
    }

    /// <summary>The nearest candidate that way from the current one, favouring those straight ahead.</summary>
    private UiButton? Nearest(UiButton from, FocusMove move)
    {
        var origin = ScreenCenter(from);
        var way = move switch
        {
            FocusMove.Up => new Vector2(0, -1),
            FocusMove.Down => new Vector2(0, 1),
            FocusMove.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (ReferenceEquals(b, from)) continue;
            var d = ScreenCenter(b) - origin;
            float ahead = Vector2.Dot(d, way);
            if (ahead <= 1f) continue;
            float aside = MathF.Abs(way.X * d.Y - way.Y * d.X);
            float score = ahead + 2f * aside;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>The centre of the button's rectangle in screen space.</summary>
    public static Vector2 ScreenCenter(UiButton button)
    {
        var rect = button.Node.GetComponent<RectTransform>();
        var canvas = UiRaycast.CanvasOf(button.Node);
        if (rect == null || canvas == null) return new Vector2(float.NaN);
        return canvas.CanvasToScreen(rect.CanvasCenter);
    }
}
