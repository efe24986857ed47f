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

    public PrizeType type;
    /// <summary>The amount.</summary>
    public int quanlity;
    /// <summary>Colour of the amount text.</summary>
    public Color quanlytiTextColor = Color.White;
    public UiImage? icon;
    public UiText? txtQuanlity;
    public PrizePicture gemSprite = new(UiShape.Diamond, new Vector2(120, 120), Color.Hex("#44D9FF"));
    public PrizePicture hammerSprite = new(UiShape.Hammer, new Vector2(120, 120), Color.Hex("#FFC93C"));
    public PrizePicture spannerSprite = new(UiShape.Spanner, new Vector2(120, 120), Color.Hex("#44D9FF"));
    /// <summary>Two colours of the sector that nothing applies.</summary>
    public Color normal = Color.White;
    public Color hightLight = Color.White;

    /// <summary>Takes the sector's kind, amount and text colour and shows them.</summary>
    public void Init(PrizeType prizeType, int amount, Color textColour)
    {
        type = prizeType;
        quanlity = amount;
        quanlytiTextColor = textColour;
        UpdatePrize();
    }

    /// <summary>Shows the picture of the kind and the amount; a kind outside the three is an error.</summary>
    public void UpdatePrize()
    {
        var picture = type switch
        {
            PrizeType.Gem => gemSprite,
            PrizeType.Hammer => hammerSprite,
            PrizeType.Spanner => spannerSprite,
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "A prize is a gem, a hammer or a spanner."),
        };
        if (icon != null)
        {
            icon.Shape = picture.Shape;
            icon.Color = picture.Colour.WithAlpha(icon.Color.A);
            icon.Node.LocalEulerAngles = new Vector3(0f, 0f, type == PrizeType.Gem ? 0f : ToolAngle);
            if (icon.Node.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = picture.Size;
        }
        if (txtQuanlity != null)
        {
            txtQuanlity.Text = quanlity.ToString(CultureInfo.InvariantCulture);
            txtQuanlity.Color = quanlytiTextColor;
        }
    }

    public void Nomarl() { }

    public void HightLight() { }
}
