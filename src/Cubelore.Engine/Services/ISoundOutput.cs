namespace Cubelore.Engine;

/// <summary>Plays named sound clips. The game asks it; the host provides it.</summary>
public interface ISoundOutput
{
    bool HasClip(string name);

    /// <summary>Length in seconds, 0 when unknown.</summary>
    float ClipLength(string name);

    void Play(string name, float volume, float pitch);
}
