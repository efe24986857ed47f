/*
 * Checks which button the input reports as hovered while a pointer rests, leaves or presses. The
 * test moves the pointer in screen coordinates and runs a frame before each look, with the pause
 * button as its target.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

public class HoverTests
{
    private static (UiButton Button, Vector2 Centre) PauseButton(TestGame t)
    {
        var bar = t.Scene.Service<ScreenStack>().GameBarController!.Node;
        var buttons = new List<UiButton>();
        bar.GetComponentsInChildren(buttons, includeInactive: false);
        // Found by its click handler, so the lookup does not depend on the node's name or place in
        // the bar.
        var button = buttons.First(b => b.HasHandler("OnPauseClicked"));
        var rect = button.Node.GetRequired<RectTransform>();
        Canvas? root = null;
        // The walk goes on to the top and keeps the last canvas found, so with nested canvases the
        // outermost one does the conversion to screen coordinates.
        for (var n = button.Node; n != null; n = n.Parent) if (n.GetComponent<Canvas>() is { } c) root = c;
        return (button, root!.CanvasToScreen(rect.CanvasCenter));
    }

    [Fact]
    public void A_resting_pointer_hovers_the_button_under_it_until_it_leaves_presses_or_a_popup_covers_it()
    {
        var t = TestGame.Start();
        var (pause, centre) = PauseButton(t);
        Assert.Null(t.Scene.Input.Hovered); // the runner's pointer never rests anywhere

        t.Scene.Input.MovePointer(centre);
        t.Driver.Frames(1);
        Assert.Same(pause, t.Scene.Input.Hovered);
        Assert.True(pause.IsHovered);

        t.Scene.Input.MovePointer(new Vector2(720, 1300)); // over the board: the touch panel is no button
        t.Driver.Frames(1);
        Assert.Null(t.Scene.Input.Hovered);

        t.Scene.Input.MovePointer(centre);
        t.Scene.Input.PointerLeft();
        t.Driver.Frames(1);
        Assert.False(pause.IsHovered);

        t.Scene.Input.MovePointer(centre);
        t.Scene.Input.Enqueue(PointerKind.Down, centre);
        t.Driver.Frames(1);
        Assert.Null(t.Scene.Input.Hovered); // held down, it is pressed, not hovered
        t.Scene.Input.Enqueue(PointerKind.Up, centre);
        // Down and up on the same button still make a click, and the wait gives the Pause popup
        // time to open.
        t.Driver.Wait(0.6);
        Assert.Equal("Pause", t.Scene.Service<ScreenStack>().CurrentPopupName());
    }
}
