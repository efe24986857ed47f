using System.Numerics;
using Cubelore.Engine;
using Cubelore.Engine.Tweening;

namespace Cubelore.Services;

/// <summary>
/// Haptics on a machine without a vibration motor: each pattern gives the play camera a short, small
/// shake on real time (a light tap moves it at most 0.06 units for 0.12 s). The shake follows a fixed
/// pattern, so it takes nothing from the game's random source, and it always ends where it began.
/// Whether vibration is on is checked by the caller (<see cref="VibrateManager"/>).
/// </summary>
public sealed class CameraShakeHaptics : IHaptics
{
    public const float LightDuration = 0.12f;
    public const float LightStrength = 0.06f;
    /// <summary>Turns of the shake over its duration.</summary>
    private const int Steps = 6;
    /// <summary>The angle between two turns (the golden angle), so the shake wanders in every direction.</summary>
    private const float TurnAngle = 2.3999632f;

    private readonly Node _camera;
    private readonly Func<float> _getProgress;
    private readonly Action<float> _setProgress;
    private readonly Action _done;
    private Vector3 _origin;
    private float _progress;
    private float _strength;
    private bool _shaking;

    public CameraShakeHaptics(Node camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _camera = camera;
        _getProgress = () => _progress;
        _setProgress = SetProgress;
        _done = Finish;
    }

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => _shaking;

    /// <summary>How far and how long each pattern shakes; (0, 0) for none.</summary>
    public static (float Strength, float Duration) ShakeOf(int hapticType) => (HapticTypes)hapticType switch
    {
        HapticTypes.Selection => (0.04f, 0.08f),
        HapticTypes.LightImpact => (LightStrength, LightDuration),
        HapticTypes.MediumImpact => (0.1f, 0.16f),
        HapticTypes.HeavyImpact => (0.16f, 0.22f),
        HapticTypes.Success or HapticTypes.Warning or HapticTypes.Failure => (0.1f, 0.2f),
        _ => (0f, 0f),
    };

    public void Play(int hapticType)
    {
        var (strength, duration) = ShakeOf(hapticType);
        Shake(strength, duration);
    }

    /// <summary>
    /// Shakes the camera by up to <paramref name="strength"/> world units for <paramref name="duration"/> real
    /// seconds (a big merge's nudge too); nothing moves while the player has asked for reduced motion.
    /// </summary>
    public void Shake(float strength, float duration)
    {
        if (strength <= 0f || duration <= 0f || _camera.IsDestroyed) return;
        if (_camera.Scene.GetService<MotionSettings>() is { CameraMoves: false }) return;
        var tweens = _camera.Scene.Tweens;
        // a new tap replaces the running shake; both shake around the same resting place
        tweens.Kill(this);
        if (!_shaking) _origin = _camera.LocalPosition;
        _shaking = true;
        _strength = strength;
        _progress = 0f;
        tweens.To(_getProgress, _setProgress, 1f, duration).SetEase(Ease.Linear).SetUpdate(true).SetId(this).OnComplete(_done);
    }

    private void SetProgress(float t)
    {
        _progress = t;
        if (t >= 1f)
        {
            _camera.LocalPosition = _origin;
            return;
        }
        float f = t * Steps;
        int step = (int)f;
        // each turn swings out and back, smaller as the shake fades
        float swing = MathF.Sin((f - step) * MathF.PI) * _strength * (1f - t);
        float angle = step * TurnAngle;
        _camera.LocalPosition = _origin + new Vector3(MathF.Cos(angle) * swing, MathF.Sin(angle) * swing, 0f);
    }

    private void Finish()
    {
        _camera.LocalPosition = _origin;
        _shaking = false;
    }
}
