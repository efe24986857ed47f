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
    private enum Role { Text, ButtonInk, Accent, Panel, PanelLight, Locked, Good, Warn, Soft, Blue, Orange, Violet, Indigo, Teal, Background }

    /// <summary>The look the builders use: the first skin.</summary>
    public static readonly SkinProperty BaseSkin = SkinCatalog.CreateDefault();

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
    };

    private static readonly Color LockedGrey = Color.Hex("#5C6080");

    private readonly List<(UiImage Image, Role Role)> _images = new();
    private readonly List<(UiText Text, Role Role)> _texts = new();
    private readonly List<(UiImage Block, UiText? Value, int Index)> _logoBlocks = new();
    private readonly HashSet<Node> _seen = new();
    private readonly Color[] _roleColours = new Color[Enum.GetValues<Role>().Length];
    private readonly List<UiImage> _imageScratch = new();
    private readonly List<UiText> _textScratch = new();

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
            if (RoleOf(image.Node, image.Color, image.Shape is UiShape.Glow or UiShape.Star) is { } role) _images.Add((image, role));
        }
        _textScratch.Clear();
        root.GetComponentsInChildren(_textScratch, includeInactive: true);
        foreach (var text in _textScratch)
        {
            if (text.Node.Parent?.Name.StartsWith("LogoBlock", StringComparison.Ordinal) == true) continue;
            if (RoleOf(text.Node, text.Color, false) is { } role) _texts.Add((text, role));
        }
    }

    private static Role? RoleOf(Node node, Color colour, bool isEffect)
    {
        if (node.GetComponent<OwnColour>() != null) return null;
        if (colour.R >= 0.999f && colour.G >= 0.999f && colour.B >= 0.999f)
        {
            if (OnButtonFace(node)) return Role.ButtonInk;
            return isEffect ? null : Role.Text;
        }
        return BaseRoles.TryGetValue(Key(colour), out var role) ? role : null;
    }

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

    /// <summary>Paints every noted element in the skin's colour for its role.</summary>
    public void Apply(SkinProperty skin, SkinManager skins)
    {
        _roleColours[(int)Role.Text] = skin.gBScoreText;
        _roleColours[(int)Role.ButtonInk] = skin.pIconAndText;
        _roleColours[(int)Role.Accent] = skin.gBBestText;
        _roleColours[(int)Role.Panel] = skin.dElementBG;
        _roleColours[(int)Role.PanelLight] = Color.Lerp(skin.dElementBG, skin.gBScoreText, 0.06f).WithAlpha(1f);
        _roleColours[(int)Role.Locked] = Color.Lerp(skin.pLeaderBoard, LockedGrey, 0.7f).WithAlpha(1f);
        _roleColours[(int)Role.Good] = skin.pPlay;
        _roleColours[(int)Role.Warn] = skin.gBThemeAnim01;
        _roleColours[(int)Role.Soft] = Color.Lerp(skin.gBThemeAnim01, Color.White, 0.3f).WithAlpha(1f);
        _roleColours[(int)Role.Blue] = skin.pMute;
        _roleColours[(int)Role.Orange] = skin.pReplay;
        _roleColours[(int)Role.Violet] = skin.pVibrate;
        _roleColours[(int)Role.Indigo] = skin.pLeaderBoard;
        _roleColours[(int)Role.Teal] = skin.pShopCoin;
        _roleColours[(int)Role.Background] = skin.bgColor;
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
