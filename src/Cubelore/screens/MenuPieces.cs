using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// The menu popups' shared colours and pieces: the round icon buttons with a caption, and the link
/// that makes a side button usable only while what it opens exists.
/// </summary>
internal static class MenuPieces
{
    internal static readonly Color White = Color.White;
    internal static readonly Color Card = Color.Hex("#2E3266");
    internal static readonly Color CardLight = Color.Hex("#3A3F7A");
    internal static readonly Color Blue = Color.Hex("#3FA9F5");
    internal static readonly Color Orange = Color.Hex("#FF8A3D");
    internal static readonly Color Purple = Color.Hex("#A66CFF");
    internal static readonly Color Indigo = Color.Hex("#6C7CFF");
    internal static readonly Color Teal = Color.Hex("#1FC8C8");
    internal static readonly Color LockGrey = Color.Hex("#5C6080");
    internal static readonly Color Magenta = Color.Hex("#F062C0");

    /// <summary>A round icon button with its caption under it.</summary>
    internal static UiButton IconButton(Node parent, string name, string caption, UiShape icon, Color face, string handler, Action action, Vector2 position) =>
        IconButton(parent, name, caption, icon, face, handler, action, position, out _);

    /// <summary>A round icon button with its caption under it; <paramref name="captionText"/> is the caption.</summary>
    internal static UiButton IconButton(Node parent, string name, string caption, UiShape icon, Color face, string handler, Action action, Vector2 position,
        out UiText captionText)
    {
        var button = UiFactory.Button(parent, name, "", icon, face, handler, action, position + new Vector2(0, 30), new Vector2(200, 200));
        captionText = UiFactory.Text(button.Node, "TxtCaption", caption, 46, White, new Vector2(0, -140), new Vector2(300, 70));
        return button;
    }

    /// <summary>
    /// Makes a side button usable only while what it opens exists: a popup by name, the leaderboard
    /// (null) when the games service is there; "" opens nothing of the kind and is always usable.
    /// </summary>
    internal static void LinkToPopup(UiButton button, string? popupName, Func<bool> leaderboardAvailable, List<PopupLink> links)
    {
        if (popupName is { Length: > 0 }) links.Add(button.Node.AddComponent(new PopupLink { PopupName = popupName }));
        else if (popupName == null) links.Add(button.Node.AddComponent(new PopupLink { AvailabilityCheck = leaderboardAvailable }));
    }
}
