using Cubelore.Engine;

namespace Cubelore.Desktop.Headless;

/// <summary>Passes sounds on to another output and remembers their names for the runner's state line.</summary>
public sealed class SoundRecorder : ISoundOutput
{
    private readonly ISoundOutput _inner;
    private readonly List<string> _played = new();

    public SoundRecorder(ISoundOutput inner) => _inner = inner;

    public bool HasClip(string name) => _inner.HasClip(name);
    public float ClipLength(string name) => _inner.ClipLength(name);

    public void Play(string name, float volume, float pitch)
    {
        _played.Add(name);
        _inner.Play(name, volume, pitch);
    }

    public void SetPaused(bool paused) => _inner.SetPaused(paused);

    /// <summary>The names played since the last call.</summary>
    public string[] TakePlayed()
    {
        var taken = _played.ToArray();
        _played.Clear();
        return taken;
    }
}
