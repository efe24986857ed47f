namespace Cubelore.Desktop.Audio;

/// <summary>
/// The voices of one clip. A new request takes a voice that has finished, in turn, or else adds a voice:
/// a sounding copy is never restarted, so effects never cut one another off. Past
/// <see cref="MaxVoices"/> copies sounding at once a request plays nothing rather than stealing one.
/// </summary>
public sealed class VoicePool<TVoice>
{
    /// <summary>The most copies of one clip that sound at once.</summary>
    public const int MaxVoices = 32;

    private readonly List<TVoice> _voices = new();
    private readonly Func<TVoice> _addVoice;
    private readonly Func<TVoice, bool> _isPlaying;
    private int _next;

    /// <param name="first">The clip's own voice.</param>
    /// <param name="addVoice">Makes one more voice of the clip (a copy sharing its samples).</param>
    /// <param name="isPlaying">Whether a voice is sounding.</param>
    public VoicePool(TVoice first, Func<TVoice> addVoice, Func<TVoice, bool> isPlaying)
    {
        _voices.Add(first);
        _addVoice = addVoice;
        _isPlaying = isPlaying;
    }

    public IReadOnlyList<TVoice> Voices => _voices;

    /// <summary>A voice that is free to start, or false when <see cref="MaxVoices"/> are all sounding.</summary>
    public bool TryTake(out TVoice voice)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            int v = (_next + i) % _voices.Count;
            if (_isPlaying(_voices[v])) continue;
            _next = (v + 1) % _voices.Count;
            voice = _voices[v];
            return true;
        }
        if (_voices.Count >= MaxVoices)
        {
            voice = default!;
            return false;
        }
        voice = _addVoice();
        _voices.Add(voice);
        _next = 0;
        return true;
    }
}
