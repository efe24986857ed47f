namespace Cubelore.Play;

/// <summary>
/// Notices when the player has not finished a shot for a while, or has just come back to the app.
/// While it reports a long rest no ad break is shown.
/// </summary>
public sealed class LongRestHandler
{
    private readonly Func<float> _afkDuration;
    private readonly Func<float> _activeFromAfkDuration;

    internal bool isLongRest;
    internal float timeFromLongRest;
    internal float lastTimeMerge;
    internal bool justTouched;

    public LongRestHandler(Func<float> afkDuration, Func<float> activeFromAfkDuration)
    {
        _afkDuration = afkDuration;
        _activeFromAfkDuration = activeFromAfkDuration;
    }

    public bool IsLongRest => isLongRest;
    public float TimeFromLongRest => timeFromLongRest;
    public float LastTimeMerge => lastTimeMerge;

    public void _Update(float dt)
    {
        if (isLongRest && justTouched)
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
            justTouched = false;
        }
    }

    /// <summary>The board has settled after a shot.</summary>
    public void OnMerge()
    {
        justTouched = true;
        lastTimeMerge = 0;
    }

    public void _Reset()
    {
        isLongRest = false;
        justTouched = false;
        timeFromLongRest = 0;
        lastTimeMerge = 0;
    }

    /// <summary>The app came back to the foreground: a long rest begins at once.</summary>
    public void OnResume()
    {
        isLongRest = true;
        justTouched = false;
        timeFromLongRest = 0;
        lastTimeMerge = 0;
    }
}
