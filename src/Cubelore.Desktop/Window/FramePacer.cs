using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// When the window's next frame comes: measures each frame's length, caps the draw rate by the focus,
/// and rests between frames while nothing moves, looking for input so the frame that answers it follows
/// at once.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>How often a resting window looks for input, so the first frame after it follows at once.</summary>
    private const double PollInterval = 0.003;

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly bool _fixedFrames;
    private readonly Func<(bool Focused, bool Minimised)> _windowState;
    private readonly Func<bool> _gatherInput;
    private readonly Func<bool> _stopRequested;
    private double _lastFrameAt;
    private bool? _drawingFocused;

    /// <param name="fixedFrames">A run of a fixed frame count: it goes flat out, its draw rate never capped.</param>
    /// <param name="windowState">The window's focus and whether it is minimised.</param>
    /// <param name="gatherInput">Takes the input of the last poll; true when anything came in or the pointer moved.</param>
    /// <param name="stopRequested">True once the loop is asked to stop (a rest ends then).</param>
    public FramePacer(bool fixedFrames, Func<(bool Focused, bool Minimised)> windowState, Func<bool> gatherInput, Func<bool> stopRequested)
    {
        _fixedFrames = fixedFrames;
        _windowState = windowState;
        _gatherInput = gatherInput;
        _stopRequested = stopRequested;
    }

    /// <summary>A frame begins now; returns the time since the last one began.</summary>
    public float BeginFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float measured = (float)(now - _lastFrameAt);
        _lastFrameAt = now;
        return measured;
    }

    /// <summary>A frame that advances nothing (minimised) begins now.</summary>
    public void SkipFrame() => _lastFrameAt = _clock.Elapsed.TotalSeconds;

    /// <summary>Drawn frames come at most at the focused rate, or the lower one while another window has the focus.</summary>
    public void SetDrawRate(bool focused)
    {
        if (_fixedFrames || _drawingFocused == focused) return;
        _drawingFocused = focused;
        Raylib.SetTargetFPS(focused ? DesktopHost.FocusedDrawRate : DesktopHost.UnfocusedDrawRate);
    }

    /// <summary>
    /// Waits until the next frame is due, <paramref name="period"/> after the last one began, looking for
    /// input every few milliseconds: input, a pointer that moved, a change of size, focus or minimised
    /// state, or a close ends the wait at once, so the frame that answers it follows without delay.
    /// True when the window's size changed meanwhile.
    /// </summary>
    public bool Rest(double period)
    {
        var state = _windowState();
        double until = _lastFrameAt + period;
        while (!_stopRequested())
        {
            double left = until - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return false;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollInterval)));
            Raylib.PollInputEvents();
            bool resized = Raylib.IsWindowResized();
            if (_gatherInput() || resized || Raylib.WindowShouldClose() || _windowState() != state) return resized;
        }
        return false;
    }
}
