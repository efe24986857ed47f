namespace Cubelore.Engine;

/// <summary>Plays named sound clips. The game asks it; the host provides it.</summary>
public interface ISoundOutput
{
    bool HasClip(string name);

    /// <summary>Length in seconds, 0 when unknown.</summary>
    float ClipLength(string name);

    void Play(string name, float volume, float pitch);

    /// <summary>Pauses every sound now playing (true) or lets them play on; an output that cannot pause ignores it.</summary>
    void SetPaused(bool paused) { }
}
