namespace Cubelore.Play;

/// <summary>
/// Notices when the player has not finished a shot for a while, or has just come back to the app.
/// While it reports a long rest no ad break is shown.
/// </summary>
public sealed class IdleDetector
{
    private readonly Func<float> _afkDuration;
    private readonly Func<float> _activeFromAfkDuration;

    private float _timeFromLongRest;
    private float _lastTimeMerge;
    internal bool JustTouched;

    public IdleDetector(Func<float> afkDuration, Func<float> activeFromAfkDuration)
    {
        _afkDuration = afkDuration;
        _activeFromAfkDuration = activeFromAfkDuration;
    }

    public bool IsLongRest { get; internal set; }
    public float TimeFromLongRest => _timeFromLongRest;
    public float LastTimeMerge => _lastTimeMerge;

    public void Tick(float dt)
    {
        if (IsLongRest && JustTouched)
        {
            _timeFromLongRest += dt;
            if (_timeFromLongRest > _activeFromAfkDuration()) IsLongRest = false;
            return;
        }
        _lastTimeMerge += dt;
        if (_lastTimeMerge > _afkDuration())
        {
            _timeFromLongRest = 0;
            IsLongRest = true;
            JustTouched = false;
        }
    }

    /// <summary>The board has settled after a shot.</summary>
    public void OnMerge()
    {
        JustTouched = true;
        _lastTimeMerge = 0;
    }

    public void Reset()
    {
        IsLongRest = false;
        JustTouched = false;
        _timeFromLongRest = 0;
        _lastTimeMerge = 0;
    }

    /// <summary>The app came back to the foreground: a long rest begins at once.</summary>
    public void OnResume()
    {
        IsLongRest = true;
        JustTouched = false;
        _timeFromLongRest = 0;
        _lastTimeMerge = 0;
    }
}
