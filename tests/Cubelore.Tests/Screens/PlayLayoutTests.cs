using System.Numerics;
using Cubelore.Engine;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

public class PlayLayoutTests
{
    /// <summary>The lowest canvas height of every showing rectangle under the node (the node's own included).</summary>
    private static IEnumerable<(string Name, float Bottom)> Bottoms(Node node)
    {
        var rects = new List<RectTransform>();
        node.GetComponentsInChildren(rects);
        Span<Vector2> corners = stackalloc Vector2[4];
        var result = new List<(string, float)>();
        foreach (var rect in rects)
        {
            if (!rect.Node.ActiveInHierarchy) continue;
            rect.GetCanvasCorners(corners);
            float bottom = float.MaxValue;
            foreach (var c in corners) bottom = MathF.Min(bottom, c.Y);
            result.Add((rect.Node.Parent?.Name + "/" + rect.Node.Name, bottom));
        }
        return result;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_launcher_and_the_buttons_beside_it_stay_above_the_banner(bool boosterView)
    {
        var t = TestGame.Start();
        if (boosterView)
        {
            // the hammer's closer view
            t.Game.Boosters.Tools.LookCloser();
            t.Driver.Wait(0.5);
        }
        var game = t.Scene.Service<ScreenStack>().GameScreen!;
        var low = new List<string>();
        foreach (var node in new[] { game.Views.HammerBox!.Node, game.Views.SpannerBox!.Node, game.Views.PiggyButton!.Node })
            foreach (var (name, bottom) in Bottoms(node))
                if (bottom < PlayLayout.BannerBand) low.Add($"{name} at {bottom:F0}");
        Assert.Empty(low);

        // the waiting block's lower edge, on the canvas
        var preview = t.Game.Shots.Preview!.Node;
        // the lower edge of its face towards the camera, which the perspective shows lowest
        var edge = preview.Position - new Vector3(0, preview.LossyScale.Y / 2f, preview.LossyScale.Z / 2f);
        float y = t.App.Camera.WorldToViewportPoint(edge).Y * Canvas.DefaultReferenceSize.Y;
        // with a gap a player can see
        Assert.True(y >= PlayLayout.BannerBand + 40f, $"the waiting block's edge at {y:F0}");

        // at rest the board's top row keeps clear of the top bar as before: the world's top edge is where it was
        if (boosterView) return;
        var top = t.App.Camera.WorldToViewportPoint(new Vector3(0, PlayLayout.WorldTop, 0)).Y;
        Assert.Equal(1f, top, 3);
    }

    [Fact]
    public void No_banner_shows_during_the_first_launch_tutorial_and_it_comes_once_the_tutorial_is_done()
    {
        var t = TestGame.Start(finishTutorial: false, tapToPlay: false, ads: new Cubelore.Desktop.Ads.HouseAdSettings());
        t.Driver.Wait(5);
        Assert.False(t.Ads.Screen().BannerOnScreen);
        // the guided shots and the celebration after the last: no banner on any frame of them
        foreach (int column in new[] { 2, 2, 4, 3 })
        {
            t.Driver.Down(column);
            t.Driver.Up(column);
            for (int i = 0; i < 120; i++)
            {
                t.Driver.Frames(1);
                Assert.False(t.Ads.Screen().BannerOnScreen, $"banner in {t.Game.Round.State}");
            }
        }
        for (int i = 0; i < 600 && t.Game.Round.State != Cubelore.Play.PlayState.Playing; i++)
        {
            Assert.False(t.Ads.Screen().BannerOnScreen, $"banner in {t.Game.Round.State}");
            t.Driver.Frames(1);
        }
        t.Driver.Wait(1);
        Assert.Equal(Cubelore.Play.PlayState.Playing, t.Game.Round.State);
        Assert.True(t.Ads.Screen().BannerOnScreen);
    }

    [Fact]
    public void The_danger_sign_stands_beside_the_board_on_screen_and_covers_no_block()
    {
        var t = TestGame.Start();
        var sign = t.Scene.Roots.First(r => r.Name == "AlertSign");
        var sprite = sign.GetRequired<SpriteVisual>();
        float left = sign.Position.X - sprite.Size.X / 2f, right = sign.Position.X + sprite.Size.X / 2f;
        // the last column's blocks reach half a cell beside its centre
        Assert.True(left > Cubelore.Play.BoardView.ColumnX(4) + Cubelore.Play.BoardModel.CellPitch / 2f, $"sign from {left:F2}");
        var camera = t.App.Camera;
        Assert.InRange(camera.WorldToViewportPoint(new Vector3(right, sign.Position.Y, sign.Position.Z)).X, 0.5f, 1f);
        // and above the piggy bank's button in the corner below it
        float signBottom = camera.WorldToViewportPoint(sign.Position - new Vector3(0, sprite.Size.Y / 2f, 0)).Y * Canvas.DefaultReferenceSize.Y;
        var piggy = t.Scene.Service<ScreenStack>().GameScreen!.Views.PiggyButton!.Node.GetRequired<RectTransform>();
        Span<Vector2> corners = stackalloc Vector2[4];
        piggy.GetCanvasCorners(corners);
        float piggyTop = MathF.Max(corners[0].Y, corners[2].Y);
        Assert.True(signBottom > piggyTop, $"sign down to {signBottom:F0}, piggy up to {piggyTop:F0}");
    }
}
