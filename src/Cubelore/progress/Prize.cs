using System.Globalization;
using System.Numerics;
using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>A picture an icon can show, with the size it is drawn at.</summary>
public readonly record struct PrizePicture(UiShape Shape, Vector2 Size, Color Colour);

/// <summary>
/// The view of one spin-wheel sector: an icon for its kind and the amount under it. A diamond stands
/// upright; a hammer or spanner leans at −45°.
/// </summary>
public sealed class Prize : Component
{
    public const float ToolAngle = -45f;

    public PrizeType Type;
    /// <summary>The amount.</summary>
    public int Quantity;
    /// <summary>Colour of the amount text.</summary>
    public Color QuantityTextColor = Color.White;
    public UiImage? Icon;
    public UiText? QuantityText;
    public PrizePicture GemSprite = new(UiShape.Diamond, new Vector2(120, 120), Color.Hex("#44D9FF"));
    public PrizePicture HammerSprite = new(UiShape.Hammer, new Vector2(120, 120), Color.Hex("#FFC93C"));
    public PrizePicture SpannerSprite = new(UiShape.Spanner, new Vector2(120, 120), Color.Hex("#44D9FF"));
    /// <summary>Two colours of the sector that nothing applies.</summary>
    public Color Normal = Color.White;
    public Color Highlight = Color.White;

    /// <summary>Takes the sector's kind, amount and text colour and shows them.</summary>
    public void Init(PrizeType prizeType, int amount, Color textColour)
    {
        Type = prizeType;
        Quantity = amount;
        QuantityTextColor = textColour;
        UpdatePrize();
    }

    /// <summary>Shows the picture of the kind and the amount; a kind outside the three is an error.</summary>
    public void UpdatePrize()
    {
        var picture = Type switch
        {
            PrizeType.Gem => GemSprite,
            PrizeType.Hammer => HammerSprite,
            PrizeType.Spanner => SpannerSprite,
            _ => throw new ArgumentOutOfRangeException(nameof(Type), Type, "A prize is a gem, a hammer or a spanner."),
        };
        if (Icon != null)
        {
            Icon.Shape = picture.Shape;
            Icon.Color = picture.Colour.WithAlpha(Icon.Color.A);
            Icon.Node.LocalEulerAngles = new Vector3(0f, 0f, Type == PrizeType.Gem ? 0f : ToolAngle);
            if (Icon.Node.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = picture.Size;
        }
        if (QuantityText != null)
        {
            QuantityText.Text = Quantity.ToString(CultureInfo.InvariantCulture);
            QuantityText.Color = QuantityTextColor;
        }
    }
}
