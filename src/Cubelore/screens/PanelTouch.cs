using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// The in-game screen's touch panel: an invisible full-screen image whose raycast flag decides whether
/// touches reach the board. The canvas hit test passes over it (its group does not block raycasts), so
/// every press that no UI element takes arrives here, as the scene's touch panel, and goes on to the
/// play controller while the flag is on. A press that began while the flag was on is followed to its release.
/// </summary>
public sealed class PanelTouch : Component, IPointerHandler
{
    private UiImage? _image;
    private Canvas? _canvas;
    private bool _pressed;

    /// <summary>The flag: touches reach the board while it is on.</summary>
    public UiImage Image => _image ??= Node.GetRequired<UiImage>();

    public bool IsOn => Image.RaycastTarget;

    private readonly IPointerHandler _board;

    /// <param name="board">The play controller, which hears the presses that reach the board.</param>
    public PanelTouch(IPointerHandler board)
    {
        ArgumentNullException.ThrowIfNull(board);
        _board = board;
    }

    private bool Accepts()
    {
        if (!IsActiveAndEnabled || !Image.Enabled || !Image.RaycastTarget) return false;
        _canvas ??= UiRaycast.CanvasOf(Node);
        return _canvas == null || _canvas.Enabled;
    }

    public void OnPointerDown(Vector2 position)
    {
        _pressed = Accepts();
        if (_pressed) _board.OnPointerDown(position);
    }

    public void OnPointerDrag(Vector2 position)
    {
        if (_pressed) _board.OnPointerDrag(position);
    }

    public void OnPointerUp(Vector2 position)
    {
        if (!_pressed) return;
        _pressed = false;
        _board.OnPointerUp(position);
    }
}
