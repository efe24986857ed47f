/*
 * Keeps a button's Interactable flag and the alpha of its canvas group in step with
 * RewardAvailability. Awake finds the parts, subscribes and applies the present state; each
 * Changed event then goes through OnRewardAdsChanged until OnDestroy unsubscribes.
 */
using Cubelore.Ads;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>A rewarded-video button: pressable exactly while the ad layer reports a video ready, greyed out otherwise.</summary>
public sealed class RewardButton : Component
{
    public const float GreyedAlpha = 0.45f;

    private UiButton? _button;
    private CanvasGroup? _group;
    private RewardAvailability? _availability;
    private readonly Action<bool> _changed;

    public RewardButton() => _changed = OnRewardAdsChanged;

    protected override void Awake()
    {
        _button = Node.GetComponent<UiButton>();
        _group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent(new CanvasGroup());
        _availability = Scene.Service<RewardAvailability>();
        _availability.Changed += _changed;
        // The event only reports what comes after subscribing, so the present state is applied
        // here once.
        OnRewardAdsChanged(_availability.Available);
    }

    protected override void OnDestroy()
    {
        if (_availability != null) _availability.Changed -= _changed;
    }

    private void OnRewardAdsChanged(bool available)
    {
        _button ??= Node.GetComponent<UiButton>();
        if (_button != null) _button.Interactable = available;
        if (_group != null) _group.Alpha = available ? 1f : GreyedAlpha;
    }
}
