using System.Collections;
using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;
using Cubelore.Play.Effects;
using Cubelore.Services;

namespace Cubelore.Screens;

/// <summary>
/// The wheel: it turns on its own at <see cref="Speed"/> while idle; a spin runs it along an easing curve
/// through at least one turn to the drawn sector, chasing the rim's lights as it goes, then flashes the
/// sector three times and reports it.
/// </summary>
public sealed class SpinWheel : Component, IUpdate
{
    public const float FadeTime = 0.15f;
    /// <summary>Seconds of game time a spin lasts, and the whole turns it adds.</summary>
    public const float SpinTime = 5f;
    public const float ExtraTurns = 720f;
    /// <summary>Lights lit along a spin.</summary>
    public const int LightSteps = 14;

    private readonly RectTransform _turning;
    private readonly UiImage _highlight;
    private readonly IReadOnlyList<UiImage> _lights;
    private readonly IReadOnlyList<int> _sectorAngles;
    private readonly float _anglePerSector;
    private readonly SpinWheelPopup _popup;
    private readonly AudioSystem _audio;
    private readonly MotionSettings _motion;
    // the last light of the chase that was lit
    private int _lastLight;
    private Routine? _spin;

    /// <summary>
    /// The wheel turning <paramref name="turning"/>; <paramref name="sectorAngles"/> gives, for each sector, the
    /// angle its <paramref name="highlight"/> (on a pivot that turns with the wheel) is drawn at. The rim's
    /// <paramref name="lights"/> stay still.
    /// </summary>
    public SpinWheel(RectTransform turning, UiImage highlight, IReadOnlyList<UiImage> lights, IReadOnlyList<int> sectorAngles,
        SpinWheelPopup popup, AudioSystem audio, MotionSettings motion)
    {
        ArgumentNullException.ThrowIfNull(turning);
        ArgumentNullException.ThrowIfNull(highlight);
        ArgumentNullException.ThrowIfNull(lights);
        ArgumentNullException.ThrowIfNull(sectorAngles);
        ArgumentNullException.ThrowIfNull(popup);
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(motion);
        (_turning, _highlight, _lights, _sectorAngles) = (turning, highlight, lights, sectorAngles);
        (_popup, _audio, _motion) = (popup, audio, motion);
        _anglePerSector = sectorAngles.Count == 0 ? 0 : 360 / sectorAngles.Count;
    }

    public bool IsSpinning { get; internal set; }
    public float Speed { get; set; }

    /// <summary>The sector the last spin was sent to.</summary>
    public int TargetSector { get; private set; }

    protected override void Start()
    {
        for (int i = 0; i < _lights.Count; i++) _lights[i].Alpha = 1f;
    }

    /// <summary>The wheel's turn in degrees.</summary>
    public float Angle
    {
        get => _turning.Node.LocalEulerAngles.Z;
        set => _turning.Node.LocalEulerAngles = new Vector3(0, 0, value);
    }

    public void Update()
    {
        if (IsSpinning || !_popup.Canvas.Enabled || Speed == 0f) return;
        // kept within one turn so the angle never loses precision
        Angle = (Angle + Speed * Scene.Clock.DeltaTime) % 360f;
    }

    /// <summary>Spins to the sector and calls back with it once the flashes are over.</summary>
    public void SpinToIndex(int index, Action<int> callback)
    {
        TargetSector = index;
        _popup.OnStartSpin();
        _lastLight = 0;
        if (_spin != null) Scene.Routines.Stop(_spin);
        _spin = Scene.Routines.Start(this, SpinTheWheel(SpinTime, _anglePerSector * index + ExtraTurns, callback));
    }

    public IEnumerator SpinTheWheel(float time, float maxAngle, Action<int> callback)
    {
        Speed = 0f;
        _lastLight = -1;
        TurnLightOff();
        FadeHighlight(0f);
        float start = ((Angle % 360f) + 360f) % 360f;
        float travel = maxAngle - start;
        if (travel < 360f) travel += 360f;
        float t = 0f;
        while (t < time)
        {
            float c = SpinCurve.Evaluate(t / time);
            UpdateLight((int)Math.Round(c * LightSteps, MidpointRounding.ToEven));
            Angle = start + travel * c;
            yield return null;
            t += Scene.Clock.DeltaTime;
        }
        Angle = start + travel;
        if (TargetSector < _sectorAngles.Count)
            _highlight.Node.Parent!.LocalEulerAngles = new Vector3(0, 0, -_sectorAngles[TargetSector]);

        // three flashes 0.35 s apart (under 3 a second); with reduced motion the light comes on once and stays
        var audio = _audio;
        bool flashing = _motion.Flashing;
        TurnLightOn(); audio.PlayEffect(SoundNames.Match1, 0.8f); FadeHighlight(0.5f);
        yield return new WaitForSecondsRealtime(0.15f);
        if (flashing) { TurnLightOff(); FadeHighlight(0f); }
        yield return new WaitForSecondsRealtime(0.2f);
        if (flashing) { TurnLightOn(); FadeHighlight(0.5f); }
        audio.PlayEffect(SoundNames.Match2, 0.8f);
        yield return new WaitForSecondsRealtime(0.15f);
        if (flashing) { TurnLightOff(); FadeHighlight(0f); }
        yield return new WaitForSecondsRealtime(0.2f);
        if (flashing) { TurnLightOn(); FadeHighlight(0.5f); }
        audio.PlayEffect(SoundNames.Match3, 0.8f);
        yield return new WaitForSecondsRealtime(0.15f);
        FadeHighlight(0f);
        yield return new WaitForSecondsRealtime(0.3f);
        _spin = null;
        callback(TargetSector);
    }

    /// <summary>Hides the highlight.</summary>
    public void ResetSpinWheel()
    {
        Scene.Tweens.Kill(_highlight);
        _highlight.Alpha = 0f;
    }

    public void TurnLightOn() => FadeLights(0.3f);
    public void TurnLightOff() => FadeLights(0f);

    private void FadeLights(float to)
    {
        for (int i = 0; i < _lights.Count; i++)
        {
            Scene.Tweens.Kill(_lights[i]);
            _lights[i].DoFade(to, FadeTime).SetUpdate(true);
        }
    }

    /// <summary>Lights the next light of the chase: full, then dying away over 0.3 s.</summary>
    public void UpdateLight(int step)
    {
        if (step == _lastLight || _lights.Count == 0) return;
        _lastLight = step;
        var light = _lights[((step % _lights.Count) + _lights.Count) % _lights.Count];
        Scene.Tweens.Kill(light);
        light.Alpha = 1f;
        light.DoFade(0f, 0.3f).SetEase(Ease.InFlash).SetUpdate(true);
    }

    private void FadeHighlight(float to)
    {
        Scene.Tweens.Kill(_highlight);
        _highlight.DoFade(to, FadeTime).SetUpdate(true);
    }
}

/// <summary>
/// The shape of a spin: a short push that speeds the wheel up (its speed grows evenly over the first
/// 12 % of the time), then a long slow-down whose speed falls away to nothing, as a real wheel coasts.
/// Continuous in position and speed; 0 at the start and 1 at the end.
/// </summary>
public static class SpinCurve
{
    private const float Push = 0.12f;
    // distance of the push and of the coast with a top speed of 1
    private const float PushDistance = Push / 2f;
    private const float CoastDistance = (1f - Push) / 3f;
    private const float Total = PushDistance + CoastDistance;

    public static float Evaluate(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        if (t < Push) return t * t / (2f * Push) / Total;
        float u = (t - Push) / (1f - Push);
        float rest = 1f - u;
        return (PushDistance + CoastDistance * (1f - rest * rest * rest)) / Total;
    }
}

/// <summary>
/// The pointer over the wheel: a small damped swing of its own. Each knob of the wheel that passes it
/// kicks it aside with a tick (a light haptic tap and a soft click), and a spring brings it back.
/// </summary>
public sealed class SpinWheelArrow : Component, IUpdate
{
    /// <summary>Degrees between knobs (one per sector border) and where the first one sits.</summary>
    public const float KnobPitch = 45f;
    public const float KnobOffset = 22.5f;
    public const float Stiffness = 260f;
    public const float Damping = 16f;
    /// <summary>Degrees per second a knob's kick gives the pointer.</summary>
    public const float Kick = 260f;
    public const float MaxSwing = 32f;

    private readonly SpinWheel _wheel;
    private readonly Canvas _popupCanvas;
    private readonly VibrateManager _vibrate;
    private readonly AudioSystem _audio;
    private readonly DecorRandom _decor;
    private float _angle;
    private float _velocity;
    private int _knob = int.MinValue;

    /// <summary>The pointer over <paramref name="wheel"/>, swinging while <paramref name="popupCanvas"/> shows; its ticks' pitch comes from the decoration's random source.</summary>
    public SpinWheelArrow(SpinWheel wheel, Canvas popupCanvas, VibrateManager vibrate, AudioSystem audio, DecorRandom decor)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        ArgumentNullException.ThrowIfNull(popupCanvas);
        ArgumentNullException.ThrowIfNull(vibrate);
        ArgumentNullException.ThrowIfNull(audio);
        ArgumentNullException.ThrowIfNull(decor);
        (_wheel, _popupCanvas, _vibrate, _audio, _decor) = (wheel, popupCanvas, vibrate, audio, decor);
    }

    /// <summary>The pointer's swing in degrees.</summary>
    public float Swing => _angle;

    public void Update()
    {
        if (!_popupCanvas.Enabled) return;
        float dt = Scene.Clock.UnscaledDeltaTime;
        int knob = (int)MathF.Floor((_wheel.Angle - KnobOffset) / KnobPitch);
        if (_knob != int.MinValue && knob != _knob) Tick(knob > _knob ? -1f : 1f);
        _knob = knob;
        if (dt <= 0f) return;
        // a spring back to rest with damping, stepped in small pieces so it stays steady at any frame time
        int steps = Math.Max(1, (int)MathF.Ceiling(dt / 0.004f));
        float h = dt / steps;
        for (int i = 0; i < steps; i++)
        {
            _velocity += (-Stiffness * _angle - Damping * _velocity) * h;
            _angle = Math.Clamp(_angle + _velocity * h, -MaxSwing, MaxSwing);
        }
        Node.LocalEulerAngles = new Vector3(0, 0, _angle);
    }

    private void Tick(float direction)
    {
        _velocity += direction * Kick;
        _vibrate.Haptic(HapticTypes.LightImpact);
        float pitch = 0.9f + 0.2f * (float)_decor.Random.NextDouble();
        _audio.PlayEffect(SoundNames.Put, 0.6f, pitch);
    }
}
