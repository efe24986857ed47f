namespace Cubelore.Progress;

/// <summary>How the top bar shows a grant.</summary>
public enum GrantLook
{
    /// <summary>No effect: the counter shows the new total at once (a diamond shot off the board).</summary>
    Quiet,
    /// <summary>The whole gem fan flies into the counter, which counts up once the gems have landed.</summary>
    Fan,
    /// <summary>The same with five gems fewer, for the smaller rewards.</summary>
    SmallFan,
}

/// <summary>One change of the balance: a spend has a negative amount; a grant says how it is shown.</summary>
public readonly record struct DiamondChange(int Amount, int Previous, int Balance, GrantLook Look, bool PlaySound)
{
    public bool IsSpend => Amount < 0;
}

/// <summary>
/// The player's diamonds, the game's one currency. Every grant and spend goes through here: the new
/// balance is stored at once (so a cut-off animation never loses diamonds), then
/// <see cref="BalanceChanged"/> tells the views, which animate it. One per game, a scene service.
/// </summary>
public sealed class Wallet
{
    private readonly GameData _data;

    public Wallet(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    /// <summary>Raised after each grant and each spend, with the balance already stored.</summary>
    public event Action<DiamondChange>? BalanceChanged;

    public int Balance => _data.GetDiamond();

    public bool CanAfford(int price) => Balance >= price;

    /// <summary>Adds diamonds; <paramref name="look"/> and <paramref name="playSound"/> say how the top bar shows it.</summary>
    public void Grant(int amount, GrantLook look = GrantLook.Fan, bool playSound = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Change(amount, look, playSound);
    }

    /// <summary>
    /// Pays the price when the balance covers it and tells whether it did; a short balance changes
    /// nothing (the caller usually opens the diamond shop instead). A price of 0 is paid without a change.
    /// </summary>
    public bool TrySpend(int price)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        if (!CanAfford(price)) return false;
        if (price > 0) Change(-price, GrantLook.Quiet, false);
        return true;
    }

    private void Change(int amount, GrantLook look, bool playSound)
    {
        // the balance and its milestone marks are stored as one
        using var action = _data.BeginAction();
        int previous = Balance;
        _data.IncreaseDiamond(amount);
        BalanceChanged?.Invoke(new DiamondChange(amount, previous, Balance, look, playSound));
    }
}
