using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Progress;

/// <summary>Holds the skins and the one in use, and answers the board's colour questions.</summary>
public sealed class SkinManager : Component
{
    internal SkinProperty[] skinProperties = SkinCatalog.CreateAll();
    internal string currentSkin = "Default";
    /// <summary>Overlay pictures for numbers of 10^12 and more (names of UI pictures).</summary>
    internal string[] blockTransparent = { "overlayT1", "overlayT2", "overlayT3" };
    internal string blockTransparentM = "overlayM";
    internal string blockTransparentB = "overlayB";

    /// <summary>Called after the current skin changed (the screen manager re-colours the board).</summary>
    public event Action? ThemeChanged;

    public IReadOnlyList<SkinProperty> Skins => skinProperties;

    public SkinProperty CurrentSkinProperty()
    {
        foreach (var s in skinProperties) if (s.ID == currentSkin) return s;
        return skinProperties[0];
    }

    public int CurrentSkinIndex()
    {
        for (int i = 0; i < skinProperties.Length; i++) if (skinProperties[i].ID == currentSkin) return i;
        return 0;
    }

    public string CurrentSkinID() => currentSkin;

    public SkinProperty? GetSkinByID(string id)
    {
        foreach (var s in skinProperties) if (s.ID == id) return s;
        return null;
    }

    /// <summary>Makes <paramref name="id"/> the current skin and re-colours everything.</summary>
    public void UpdateCurrentSkin(string id)
    {
        currentSkin = id;
        Scene.GetService<IPreferenceStore>()?.SetString("currentSkin", id);
        ThemeChanged?.Invoke();
    }

    /// <summary>Loads the prices from a JSON object of skin ID → price; an empty text prices every skin at 1000.</summary>
    public void UpdatePrice(string skinPrice)
    {
        if (string.IsNullOrEmpty(skinPrice))
        {
            foreach (var s in skinProperties) s.dimondToUnlock = 1000;
            return;
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(skinPrice);
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            Scene.Log.Warning($"Skin price list is not JSON ({ex.Message}); every skin costs 0");
            foreach (var s in skinProperties) s.dimondToUnlock = 0;
            return;
        }
        foreach (var s in skinProperties)
        {
            s.dimondToUnlock = root.ValueKind == JsonValueKind.Object
                               && root.TryGetProperty(s.ID, out var v)
                               && v.ValueKind == JsonValueKind.Number
                               && v.TryGetInt32(out var price)
                ? price
                : 0;
        }
    }

    public bool IsSpriteSkin() => CurrentSkinProperty().skinSprites.Length > 0;

    public string? GetSpriteSkinByIndex(int index)
    {
        var sprites = CurrentSkinProperty().skinSprites;
        if (sprites.Length == 0) return null;
        return index < 0 || index >= sprites.Length ? sprites[0] : sprites[index];
    }

    public InfBlock GetInfBlock() => CurrentSkinProperty().infBlock;

    public Color GetBlockColor(int index)
    {
        var skin = CurrentSkinProperty();
        if (index == -1) return skin.infBlock.bgColor;
        return skin.blockColors[Wrap(index, skin.blockColors.Length)].bgColor;
    }

    public Color GetTextBlockColor(int index)
    {
        var skin = CurrentSkinProperty();
        if (index == -1) return skin.white;
        return skin.blockColors[Wrap(index, skin.blockColors.Length)].textColor == ColorOfTextOfBlock.White ? skin.white : skin.black;
    }

    /// <summary>The overlay picture for a number's magnitude: none below a million, M, B, then the long list.</summary>
    public string? GetTransparentSpriteByValue(double value)
    {
        double abs = Math.Abs(value);
        if (abs < 1) return null;
        int k = (int)Math.Floor(Math.Log10(abs) + 1e-12);
        if (k < 6) return null;
        if (k <= 8) return blockTransparentM;
        if (k <= 11) return blockTransparentB;
        return blockTransparent[Wrap(k / 3 - 4, blockTransparent.Length)];
    }

    private static int Wrap(int index, int count) => ((index % count) + count) % count;
}
