namespace Cubelore.Ads;

/// <summary>
/// Seconds of game time since the last ad break, which ad pacing asks before it shows one. An ad that
/// was shown, or a request that could not be served, restarts it; whoever keeps requests for an ad
/// break (the play controller's pending prompts) listens to <see cref="Restarted"/>. One per game, a
/// scene service; `PromptTimers` (screens) advances it each frame once the tutorial is done.
/// </summary>
public sealed class AdBreakTimer
{
    public float Seconds { get; set; }

    /// <summary>Raised after each <see cref="Restart"/>.</summary>
    public event Action? Restarted;

    public void Restart()
    {
        Seconds = 0f;
        Restarted?.Invoke();
    }
}
