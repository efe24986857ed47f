/*
 * Mirrors RewardAvailability in the alpha of a canvas group, 1 with a video ready and 0.45
 * without, from Awake until OnDestroy; the button's Interactable flag is left alone.
 */
using Cubelore.Ads;
using Cubelore.Engine;

namespace Cubelore.Screens;

/// <summary>Greys a rewarded-video button out (through its canvas group) while no video is ready.</summary>
public sealed class RewardButtonLook : Component
{
    public const float UnavailableAlpha = 0.45f;

    public CanvasGroup? Group;

    private RewardAvailability? _availability;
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
        if (Group != null) Group.Alpha = available ? 1f : UnavailableAlpha;
    }
}
