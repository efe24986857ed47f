using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// Lets a screen take the next key or pad button itself, before it becomes an intent (the Controls page
/// waiting for the key or button to give an action). The host offers every key here first, by the name
/// it gives keys, and every pad button.
/// </summary>
public sealed class KeyCapture
{
    /// <summary>Takes a key name and says whether it took it; null while no screen waits for a key.</summary>
    public Func<string, bool>? Taker { get; set; }

    /// <summary>True when a screen took the key (it then does nothing else).</summary>
    public bool Offer(string keyName) => Taker?.Invoke(keyName) == true;

    /// <summary>Takes a gamepad's button the same way; null while no screen waits for one.</summary>
    public Func<PadButton, bool>? PadTaker { get; set; }

    /// <summary>True when a screen took the pad button (it then does nothing else).</summary>
    public bool OfferPad(PadButton button) => PadTaker?.Invoke(button) == true;
}
