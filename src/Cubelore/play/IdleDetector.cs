namespace Cubelore.Play;

/// <summary>
/// Notices when the player has not finished a shot for a while, or has just come back to the app.
/// While it reports a long rest no ad break is shown.
/// </summary>
public sealed class IdleDetector
{
    private readonly Func<float> _afkDuration;
    private readonly Func<float> _activeFromAfkDuration;

    internal bool isLongRest;
    internal float timeFromLongRest;
    internal float lastTimeMerge;
    internal bool JustTouched;

    public IdleDetector(Func<float> afkDuration, Func<float> activeFromAfkDuration)
    {
        _afkDuration = afkDuration;
        _activeFromAfkDuration = activeFromAfkDuration;
    }

    public bool IsLongRest => isLongRest;
    public float TimeFromLongRest => timeFromLongRest;
    public float LastTimeMerge => lastTimeMerge;

    public void Tick(float dt)
    {
        if (isLongRest && JustTouched)
        {
            timeFromLongRest += dt;
            if (timeFromLongRest > _activeFromAfkDuration()) isLongRest = false;
            return;
        }
        lastTimeMerge += dt;
        if (lastTimeMerge > _afkDuration())
        {
            timeFromLongRest = 0;
            isLongRest = true;
            JustTouched = false;
        }
    }

    /// <summary>The board has settled after a shot.</summary>
    public void OnMerge()
    {
        JustTouched = true;
        lastTimeMerge = 0;
    }

    public void Reset()
    {
        isLongRest = false;
        JustTouched = false;
        timeFromLongRest = 0;
        lastTimeMerge = 0;
    }

    /// <summary>The app came back to the foreground: a long rest begins at once.</summary>
    public void OnResume()
    {
        isLongRest = true;
        JustTouched = false;
        timeFromLongRest = 0;
        lastTimeMerge = 0;
    }
}
