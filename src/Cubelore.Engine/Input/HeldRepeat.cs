namespace Cubelore.Engine;

/// <summary>
/// A held direction comes again: while the key, the d-pad button or the stick lean that aimed or moved
/// the focus stays held, its intent repeats after <see cref="FirstDelay"/> and then every
/// <see cref="Interval"/>, counted on the frames' real time, so a hand-stepped clock steps it too. The
/// last direction pressed is the one that repeats; letting go of it stops the repeat, letting go of
/// anything else does not. The host says what is pressed and let go; the input router advances it
/// once a frame and hands the repeats to the game as intents marked <see cref="Intent.Repeat"/>.
/// </summary>
public sealed class HeldRepeat
{
    /// <summary>Seconds a direction is held before it first comes again.</summary>
    public const float FirstDelay = 0.4f;

    /// <summary>Seconds between two repeats after that (8 a second).</summary>
    public const float Interval = 0.125f;

    private object? _source;
    private Intent _intent;
    private float _held;
    private float _nextAt;
    private bool _started;

    /// <summary>Whether an intent of this kind repeats while held: aiming and the focus moves do, shooting and pressing do not.</summary>
    public static bool Repeats(IntentKind kind) =>
        kind is IntentKind.ColumnLeft or IntentKind.ColumnRight or IntentKind.Up or IntentKind.Down
            or IntentKind.FocusNext or IntentKind.FocusPrevious;

    /// <summary>True while a direction is held (its repeats are running or waiting for the first delay).</summary>
    public bool IsHolding => _source != null;

    /// <summary>
    /// The source (a key, a pad button, the stick) was pressed and meant <paramref name="intent"/>, which
    /// the host sends itself: a direction starts repeating from the next frame on; any other intent
    /// leaves the hold as it was.
    /// </summary>
    public void Press(object source, Intent intent)
    {
        if (!Repeats(intent.Kind)) return;
        _source = source;
        _intent = intent with { Repeat = true };
        _held = 0f;
        _nextAt = FirstDelay;
        _started = false;
    }

    /// <summary>The source was let go: its repeat stops.</summary>
    public void Release(object source)
    {
        if (Equals(source, _source)) _source = null;
    }

    /// <summary>Everything was let go (a pad pulled out, the window's focus lost).</summary>
    public void ReleaseAll() => _source = null;

    /// <summary>
    /// One frame of <paramref name="realDelta"/> seconds: the repeats due in it go to
    /// <paramref name="send"/>. The frame the press is handled in counts no time, so a hold counts from
    /// the first frame after it.
    /// </summary>
    public void Advance(float realDelta, IIntentHandler? send)
    {
        if (_source == null) return;
        if (!_started)
        {
            _started = true;
            return;
        }
        _held += MathF.Max(0f, realDelta);
        // a small tolerance, so frames of exactly 1/60 s land a repeat on the frame the delay runs out
        while (_source != null && _held >= _nextAt - 1e-4f)
        {
            _nextAt += Interval;
            send?.OnIntent(_intent);
        }
    }
}
