/*
 * Binds the click of the UiButton on its own node to the stack's ExitPopUp at Start; a node
 * without a UiButton is left unbound.
 */
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>A close button: a click closes the top popup.</summary>
public sealed class ButtonClosePopup : Component
{
    private readonly ScreenStack _stack;

    public ButtonClosePopup(ScreenStack stack)
    {
        ArgumentNullException.ThrowIfNull(stack);
        _stack = stack;
    }

    protected override void Start()
    {
        Node.GetComponent<UiButton>()?.OnClick("OnCloseClicked", OnCloseClicked);
    }

    public void OnCloseClicked() => _stack.ExitPopUp();
}
