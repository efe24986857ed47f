using System.Globalization;
using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// The player's motion settings: "Reduce motion" (no camera moves or shakes, fewer particles, shorter
/// pops and slides, no flashing) and the speed of the game's own animations in percent. Both only shape
/// how things look: no rule, wait or Time-mode sinking reads them. Read from the store at each use, so a
/// change shows at the next effect.
/// </summary>
public sealed class MotionSettings
{
    public const string ReduceMotionKey = "reduceMotion";
    public const string AnimationSpeedKey = "animationSpeed";
    public const int DefaultSpeedPercent = 100;
    public const int MinSpeedPercent = 50;
    public const int MaxSpeedPercent = 200;
    public const int SpeedStepPercent = 25;

    /// <summary>With reduced motion a burst keeps this share of its particles.</summary>
    public const float ReducedParticleShare = 0.3f;
    /// <summary>With reduced motion a pop or slide takes this share of its time.</summary>
    public const float ReducedTimeShare = 0.6f;
    /// <summary>With reduced motion a squash or overshoot keeps this share of its size.</summary>
    public const float ReducedAmplitudeShare = 0.4f;

    /// <summary>Nothing may flash (turn off and on again) more often than this per second.</summary>
    public const float MaxFlashesPerSecond = 3f;

    private readonly IPreferenceStore _prefs;
    private readonly ILog _log;
    private int _warnedSpeed = int.MinValue;
    private int _warnedReduce = int.MinValue;

    public MotionSettings(IPreferenceStore prefs, ILog log)
    {
        _prefs = prefs;
        _log = log;
    }

    /// <summary>True while the player asks for less motion. A stored value other than 0 or 1 reads as 0, with one warning.</summary>
    public bool ReduceMotion
    {
        get
        {
            int value = _prefs.GetInt(ReduceMotionKey, 0);
            if (value is 0 or 1) return value == 1;
            if (_warnedReduce != value)
            {
                _warnedReduce = value;
                _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Saved value \"{ReduceMotionKey}\" is not 0 or 1 ({value}); reading it as 0."));
            }
            return false;
        }
        set => _prefs.SetInt(ReduceMotionKey, value ? 1 : 0);
    }

    /// <summary>
    /// The speed of the game's animations in percent, within 50 to 200. A stored value outside that
    /// reads as the nearest end, with one warning.
    /// </summary>
    public int AnimationSpeedPercent
    {
        get
        {
            int value = _prefs.GetInt(AnimationSpeedKey, DefaultSpeedPercent);
            if (value is >= MinSpeedPercent and <= MaxSpeedPercent) return value;
            int kept = Math.Clamp(value, MinSpeedPercent, MaxSpeedPercent);
            if (_warnedSpeed != value)
            {
                _warnedSpeed = value;
                _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Saved value \"{AnimationSpeedKey}\" is outside {MinSpeedPercent}-{MaxSpeedPercent} ({value}); reading it as {kept}."));
            }
            return kept;
        }
        set => _prefs.SetInt(AnimationSpeedKey, Math.Clamp(value, MinSpeedPercent, MaxSpeedPercent));
    }

    /// <summary>Camera moves and shakes are allowed.</summary>
    public bool CameraMoves => !ReduceMotion;

    /// <summary>Things may flash (blink off and on, shine over the board).</summary>
    public bool Flashing => !ReduceMotion;

    /// <summary>The time an animation of <paramref name="seconds"/> takes at the player's speed, shorter with reduced motion.</summary>
    public float Duration(float seconds)
    {
        float d = seconds * 100f / AnimationSpeedPercent;
        return ReduceMotion ? d * ReducedTimeShare : d;
    }

    /// <summary>How many of <paramref name="count"/> particles a burst throws (at least one while any are asked for).</summary>
    public int Particles(int count) =>
        ReduceMotion && count > 0 ? Math.Max(1, (int)MathF.Round(count * ReducedParticleShare)) : count;

    /// <summary>The size of a squash, stretch or overshoot of <paramref name="amount"/> (a share of the size: 0.25 for 25 %).</summary>
    public float Amplitude(float amount) => ReduceMotion ? amount * ReducedAmplitudeShare : amount;
}
