namespace Cubelore.Screens;

/// <summary>
/// Lets a screen take the next key itself, before it becomes an intent (the Controls page waiting for
/// the key to give an action). The host offers every key here first, by the name it gives keys.
/// </summary>
public sealed class KeyCapture
{
    /// <summary>Takes a key name and says whether it took it; null while no screen waits for a key.</summary>
    public Func<string, bool>? Taker { get; set; }

    /// <summary>True when a screen took the key (it then does nothing else).</summary>
    public bool Offer(string keyName) => Taker?.Invoke(keyName) == true;
}
