using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Progress;

/// <summary>
/// Holds the skins and the one in use, answers the board's colour questions and keeps the prices and
/// the unlocks of the skins. The skin in use comes back from the store at start. One per game.
/// </summary>
public sealed class SkinManager
{
    /// <summary>Overlay pictures for numbers of 10^12 and more (names of UI pictures).</summary>
    private static readonly string[] BlockTransparent = { "overlayT1", "overlayT2", "overlayT3" };
    private const string BlockTransparentM = "overlayM";
    private const string BlockTransparentB = "overlayB";

    private readonly SkinProperty[] _skins = SkinCatalog.CreateAll();
    private readonly GameData _data;
    private readonly RemoteConfig _remote;
    private readonly ILog _log;
    private string _current = SkinCatalog.DefaultID;

    /// <summary>Called after the current skin changed (the screen manager re-colours the board and the screens).</summary>
    public event Action? ThemeChanged;

    public IReadOnlyList<SkinProperty> Skins => _skins;

        /// <summary>
    /// Takes the remote prices and the stored skin: one that names no skin, or a skin the player does not own,
    /// gives one warning and the first owned skin instead.
    /// </summary>
    public SkinManager(GameData data, RemoteConfig remote, ILog log)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(remote);
        ArgumentNullException.ThrowIfNull(log);
        (_data, _remote, _log) = (data, remote, log);
        UpdatePrice();
        string stored = _data.GetCurrentSkin();
        var skin = GetSkinByID(stored);
        if (skin == null)
        {
            stored = FirstOwnedSkin().ID;
            _log.Warning($"Stored skin \"{GameData.Shorten(_data.GetCurrentSkin())}\" is not a skin of this game; using {stored}");
        }
        else if (!IsUnlocked(skin))
        {
            stored = FirstOwnedSkin().ID;
            _log.Warning($"Stored skin \"{skin.ID}\" is locked; using {stored}");
        }
        _current = stored;
    }

    /// <summary>The first skin in list order that the player may use (the first skin at the latest, which every player owns).</summary>
    private SkinProperty FirstOwnedSkin()
    {
        foreach (var s in _skins) if (IsUnlocked(s)) return s;
        return _skins[0];
    }

    /// <summary>The skin in use; the first skin when the current ID names none.</summary>
    public SkinProperty CurrentSkinProperty() => GetSkinByID(_current) ?? _skins[0];

    public int CurrentSkinIndex() => Math.Max(0, IndexOf(_current));

    public string CurrentSkinID() => _current;

    public SkinProperty? GetSkinByID(string id)
    {
        foreach (var s in _skins) if (s.ID == id) return s;
        return null;
    }

    public int IndexOf(string id)
    {
        for (int i = 0; i < _skins.Length; i++) if (_skins[i].ID == id) return i;
        return -1;
    }

    /// <summary>Makes <paramref name="id"/> the current skin, stores it and re-colours everything.</summary>
    public void UpdateCurrentSkin(string id)
    {
        _current = id;
        _data.SetCurrentSkin(id);
        ThemeChanged?.Invoke();
    }

    // ---- ownership ----

    /// <summary>
    /// Whether the player may use the skin: bought or won, free (price −1), or the first skin, which every
    /// player owns from the start so that leaving it never locks it away.
    /// </summary>
    public bool IsUnlocked(SkinProperty skin) =>
        skin.UnlockPrice == -1 || ReferenceEquals(skin, _skins[0]) || _data.IsSkinUnlocked(skin.ID);

    public bool IsNew(SkinProperty skin) => _data.IsNewUnlock(skin.ID);

    /// <summary>The first skin in list order with the "new" mark, else the current one.</summary>
    public int GetIndexToSnap()
    {
        for (int i = 0; i < _skins.Length; i++) if (_data.IsNewUnlock(_skins[i].ID)) return i;
        return CurrentSkinIndex();
    }

    /// <summary>True when the remote share skin names a skin of ours that the player does not own yet.</summary>
    public bool HasFreeShareSkinToUnlock()
    {
        var skin = GetSkinByID(_remote.FreeSkinShare);
        return skin != null && !_data.IsSkinUnlocked(skin.ID);
    }

    /// <summary>A successful share unlocks the remote share skin (call it after checking the condition); a name that is no skin of ours unlocks nothing.</summary>
    public void UnlockFreeSkinShare()
    {
        string id = _remote.FreeSkinShare;
        if (GetSkinByID(id) == null)
        {
            _log.Warning($"Share skin \"{id}\" is not a skin of this game; nothing unlocked");
            return;
        }
        _data.UnlockSkin(id);
    }

    // ---- prices ----

    /// <summary>Loads the prices from the remote price list (called at start and whenever remote values are applied).</summary>
    public void UpdatePrice() => UpdatePrice(_remote.SkinPrice);

    /// <summary>
    /// Loads the prices from a JSON object of skin ID → whole number of diamonds (−1: no purchase needed).
    /// An empty text prices every skin at 1000, and a skin the object does not name costs 0. A list the
    /// game cannot read (not such an object, a price that is not a whole number from −1 up, a text that
    /// cannot be read) logs one warning and leaves every skin at 1000, so no skin becomes free by mistake.
    /// </summary>
    public void UpdatePrice(string skinPrice)
    {
        Dictionary<string, int>? prices = null;
        if (!string.IsNullOrEmpty(skinPrice) && !RemoteConfig.TryReadSkinPrices(skinPrice, out prices, out string problem))
        {
            _log.Warning($"The skin price list cannot be used ({problem}); every skin costs {DefaultPrice}");
            prices = null;
        }
        foreach (var s in _skins) s.UnlockPrice = prices?.GetValueOrDefault(s.ID, 0) ?? DefaultPrice;
        KeepOwnedSkin();
    }

    /// <summary>
    /// A price list that arrives during the run can make the skin in use one the player does not own
    /// (it was free and is not any more): the first owned skin is worn instead, with one warning, as
    /// at start. The stored choice stays, as at start.
    /// </summary>
    private void KeepOwnedSkin()
    {
        if (GetSkinByID(_current) is not { } worn || IsUnlocked(worn)) return;
        _current = FirstOwnedSkin().ID;
        _log.Warning($"Skin \"{worn.ID}\" is locked at the new prices; using {_current}");
        ThemeChanged?.Invoke();
    }

    /// <summary>The price of every skin while no usable price list has been given.</summary>
    public const int DefaultPrice = 1000;

    // ---- board colours ----

    public bool IsSpriteSkin() => CurrentSkinProperty().SkinSprites.Length > 0;

    public string? GetSpriteSkinByIndex(int index)
    {
        var sprites = CurrentSkinProperty().SkinSprites;
        if (sprites.Length == 0) return null;
        return index < 0 || index >= sprites.Length ? sprites[0] : sprites[index];
    }

    /// <summary>The picture of a block value on a picture skin (the list is used round, like the colours); null otherwise.</summary>
    public string? GetBlockPicture(int index)
    {
        var sprites = CurrentSkinProperty().SkinSprites;
        return sprites.Length == 0 || index < 0 ? null : GetSpriteSkinByIndex(Wrap(index, sprites.Length));
    }

    public InfBlock GetInfBlock() => CurrentSkinProperty().InfBlock;

    public Color GetBlockColor(int index)
    {
        var skin = CurrentSkinProperty();
        if (index == -1) return skin.InfBlock.Background;
        return skin.BlockColors[Wrap(index, skin.BlockColors.Length)].Background;
    }

    public Color GetTextBlockColor(int index)
    {
        var skin = CurrentSkinProperty();
        if (index == -1) return skin.White;
        return skin.BlockColors[Wrap(index, skin.BlockColors.Length)].TextColor == BlockTextColor.White ? skin.White : skin.Black;
    }

    /// <summary>
    /// How many times the value's colour has come round the list, counted from the block 2 (0 up to the
    /// thirteenth value, 1 from 16K): a block that reuses a colour carries that many round marks, so it is never taken for the smaller value of that colour.
    /// </summary>
    public int GetColorRound(int index)
    {
        if (index < 1) return 0;
        return (index - 1) / CurrentSkinProperty().BlockColors.Length;
    }

    /// <summary>The overlay picture for a number's magnitude: none below a million, M, B, then the long list.</summary>
    public string? GetTransparentSpriteByValue(double value)
    {
        double abs = Math.Abs(value);
        if (abs < 1) return null;
        int k = (int)Math.Floor(Math.Log10(abs) + 1e-12);
        if (k < 6) return null;
        if (k <= 8) return BlockTransparentM;
        if (k <= 11) return BlockTransparentB;
        return BlockTransparent[Wrap(k / 3 - 4, BlockTransparent.Length)];
    }

    private static int Wrap(int index, int count) => ((index % count) + count) % count;
}
