namespace Cubelore.Progress;

/// <summary>The two boosters a player can hold for free.</summary>
public enum BoosterKind
{
    Hammer,
    Spanner,
}

/// <summary>
/// One grant of free boosters, already stored. <paramref name="Grouped"/> marks a grant that comes with
/// diamonds in one gift (the top bar then shows it beside the diamonds, without an effect of its own).
/// </summary>
public readonly record struct BoosterGrant(BoosterKind Kind, int Amount, int Stock, bool Grouped);

/// <summary>
/// The free hammers and spanners: every grant and every free use goes through here, stored at once
/// (so a prize never depends on a view being there), then <see cref="Granted"/> tells the views.
/// One per game, a scene service.
/// </summary>
public sealed class BoosterStock
{
    private readonly GameData _data;

    public BoosterStock(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _data = data;
    }

    /// <summary>Raised after each grant, with the new stock already stored.</summary>
    public event Action<BoosterGrant>? Granted;

    public int Count(BoosterKind kind) => kind == BoosterKind.Hammer ? _data.GetFreeHammer() : _data.GetFreeSpanner();

    /// <summary>Adds free boosters of one kind and answers the grant.</summary>
    public BoosterGrant Grant(BoosterKind kind, int amount, bool grouped = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Add(kind, amount);
        var grant = new BoosterGrant(kind, amount, Count(kind), grouped);
        Granted?.Invoke(grant);
        return grant;
    }

    /// <summary>Takes one free booster of the kind when there is one; false (and nothing changed) when there is none.</summary>
    public bool TryUseFree(BoosterKind kind)
    {
        if (Count(kind) <= 0) return false;
        Add(kind, -1);
        return true;
    }

    private void Add(BoosterKind kind, int amount)
    {
        if (kind == BoosterKind.Hammer) _data.AddFreeHammer(amount);
        else _data.AddFreeSpanner(amount);
    }
}
