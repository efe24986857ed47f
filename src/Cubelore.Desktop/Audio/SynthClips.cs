using System.Collections.ObjectModel;
using Cubelore.Engine;

namespace Cubelore.Desktop.Audio;

/// <summary>
/// The lengths of the synthesised effects, worked out once per process without rendering them, and silent
/// outputs that know them for headless runs and tests.
/// </summary>
public static class SynthClips
{
    private static readonly Lazy<IReadOnlyDictionary<string, float>> LazyLengths =
        new(ComputeLengths, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Effect name to length in seconds.</summary>
    public static IReadOnlyDictionary<string, float> Lengths => LazyLengths.Value;

    /// <summary>A new silent output (each game gets its own record of what it played).</summary>
    public static SilentSoundOutput CreateSilentOutput() => new(Lengths);

    private static IReadOnlyDictionary<string, float> ComputeLengths()
    {
        var lengths = new Dictionary<string, float>(StringComparer.Ordinal);
        foreach (var name in SoundSynth.EffectNames)
            lengths[name] = SoundSynth.SampleCount(name) / (float)SoundSynth.SampleRate;
        return new ReadOnlyDictionary<string, float>(lengths);
    }
}
