/*
 * Lays out the "ChooseSkin" popup as a node tree and hands the finished parts to SkinPopup, which
 * runs it from then on. Build makes the card, title and scroll view, attaches them to the popup,
 * then passes InitSkinCells a factory that calls BuildCell once per skin. The order matters:
 * InitSkinCells and UpdateTheme both read popup.Views, so Attach has to come first, and the
 * content height is known only after the cells are made. One unlock burst is built for the whole
 * popup, not one per cell.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// Builds the skin popup "ChooseSkin": a card with a scrolling list that holds one cell per skin,
/// built once here, and registers it with the screen manager.
/// </summary>
internal static class SkinScreensBuilder
{
    private static readonly Vector2 TopAnchor = new(0.5f, 1f);
    public const float CellWidth = 1160f;
    /// <summary>
    /// Cells sit SkinPopup.CellPitch (330) apart, so a height of 300 leaves a gap of 30 between
    /// neighbours.
    /// </summary>
    public const float CellHeight = 300f;
    /// <summary>
    /// Seven blocks fill the space left of the buttons: the last is centred at -492 + 6 * 108 = 156
    /// and ends at 204, while the buttons begin at 390 - 165 = 225. An eighth would run under them.
    /// </summary>
    public const int PreviewBlocks = 7;

    public static void Build(GameApp app)
    {
        var scene = app.Scene;
        // laid out in the base look; the screen manager paints the skin in use once everything is built
        var skin = SkinPainter.BaseSkin;
        var manager = scene.Service<ScreenStack>();
        var popup = UiFactory.Popup(scene, "ChooseSkin", new SkinPopup(scene.Service<SkinManager>(), manager));
        var panel = popup.MovablePanel!.Node;

        var cardImage = UiFactory.Card(panel, "Card", skin.DailyElementBackground, new Vector2(0, -60), new Vector2(1320, 2080));
        var card = cardImage.Node;
        var title = UiFactory.Text(card, "TxtTitle", "SKINS", 130, skin.GameBarBestText, new Vector2(0, 920), new Vector2(1000, 170));
        UiFactory.CloseButton(card, manager, new Vector2(590, 970), UiFactory.Red);

        // the scroll view: it clips the cells and takes drags anywhere on the list
        var viewport = UiFactory.Image(card, "ScrollView", UiShape.Rect, Color.Clear, new Vector2(0, -80), new Vector2(1240, 1760), raycast: true);
        viewport.Node.AddComponent<UiClip>();
        // The height starts at 0 because the number of cells is not known yet; it is set after
        // InitSkinCells. Anchor and pivot both lie at the top, so the later growth goes downwards
        // only and the first cell stays in place.
        var content = UiFactory.Panel(viewport.Node, "Content", TopAnchor, TopAnchor, Vector2.Zero, new Vector2(CellWidth, 0));
        content.Pivot = TopAnchor;
        var scroll = viewport.Node.AddComponent(new ScrollList(content));
        // A drag that starts in a gap between cells lands on the viewport itself, so it too passes
        // drags to the list.
        viewport.Node.AddComponent<UiButton>().DragTarget = scroll;

        popup.Attach(new SkinViews { Scroll = scroll, UnlockBurst = BuildUnlockEffect(content.Node), Card = cardImage, TitleText = title });
        manager.RegisterPopup(popup);
        var (skins, data, purchases) = (scene.Service<SkinManager>(), scene.Service<GameData>(), scene.Service<Purchases>());
        var (audio, vibration) = (scene.Service<Services.AudioSystem>(), scene.Service<Services.VibrateManager>());
        SkinCell NewCell(SkinProperty s) => new(popup, s, skins, data, manager, purchases, audio, vibration);
        // InitSkinCells calls OnSpawn on each returned cell at once, so BuildCell must have
        // attached the cell's views before it returns.
        popup.InitSkinCells((s, i) => BuildCell(NewCell(s), content, scroll, s, i));
        content.SizeDelta = new Vector2(CellWidth, scroll.ContentHeight);
        popup.UpdateTheme();
    }

    private static SkinCell BuildCell(SkinCell cell, RectTransform content, ScrollList scroll, SkinProperty skin, int index)
    {
        // The offset is to the cell's centre, hence the extra half height. Cell 2 is centred at
        // -660 - 150 = -810 and its top lies at -660, which matches the 2 * CellPitch that
        // SkinPopup.SnapTo scrolls to.
        var rect = UiFactory.Rect(content.Node, "Skin" + index, new Vector2(0, -index * SkinPopup.CellPitch - CellHeight / 2f), new Vector2(CellWidth, CellHeight), TopAnchor);
        var node = rect.Node;

        var bg = UiFactory.Image(node, "ImgBg", UiShape.RoundedRect, skin.BackgroundColor, Vector2.Zero, new Vector2(CellWidth, CellHeight - 24f));
        bg.CornerRadius = 56f;
        bg.Node.AddComponent<OwnColour>();
        bg.ShadowDepth = 14f;

        // the whole cell uses the skin; the buttons on it are drawn over it and take their own presses
        var large = UiFactory.Image(node, "ButtonUseLarge", UiShape.RoundedRect, Color.Clear, Vector2.Zero, new Vector2(CellWidth, CellHeight - 24f), raycast: true)
            .Node.AddComponent<UiButton>().OnClick("OnUseClicked", cell.OnUseClicked);
        // The button covers nearly the whole cell, so without a drag target it would take the
        // drags meant for the list; the two smaller buttons below need the same.
        large.DragTarget = scroll;

        var name = UiFactory.Text(node, "TxtNameOfSkin", skin.ID.ToUpperInvariant(), 76, skin.GameBarScoreText, new Vector2(-250, 72), new Vector2(560, 100), align: TextAnchor.Left);
        name.Node.AddComponent<OwnColour>();

        // Both arrays share one index: pictures[j] is a child of blocks[j] and starts hidden.
        var blocks = new UiImage[PreviewBlocks];
        var pictures = new UiImage[PreviewBlocks];
        for (int j = 0; j < PreviewBlocks; j++)
        {
            var block = UiFactory.Image(node, "Block" + j, UiShape.RoundedRect, Color.White, new Vector2(-492 + j * 108, -50), new Vector2(96, 96));
            block.CornerRadius = 20f;
            block.ShadowDepth = 8f;
            block.Node.AddComponent<OwnColour>();
            blocks[j] = block;
            pictures[j] = UiFactory.Image(block.Node, "Picture", UiShape.Star, Color.White, new Vector2(0, 4), new Vector2(64, 64));
            pictures[j].Node.AddComponent<OwnColour>();
            pictures[j].Node.SetActive(false);
        }

        // The use and buy buttons have the same place and size, so the cell must show only one of
        // them at a time.
        var use = UiFactory.Button(node, "ButtonUse", "USE", UiShape.Tick, Color.Hex("#3FA9F5"), "OnUseClicked", cell.OnUseClicked,
            new Vector2(390, -4), new Vector2(330, 170), fontSize: 70);
        use.DragTarget = scroll;
        var buy = UiFactory.Button(node, "ButtonBuy", "0", UiShape.Diamond, UiFactory.Green, "OnBuyClicked", cell.OnBuyClicked,
            new Vector2(390, -4), new Vector2(330, 170), fontSize: 70);
        buy.DragTarget = scroll;
        var price = ButtonParts.Of(buy).RequiredLabel;

        var newBadge = UiFactory.Image(node, "ImgNew", UiShape.Pill, UiFactory.Red, new Vector2(-480, 128), new Vector2(150, 64));
        UiFactory.Text(newBadge.Node, "TxtNew", "NEW", 44, Color.White, new Vector2(0, 2), new Vector2(130, 56));
        newBadge.Node.SetActive(false);

        cell.Attach(new SkinCellViews
        {
            NameText = name,
            Background = bg,
            UseButton = use,
            UseLabel = ButtonParts.Of(use).RequiredLabel,
            BuyButton = buy,
            PriceText = price,
            LargeUseButton = large,
            PreviewBlocks = blocks,
            BlockPictures = pictures,
            NewBadge = newBadge.Node,
        });
        return node.AddComponent(cell);
    }

    private static UnlockBurst BuildUnlockEffect(Node parent)
    {
        var node = UiFactory.Rect(parent, "UnlockEffect", Vector2.Zero, new Vector2(10, 10)).Node;
        var sparkles = new UiImage[12];
        var targets = new Vector2[12];
        for (int i = 0; i < sparkles.Length; i++)
        {
            // Twelve targets at steps of 30 degrees on a flat ellipse shaped like the wide cell:
            // sparkle 0 goes to (520, 0) and sparkle 3 to (0, 150). The sparkles themselves start
            // at the centre.
            float a = i * MathF.Tau / sparkles.Length;
            targets[i] = new Vector2(MathF.Cos(a) * 520f, MathF.Sin(a) * 150f);
            sparkles[i] = UiFactory.Image(node, "Sparkle" + i, UiShape.Star, i % 2 == 0 ? UiFactory.Gold : Color.White, Vector2.Zero, new Vector2(80, 80));
        }
        return node.AddComponent(new UnlockBurst { Sparkles = sparkles, Targets = targets });
    }
}
