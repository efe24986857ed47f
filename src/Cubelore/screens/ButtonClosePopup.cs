using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>A close button: a click closes the top popup.</summary>
public sealed class ButtonClosePopup : Component
{
    protected override void Start()
    {
        Node.GetComponent<UiButton>()?.OnClick("OnCloseClicked", OnCloseClicked);
    }

    public void OnCloseClicked() => Scene.Service<ScreenStack>().ExitPopUp();
}
