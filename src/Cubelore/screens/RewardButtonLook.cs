using Cubelore.Ads;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>Greys a rewarded-video button out (through its canvas group) while no video is ready, or while its screen does not allow it.</summary>
public sealed class RewardButtonLook : Component
{
    public const float UnavailableAlpha = 0.45f;

    public CanvasGroup? Group;

    private RewardAvailability? _availability;
    private bool _allowed = true;

    /// <summary>Whether the button's screen lets it be pressed now (the wheel after the day's spins does not); it greys out while not.</summary>
    public bool Allowed
    {
        get => _allowed;
        set
        {
            if (_allowed == value) return;
            _allowed = value;
            Show(_availability?.Available ?? false);
        }
    }
    private readonly Action<bool> _changed;

    public RewardButtonLook() => _changed = Show;

    protected override void Awake()
    {
        // A group set before Awake is kept; if none is found, Show does nothing.
        Group ??= Node.GetComponent<CanvasGroup>();
        _availability = Scene.Service<RewardAvailability>();
        _availability.Changed += _changed;
        Show(_availability.Available);
    }

    protected override void OnDestroy()
    {
        if (_availability != null) _availability.Changed -= _changed;
    }

    private void Show(bool available)
    {
        if (Group != null) Group.Alpha = available && _allowed ? 1f : UnavailableAlpha;
    }
}
