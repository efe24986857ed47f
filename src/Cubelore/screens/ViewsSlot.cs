namespace Cubelore.Screens;

/// <summary>
/// The views a screen part is handed once by its builder, after the part itself exists (its buttons
/// call the part's handlers, so the part comes first). Reading them before they came, or handing them
/// twice, is a wiring fault, and the message names the part.
/// </summary>
internal struct ViewsSlot<T> where T : class
{
    private T? _views;

    /// <summary>The views, or null before the builder handed them.</summary>
    public readonly T? OrNull => _views;

    public readonly T Get(string owner) => _views ?? throw new InvalidOperationException($"{owner}: no views handed yet.");

    public void Set(T views, string owner)
    {
        ArgumentNullException.ThrowIfNull(views);
        if (_views != null) throw new InvalidOperationException($"{owner}: views handed twice.");
        _views = views;
    }
}
