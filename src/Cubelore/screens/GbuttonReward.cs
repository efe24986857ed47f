/*
 * Keeps the node's button pressable or not to match the scene's reward availability, set once on
 * waking and again at each change until destruction.
 */
using Cubelore.Ads;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>A rewarded-video button: pressable exactly while the ad layer reports a video ready.</summary>
public sealed class GbuttonReward : Component
{
    private UiButton? _button;
    private RewardAvailability? _availability;
    private readonly Action<bool> _changed;

    public GbuttonReward() => _changed = OnRewardAdsChanged;

    protected override void Awake()
    {
        _button = Node.GetComponent<UiButton>();
        _availability = RewardAvailability.Of(Scene);
        _availability.Changed += _changed;
        // Subscribing alone leaves the button as it was, so the present state is applied once
        // here.
        OnRewardAdsChanged(_availability.Available);
    }

    protected override void OnDestroy()
    {
        if (_availability != null) _availability.Changed -= _changed;
    }

    private void OnRewardAdsChanged(bool available)
    {
        // Retries the lookup if Awake found no button, so one added later follows the next change.
        _button ??= Node.GetComponent<UiButton>();
        if (_button != null) _button.Interactable = available;
    }
}
