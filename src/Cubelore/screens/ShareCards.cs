using System.Numerics;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The pictures of score sharing: the score card (a scene of its own, 1000 × 628, in the game-over or
/// the praise layout, coloured from the current skin, with the board drawn as flat blocks) and the
/// area of the records popup cut from the game's own screen.
/// </summary>
internal sealed class ShareCards
{
    private static readonly Color White = Color.White;

    private readonly Scene _game;
    private readonly GameManager _gm;
    private readonly GameData _data;
    private readonly SkinManager _skins;
    private readonly RecordsPopup? _records;

    /// <param name="game">The game scene: the records popup is cut from its screen, the card takes its camera's background.</param>
    /// <param name="records">The records popup, or null in a game built without it (no records picture then).</param>
    public ShareCards(Scene game, GameManager gm, GameData data, SkinManager skins, RecordsPopup? records)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(skins);
        (_game, _gm, _data, _skins, _records) = (game, gm, data, skins, records);
    }

    /// <summary>The records popup's card as a part of the screen drawn at 1440 × 2560; none while the popup is not showing.</summary>
    public (Scene, PictureArea)? RecordsArea()
    {
        if (_records is not { IsShowing: true } record) return null;
        var card = record.Views.Card.GetComponent<RectTransform>();
        if (card == null) return null;
        var scene = _game;
        Span<Vector2> corners = stackalloc Vector2[4];
        card.GetCanvasCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var c in corners)
        {
            minX = MathF.Min(minX, c.X); maxX = MathF.Max(maxX, c.X);
            minY = MathF.Min(minY, c.Y); maxY = MathF.Max(maxY, c.Y);
        }
        // canvas units are the picture's pixels; the canvas counts y up, the picture down
        int x = Math.Clamp((int)MathF.Floor(minX), 0, ShareController.ScreenWidth - 1);
        int y = Math.Clamp((int)MathF.Floor(ShareController.ScreenHeight - maxY), 0, ShareController.ScreenHeight - 1);
        int w = Math.Clamp((int)MathF.Ceiling(maxX - minX), 1, ShareController.ScreenWidth - x);
        int h = Math.Clamp((int)MathF.Ceiling(maxY - minY), 1, ShareController.ScreenHeight - y);
        return (scene, new PictureArea(x, y, w, h));
    }

    /// <summary>The score card of the running game as a scene to draw.</summary>
    public Scene ScoreCard(bool gameOver)
    {
        var game = _game;
        var (gm, data, skin) = (_gm, _data, _skins);
        var look = skin.CurrentSkinProperty();
        var camera = game.FindComponent<Camera>();

        var card = new Scene(new Random(1), game.Log);
        card.Input.ScreenSize = new Vector2(ShareController.CardWidth, ShareController.CardHeight);
        var root = card.CreateNode("ScoreCard");
        root.AddComponent(new Canvas { ReferenceSize = card.Input.ScreenSize });
        root.AddComponent<RectTransform>().Stretch();
        var page = camera?.Background ?? Color.Hex("#20243A");
        var bg = UiFactory.Overlay(root, "ImgBG01", page, raycast: false);
        var panel = look.RatingText.WithAlpha(InfoPanelAlpha);
        UiFactory.Image(bg.Node, "ImgBG", UiShape.RoundedRect, panel, new Vector2(215, 0), new Vector2(500, 580));

        double score = gm.Round.Score;
        double best = data.GetHighScore();
        var info = UiFactory.Rect(root, "Info", new Vector2(215, 0), new Vector2(500, 580)).Node;
        UiFactory.Text(info, "TxtGamemode", ShareController.ModeText(gm.Round.Mode), 40, look.GameBarTopAndBottom, new Vector2(0, 240), new Vector2(520, 60));
        if (gameOver) UiFactory.Text(info, "TxtGameOver", "GAME OVER", 58, White, new Vector2(0, 170), new Vector2(520, 80));
        else
        {
            var block = BlockTile.Create(info, "BlockUI", new Vector2(-170, 150), 120, 44);
            int index = Math.Max(1, gm.Round.HighestIndex);
            block.Image!.Color = skin.GetBlockColor(index);
            block.NumberText!.Color = skin.GetTextBlockColor(index);
            block.NumberText.Text = ExtensionMethods.ConvertToSmallText(Math.Pow(2, index), 4);
            UiFactory.Text(info, "TxtCompliment", "NEW BLOCK!", 52, UiFactory.Gold, new Vector2(70, 150), new Vector2(340, 80));
        }
        UiFactory.Text(info, "TxtScoreTitle", "SCORE", 40, look.GameBarTopAndBottom, new Vector2(0, 90), new Vector2(520, 60));
        UiFactory.Text(info, "TxtScore", ShareController.NumberText(score), 96, look.EndScoreValue, new Vector2(0, 20), new Vector2(540, 110));
        UiFactory.Text(info, "TxtBestTitle", "BEST", 40, look.GameBarTopAndBottom, new Vector2(0, -60), new Vector2(520, 60));
        UiFactory.Text(info, "TxtBest", ShareController.NumberText(best), 64, UiFactory.Gold, new Vector2(0, -115), new Vector2(520, 80));
        // a new best needs a score: a first game that scored nothing beat nothing
        if (score > 0 && score >= best) UiFactory.Text(info, "NewBest", "NEW BEST!", 36, UiFactory.Red, new Vector2(150, -60), new Vector2(190, 60));
        UiFactory.Text(info, "TxtDuration", "Time: " + ShareController.DurationText(gm.Round.Duration), 44, White.WithAlpha(0.85f), new Vector2(0, -185), new Vector2(520, 60));
        UiFactory.Text(info, "TxtHashtag", ShareController.Hashtag.Trim(), 40, HashtagColour(look), new Vector2(0, -250), new Vector2(520, 60));

        // every label reads on the panel it is drawn on (the page under the see-through info panel)
        KeepReadable(info, Color.Lerp(page, panel.WithAlpha(1f), InfoPanelAlpha).WithAlpha(1f), look);

        // the board as flat blocks, column by column, from the top row down
        var board = UiFactory.Image(root, "BlockHolderBoarder", UiShape.RoundedRect, Color.Black.WithAlpha(0.25f), new Vector2(-270, 0), new Vector2(420, 580)).Node;
        const float cell = 80f;
        for (int c = 0; c < GameManager.Columns; c++)
            for (int r = 0; r < 7; r++)
            {
                var pos = new Vector2((c - 2) * cell, 3 * cell - r * cell);
                if (gm.View.BlockAt(c, r) is not { } b)
                {
                    UiFactory.Image(board, $"Cell{c}_{r}", UiShape.RoundedRect, White.WithAlpha(0.05f), pos, new Vector2(cell - 8, cell - 8));
                    continue;
                }
                var face = UiFactory.Image(board, $"Block{c}_{r}", UiShape.Block, b.IsCoin ? UiFactory.Gem : skin.GetBlockColor(b.Index), pos, new Vector2(cell - 6, cell - 6));
                if (!b.IsCoin) UiFactory.Text(face.Node, "TxtNumber", b.Label, 30, skin.GetTextBlockColor(b.Index), new Vector2(0, 4), new Vector2(cell - 12, 50));
            }
        return card;
    }

    private const float InfoPanelAlpha = 0.18f;

    /// <summary>Gives each label under the node (the block picture's number aside) the first ink that reads on the face, keeping its opacity.</summary>
    private static void KeepReadable(Node node, Color face, SkinProperty look)
    {
        var texts = new List<UiText>();
        node.GetComponentsInChildren(texts);
        foreach (var text in texts)
        {
            if (text.Node.Parent?.GetComponent<BlockTile>() != null) continue;
            text.Color = SkinPainter.ReadableInk(face, text.Color.WithAlpha(1f), text.Color.A, look).WithAlpha(text.Color.A);
        }
    }

    private static Color HashtagColour(SkinProperty look) => look.ID switch
    {
        "Classic" => new Color(0.3294118f, 0.3294118f, 0.2941177f),
        "Cat Lover" => look.GameBarTopAndBottom,
        "Dog Lover" => new Color(0.772549f, 0.7607843f, 0.7294118f),
        _ => look.GameBarScoreText,
    };
}
