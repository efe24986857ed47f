namespace Cubelore.Ads;

/// <summary>
/// Whether a rewarded video can be shown in this game right now. The rewarded buttons listen to it
/// and are pressable only while it is true; the ads facade is the only writer.
/// </summary>
public sealed class RewardAvailability
{
    public bool Available { get; private set; }

    /// <summary>Raised with the new value each time <see cref="Available"/> changes.</summary>
    public event Action<bool>? Changed;

    internal void Set(bool available)
    {
        if (available == Available) return;
        Available = available;
        Changed?.Invoke(available);
    }
}
