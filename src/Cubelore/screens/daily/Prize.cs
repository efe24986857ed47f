using System.Globalization;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Screens;

/// <summary>A picture an icon can show, with the size it is drawn at.</summary>
public readonly record struct PrizePicture(UiShape Shape, Vector2 Size, Color Colour);

/// <summary>
/// The view of one spin-wheel sector: an icon for its kind and the amount under it. A diamond stands
/// upright; a hammer or spanner leans at −45°.
/// </summary>
public sealed class Prize : Component
{
    public const float ToolAngle = -45f;
    /// <summary>The size every prize picture is drawn at.</summary>
    public static readonly Vector2 PictureSize = new(120, 120);

    /// <summary>A prize over its icon and amount text, on the sector's face when it has one.</summary>
    public Prize(UiImage icon, UiText amountText, UiImage? face = null)
    {
        ArgumentNullException.ThrowIfNull(icon);
        ArgumentNullException.ThrowIfNull(amountText);
        (Icon, AmountText, Face) = (icon, amountText, face);
    }

    public UiImage Icon { get; }
    public UiText AmountText { get; }
    /// <summary>The sector's face the prize sits on (its amount's ink is chosen against it).</summary>
    public UiImage? Face { get; }

    /// <summary>The pictures of the three kinds.</summary>
    public PrizePicture GemPicture { get; init; } = new(UiShape.Diamond, PictureSize, Color.Hex("#44D9FF"));
    public PrizePicture HammerPicture { get; init; } = new(UiShape.Hammer, PictureSize, Color.Hex("#FFC93C"));
    public PrizePicture SpannerPicture { get; init; } = new(UiShape.Spanner, PictureSize, Color.Hex("#44D9FF"));

    public PrizeType Type { get; private set; }
    public int Amount { get; private set; }
    /// <summary>Colour of the amount text.</summary>
    public Color AmountColour { get; private set; } = Color.White;

    /// <summary>Takes the sector's kind, amount and text colour and shows them; a kind outside the three is an error.</summary>
    public void Init(PrizeType prizeType, int amount, Color textColour)
    {
        var picture = prizeType switch
        {
            PrizeType.Gem => GemPicture,
            PrizeType.Hammer => HammerPicture,
            PrizeType.Spanner => SpannerPicture,
            _ => throw new ArgumentOutOfRangeException(nameof(prizeType), prizeType, "A prize is a gem, a hammer or a spanner."),
        };
        Type = prizeType;
        Amount = amount;
        AmountColour = textColour;
        Icon.Shape = picture.Shape;
        Icon.Color = picture.Colour.WithAlpha(Icon.Color.A);
        Icon.Node.LocalEulerAngles = new Vector3(0f, 0f, prizeType == PrizeType.Gem ? 0f : ToolAngle);
        if (Icon.Node.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = picture.Size;
        AmountText.Text = Amount.ToString(CultureInfo.InvariantCulture);
        AmountText.Color = AmountColour;
    }

    /// <summary>A new ink for the amount (a skin switch), keeping the text's alpha.</summary>
    public void SetAmountInk(Color ink)
    {
        AmountColour = ink;
        AmountText.Color = ink.WithAlpha(AmountText.Color.A);
    }
}
