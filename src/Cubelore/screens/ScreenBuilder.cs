using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>Creates the screens, the top bar and the screen manager of the game scene.</summary>
internal static class ScreenBuilder
{
    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        BackKey.Of(scene);

        var shieldCanvas = UiFactory.Canvas(scene, "Shield", StateManager.ShieldOrder);
        var shield = UiFactory.Overlay(shieldCanvas, "ImgShield", Color.Clear, raycast: false);

        scene.CreateNode("StateManager").AddComponent(new StateManager
        {
            imgShield = shield,
        });
    }
}
