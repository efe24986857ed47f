/*
 * Lays out the controls page in code and wires its buttons to the ControlsPopup it creates. Build
 * takes the screen stack, both bindings and the key capture from the scene's services, so these
 * have to be there first. The key and pad texts of the rows are gathered by action and handed to
 * the popup, which rewrites them on entry and after each choice.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>Builds the Controls page "Controls": a row for every action (its keys, then its pad buttons), the message line, reset and close.</summary>
internal static class ControlsScreenBuilder
{
    // the rows, the message and the buttons end clear of the banner band at the bottom
    private const float RowHeight = 80f, RowGap = 6f, TopRow = 880f;
    private static readonly Color RowFace = Color.Hex("#3A3F7A");
    private static readonly Color KeysInk = Color.Hex("#FFD666");
    private static readonly Color PadInk = Color.Hex("#96DCFF");

    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        var manager = scene.Service<ScreenStack>();
        var popup = UiFactory.Popup(scene, "Controls", new ControlsPopup(manager, scene.Service<KeyBindings>(), scene.Service<PadBindings>(),
            scene.Service<KeyCapture>()));
        var keysTexts = new Dictionary<KeyAction, UiText>();
        var padTexts = new Dictionary<KeyAction, UiText>();
        var panel = popup.MovablePanel!.Node;
        UiFactory.Text(panel, "TxtTitle", "CONTROLS", 120, Color.White, new Vector2(0, 1020), new Vector2(1200, 170));

        var actions = KeyBindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            // Rows step down by 80 + 6 = 86 units: the first sits at y 880, the second at 794, the
            // third at 708.
            float y = TopRow - i * (RowHeight + RowGap);
            var row = UiFactory.Rect(panel, "Row" + action, new Vector2(0, y), new Vector2(1240, RowHeight)).Node;
            row.AddComponent(new UiImage { Shape = UiShape.RoundedRect, Color = RowFace, CornerRadius = 30f, RaycastTarget = true });
            // named per action, so the runner presses a row as "Controls.OnAssignShoot"
            row.AddComponent<UiButton>().OnClick("OnAssign" + action, () => popup.OnAssignClicked(action));
            var label = UiFactory.Text(row, "TxtAction", KeyBindings.Label(action), 50, Color.White, new Vector2(-390, 0), new Vector2(420, RowHeight));
            label.Anchor = TextAnchor.Left;
            // Starts empty, as does the pad text; the popup's Refresh fills both when the page is
            // entered.
            var keys = UiFactory.Text(row, "TxtKeys", "", 50, KeysInk, new Vector2(110, 0), new Vector2(540, RowHeight));
            keys.Anchor = TextAnchor.Right;
            keysTexts[action] = keys;
            var buttons = UiFactory.Text(row, "TxtPad", "", 50, PadInk, new Vector2(505, 0), new Vector2(190, RowHeight));
            buttons.Anchor = TextAnchor.Left;
            padTexts[action] = buttons;
        }

        // One row step below the last row, so the message and buttons move down as actions are
        // added: ten actions would give 880 - 860 = 20, with the buttons at -150.
        float below = TopRow - actions.Count * (RowHeight + RowGap);
        var message = UiFactory.Text(panel, "TxtMessage", ControlsPopup.Hint, 52, Color.White.WithAlpha(0.85f), new Vector2(0, below - 10), new Vector2(1300, 90));
        UiFactory.Button(panel, "ButtonReset", "RESET", UiShape.Replay, UiFactory.Red, "OnResetClicked", popup.OnResetClicked,
            new Vector2(-300, below - 170), new Vector2(520, 170), fontSize: 70);
        UiFactory.Button(panel, "ButtonBack", "BACK", UiShape.Play, UiFactory.Green, "OnCloseClicked", popup.OnCloseClicked,
            new Vector2(300, below - 170), new Vector2(520, 170), fontSize: 70);
        // Attached before the popup is registered, because entering the page already writes to
        // these texts through Views.
        popup.Attach(new ControlsViews { KeysTexts = keysTexts, PadTexts = padTexts, MessageText = message });
        manager.RegisterPopup(popup);
    }
}
