using Cubelore.Engine;

namespace Cubelore.Progress;

/// <summary>
/// The player's pad buttons: for each action the gamepad's buttons that do it, by the names of
/// <see cref="PadButton"/> ("A", "LB", "Start", "Left" for the d-pad), stored under
/// <see cref="PreferenceKey"/> as the keys are (see <see cref="ActionBindings"/>). By default A shoots
/// and presses, B and Start pause and back out, X is the hammer, Y the spanner, the d-pad aims and
/// moves the focus, and the shoulder buttons move it too (LB to the previous button, RB to the next);
/// the other buttons do nothing until they are given an action. Only aiming, up, down, shooting,
/// pausing and the boosters must keep a button: the others (the columns, the focus's next and previous,
/// undo, …) may have none. The left stick is no button: it always aims and moves the focus.
/// </summary>
public sealed class PadBindings : ActionBindings
{
    public const string PreferenceKey = "padBindings";

    /// <summary>Every button name there is.</summary>
    public static readonly IReadOnlySet<string> Names = Enum.GetNames<PadButton>().ToHashSet(StringComparer.Ordinal);

    private static readonly Dictionary<KeyAction, string[]> DefaultButtons = new()
    {
        [KeyAction.Left] = new[] { nameof(PadButton.Left) },
        [KeyAction.Right] = new[] { nameof(PadButton.Right) },
        [KeyAction.Up] = new[] { nameof(PadButton.Up) },
        [KeyAction.Down] = new[] { nameof(PadButton.Down) },
        [KeyAction.Shoot] = new[] { nameof(PadButton.A) },
        [KeyAction.NextButton] = new[] { nameof(PadButton.RB) },
        [KeyAction.PreviousButton] = new[] { nameof(PadButton.LB) },
        // B backs out as Escape does: the top bar's pause button closes the top popup
        [KeyAction.Pause] = new[] { nameof(PadButton.B), nameof(PadButton.Start) },
        [KeyAction.Hammer] = new[] { nameof(PadButton.X) },
        [KeyAction.Spanner] = new[] { nameof(PadButton.Y) },
    };

    /// <summary>
    /// The actions that may be left without a button although they have one by default: a mapping stored
    /// before the shoulder buttons moved the focus keeps reading, with the focus's moves left out where
    /// it gave their buttons to something else.
    /// </summary>
    private static readonly IReadOnlySet<KeyAction> MayHaveNone = new HashSet<KeyAction> { KeyAction.NextButton, KeyAction.PreviousButton };

    private PadBindings(IPreferenceStore? prefs) : base(DefaultButtons, PreferenceKey, pad: true, prefs, Names, MayHaveNone)
    {
    }

    /// <summary>The default buttons, stored nowhere.</summary>
    public static PadBindings Defaults() => new(null);

    /// <summary>The player's pad buttons as stored, or the defaults (one warning when what is stored cannot be read).</summary>
    public static PadBindings Load(IPreferenceStore prefs, ILog log)
    {
        var bindings = new PadBindings(prefs);
        bindings.ReadStored(log);
        return bindings;
    }

    /// <summary>The buttons of the action, first the one set last; none for many.</summary>
    public IReadOnlyList<string> ButtonsOf(KeyAction action) => NamesOf(action);

    /// <summary>The action the button does, or null.</summary>
    public KeyAction? ActionOf(PadButton button) => ActionOf(button.ToString());
}
