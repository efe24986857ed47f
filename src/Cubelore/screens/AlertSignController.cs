using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The danger sign on the board: it blinks while the board is in danger (Time mode) and flashes three
/// times when the game is about to end, never faster than three flashes a second. With reduced motion it
/// only fades in and stays. Its mark follows the sign's opacity.
/// </summary>
public sealed class AlertSignController : Component, ILateUpdate
{
    /// <summary>Flashes of the end warning; with <see cref="BlinkStep"/> they fill the same second as before at under 3 a second.</summary>
    public const int EndFlashes = 3;
    /// <summary>A quarter of one flash (out, off, in, on).</summary>
    public const float BlinkStep = 0.0875f;

    /// <summary>The sign.</summary>
    public SpriteVisual AlertSprite { get; }
    /// <summary>The "!" on the sign; it takes the sign's opacity.</summary>
    public TextVisual Mark { get; }
    /// <summary>True while the board's danger flag is on.</summary>
    public bool IsAlert { get; private set; }

    private readonly List<Sequence> _sequences = new();
    private Tween? _fadeOut;
    private readonly Action _startBlink;
    private readonly AudioSystem _audio;
    private readonly MotionSettings? _motion;

    /// <param name="motion">The player's motion settings; without them the sign flashes.</param>
    public AlertSignController(SpriteVisual sprite, TextVisual mark, AudioSystem audio, MotionSettings? motion)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentNullException.ThrowIfNull(mark);
        ArgumentNullException.ThrowIfNull(audio);
        (AlertSprite, Mark, _audio, _motion) = (sprite, mark, audio, motion);
        _startBlink = StartBlinkLoop;
    }

    /// <summary>The blink sequences now running.</summary>
    public IReadOnlyList<Sequence> Sequences => _sequences;

    protected override void Awake()
    {
        ScreenTransitions.SetAlpha(AlertSprite, 0f);
        SyncMark();
    }

    /// <summary>The board's danger flag: blinking starts when it turns on and stops (fading out) while it is off.</summary>
    public void UpdateState(bool alert)
    {
        if (alert)
        {
            if (IsAlert) return;
            IsAlert = true;
            KillSequences();
            KillFadeOut();
            ScreenTransitions.SetAlpha(AlertSprite, 0f);
            var s = Scene.Tweens.Sequence();
            s.Append(AlertSprite.DoFade(1f, 0.5f));
            s.AppendCallback(_startBlink);
            _sequences.Add(s);
            return;
        }
        IsAlert = false;
        KillSequences();
        // already gone or going: nothing new to start (the board reports its flag every step)
        if (AlertSprite.Alpha <= 0f || _fadeOut is { IsActive: true }) return;
        _fadeOut = AlertSprite.DoFade(0f, 0.1f);
    }

    private bool Flashing => _motion?.Flashing ?? true;

    private void StartBlinkLoop()
    {
        if (!Flashing) return;
        var s = Scene.Tweens.Sequence();
        s.Append(AlertSprite.DoFade(0.25f, 0.3f));
        s.Append(AlertSprite.DoFade(1f, 0.5f));
        s.SetLoops(-1);
        _sequences.Add(s);
    }

    /// <summary>The game is about to end: the sign flashes five times and stays visible.</summary>
    public void DoAnimPrepareToEnd()
    {
        KillSequences();
        KillFadeOut();
        _audio.PlayEffect(SoundNames.Warning2, 0.8f);
        var s = Scene.Tweens.Sequence();
        if (!Flashing)
        {
            s.Append(AlertSprite.DoFade(1f, 4 * BlinkStep));
            _sequences.Add(s);
            return;
        }
        for (int i = 0; i < EndFlashes; i++)
        {
            s.Append(AlertSprite.DoFade(0f, BlinkStep));
            s.AppendInterval(BlinkStep);
            s.Append(AlertSprite.DoFade(1f, BlinkStep));
            s.AppendInterval(BlinkStep);
        }
        _sequences.Add(s);
    }

    private void KillSequences()
    {
        if (_sequences.Count == 0) return;
        for (int i = 0; i < _sequences.Count; i++) _sequences[i].Kill();
        _sequences.Clear();
    }

    private void KillFadeOut()
    {
        _fadeOut?.Kill();
        _fadeOut = null;
    }

    public void LateUpdate() => SyncMark();

    private void SyncMark()
    {
        float a = AlertSprite.Alpha;
        if (Mark.Alpha != a) Mark.Alpha = a;
    }
}
