using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>
/// A block drawn on a screen with the board's raised look: a block-shaped body in the skin's colour
/// for its value and the number on it. Its argument is one below the value index it shows
/// (argument i shows 2^(i+1)), like every block picture of the screens.
/// </summary>
public sealed class BlockTile3D : Component
{
    /// <summary>The number texts on the block's faces.</summary>
    public required UiText[] NumberTexts { get; init; }
    /// <summary>The block's body.</summary>
    public required UiImage BodyImage { get; init; }
    /// <summary>The skins whose colours the block takes.</summary>
    public required SkinManager Skins { get; init; }

    /// <summary>Shows the block of value index <paramref name="i"/> + 1.</summary>
    public void UpdateBlockTile(int i)
    {
        int index = i + 1;
        var skins = Skins;
        string label = ExtensionMethods.ConvertToSmallText(Math.Pow(2, index), 4);
        for (int k = 0; k < NumberTexts.Length; k++)
        {
            var text = NumberTexts[k];
            text.Text = label;
            text.Color = skins.GetTextBlockColor(index).WithAlpha(text.Color.A);
        }
        BodyImage.Color = skins.GetBlockColor(index).WithAlpha(BodyImage.Color.A);
    }
}
