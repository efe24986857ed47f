namespace Cubelore.Progress;

/// <summary>What became of one purchase.</summary>
public enum PurchaseResult
{
    Bought,
    /// <summary>The balance does not cover the price; nothing changed.</summary>
    ShortOfDiamonds,
    /// <summary>The player owns it already; nothing was paid.</summary>
    AlreadyOwned,
}

/// <summary>
/// Everything bought with diamonds: the price and what it pays for are stored as one player action,
/// so a game cut off in the middle has either both or neither. One per game, a scene service.
/// </summary>
public sealed class Purchases
{
    private readonly GameData _data;
    private readonly Wallet _wallet;

    public Purchases(GameData data, Wallet wallet)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(wallet);
        _data = data;
        _wallet = wallet;
    }

    /// <summary>Pays for Time mode once; a player who owns it pays nothing.</summary>
    public PurchaseResult UnlockTimeMode()
    {
        if (_data.IsTimeModeUnlocked()) return PurchaseResult.AlreadyOwned;
        return TryBuy(PriceList.TimeModeUnlock, _data.UnlockTimeMode) ? PurchaseResult.Bought : PurchaseResult.ShortOfDiamonds;
    }

    /// <summary>Pays for a skin and unlocks it; an owned skin costs nothing and a negative price reads as free.</summary>
    public PurchaseResult BuySkin(string skinId, int price)
    {
        if (_data.IsSkinUnlocked(skinId)) return PurchaseResult.AlreadyOwned;
        return TryBuy(Math.Max(0, price), () => _data.UnlockSkin(skinId)) ? PurchaseResult.Bought : PurchaseResult.ShortOfDiamonds;
    }

    /// <summary>
    /// Pays the price and runs <paramref name="paidFor"/> (whose writes join the payment) when the
    /// balance covers it; false, with nothing paid and nothing run, when it does not.
    /// </summary>
    public bool TryBuy(int price, Action? paidFor)
    {
        using var action = _data.BeginAction();
        if (!_wallet.TrySpend(price)) return false;
        paidFor?.Invoke();
        return true;
    }
}
