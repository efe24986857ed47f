using System.Numerics;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// Press feedback of a button: its graphic sinks while pressed, with a click sound and a light
/// haptic tap; a press on a button that is not interactable only plays the decline sound.
/// </summary>
public sealed class GameButton : Component
{
    /// <summary>The part of the button that moves when pressed.</summary>
    public RectTransform? Graphic { get; init; }
    /// <summary>
    /// Whether a press gives a haptic tap and the click sound; a toggle for vibration or sound turns its
    /// own off after the button is made (its state speaks for itself).
    /// </summary>
    public bool CanVibrate { get; set; } = true;
    public bool CanPlaySoundActive { get; set; } = true;
    /// <summary>Whether a press on a button that is not interactable plays the decline sound.</summary>
    public bool CanPlaySoundInactive { get; init; } = true;
    /// <summary>Whether the graphic sinks while pressed, and by how much.</summary>
    public bool IsShadowLike { get; init; } = true;
    public float YOffset { get; init; } = 20f;

    private UiButton? _button;
    private Vector2 _originPos;
    private bool _ready;
    private readonly Action<UiButton> _down;
    private readonly Action<UiButton> _up;
    private readonly ButtonFeedback _feedback;

    /// <param name="feedback">The scene's click sound and haptic tap (<see cref="ButtonFeedback.For"/>).</param>
    public GameButton(ButtonFeedback feedback)
    {
        ArgumentNullException.ThrowIfNull(feedback);
        _feedback = feedback;
        _down = OnButtonDown;
        _up = OnButtonUp;
    }

    public UiButton? Button => _button;
    public Vector2 OriginPos => _originPos;

    protected override void OnEnable()
    {
        _button ??= Node.GetComponent<UiButton>();
        if (_button == null) return;
        // Removing before adding keeps one subscription per handler if this runs again without
        // OnDisable in between; removing an absent handler does nothing.
        _button.PointerDown -= _down;
        _button.PointerUp -= _up;
        _button.PointerDown += _down;
        _button.PointerUp += _up;
    }

    protected override void OnDisable()
    {
        if (_button == null) return;
        _button.PointerDown -= _down;
        _button.PointerUp -= _up;
    }

    protected override void Start() => Prepare();

    private void Prepare()
    {
        if (_ready) return;
        _ready = true;
        if (Graphic == null && IsShadowLike)
            Scene.Log.Error($"Button on '{Node.Parent?.Name ?? Node.Name}' has no graphic to move");
        if (Graphic != null) _originPos = Graphic.AnchoredPosition;
        _button ??= Node.GetComponent<UiButton>();
    }

    private void OnButtonDown(UiButton button)
    {
        Prepare();
        if (button.IsInteractable())
        {
            if (IsShadowLike && Graphic != null) Graphic.AnchoredPosition = _originPos + new Vector2(0f, -YOffset);
            if (CanPlaySoundActive) Play(SoundNames.Button2);
            if (CanVibrate) _feedback.Tap();
        }
        else if (CanPlaySoundInactive) Play(SoundNames.UiDecline);
    }

    private void OnButtonUp(UiButton button)
    {
        Prepare();
        if (button.IsInteractable() && IsShadowLike && Graphic != null) Graphic.AnchoredPosition = _originPos;
    }

    private void Play(string sound) => _feedback.Play(sound);
}
