using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Desktop.Audio;

/// <summary>
/// The window's master volume: the stored effects volume (a moderate one on a first launch), or silence
/// while the window is in the background unless the player switched that off. It hands the device a new
/// level only when the level changes.
/// </summary>
public sealed class MasterVolume
{
    private readonly Action<float> _apply;
    private readonly ILog? _log;
    private float _applied = -1f;
    private bool _warned;

    /// <param name="apply">Sets the device's master volume (0 to 1).</param>
    public MasterVolume(Action<float> apply, ILog? log = null)
    {
        _apply = apply;
        _log = log;
    }

    /// <summary>The level handed to the device last, or −1 before the first update.</summary>
    public float Applied => _applied;

    /// <summary>Call once a frame with the game's stored preferences and whether the window has the focus.</summary>
    public void Update(IPreferenceStore? prefs, bool focused)
    {
        if (!_warned && AudioSystem.VolumeOutOfRange(prefs))
        {
            _warned = true;
            _log?.Warning($"Stored volume outside 0-100; playing at {AudioSystem.VolumePercent(prefs)}%");
        }
        float level = focused || !AudioSystem.MutesWhenUnfocused(prefs) ? AudioSystem.VolumePercent(prefs) / 100f : 0f;
        if (level == _applied) return;
        _applied = level;
        _apply(level);
    }
}
