/*
 * Checks that a skin switch reaches the whole game: screens, popups, block colours, round marks
 * and block pictures. The colour tests switch with UpdateCurrentSkin, then scan node trees with
 * LeftInBaseColours, which reports elements still in the layout's own colours. Contrast tests
 * blend a colour over the face behind it before measuring, so transparency counts. Board tests
 * place blocks with PutBoard and read them back by column and row.
 */
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Tests.Progress;

namespace Cubelore.Tests.Screens;

public class SkinThemeTests
{
    /// <summary>The colours the screens are laid out in; a skin that shares none of them must leave none on screen.</summary>
    private static readonly string[] BaseColours =
    {
        "#FFC93C", "#2E3266", "#3A3F5C", "#3A3F7A", "#5C6080", "#3DDC84", "#FF5A7A", "#FF8FB1",
        "#3FA9F5", "#FF8A3D", "#FF9F43", "#F062C0", "#A66CFF", "#6C7CFF", "#8E7CFF", "#1FC8C8",
        "#FFD23F", "#4A4390", "#23264F", "#1B1F4B", "#FFF8D6", "#7FC8FF",
    };

    /// <summary>
    /// Compares red, green and blue and ignores alpha, so a faded element still counts as its base
    /// colour. The margin of 0.002 is about half of one 8-bit step (1/255 is about 0.0039), which
    /// absorbs rounding but keeps neighbouring hex colours apart.
    /// </summary>
    private static bool SameRgb(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f;

    /// <summary>Every screen element still in a base colour, by screen and node name.</summary>
    private static List<string> LeftInBaseColours(TestGame t) =>
        LeftInBaseColours(t.Scene.Roots.Where(r => r.GetComponent<Canvas>() != null));

    /// <summary>
    /// Inactive nodes are included, so hidden screens are held to the rule as well. The result
    /// names the offending nodes, which makes a failed Assert.Empty say where to look.
    /// </summary>
    private static List<string> LeftInBaseColours(IEnumerable<Node> roots)
    {
        var left = new List<string>();
        var images = new List<UiImage>();
        var texts = new List<UiText>();
        foreach (var root in roots)
        {
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(texts, includeInactive: true);
        }
        var bases = BaseColours.Select(Color.Hex).ToArray();
        // Nodes with an OwnColour component are exempt here and in the text loop below: they may
        // keep a base colour under another skin.
        foreach (var i in images)
            if (i.Node.GetComponent<OwnColour>() == null && bases.Any(b => SameRgb(b, i.Color))) left.Add(Automation.GameDriver.ScreenOf(i.Node) + "/" + i.Node.Parent?.Name + "/" + i.Node.Name);
        foreach (var x in texts)
            if (x.Node.GetComponent<OwnColour>() == null && bases.Any(b => SameRgb(b, x.Color))) left.Add(Automation.GameDriver.ScreenOf(x.Node) + "/" + x.Node.Name);
        return left;
    }

    [Theory]
    [InlineData("Night")]
    [InlineData("Classic")]
    [InlineData("Clear Sight")]
    public void Using_a_skin_leaves_nothing_in_the_base_colours_and_the_first_skin_brings_the_base_look_back(string id)
    {
        var t = MenuFixture.Start();
        var skins = t.Scene.Service<SkinManager>();
        // Proves that the scan finds base colours in the first look; without it the empty result
        // after the switch could come from a scan that finds nothing.
        Assert.NotEmpty(LeftInBaseColours(t));

        skins.UpdateCurrentSkin(id);
        var skin = skins.CurrentSkinProperty();
        Assert.Empty(LeftInBaseColours(t));
        // The pause popup has not been opened in this test, so the checks on it show that a switch
        // also colours popups that are closed.
        var pause = MenuFixture.Popup<PausePopup>(t, "Pause");
        Assert.True(SameRgb(skin.BackgroundColor, pause.Background!.Color));
        Assert.True(SameRgb(skin.PausePlay, MenuFixture.Button(t, "Pause", "OnCloseClicked").Node.FindChild("Graphic")!.GetRequired<UiImage>().Color));
        var title = pause.Node.FindChild("Panel")!.FindChild("TxtPaused")!.GetRequired<UiText>();
        Assert.True(SameRgb(skin.GameBarScoreText, title.Color));
        Assert.True(SameRgb(skin.GameBarScoreText, t.Scene.Service<ScreenStack>().GameBarController!.Counter.DiamondValueText!.Color));
        Assert.True(SameRgb(skin.GameBarScoreText, t.Game.ScoreBoard.ScoreColor));

        skins.UpdateCurrentSkin(SkinCatalog.DefaultID);
        Assert.True(SameRgb(UiFactory.Green, MenuFixture.Button(t, "Pause", "OnCloseClicked").Node.FindChild("Graphic")!.GetRequired<UiImage>().Color));
        Assert.True(SameRgb(Color.White, title.Color));
    }

    /// <summary>Opens a popup (or shows an overlay) by the name the runner knows it by and returns its root.</summary>
    private static Node OpenPopup(TestGame t, string name)
    {
        // Policy is shown by its own controller and LoadingAd is a scene root that is simply
        // activated; other names go through the menu fixture and are looked up by popup name.
        switch (name)
        {
            case "Policy":
                t.Scene.Service<PolicyController>().ShowPolicy();
                t.Driver.Wait(MenuFixture.Settle);
                return t.Scene.Service<PolicyController>().Node;
            case "LoadingAd":
                var overlay = t.Scene.Roots.First(r => r.Name == "LoadingAd");
                overlay.SetActive(true);
                return overlay;
        }
        MenuFixture.Open(t, name);
        var popup = MenuFixture.Manager(t).FindPopupByName(name)!;
        if (popup is LeaderboardPopup boards)
        {
            // the tabs swap colours by the board shown, and the player's line is marked
            t.Scene.Service<Cubelore.Services.LeaderboardManager>().PostNumberNormal(4096);
            boards.OnNumberTabClicked();
        }
        return popup.Node;
    }

    /// <summary>The first opaque face behind the node: the image of the nearest ancestor that has one.</summary>
    private static UiImage? FaceBehind(Node node)
    {
        // Starts at the parent and skips images below 0.95 alpha as well as glows and stars, which
        // do not form a solid face. Null means no such face was found, and the caller then leaves
        // the text out.
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<UiImage>() is { } image && image.Color.A >= 0.95f && image.Shape is not (UiShape.Glow or UiShape.Star)) return image;
        return null;
    }

    /// <summary>
    /// Pairs each of the 3 skins with each of the 8 popups, which gives 24 cases.
    /// </summary>
    public static TheoryData<string, string> SkinsAndPopups()
    {
        var data = new TheoryData<string, string>();
        foreach (var skin in new[] { "Night", "Classic", "Clear Sight" })
            foreach (var popup in new[] { "DailyGoal", "DailyReward", "Spinwheel", "Leaderboard", "SignIn", "Policy", "AdBreak", "LoadingAd" })
                data.Add(skin, popup);
        return data;
    }

    [Theory]
    [MemberData(nameof(SkinsAndPopups))]
    public void A_popup_opened_in_a_skin_shows_nothing_in_the_base_colours_and_its_text_reads_on_its_panel(string id, string popup)
    {
        var t = MenuFixture.Start();
        var skins = t.Scene.Service<SkinManager>();
        skins.UpdateCurrentSkin(id);
        var root = OpenPopup(t, popup);
        Assert.Empty(LeftInBaseColours(new[] { root }));

        var texts = new List<UiText>();
        root.GetComponentsInChildren(texts);
        // Failures are collected rather than asserted one at a time, so a single run lists the
        // unreadable texts of the popup with their ratios.
        var unreadable = new List<string>();
        foreach (var text in texts)
        {
            // block numbers are the palette's to keep readable
            if (text.Color.A < 0.01f || text.Node.Parent?.GetComponent<BlockTile>() != null || FaceBehind(text.Node) is not { } face) continue;
            // Contrast is defined between opaque colours, so the text is first mixed into its face
            // by its alpha: white at 0.5 on black is measured as mid grey.
            var ink = Color.Lerp(face.Color, text.Color, text.Color.A).WithAlpha(1f);
            double ratio = Cubelore.Tests.Progress.ColorMath.Contrast(ink, face.Color);
            if (ratio < 4.5) unreadable.Add($"{text.Node.Parent?.Name}/{text.Node.Name} on {face.Node.Name}: {ratio:F2}");
        }
        Assert.Empty(unreadable);

        // a switch while the popup shows re-colours it at once
        skins.UpdateCurrentSkin(SkinCatalog.DefaultID);
        // Passing through the default skin brings the base colours back while the popup is open,
        // so this second switch has to replace them again. The target differs from the skin under
        // test: Classic for Night, Night for the others.
        skins.UpdateCurrentSkin(id == "Night" ? "Classic" : "Night");
        Assert.Empty(LeftInBaseColours(new[] { root }));
    }

    /// <summary>
    /// Rounds are 13 long. Index 27 has two behind it, (27 - 1) / 13 = 2, and carries two marks.
    /// Index 60 has four behind it but carries three, so the marks stop at three.
    /// </summary>
    [Theory]
    // index 1 (the block 2) to 13 take the list once; from 14 (16K) a block reuses a colour and carries a mark per round
    [InlineData(1, 0)]
    [InlineData(13, 0)]
    [InlineData(14, 1)]
    [InlineData(26, 1)]
    [InlineData(27, 2)]
    [InlineData(60, 3)]
    public void A_block_whose_colour_came_round_carries_a_mark_per_round(int index, int rings)
    {
        var t = TestGame.Start();
        t.PutBoard($"{index} . . . .");
        var block = t.Game.View.BlockAt(0, 0)!;
        Assert.Equal(rings, block.RoundMarks);
        // Taking off 13 per mark leads back to an index of the same colour: 27 - 26 = 1. For 60
        // the result is 21, still one round up, and both share the colour of 8.
        Assert.Equal(t.Scene.Service<SkinManager>().GetBlockColor(index - 13 * Math.Min(rings, 4)), block.MeshRenderer.Color);
    }

    [Theory]
    [MemberData(nameof(LabelContrastTests.SkinIDs), MemberType = typeof(LabelContrastTests))]
    public void The_marks_of_a_colour_come_round_sit_under_the_number_and_show_on_every_face(string id)
    {
        var t = TestGame.Start();
        t.Scene.Service<SkinManager>().UpdateCurrentSkin(id);
        // Indices 14 to 26 show each of the 13 colours once with one mark, 27 has two marks and 40
        // has three, so the contrast check meets the whole palette and each number of marks.
        t.PutBoard("14 15 16 17 18/19 20 21 22 23/24 25 26 27 40");
        var blocks = Enumerable.Range(0, 5).SelectMany(c => Enumerable.Range(0, 3).Select(r => t.Game.View.BlockAt(c, r)!));
        foreach (var block in blocks)
        {
            // The mark nodes are looked up for the full MaxRoundMarks, and the active ones alone
            // count as shown.
            var marks = Enumerable.Range(0, Block.MaxRoundMarks).Select(i => block.Node.FindChild("RoundMark" + i)!)
                .Where(n => n.ActiveSelf).Select(n => n.GetRequired<SpriteVisual>()).ToList();
            Assert.Equal(block.RoundMarks, marks.Count);
            var face = block.MeshRenderer.Color;
            foreach (var mark in marks)
            {
                var p = mark.Node.LocalPosition;
                // a row under the number, inside the face
                Assert.Equal(Block.RoundMarkY, p.Y);
                // Distance from the middle plus half a mark gives the mark's outer edge, which may
                // lie at most 0.45 from the block's centre line.
                Assert.InRange(MathF.Abs(p.X) + Block.RoundMarkSize / 2f, 0f, 0.45f);
                double contrast = ColorMath.Contrast(Color.Lerp(face, mark.Color, mark.Color.A).WithAlpha(1f), face);
                Assert.True(contrast >= 3, $"{id} {block.Label}: a mark reads {contrast:F2} : 1 on its face");
            }
        }
    }

    [Fact]
    public void A_picture_skin_draws_its_pictures_on_the_board_and_the_ghost_shows_no_number()
    {
        var t = TestGame.Start();
        t.PutBoard("1 2 7 . .");
        Assert.Null(t.Game.View.BlockAt(0, 0)!.Picture);
        var skins = t.Scene.Service<SkinManager>();
        skins.UpdateCurrentSkin("Shapes");
        var pictures = skins.CurrentSkinProperty().SkinSprites;
        Assert.Equal(pictures[1], t.Game.View.BlockAt(0, 0)!.Picture);
        Assert.Equal(pictures[2], t.Game.View.BlockAt(1, 0)!.Picture);
        // Pictures repeat by remainder, so an index beyond the end of the array starts again from
        // its beginning.
        Assert.Equal(pictures[7 % pictures.Length], t.Game.View.BlockAt(2, 0)!.Picture);
        Assert.True(skins.IsSpriteSkin());
        Assert.Equal("", t.Game.Shots.Ghost.NumberText.Text);
    }

    [Fact]
    public void After_a_skin_switch_idle_frames_allocate_nothing()
    {
        var t = MenuFixture.Start();
        t.PutBoard("3 14 20 . .");
        var skins = t.Scene.Service<SkinManager>();
        skins.UpdateCurrentSkin("Shapes");
        // These 30 frames let the work of the switch itself run out before the 120 idle frames are
        // measured.
        t.Driver.Frames(30);
        Assert.Equal(0, Allocations.OverFrames(t, 120));
    }
}
