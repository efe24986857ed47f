using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Audio;

/// <summary>
/// Plays the synthesised effects through Raylib's audio device: one mono stream that the device's thread
/// fills from a <see cref="SoundMixer"/>, which sums the voices, applies the master volume and limits the
/// sum, so overlapping effects never pass the ceiling and none is ever cut off by another. Without an
/// audio device (CI, Xvfb without a sound card) it stays silent: clip names and lengths are still known,
/// and playing does nothing.
/// Call it from the thread that runs the window loop.
/// </summary>
public sealed unsafe class RaylibAudio : ISoundOutput, IDisposable
{
    // the device calls back without a context, so the one stream's mixer is found here
    private static SoundMixer? s_streamed;

    private readonly IReadOnlyDictionary<string, float> _lengths;
    private readonly SoundMixer? _mixer;
    private readonly AudioStream _stream;
    private readonly bool _openedDevice;
    private bool _disposed;

    /// <param name="openDevice">Open the audio device when it is not open yet (and close it on dispose).</param>
    /// <param name="log">Where a device that cannot be opened is told, in one line.</param>
    public RaylibAudio(bool openDevice = true, ILog? log = null)
    {
        _lengths = SynthClips.Lengths;
        if (openDevice && !Raylib.IsAudioDeviceReady())
        {
            Window.RaylibLog.OpenAudioDeviceQuietly();
            _openedDevice = Raylib.IsAudioDeviceReady();
            if (!_openedDevice) (log ?? new ConsoleLog()).Warning("No audio device could be opened; playing without sound");
        }
        if (!Raylib.IsAudioDeviceReady()) return;
        // a small buffer keeps a sound close to its frame; the device's thread refills it as it runs
        Raylib.SetAudioStreamBufferSizeDefault(1024);
        var stream = Raylib.LoadAudioStream(SoundSynth.SampleRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return;
        _stream = stream;
        _mixer = SoundMixer.ForAllEffects();
        s_streamed = _mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        DeviceReady = true;
    }

    /// <summary>True when an audio device is open and the mix plays into it.</summary>
    public bool DeviceReady { get; }

    public IReadOnlyList<string> ClipNames => SoundSynth.EffectNames;

    public bool HasClip(string name) => _lengths.ContainsKey(name);

    public float ClipLength(string name) => _lengths.TryGetValue(name, out var s) ? s : 0f;

    /// <summary>The master volume (0 to 1) the mix plays at.</summary>
    public void SetVolume(float level)
    {
        if (_mixer != null) _mixer.Volume = level;
    }

    /// <summary>
    /// Starts the named clip on a voice that is not sounding (a new one when all are). Unknown names, a
    /// missing device and a disposed player play nothing.
    /// </summary>
    public void Play(string name, float volume, float pitch)
    {
        if (_disposed || _mixer == null) return;
        _mixer.Play(name, volume, pitch);
    }

    /// <summary>Pauses every voice now playing, or resumes the paused ones.</summary>
    public void SetPaused(bool paused)
    {
        if (_disposed || _mixer == null) return;
        _mixer.SetPaused(paused);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (s_streamed is { } mixer) mixer.Render(output);
            else output.Clear();
        }
#pragma warning disable CA1031 // nothing may escape into the device's thread: this buffer plays silent
        catch (Exception)
#pragma warning restore CA1031
        {
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_mixer != null)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            if (ReferenceEquals(s_streamed, _mixer)) s_streamed = null;
        }
        if (_openedDevice) Raylib.CloseAudioDevice();
    }
}
