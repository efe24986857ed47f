using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// Gives every screen the current skin's colours. The builders lay the screens out in the base look
/// (the first skin's colours and a few fixed faces); on its first look at a screen the painter notes
/// each image and text whose colour is one of those base colours under that colour's role (text,
/// panel, accent, the button faces, the dim), and every re-colouring paints each noted element in the
/// skin's colour for its role, keeping its own opacity. Screens then set the elements their skin
/// colours name. Re-colouring allocates nothing.
/// </summary>
internal sealed class SkinPainter
{
    private enum Role { Text, ButtonInk, Accent, Panel, PanelLight, PanelLit, PanelDark, Locked, Good, Warn, Soft, Blue, Orange, Violet, Indigo, Teal, Yellow, Lamp, Link, Background, GemFace, Tag }

    /// <summary>The look the builders use: the first skin.</summary>
    public static readonly SkinProperty BaseSkin = SkinCatalog.CreateDefault();

    /// <summary>A face a little lighter than the panel: the row or cell that is the player's now.</summary>
    public static readonly Color LitFace = Color.Hex("#4A4390");
    /// <summary>A face sunk into the panel: a text field, a day gone by, the wheel's face.</summary>
    public static readonly Color SunkFace = Color.Hex("#23264F");
    /// <summary>A small bright light (the wheel's bulbs and its landing flash).</summary>
    public static readonly Color Lamp = Color.Hex("#FFF8D6");
    /// <summary>A link in running text.</summary>
    public static readonly Color Link = Color.Hex("#7FC8FF");

    private static readonly Dictionary<uint, Role> BaseRoles = new()
    {
        [Key(UiFactory.Gold)] = Role.Accent,
        [Key(Color.Hex("#2E3266"))] = Role.Panel,
        [Key(Color.Hex("#3A3F5C"))] = Role.Panel,
        [Key(Color.Hex("#3A3F7A"))] = Role.PanelLight,
        [Key(Color.Hex("#5C6080"))] = Role.Locked,
        [Key(UiFactory.Green)] = Role.Good,
        [Key(UiFactory.Red)] = Role.Warn,
        [Key(Color.Hex("#FF8FB1"))] = Role.Soft,
        [Key(Color.Hex("#3FA9F5"))] = Role.Blue,
        [Key(Color.Hex("#FF8A3D"))] = Role.Orange,
        [Key(Color.Hex("#FF9F43"))] = Role.Orange,
        [Key(Color.Hex("#F062C0"))] = Role.Orange,
        [Key(Color.Hex("#A66CFF"))] = Role.Violet,
        [Key(Color.Hex("#6C7CFF"))] = Role.Indigo,
        [Key(Color.Hex("#8E7CFF"))] = Role.Indigo,
        [Key(Color.Hex("#1FC8C8"))] = Role.Teal,
        [Key(Color.Hex("#FFD23F"))] = Role.Yellow,
        // a lit row or today's cell, a sunk face (a field, a past day, the wheel), the page behind a full-screen sheet
        [Key(LitFace)] = Role.PanelLit,
        [Key(SunkFace)] = Role.PanelDark,
        [Key(BaseSkin.BackgroundColor)] = Role.Background,
        [Key(Lamp)] = Role.Lamp,
        [Key(Link)] = Role.Link,
    };

    /// <summary>The least contrast at which text reads on its face.</summary>
    public const float ReadableContrast = 4.5f;

    private readonly List<(UiImage Image, Role Role)> _images = new();
    private readonly List<(UiText Text, Role Role)> _texts = new();
    private readonly List<(UiText Text, UiImage Face)> _inks = new();
    private readonly List<(UiImage Icon, UiImage Face)> _iconInks = new();
    private readonly List<(UiText Text, UiImage Face)> _guarded = new();
    private readonly List<(UiImage Block, UiText? Value, int Index)> _logoBlocks = new();
    private readonly HashSet<Node> _seen = new();
    private readonly Color[] _roleColours = new Color[Enum.GetValues<Role>().Length];
    private readonly List<UiImage> _imageScratch = new();
    private readonly List<UiText> _textScratch = new();
    // while one screen is learnt: each face's rectangle and its way back from the canvas, as many labels test the same faces
    private readonly Dictionary<RectTransform, FaceRect> _faceRects = new();

    /// <summary>A face's rectangle and the way into it from the canvas.</summary>
    private readonly record struct FaceRect(bool Invertible, System.Numerics.Matrix3x2 FromCanvas, Rect Rect);

    private static uint Key(Color c) =>
        (uint)MathF.Round(c.R * 255) << 16 | (uint)MathF.Round(c.G * 255) << 8 | (uint)MathF.Round(c.B * 255);

    /// <summary>Notes the base-coloured elements of a screen the first time it is seen.</summary>
    public void Learn(Node? root, UiImage? dim = null)
    {
        if (root == null || !_seen.Add(root)) return;
        if (dim != null) _images.Add((dim, Role.Background));
        _imageScratch.Clear();
        root.GetComponentsInChildren(_imageScratch, includeInactive: true);
        foreach (var image in _imageScratch)
        {
            if (ReferenceEquals(image, dim)) continue;
            if (image.Node.Name.StartsWith("LogoBlock", StringComparison.Ordinal) && int.TryParse(image.Node.Name.AsSpan(9), out int i))
            {
                _logoBlocks.Add((image, image.Node.FindChild("Value")?.GetComponent<UiText>(), i + 1));
                continue;
            }
            var role = IsGemFace(image) ? Role.GemFace : IsTag(image) ? Role.Tag : RoleOf(image.Node, image.Color, image.Shape is UiShape.Glow or UiShape.Star);
            if (role == null) continue;
            if (role == Role.ButtonInk && IconBesideLabel(image) is { } face) _iconInks.Add((image, face));
            else _images.Add((image, role.Value));
        }
        _textScratch.Clear();
        root.GetComponentsInChildren(_textScratch, includeInactive: true);
        _faceRects.Clear();
        foreach (var text in _textScratch)
        {
            if (text.Node.Parent?.Name.StartsWith("LogoBlock", StringComparison.Ordinal) == true) continue;
            if (OpaqueFaceBehind(text.Node, _faceRects) is { } behind) _guarded.Add((text, behind));
            var textRole = text.Node.Parent?.GetComponent<UiImage>() is { } tag && IsTag(tag) ? Role.Text : RoleOf(text.Node, text.Color, false);
            if (textRole is not { } role) continue;
            if (role == Role.ButtonInk && FaceOf(text.Node) is { } face) _inks.Add((text, face));
            else _texts.Add((text, role));
        }
    }

    private static Role? RoleOf(Node node, Color colour, bool isEffect)
    {
        if (node.GetComponent<OwnColour>() != null) return null;
        // the dark ink, or black where the dark ink did not read on the base face
        bool ink = Key(colour) == Key(UiFactory.Ink) || Key(colour) == Key(Color.Black);
        if (ink || (colour.R >= 0.999f && colour.G >= 0.999f && colour.B >= 0.999f))
        {
            if (ink) return OnButtonFace(node) || OnRibbon(node) ? Role.ButtonInk : null;
            if (OnRibbon(node)) return Role.ButtonInk;
            if (OnButtonFace(node)) return Role.ButtonInk;
            return isEffect ? null : Role.Text;
        }
        return BaseRoles.TryGetValue(Key(colour), out var role) ? role : null;
    }

    /// <summary>
    /// A button face in the diamond's colour (the free-diamond video buttons). The gem pictures keep their
    /// one colour in every skin; a whole face in it would glare on a dark skin, so a face takes the skin's.
    /// </summary>
    private static bool IsGemFace(UiImage image) =>
        Key(image.Color) == Key(UiFactory.Gem) && image.Node is { Name: "Graphic" } face && face.Parent?.GetComponent<UiButton>() != null
        && face.GetComponent<OwnColour>() == null;

    /// <summary>
    /// A small dark pill or disc on a button's face (a price, the piggy bank's amount, a countdown): laid
    /// out in the dark ink, it is a face of its own, in the skin's bar colour with the skin's text on it.
    /// </summary>
    private static bool IsTag(UiImage image) =>
        Key(image.Color) == Key(UiFactory.Ink) && image.Shape is UiShape.Pill or UiShape.Circle && OnButtonFace(image.Node)
        && image.Node.FindChild("Label") == null && image.Node.GetComponent<OwnColour>() == null;

    /// <summary>Whether the node is the title on a popup's ribbon (a coloured face like a button's).</summary>
    private static bool OnRibbon(Node node) => node.Parent is { Name: "Ribbon" } ribbon && ribbon.GetComponent<UiImage>() != null;

    /// <summary>The coloured face under a label: the ribbon or the button face it sits on.</summary>
    private static UiImage? FaceOf(Node node)
    {
        if (OnRibbon(node)) return node.Parent!.GetComponent<UiImage>();
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Name == "Graphic" && n.GetComponent<UiImage>() is { } face && n.Parent?.GetComponent<UiButton>() != null) return face;
            if (n.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>
    /// The opaque face drawn under the node on its canvas: going up from the node, the last earlier sibling
    /// whose image covers the node's centre (a cell's background laid under its name), else the parent's
    /// own image (shown or not: the node shows only with it); a glow or a star is no face, nor is a see-through image.
    /// </summary>
    public static UiImage? OpaqueFaceBehind(Node node) => OpaqueFaceBehind(node, null);

    /// <summary><see cref="OpaqueFaceBehind(Node)"/>, with each face's rectangle worked out once in <paramref name="faces"/> when given.</summary>
    private static UiImage? OpaqueFaceBehind(Node node, Dictionary<RectTransform, FaceRect>? faces)
    {
        var rect = node.GetComponent<RectTransform>();
        if (rect == null) return null;
        var centre = rect.CanvasCenter;
        for (var n = node; n.Parent is { } parent; n = parent)
        {
            var siblings = parent.Children;
            for (int i = n.SiblingIndex - 1; i >= 0; i--)
                if (siblings[i].ActiveSelf && IsFace(siblings[i]) is { } under && Covers(under, centre, faces)) return under;
            if (IsFace(parent) is { } face) return face;
            if (parent.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>Whether the image covers the canvas point: inside its rectangle and, for a bar filled from the left, inside the filled share.</summary>
    private static bool Covers(UiImage image, System.Numerics.Vector2 point, Dictionary<RectTransform, FaceRect>? faces)
    {
        if (image.Node.GetComponent<RectTransform>() is not { } rect || !ContainsCanvasPoint(rect, point, faces)) return false;
        if (image.FillAmount >= 1f) return true;
        Span<System.Numerics.Vector2> corners = stackalloc System.Numerics.Vector2[4];
        rect.GetCanvasCorners(corners);
        return point.X <= corners[0].X + (corners[1].X - corners[0].X) * image.FillAmount;
    }

    /// <summary><see cref="RectTransform.ContainsCanvasPoint"/>, with the face's rectangle worked out once per screen when a cache is given.</summary>
    private static bool ContainsCanvasPoint(RectTransform rect, System.Numerics.Vector2 point, Dictionary<RectTransform, FaceRect>? faces)
    {
        if (faces == null || !faces.TryGetValue(rect, out var face))
        {
            bool invertible = System.Numerics.Matrix3x2.Invert(rect.LocalToCanvas, out var fromCanvas);
            face = new FaceRect(invertible, fromCanvas, rect.LocalRect);
            if (faces != null) faces[rect] = face;
        }
        if (!face.Invertible) return false;
        var local = System.Numerics.Vector2.Transform(point, face.FromCanvas);
        return local.X >= 0 && local.Y >= 0 && local.X <= face.Rect.Width && local.Y <= face.Rect.Height;
    }

    private static UiImage? IsFace(Node node) =>
        node.GetComponent<UiImage>() is { } image && image.Color.A >= 0.95f && image.Shape is not (UiShape.Glow or UiShape.Star) ? image : null;

    /// <summary>The face of a labelled button the image is the icon of (it sits on the face beside the label), else null.</summary>
    private static UiImage? IconBesideLabel(UiImage image) =>
        image.Node.Parent is { } face && face.Parent?.GetComponent<ButtonParts>() is { Label: not null } parts && ReferenceEquals(parts.Face.Node, face)
            ? parts.Face
            : null;

    /// <summary>Whether the node sits on a raised button's coloured face (the "Graphic" child of a button, with its image).</summary>
    private static bool OnButtonFace(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.Name == "Graphic" && n.GetComponent<UiImage>() != null && n.Parent?.GetComponent<UiButton>() != null) return true;
            if (n.GetComponent<Canvas>() != null) break;
        }
        return false;
    }

    private static Color ColourFor(Role role, SkinProperty skin) => role switch
    {
        Role.Text => skin.GameBarScoreText,
        Role.ButtonInk => skin.PauseIconAndText,
        Role.Accent => skin.GameBarBestText,
        Role.Panel => skin.DailyElementBackground,
        Role.PanelLight => Color.Lerp(skin.DailyElementBackground, skin.GameBarScoreText, 0.06f).WithAlpha(1f),
        Role.PanelLit => Color.Lerp(skin.DailyElementBackground, skin.GameBarScoreText, 0.14f).WithAlpha(1f),
        Role.PanelDark => Color.Lerp(skin.DailyElementBackground, skin.BackgroundColor, 0.6f).WithAlpha(1f),
        Role.Locked => Color.Lerp(skin.DailyElementBackground, skin.GameBarScoreText, 0.3f).WithAlpha(1f),
        Role.Good => skin.PausePlay,
        Role.Warn => skin.GameBarThemeAnimation1,
        Role.Soft => Color.Lerp(skin.GameBarThemeAnimation1, Color.White, 0.3f).WithAlpha(1f),
        Role.Blue => skin.PauseMute,
        Role.Orange => skin.PauseReplay,
        Role.Violet => skin.PauseVibrate,
        Role.Indigo => skin.PauseLeaderboard,
        Role.Teal => skin.PauseShopCoin,
        Role.Yellow => skin.EndRateUs,
        Role.Lamp => Color.Lerp(skin.GameBarBestText, Color.White, 0.8f).WithAlpha(1f),
        Role.Link => Color.Lerp(skin.PauseMute, skin.GameBarScoreText, 0.5f).WithAlpha(1f),
        Role.Background => skin.BackgroundColor,
        Role.Tag => skin.GameBarTopAndBottom,
        Role.GemFace => Color.Lerp(skin.PauseShopCoin, skin.PauseMute, 0.5f).WithAlpha(1f),
        _ => skin.GameBarScoreText,
    };

    /// <summary>
    /// The skin's colour for a base-look colour, keeping its opacity: what a screen uses for an element whose
    /// colour it picks itself as its state changes (a selected tab, the own line, a quest's icon). Pure white
    /// is text; a colour of no role (the diamond, the prize pictures) stays as it is.
    /// </summary>
    public static Color InSkin(Color baseColour, SkinProperty skin)
    {
        if (baseColour.R >= 0.999f && baseColour.G >= 0.999f && baseColour.B >= 0.999f) return skin.GameBarScoreText.WithAlpha(baseColour.A);
        return BaseRoles.TryGetValue(Key(baseColour), out var role) ? ColourFor(role, skin).WithAlpha(baseColour.A) : baseColour;
    }

    /// <summary>
    /// The ink of a label or icon on a coloured face: the skin's button ink while that reads, else the ink a
    /// label there would be given (<see cref="ReadableInk"/>), so an icon and the label beside it agree.
    /// </summary>
    public static Color InkOn(Color face, SkinProperty skin) => ReadableInk(face, skin.PauseIconAndText, 1f, skin);

    /// <summary>
    /// The ink for a label of the given opacity on a face: the preferred one while it reads at 4.5 : 1,
    /// else the first of the skin's inks that does (its button ink, its text, its light and dark block
    /// inks), else white or black, whichever reads better: one of those two reaches 4.5 : 1 on any face at full opacity.
    /// </summary>
    public static Color ReadableInk(Color face, Color preferred, float opacity, SkinProperty skin)
    {
        if (Reads(face, preferred, opacity)) return preferred;
        if (Reads(face, skin.PauseIconAndText, opacity)) return skin.PauseIconAndText;
        if (Reads(face, skin.GameBarScoreText, opacity)) return skin.GameBarScoreText;
        if (Reads(face, skin.White, opacity)) return skin.White;
        if (Reads(face, skin.Black, opacity)) return skin.Black;
        return BetterInk(face, Color.White, Color.Black);
    }

    /// <summary>Whether the ink, at that opacity over the face, reads on it at 4.5 : 1.</summary>
    public static bool Reads(Color face, Color ink, float opacity) =>
        Contrast(Color.Lerp(face, ink, opacity).WithAlpha(1f), face) >= ReadableContrast;

    /// <summary>
    /// Gives every noted label that sits on an opaque face and no longer reads on it (its screen or the
    /// skin set a colour too close to the face's) the first ink that does, keeping its opacity. Runs after
    /// every re-colouring and whenever a popup opens, when the screens have set their state's colours.
    /// </summary>
    public void KeepReadable(SkinProperty skin)
    {
        for (int i = 0; i < _guarded.Count; i++)
        {
            var (text, face) = _guarded[i];
            var colour = text.Color;
            // a hidden or fading label is left as it is; so is one shown on a see-through face
            if (colour.A < 0.5f || face.Color.A < 0.95f) continue;
            var faceColour = face.Color.WithAlpha(1f);
            var ink = colour.WithAlpha(1f);
            if (Reads(faceColour, ink, colour.A)) continue;
            text.Color = ReadableInk(faceColour, ink, colour.A, skin).WithAlpha(colour.A);
        }
    }

    /// <summary>Of two inks, the one that reads better on the face (WCAG contrast).</summary>
    public static Color BetterInk(Color face, Color first, Color second) =>
        Contrast(face, first) >= Contrast(face, second) ? first : second;

    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    /// <summary>Paints every noted element in the skin's colour for its role.</summary>
    public void Apply(SkinProperty skin, SkinManager skins)
    {
        for (int r = 0; r < _roleColours.Length; r++) _roleColours[r] = ColourFor((Role)r, skin);
        for (int i = 0; i < _images.Count; i++)
        {
            var (image, role) = _images[i];
            image.Color = _roleColours[(int)role].WithAlpha(image.Color.A);
        }
        for (int i = 0; i < _texts.Count; i++)
        {
            var (text, role) = _texts[i];
            text.Color = _roleColours[(int)role].WithAlpha(text.Color.A);
        }
        // a label or icon on a coloured face takes the skin's button ink while that reads (4.5 : 1), else the darker of its inks
        for (int i = 0; i < _inks.Count; i++)
        {
            var (text, face) = _inks[i];
            text.Color = InkOn(face.Color, skin).WithAlpha(text.Color.A);
        }
        for (int i = 0; i < _iconInks.Count; i++)
        {
            var (icon, face) = _iconInks[i];
            icon.Color = InkOn(face.Color, skin).WithAlpha(icon.Color.A);
        }
        for (int i = 0; i < _logoBlocks.Count; i++)
        {
            var (block, value, index) = _logoBlocks[i];
            block.Color = skins.GetBlockColor(index).WithAlpha(block.Color.A);
            if (value != null) value.Color = skins.GetTextBlockColor(index).WithAlpha(value.Color.A);
        }
    }
}

/// <summary>Marks an image or text whose screen sets its colour itself (a skin cell's own colours): the painter leaves it alone.</summary>
internal sealed class OwnColour : Component { }
