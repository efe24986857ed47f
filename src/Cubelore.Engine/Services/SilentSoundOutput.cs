namespace Cubelore.Engine;

/// <summary>One request made to a sound output: the clip's name with the volume and pitch asked for.</summary>
public readonly record struct PlayedSound(string Name, float Volume, float Pitch);

/// <summary>
/// A sound output that knows clip names and lengths but plays nothing: used by headless runs and tests.
/// Every request is recorded in order, including names that have no clip (those would sound like nothing
/// on a real output too), so a test can check exactly which sounds the game asked for.
/// </summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    private readonly Dictionary<string, float> _lengths;
    private readonly List<PlayedSound> _calls = new();
    private readonly List<string> _played = new();

    /// <param name="clipLengths">Clip name to length in seconds.</param>
    public SilentSoundOutput(IReadOnlyDictionary<string, float> clipLengths)
    {
        ArgumentNullException.ThrowIfNull(clipLengths);
        _lengths = new Dictionary<string, float>(clipLengths, StringComparer.Ordinal);
    }

    /// <summary>The names asked for so far, oldest first.</summary>
    public IReadOnlyList<string> Played => _played;

    /// <summary>The requests so far with their volume and pitch, oldest first.</summary>
    public IReadOnlyList<PlayedSound> Calls => _calls;

    public bool HasClip(string name) => _lengths.ContainsKey(name);

    public float ClipLength(string name) => _lengths.TryGetValue(name, out var s) ? s : 0f;

    public void Play(string name, float volume, float pitch)
    {
        _played.Add(name);
        _calls.Add(new PlayedSound(name, volume, pitch));
    }

    /// <summary>Returns the names asked for since the last call and forgets them (and their calls).</summary>
    public IReadOnlyList<string> TakePlayed()
    {
        var taken = _played.ToArray();
        _played.Clear();
        _calls.Clear();
        return taken;
    }
}
