using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>How the picture names of the picture skins are drawn: as a world sprite on a board block and as a UI shape on screens.</summary>
public static class BlockPictures
{
    public static SpriteShape? SpriteShapeOf(string? name) => ShapesOf(name)?.Sprite;

    public static UiShape? UiShapeOf(string? name) => ShapesOf(name)?.Ui;

    // one table for both drawings, so a picture looks the same on the board and on the screens
    private static (SpriteShape Sprite, UiShape Ui)? ShapesOf(string? name) => name switch
    {
        "circle" => (SpriteShape.Circle, UiShape.Circle),
        "diamond" => (SpriteShape.Diamond, UiShape.Diamond),
        "star" => (SpriteShape.Star, UiShape.Star),
        "heart" => (SpriteShape.Heart, UiShape.Heart),
        "crown" => (SpriteShape.Crown, UiShape.Crown),
        "square" => (SpriteShape.RoundedRect, UiShape.RoundedRect),
        _ => null,
    };
}
