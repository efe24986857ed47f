using System.Numerics;

namespace Cubelore.Engine;

public enum PointerKind { Down, Drag, Up }

/// <summary>A pointer event in screen space: virtual pixels, origin top-left, y down.</summary>
public readonly record struct PointerEvent(PointerKind Kind, Vector2 Position);

/// <summary>Receives the pointer after it went down on it.</summary>
public interface IPointerHandler
{
    void OnPointerDown(Vector2 position);
    void OnPointerDrag(Vector2 position);
    void OnPointerUp(Vector2 position);
}

/// <summary>Finds the topmost element that catches a touch at a screen position (the UI canvas).</summary>
public interface IPointerRaycaster
{
    /// <summary>Draw order of this raycaster; higher ones are asked first.</summary>
    int Order { get; }
    IPointerHandler? HitTest(Vector2 position);
}

/// <summary>
/// Routes pointer events: a press goes to the topmost UI element that catches touches, else to the
/// in-game touch panel; drags and the release follow the element that took the press.
/// </summary>
public sealed class InputRouter
{
    private readonly Scene _scene;
    private readonly Queue<PointerEvent> _queue = new();
    private readonly Queue<Intent> _intents = new();
    private readonly List<IPointerRaycaster> _raycasters = new();
    private IPointerHandler? _captured;

    internal InputRouter(Scene scene)
    {
        _scene = scene;
        Focus = new FocusNavigator(this, scene.MarkChanged);
    }

    /// <summary>The keyboard's and the gamepad's focus among the buttons in front.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>The held direction that repeats; the host tells it what is pressed and let go.</summary>
    public HeldRepeat Held { get; } = new();

    /// <summary>Where the pointer is now, in screen space.</summary>
    public Vector2 PointerPosition { get; private set; }
    public bool IsPointerDown { get; private set; }
    /// <summary>The handler that gets presses no UI element took.</summary>
    public IPointerHandler? TouchPanel { get; set; }
    /// <summary>The game's handler of intents (keys); without one they are dropped.</summary>
    public IIntentHandler? Intents { get; set; }

    /// <summary>Queues an intent; it is handled at the start of the next frame, after the pointer events.</summary>
    public void Enqueue(Intent intent) => _intents.Enqueue(intent);

    /// <summary>Handles an intent right away (the headless runner and tests use this).</summary>
    public void Send(Intent intent) => Intents?.OnIntent(intent);

    /// <summary>Size of the virtual screen the positions refer to.</summary>
    public Vector2 ScreenSize { get; set; } = new(1440, 2560);

    public void AddRaycaster(IPointerRaycaster r) { _raycasters.Add(r); _raycasters.Sort((a, b) => b.Order.CompareTo(a.Order)); }
    public void RemoveRaycaster(IPointerRaycaster r) => _raycasters.Remove(r);

    /// <summary>Queues an event; it is handled at the start of the next frame.</summary>
    public void Enqueue(PointerKind kind, Vector2 position) => _queue.Enqueue(new PointerEvent(kind, position));

    /// <summary>Handles one event right away (the headless runner and tests use this).</summary>
    public void Send(PointerKind kind, Vector2 position) => Handle(new PointerEvent(kind, position));

    /// <summary>Moves the pointer without an event (hover): from now on what lies under it is hovered.</summary>
    public void MovePointer(Vector2 position)
    {
        if (!IsPointerDown) PointerPosition = position;
        _pointerOver = true;
    }

    /// <summary>The pointer left the game's area: nothing is hovered until it moves over it again.</summary>
    public void PointerLeft() => _pointerOver = false;

    /// <summary>The enabled button under a resting pointer (updated once a frame), or null.</summary>
    public UiButton? Hovered { get; private set; }

    private bool _pointerOver;

    private void UpdateHover()
    {
        var hovered = _pointerOver && !IsPointerDown && HitTest(PointerPosition) is UiButton b && b.IsInteractable() ? b : null;
        // a hovered button is drawn lighter
        if (!ReferenceEquals(hovered, Hovered)) _scene.MarkChanged();
        Hovered = hovered;
    }

    /// <summary>What would take a press at this position: a UI element, the touch panel, or null.</summary>
    public IPointerHandler? HitTest(Vector2 position)
    {
        for (int i = 0; i < _raycasters.Count; i++)
        {
            var h = _raycasters[i].HitTest(position);
            if (h != null) return h;
        }
        return TouchPanel;
    }

    internal void Dispatch()
    {
        while (_queue.Count > 0) Handle(_queue.Dequeue());
        while (_intents.Count > 0) Intents?.OnIntent(_intents.Dequeue());
        Held.Advance(_scene.Clock.UnscaledDeltaTime, Intents);
        UpdateHover();
    }

    private void Handle(PointerEvent e)
    {
        PointerPosition = e.Position;
        switch (e.Kind)
        {
            case PointerKind.Down:
                if (IsPointerDown) Handle(new PointerEvent(PointerKind.Up, e.Position));
                IsPointerDown = true;
                Focus.HideRing();
                _captured = HitTest(e.Position);
                _captured?.OnPointerDown(e.Position);
                break;
            case PointerKind.Drag:
                if (!IsPointerDown) return;
                _captured?.OnPointerDrag(e.Position);
                break;
            case PointerKind.Up:
                if (!IsPointerDown) return;
                IsPointerDown = false;
                var h = _captured;
                _captured = null;
                h?.OnPointerUp(e.Position);
                break;
        }
    }
}
