namespace Cubelore.Engine;

/// <summary>
/// The clock of one running game. Game time runs at <see cref="TimeScale"/>; real time runs at 1.
/// Only the host advances it (from the real frame time, or by hand in tests and the headless runner).
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one fixed step, in game time.</summary>
    public const float FixedDeltaTime = 0.02f;

    private double _fixedAccumulator;

    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time since start (scaled).</summary>
    public double Time { get; private set; }
    /// <summary>Real time since start (unscaled).</summary>
    public double RealTime { get; private set; }
    /// <summary>Scaled length of the current frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real length of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Starts a new frame of the given real length; returns how many fixed steps fall in it.</summary>
    public int BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        // a very long hitch (debugger, suspended window) must not replay minutes of play at once
        if (realDelta > 0.25f) realDelta = 0.25f;
        FrameCount++;
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        RealTime += realDelta;
        Time += DeltaTime;
        _fixedAccumulator += DeltaTime;
        int steps = 0;
        while (_fixedAccumulator >= FixedDeltaTime - 1e-7)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        return steps;
    }
}
