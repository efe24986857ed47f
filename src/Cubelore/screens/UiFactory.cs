using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// Builds UI nodes with one consistent look: big rounded buttons with a raised face, bold readable
/// texts and full-screen dims. Positions are canvas units (the canvas is 1440 × 2560, y up) relative
/// to the anchor, which is the parent's centre unless given.
/// </summary>
public static class UiFactory
{
    public const float CanvasWidth = 1440f;
    public const float CanvasHeight = 2560f;

    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 TopCenter = new(0.5f, 1f);
    public static readonly Vector2 BottomCenter = new(0.5f, 0f);

    /// <summary>Dark text for light faces.</summary>
    public static readonly Color Ink = Color.Hex("#2B2D42");
    public static readonly Color Gold = Color.Hex("#FFC93C");
    /// <summary>The diamond's own colour.</summary>
    public static readonly Color Gem = Color.Hex("#44D9FF");
    public static readonly Color Green = Color.Hex("#3DDC84");
    public static readonly Color Red = Color.Hex("#FF5A7A");
    public static readonly Color Dim = Color.Black.WithAlpha(0f);

    /// <summary>
    /// The dim of a popup: strong enough that the board, the top bar and a popup underneath are only a
    /// hint, so no text of theirs shows through the popup's own texts (most popups have no card).
    /// </summary>
    public const float StrongDim = 0.94f;
    /// <summary>The dim of a page that covers the game entirely (home): nothing of the board shows through.</summary>
    public const float OpaqueDim = 1f;

    /// <summary>The ink for a label or icon on a face of that colour: white while it reads at 4.5 : 1, else the dark ink, else black.</summary>
    public static Color InkFor(Color face) =>
        SkinPainter.Reads(face, Color.White, 1f) ? Color.White
        : SkinPainter.Reads(face, Ink, 1f) ? Ink
        : SkinPainter.BetterInk(face, Color.White, Color.Black);

    /// <summary>The preferred ink for a label on a face of that colour while it reads there at 4.5 : 1, else <see cref="InkFor"/>.</summary>
    public static Color ReadableOn(Color face, Color preferred) => SkinPainter.Reads(face, preferred, 1f) ? preferred : InkFor(face);

    /// <summary>Depth of a button's raised band.</summary>
    public const float ButtonDepth = 18f;

    /// <summary>A root canvas covering the screen, drawn and hit-tested by its sorting order.</summary>
    public static Node Canvas(Scene scene, string name, int sortingOrder)
    {
        var node = scene.CreateNode(name);
        node.AddComponent(new Canvas { SortingOrder = sortingOrder });
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    /// <summary>An empty rectangle between the anchors of its parent (a group to lay out, slide or fade).</summary>
    public static RectTransform Panel(Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position = default, Vector2 sizeDelta = default)
    {
        var node = parent.Scene.CreateNode(name, parent);
        var rect = node.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        return rect;
    }

    /// <summary>An empty rectangle of a fixed size.</summary>
    public static RectTransform Rect(Node parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var node = parent.Scene.CreateNode(name, parent);
        return node.AddComponent<RectTransform>().Place(anchor ?? Center, position, size);
    }

    /// <summary>A picture; it lets touches through unless <paramref name="raycast"/>.</summary>
    public static UiImage Image(Node parent, string name, UiShape shape, Color colour, Vector2 position, Vector2 size,
        Vector2? anchor = null, bool raycast = false)
    {
        var rect = Rect(parent, name, position, size, anchor);
        return rect.Node.AddComponent(new UiImage
        {
            Shape = shape,
            Color = colour,
            RaycastTarget = raycast,
            CornerRadius = MathF.Min(size.X, size.Y) * 0.22f,
        });
    }

    /// <summary>A text in a box; long texts shrink to fit its width.</summary>
    public static UiText Text(Node parent, string name, string text, float size, Color colour, Vector2 position, Vector2 box,
        Vector2? anchor = null, TextAnchor align = TextAnchor.Center)
    {
        var rect = Rect(parent, name, position, box, anchor);
        return rect.Node.AddComponent(new UiText { Text = text, FontSize = size, Color = colour, Anchor = align });
    }

    /// <summary>A full-screen (full-parent) image, by default a dim that catches every touch.</summary>
    public static UiImage Overlay(Node parent, string name, Color colour, bool raycast = true)
    {
        var node = parent.Scene.CreateNode(name, parent);
        node.AddComponent<RectTransform>().Stretch();
        return node.AddComponent(new UiImage { Shape = UiShape.Rect, Color = colour, RaycastTarget = raycast });
    }

    /// <summary>A flat text that presses like a button (the quiet choices: "No thanks", "Later").</summary>
    public static UiButton TextButton(Node parent, string name, string label, string handler, Action action, Vector2 position, Vector2 size, float fontSize)
    {
        var rect = Rect(parent, name, position, size);
        rect.Node.AddComponent(new UiImage { Shape = UiShape.Pill, Color = Color.Clear, RaycastTarget = true });
        var button = rect.Node.AddComponent<UiButton>().OnClick(handler, action);
        var textRect = Rect(rect.Node, "Graphic", Vector2.Zero, size);
        Text(textRect.Node, "Label", label, fontSize, Color.White.WithAlpha(0.8f), Vector2.Zero, size);
        rect.Node.AddComponent(new GameButton(ButtonFeedback.For(parent.Scene)) { Graphic = textRect, YOffset = 8f });
        return button;
    }

    /// <summary>
    /// A big rounded button with a raised face: the node <paramref name="name"/> catches the press and holds
    /// the <see cref="UiButton"/> and its <see cref="GameButton"/>; its child "Graphic" is the coloured face
    /// (it sinks while pressed) with the icon and the label. The click runs <paramref name="action"/>,
    /// registered under <paramref name="handlerName"/> so the runner can press it by name.
    /// </summary>
    public static UiButton Button(Node parent, string name, string label, UiShape? icon, Color colour, string handlerName, Action action,
        Vector2 position, Vector2 size, Vector2? anchor = null, float fontSize = 72f, Color? labelColour = null)
    {
        var rect = Rect(parent, name, position, size, anchor);
        var node = rect.Node;
        node.AddComponent(new UiImage { Shape = UiShape.RoundedRect, Color = Color.Clear, RaycastTarget = true });
        var button = node.AddComponent<UiButton>();
        button.OnClick(handlerName, action);

        var faceNode = node.Scene.CreateNode("Graphic", node);
        var face = faceNode.AddComponent<RectTransform>().Stretch();
        float radius = MathF.Min(size.X, size.Y) * 0.3f;
        var faceImage = faceNode.AddComponent(new UiImage
        {
            Shape = size.X == size.Y && label.Length == 0 ? UiShape.Circle : UiShape.RoundedRect,
            Color = colour,
            RaycastTarget = false,
            CornerRadius = radius,
            ShadowDepth = ButtonDepth,
        });

        var ink = labelColour ?? InkFor(colour);
        float inner = size.Y - ButtonDepth;
        UiImage? iconImage = null;
        UiText? labelText = null;
        if (icon is { } shape)
        {
            float iconSize = MathF.Min(inner * 0.62f, size.X * 0.7f);
            float x = label.Length == 0 ? 0f : -size.X / 2f + inner * 0.55f;
            iconImage = Image(faceNode, "Icon", shape, ink, new Vector2(x, ButtonDepth / 2f), new Vector2(iconSize, iconSize));
        }
        if (label.Length > 0)
        {
            float left = icon != null ? inner * 0.45f : 0f;
            labelText = Text(faceNode, "Label", label, fontSize, ink, new Vector2(left, ButtonDepth / 2f), new Vector2(size.X - left * 2f - 40f, inner));
        }

        node.AddComponent(new GameButton(ButtonFeedback.For(parent.Scene)) { Graphic = face });
        node.AddComponent(new ButtonParts(faceImage, iconImage, labelText));
        return button;
    }

    /// <summary>A rounded card with a raised edge (the body of a popup).</summary>
    public static UiImage Card(Node parent, string name, Color colour, Vector2 position, Vector2 size)
    {
        var card = Image(parent, name, UiShape.RoundedRect, colour, position, size, null, raycast: true);
        card.CornerRadius = 64f;
        card.ShadowDepth = 24f;
        return card;
    }

    /// <summary>A round "X" button that closes the top popup of <paramref name="stack"/>.</summary>
    public static UiButton CloseButton(Node parent, ScreenStack stack, Vector2 position, Color colour, Vector2? anchor = null)
    {
        var button = Button(parent, "ButtonClose", "", UiShape.Close, colour, "OnCloseClicked",
            static () => { }, position, new Vector2(150, 150), anchor);
        button.RemoveAllListeners();
        button.Node.AddComponent(new ButtonClosePopup(stack));
        return button;
    }

    /// <summary>
    /// The frame of a popup: a root canvas named <paramref name="name"/> (the popup's registered name) with a
    /// full-screen dim "Background" that catches touches and a full-screen "Panel" that slides; the popup
    /// component is added to the root with both set. Put the popup's contents into its <see cref="Screen.MovablePanel"/>.
    /// </summary>
    public static T Popup<T>(Scene scene, string name, T popup, float backgroundAlpha = StrongDim) where T : Screen
    {
        var root = Canvas(scene, name, 100);
        var background = Overlay(root, "Background", Color.Black.WithAlpha(0f));
        var panel = Panel(root, "Panel", Vector2.Zero, Vector2.One);
        popup.SetFrame(panel, background, backgroundAlpha);
        return root.AddComponent(popup);
    }
}
