using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>How the picture names of the picture skins are drawn: as a world sprite on a board block and as a UI shape on screens.</summary>
public static class BlockPictures
{
    public static SpriteShape? SpriteShapeOf(string? name) => name switch
    {
        "circle" => SpriteShape.Circle,
        "diamond" => SpriteShape.Diamond,
        "star" => SpriteShape.Star,
        "heart" => SpriteShape.Heart,
        "crown" => SpriteShape.Crown,
        "square" => SpriteShape.RoundedRect,
        _ => null,
    };

    public static UiShape? UiShapeOf(string? name) => name switch
    {
        "circle" => UiShape.Circle,
        "diamond" => UiShape.Diamond,
        "star" => UiShape.Star,
        "heart" => UiShape.Heart,
        "crown" => UiShape.Crown,
        "square" => UiShape.RoundedRect,
        _ => null,
    };
}
