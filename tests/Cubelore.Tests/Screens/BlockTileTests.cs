/*
 * Checks the standalone block picture, whose argument lies one below the block's index: argument i
 * shows 2^(i+1) in skin colour i + 1. Make builds a tile on a bare parent node in a running game
 * and hands back that scene's SkinManager, so expected colours come from the skin in use. The
 * tests draw in colour or in grey, and two of them redraw the same tile to show that nothing of
 * the earlier drawing stays.
 */
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Screens;

namespace Cubelore.Tests.Screens;

public class BlockTileTests
{
    private static (BlockTile block, SkinManager skins) Make()
    {
        var t = TestGame.Start();
        var parent = t.Scene.CreateNode("Card");
        parent.AddComponent<RectTransform>();
        return (BlockTile.Create(parent, "Block", Vector2.Zero, 200, 60), t.Scene.Service<SkinManager>());
    }

    /// <summary>Argument i shows 2^(i+1); a million and up carries the overlay of its magnitude.</summary>
    [Theory]
    [InlineData(0, "2", null)]
    [InlineData(10, "2048", null)]
    [InlineData(18, "524K", null)]
    [InlineData(19, "1M", "overlayM")]
    [InlineData(29, "1B", "overlayB")]
    [InlineData(39, "1T", "overlayT1")]
    public void A_block_picture_shows_the_value_above_its_argument_in_the_skins_colours(int i, string label, string? overlay)
    {
        // Argument 18 is 2^19 = 524,288, still written in K; argument 19 is 2^20 = 1,048,576, the
        // first to read 1M and to need an overlay.
        var (block, skins) = Make();
        block.UpdateBlockTile(i);

        Assert.Equal(label, block.NumberText!.Text);
        Assert.Equal(skins.GetBlockColor(i + 1), block.Image!.Color);
        Assert.Equal(skins.GetTextBlockColor(i + 1), block.NumberText.Color);
        Assert.Equal(overlay, block.OverlayName);
        // The overlay's name and its visible node have to agree: no name means the node is
        // switched off.
        Assert.Equal(overlay != null, block.Overlay!.Node.ActiveSelf);
        Assert.False(block.IsGray);
    }

    [Theory]
    // argument 12 shows 8192 (index 13, the last of the first round); 13 shows 16K, whose colour is the block 2's
    [InlineData(0, false)]
    [InlineData(12, false)]
    [InlineData(13, true)]
    [InlineData(25, true)]
    public void A_block_picture_whose_colour_came_round_carries_a_ring(int i, bool ring)
    {
        var (block, _) = Make();
        block.UpdateBlockTile(i);
        Assert.Equal(ring, block.Ring!.Node.ActiveSelf);
        Assert.False(block.Picture!.Node.ActiveSelf);
        // The same tile is redrawn in grey, so a ring left over from the coloured drawing would be
        // caught here.
        block.UpdateBlockTileGray(i);
        Assert.False(block.Ring.Node.ActiveSelf);
    }

    [Fact]
    public void The_grey_picture_keeps_the_number_with_a_black_label_and_grey_image_and_overlay()
    {
        var (block, skins) = Make();
        // Argument 19 is used because it carries an overlay, whose grey tint can then be checked
        // too.
        block.UpdateBlockTileGray(19);

        Assert.True(block.IsGray);
        Assert.Equal("1M", block.NumberText!.Text);
        Assert.Equal(Color.Black, block.NumberText.Color);
        Assert.Equal(BlockTile.GrayImage, block.Image!.Color);
        Assert.True(block.Overlay!.Node.ActiveSelf);
        Assert.Equal(BlockTile.GrayOverlay, block.Overlay.Color);

        // drawing it again in colour leaves nothing grey behind
        block.UpdateBlockTile(9);
        // Argument 9 shows 1024, which has no overlay, so the one from the grey 1M picture must be
        // switched off.
        Assert.False(block.IsGray);
        Assert.Equal(skins.GetBlockColor(10), block.Image.Color);
        Assert.False(block.Overlay.Node.ActiveSelf);
    }
}
