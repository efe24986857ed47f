/*
 * Assembles the records popup and the achievement popup in code, as node trees with fixed
 * positions. Each build method creates the screen with services from the scene, lays out its
 * parts, and then attaches the ones whose content changes, so that the screen can fill them
 * without searching the tree. Texts such as "0", "-" and "× 0" are only placeholders:
 * RecordsPopup.Refresh overwrites them each time the records open.
 */
using System.Numerics;
using Cubelore.Engine;
using static Cubelore.Screens.MenuPieces;

namespace Cubelore.Screens;

/// <summary>
/// Builds the records "Record" and the achievement "Archivement": the best of each mode, the big
/// blocks made, and the blocks a new highest block brings and takes away.
/// </summary>
internal sealed class RecordScreensBuilder
{
    private readonly Scene _scene;

    public RecordScreensBuilder(Scene scene)
    {
        _scene = scene;
    }

    // ---- records ----

    public RecordsPopup BuildRecord()
    {
        // Kept in a local because the popup and its close button must act on the same screen
        // stack.
        var manager = _scene.Service<ScreenStack>();
        var popup = UiFactory.Popup(_scene, "Record", new RecordsPopup(_scene.Service<Progress.GameData>(), manager));
        var panel = popup.MovablePanel!.Node;
        var card = UiFactory.Card(panel, "Card", Card, new Vector2(0, 10), new Vector2(1300, 1960)).Node;
        UiFactory.Image(card, "ImgTrophy", UiShape.Trophy, UiFactory.Gold, new Vector2(0, 840), new Vector2(170, 170));
        UiFactory.Text(card, "TxtTitle", "RECORDS", 130, UiFactory.Gold, new Vector2(0, 680), new Vector2(1100, 170));
        var close = UiFactory.CloseButton(card, manager, new Vector2(590, 910), UiFactory.Red);

        // best score and best block of each mode
        var modes = UiFactory.Rect(card, "Modes", new Vector2(0, 350), new Vector2(1200, 440)).Node;
        // Builds one mode's column inside "Modes" and returns the two texts that change, best
        // score first and best block second. The caller picks them by index, so the order is part
        // of the contract.
        UiText[] ModeColumn(string name, string title, Color colour, float x)
        {
            var col = UiFactory.Image(modes, name, UiShape.RoundedRect, colour.WithAlpha(0.22f), new Vector2(x, 0), new Vector2(570, 440)).Node;
            UiFactory.Text(col, "TxtMode", title, 70, colour, new Vector2(0, 160), new Vector2(520, 100));
            UiFactory.Text(col, "TxtBestLabel", "BEST SCORE", 44, White.WithAlpha(0.7f), new Vector2(0, 80), new Vector2(520, 70));
            var best = UiFactory.Text(col, "TxtBest", "0", 96, White, new Vector2(0, 10), new Vector2(540, 110));
            UiFactory.Text(col, "TxtHighNumLabel", "BEST BLOCK", 44, White.WithAlpha(0.7f), new Vector2(0, -80), new Vector2(520, 70));
            var high = UiFactory.Text(col, "TxtHighNum", "-", 96, UiFactory.Gold, new Vector2(0, -150), new Vector2(540, 110));
            return [best, high];
        }
        // The columns are 570 wide with centres at -300 and 300, which leaves a gap of 30 between
        // them and fits the 1200 of their parent.
        var classic = ModeColumn("Classic", "CLASSIC", Blue, -300);
        var time = ModeColumn("Time", "TIME RUSH", Orange, 300);

        // big blocks made over all games
        UiFactory.Text(card, "TxtBigBlocks", "BIG BLOCKS MADE", 64, White, new Vector2(0, 60), new Vector2(1100, 100));
        var rows = UiFactory.Rect(card, "BigBlocks", new Vector2(0, -400), new Vector2(1200, 780)).Node;
        // Both arrays take their length from the popup's constant, and the index carries the
        // meaning: Refresh fills row i with the count for 2^(9 + i), so row 0 is 512 and row 7 is
        // 65536.
        var counts = new UiText[RecordsPopup.BigBlockRows];
        var blocks = new BlockTile[RecordsPopup.BigBlockRows];
        for (int i = 0; i < counts.Length; i++)
        {
            // Fills two columns row by row: even indexes go left, odd ones right, and the integer
            // division i / 2 gives the row. For i = 5, x is 300 and y is 285 - 2 * 190 = -95.
            // Eight cells make four rows, down to y = -285; a ninth would lie at -475, outside the
            // 780 high parent, so raising BigBlockRows needs a new layout.
            var pos = new Vector2((i % 2 == 0 ? -1 : 1) * 300f, 285f - (i / 2) * 190f);
            var cell = UiFactory.Rect(rows, "Row" + i, pos, new Vector2(560, 170)).Node;
            blocks[i] = BlockTile.Create(cell, "Block", new Vector2(-150, 0), 150, 56);
            counts[i] = UiFactory.Text(cell, "TxtCount", "× 0", 80, White, new Vector2(110, 0), new Vector2(320, 120), align: TextAnchor.Left);
        }
        // Needed before the popup opens, since OnEnter calls Refresh, which reads these views.
        // Both entries of a column are UiText, so swapping the indexes would compile and show
        // scores as blocks.
        popup.Attach(new RecordsViews
        {
            Card = card,
            CloseButton = close.Node,
            BestClassicText = classic[0],
            BestBlockClassicText = classic[1],
            BestTimeText = time[0],
            BestBlockTimeText = time[1],
            BigBlockCountTexts = counts,
            BigBlocks = blocks,
        });
        return popup;
    }

    // ---- achievement ----

    public AchievementPopup BuildAchievement()
    {
        var popup = UiFactory.Popup(_scene, "Archivement", new AchievementPopup(_scene.Service<ScreenStack>(), _scene.Service<Play.ShootManager>()));
        var panel = popup.MovablePanel!.Node;
        UiFactory.Text(panel, "TxtTitle", "NEW BLOCKS!", 150, UiFactory.Gold, new Vector2(0, 860), new Vector2(1300, 200));
        // the two blocks, their lines and the button sit on a card under the title
        UiFactory.Card(panel, "Card", Card, new Vector2(0, 45), new Vector2(1240, 1290));
        // Shares its centre (300, 380) with the highest block and is larger, 800 against 420, so
        // it shows as a halo around that block.
        UiFactory.Image(panel, "ImgGlow", UiShape.Glow, UiFactory.Gold.WithAlpha(0.4f), new Vector2(300, 380), new Vector2(800, 800));

        // The last argument grows with the tile to keep its proportion: 96 for size 300 and 134.4
        // for size 420. Tiles are children of the panel, not of the card, so positions are
        // relative to the panel.
        BlockTile Picture(string name, Vector2 pos, float size) => BlockTile.Create(panel, name, pos, size, size * 0.32f);
        var cleared = Picture("BlockUI01", new Vector2(-330, 380), 300);
        // Offset by (130, -130) from the cleared block's centre, which puts the badge over that
        // block's lower right corner. The cross is a child of the badge, so zero centres it; move
        // the badge along with the block.
        var gone = UiFactory.Image(panel, "ImgGone", UiShape.Circle, UiFactory.Ink, new Vector2(-200, 250), new Vector2(120, 120));
        UiFactory.Image(gone.Node, "ImgCross", UiShape.Close, White, Vector2.Zero, new Vector2(80, 80));
        UiFactory.Image(panel, "ImgArrow", UiShape.Play, White.WithAlpha(0.85f), new Vector2(-40, 380), new Vector2(120, 120));
        var highest = Picture("BlockUI02", new Vector2(300, 380), 420);

        // Both lines start empty and get their words through the attached views.
        var clearedText = UiFactory.Text(panel, "TxtGone", "", 76, White, new Vector2(0, 60), new Vector2(1300, 120));
        var highestText = UiFactory.Text(panel, "TxtNew", "", 76, UiFactory.Gold, new Vector2(0, -60), new Vector2(1300, 120));
        UiFactory.Button(panel, "ButtonBack", "GREAT!", UiShape.Tick, UiFactory.Green,
            "Back", popup.Back, new Vector2(0, -380), new Vector2(860, 230), fontSize: 104);
        popup.Attach(new AchievementViews { ClearedBlock = cleared, HighestBlock = highest, ClearedText = clearedText, HighestText = highestText });
        return popup;
    }
}
