using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;
using Xunit;

namespace Cubelore.Tests.Screens;

public class SkinThemeTests
{
    /// <summary>The colours the screens are laid out in; a skin that shares none of them must leave none on screen.</summary>
    private static readonly string[] BaseColours =
    {
        "#FFC93C", "#2E3266", "#3A3F5C", "#3A3F7A", "#5C6080", "#3DDC84", "#FF5A7A", "#FF8FB1",
        "#3FA9F5", "#FF8A3D", "#FF9F43", "#F062C0", "#A66CFF", "#6C7CFF", "#8E7CFF", "#1FC8C8",
    };

    private static bool SameRgb(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.002f && MathF.Abs(a.G - b.G) < 0.002f && MathF.Abs(a.B - b.B) < 0.002f;

    /// <summary>Every screen element still in a base colour, by screen and node name.</summary>
    private static List<string> LeftInBaseColours(TestGame t)
    {
        var left = new List<string>();
        var images = new List<UiImage>();
        var texts = new List<UiText>();
        foreach (var root in t.Scene.Roots)
        {
            if (root.GetComponent<Canvas>() == null) continue;
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(texts, includeInactive: true);
        }
        var bases = BaseColours.Select(Color.Hex).ToArray();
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
        Assert.NotEmpty(LeftInBaseColours(t));

        skins.UpdateCurrentSkin(id);
        var skin = skins.CurrentSkinProperty();
        Assert.Empty(LeftInBaseColours(t));
        var pause = MenuFixture.Popup<StatePause>(t, "Pause");
        Assert.True(SameRgb(skin.bgColor, pause.background!.Color));
        Assert.True(SameRgb(skin.pPlay, MenuFixture.Button(t, "Pause", nameof(StatePause.OnCloseClicked)).Node.FindChild("Graphic")!.GetRequired<UiImage>().Color));
        var title = pause.Node.FindChild("Panel")!.FindChild("TxtPaused")!.GetRequired<UiText>();
        Assert.True(SameRgb(skin.gBScoreText, title.Color));
        Assert.True(SameRgb(skin.gBScoreText, t.Scene.Service<StateManager>().gameBarController!.txtDiamondValue!.Color));
        Assert.True(SameRgb(skin.gBScoreText, t.Game.ScoreBoard.ScoreColor));

        skins.UpdateCurrentSkin(SkinCatalog.DefaultID);
        Assert.True(SameRgb(UiFactory.Green, MenuFixture.Button(t, "Pause", nameof(StatePause.OnCloseClicked)).Node.FindChild("Graphic")!.GetRequired<UiImage>().Color));
        Assert.True(SameRgb(Color.White, title.Color));
    }

    [Theory]
    // index 1 (the block 2) to 13 take the list once; from 14 (16K) a block reuses a colour and carries a ring per round
    [InlineData(1, 0)]
    [InlineData(13, 0)]
    [InlineData(14, 1)]
    [InlineData(26, 1)]
    [InlineData(27, 2)]
    [InlineData(60, 3)]
    public void A_block_whose_colour_came_round_carries_rings(int index, int rings)
    {
        var t = TestGame.Start();
        t.Driver.SetBoard($"0,0,{index}");
        var block = t.Game.BlockAt(0, 0)!;
        Assert.Equal(rings, block.Rings);
        Assert.Equal(t.Scene.Service<SkinManager>().GetBlockColor(index - 13 * Math.Min(rings, 4)), block.meshRenderer.Color);
    }

    [Fact]
    public void A_picture_skin_draws_its_pictures_on_the_board_and_the_ghost_shows_no_number()
    {
        var t = TestGame.Start();
        t.Driver.SetBoard("0,0,1;1,0,2;2,0,7");
        Assert.Null(t.Game.BlockAt(0, 0)!.Picture);
        var skins = t.Scene.Service<SkinManager>();
        skins.UpdateCurrentSkin("Shapes");
        var pictures = skins.CurrentSkinProperty().skinSprites;
        Assert.Equal(pictures[1], t.Game.BlockAt(0, 0)!.Picture);
        Assert.Equal(pictures[2], t.Game.BlockAt(1, 0)!.Picture);
        Assert.Equal(pictures[7 % pictures.Length], t.Game.BlockAt(2, 0)!.Picture);
        Assert.True(skins.IsSpriteSkin());
        Assert.Equal("", t.Game.Shots.Ghost.numberText.Text);
    }

    [Fact]
    public void After_a_skin_switch_idle_frames_allocate_nothing()
    {
        var t = MenuFixture.Start();
        t.Driver.SetBoard("0,0,3;1,0,14;2,0,20");
        var skins = t.Scene.Service<SkinManager>();
        skins.UpdateCurrentSkin("Shapes");
        t.Driver.Frames(30);
        Assert.Equal(0, Allocations.OverFrames(t, 120));
    }
}
