using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// A flat block picture for screens: a rounded tile in the skin's colour for its value with the
/// number on it, and an overlay mark for very large numbers (a million and up). The grey version
/// stands for a block the player has not made yet. Its argument is one below the value index it
/// shows (argument i shows 2^(i+1)), like every block picture of the screens.
/// </summary>
public sealed class BlockTile : Component
{
    public static readonly Color GrayImage = Color.Hex("#C4C4C4");
    public static readonly Color GrayOverlay = Color.Hex("#9A9A9A").WithAlpha(0.55f);
    public static readonly Color OverlayTint = Color.White.WithAlpha(0.32f);

    public required UiImage Image { get; init; }
    public required UiText NumberText { get; init; }
    /// <summary>The mark over large numbers; hidden when the number has none.</summary>
    public required UiImage Overlay { get; init; }
    /// <summary>The ring of a colour that has come round the skin's list, and a picture skin's shape.</summary>
    public required UiImage Ring { get; init; }
    public required UiImage Picture { get; init; }
    /// <summary>The skins whose colours the tile takes; null on a scene without them (a share card colours its tile itself).</summary>
    public required SkinManager? Skins { get; init; }

    /// <summary>The overlay picture now shown, or null.</summary>
    public string? OverlayName { get; private set; }
    public bool IsGray { get; private set; }

    /// <summary>Shows the block of value index <paramref name="i"/> + 1 in the current skin's colours.</summary>
    public void UpdateBlockTile(int i)
    {
        int index = i + 1;
        var skins = RequiredSkins;
        IsGray = false;
        WriteLabel(index);
        NumberText.Color = skins.GetTextBlockColor(index);
        Image.Color = skins.GetBlockColor(index);
        ShowOverlay(skins.GetTransparentSpriteByValue(Math.Pow(2, index)), OverlayTint);
        ShowFaceMarks(skins.GetColorRound(index) > 0, BlockPictures.UiShapeOf(skins.GetBlockPicture(index)), skins.GetTextBlockColor(index));
    }

    /// <summary>The ring (the block's colour has come round the list) and the picture, in the number's colour.</summary>
    private void ShowFaceMarks(bool showRing, UiShape? shape, Color ink)
    {
        Ring.Node.SetActive(showRing);
        Ring.Color = ink.WithAlpha(0.6f);
        Picture.Node.SetActive(shape != null);
        if (shape == null) return;
        Picture.Shape = shape.Value;
        Picture.Color = ink.WithAlpha(0.34f);
    }

    /// <summary>The same block in grey with a black number: a record not reached yet.</summary>
    public void UpdateBlockTileGray(int i)
    {
        int index = i + 1;
        IsGray = true;
        WriteLabel(index);
        NumberText.Color = Color.Black;
        Image.Color = GrayImage;
        ShowOverlay(RequiredSkins.GetTransparentSpriteByValue(Math.Pow(2, index)), GrayOverlay);
        ShowFaceMarks(false, null, Color.Black);
    }

    private SkinManager RequiredSkins => Skins ?? throw new InvalidOperationException($"The block picture '{Node.Name}' has no skins to colour it.");

    private void WriteLabel(int index)
    {
        NumberText.Text = ExtensionMethods.ConvertToSmallText(Math.Pow(2, index), 4);
    }

    private void ShowOverlay(string? name, Color tint)
    {
        OverlayName = name;
        var shape = OverlayShape(name);
        Overlay.Node.SetActive(shape != null);
        if (shape == null) return;
        Overlay.Shape = shape.Value;
        Overlay.Color = tint;
    }

    /// <summary>The picture each overlay of the skins is drawn as.</summary>
    internal static UiShape? OverlayShape(string? name) => name switch
    {
        null => null,
        "overlayM" => UiShape.Star,
        "overlayB" => UiShape.Crown,
        "overlayT1" => UiShape.Diamond,
        "overlayT2" => UiShape.Heart,
        "overlayT3" => UiShape.Trophy,
        _ => UiShape.Star,
    };

    /// <summary>Builds a block picture of the given side under a screen's node.</summary>
    public static BlockTile Create(Node parent, string name, Vector2 position, float side, float fontSize)
    {
        var image = UiFactory.Image(parent, name, UiShape.RoundedRect, GrayImage, position, new Vector2(side, side));
        image.CornerRadius = side * 0.2f;
        image.ShadowDepth = side * 0.06f;
        return Attach(image, fontSize);
    }

    /// <summary>Puts the number and overlay on an existing tile and makes it a block picture.</summary>
    public static BlockTile Attach(UiImage image, float fontSize)
    {
        var node = image.Node;
        var size = node.GetRequired<RectTransform>().SizeDelta;
        float side = MathF.Min(size.X, size.Y);
        var picture = UiFactory.Image(node, "Picture", UiShape.Star, Color.Clear, Vector2.Zero, new Vector2(side * 0.8f, side * 0.8f));
        picture.Node.SetActive(false);
        var ring = UiFactory.Image(node, "Ring", UiShape.Ring, Color.Clear, Vector2.Zero, new Vector2(side * 0.86f, side * 0.86f));
        ring.Node.SetActive(false);
        var overlay = UiFactory.Image(node, "Overlay", UiShape.Star, OverlayTint, new Vector2(side * 0.26f, side * 0.26f), new Vector2(side * 0.34f, side * 0.34f));
        overlay.Node.SetActive(false);
        var number = UiFactory.Text(node, "TxtNumber", "", fontSize, Color.White, new Vector2(0, side * 0.03f), new Vector2(side * 0.9f, side * 0.6f));
        // the picture takes the colours of its value, not those of the screen around it
        node.AddComponent<OwnColour>();
        overlay.Node.AddComponent<OwnColour>();
        number.Node.AddComponent<OwnColour>();
        picture.Node.AddComponent<OwnColour>();
        ring.Node.AddComponent<OwnColour>();
        // the skins of the scene the tile is built in, taken once here
        var skins = node.Scene.GetService<SkinManager>();
        return node.AddComponent(new BlockTile { Image = image, NumberText = number, Overlay = overlay, Ring = ring, Picture = picture, Skins = skins });
    }
}
