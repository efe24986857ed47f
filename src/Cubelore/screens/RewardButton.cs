using Cubelore.Ads;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>
/// The button of a reward that a rewarded video pays, shown as the edition offers that reward
/// (<see cref="RewardOffers"/>): a video button is pressable exactly while a video is ready and greyed
/// out otherwise; a free claim is always pressable and loses its video icon; a reward that is gone
/// is not shown and catches no touch.
/// </summary>
public sealed class RewardButton : Component
{
    public const float GreyedAlpha = 0.45f;

    /// <summary>The placement whose reward the button asks for.</summary>
    public required string Placement { get; init; }
    /// <summary>The edition's rewards, which say how the placement's reward is offered.</summary>
    public required RewardOffers Offers { get; init; }
    /// <summary>Whether a rewarded video is ready, followed by a video button.</summary>
    public required RewardAvailability Availability { get; init; }
    /// <summary>The button's icon, or null: a free claim turns its video sign into a gift.</summary>
    public UiImage? Icon { get; init; }

    private UiButton? _button;
    private CanvasGroup? _group;
    private RewardAvailability? _availability;
    private RewardOffer _offer;
    private bool _allowed = true;
    private readonly Action<bool> _changed;

    public RewardButton() => _changed = OnRewardAdsChanged;

    /// <summary>
    /// Gives a button built by <see cref="UiFactory.Button"/> the look of its placement's reward, through a
    /// canvas group of its own, with the rewards of the scene it is built in.
    /// </summary>
    public static RewardButton Attach(UiButton button, string placement)
    {
        ArgumentNullException.ThrowIfNull(button);
        var scene = button.Node.Scene;
        if (button.Node.GetComponent<CanvasGroup>() == null) button.Node.AddComponent(new CanvasGroup());
        return button.Node.AddComponent(new RewardButton
        {
            Placement = placement,
            Offers = scene.Service<RewardOffers>(),
            Availability = scene.Service<RewardAvailability>(),
            Icon = button.Node.GetComponent<ButtonParts>()?.Icon,
        });
    }

    /// <summary>Whether the button's screen lets it be used now (the wheel after the day's spins does not); it greys out while not.</summary>
    public bool Allowed
    {
        get => _allowed;
        set
        {
            if (_allowed == value) return;
            _allowed = value;
            if (_offer != RewardOffer.Gone && _group != null) _group.Alpha = Offered && _allowed ? 1f : GreyedAlpha;
        }
    }

    private bool Offered => _offer == RewardOffer.Free || (_availability?.Available ?? false);

    /// <summary>What the button offers in this edition.</summary>
    public RewardOffer Offer => _offer;

    protected override void Awake()
    {
        _button = Node.GetComponent<UiButton>();
        _group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent(new CanvasGroup());
        _offer = Offers.For(Placement);
        switch (_offer)
        {
            case RewardOffer.Video:
                _availability = Availability;
                _availability.Changed += _changed;
                OnRewardAdsChanged(_availability.Available);
                break;
            case RewardOffer.Free:
                // a free claim shows no video sign
                if (Icon is { Shape: UiShape.Video } icon) icon.Shape = UiShape.Gift;
                OnRewardAdsChanged(true);
                break;
            default:
                if (_button != null) _button.Interactable = false;
                _group.Alpha = 0f;
                _group.Interactable = false;
                _group.BlocksRaycasts = false;
                break;
        }
    }

    protected override void OnDestroy()
    {
        if (_availability != null) _availability.Changed -= _changed;
    }

    private void OnRewardAdsChanged(bool available)
    {
        _button ??= Node.GetComponent<UiButton>();
        if (_button != null) _button.Interactable = available;
        if (_group != null) _group.Alpha = available && _allowed ? 1f : GreyedAlpha;
    }
}
