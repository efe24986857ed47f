/*
 * Checks the gamepad counterpart of the key bindings: buttons are assigned, refused, stored and
 * read back through PadBindings over an in-memory store. Each Load() reads the store anew, so
 * loading twice in a test imitates a restart. The main difference from keys is that some actions
 * may have no button, which decides whether a stored mapping is accepted or replaced by the
 * defaults with one warning.
 */
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Tests.Progress;

/// <summary>The player's pad buttons: kept and read as the keys are, with actions that may have no button.</summary>
public sealed class PadBindingsTests
{
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly MemoryLog _log = new();

    private PadBindings Load() => PadBindings.Load(_prefs, _log);
    private string[] Warnings() => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    [Fact]
    public void A_button_given_to_an_action_without_one_is_stored_and_read_back_and_a_button_in_use_is_refused_by_name()
    {
        var pad = Load();
        Assert.Empty(pad.ButtonsOf(KeyAction.Undo));
        Assert.Equal(AssignOutcome.Assigned, pad.Assign(KeyAction.Undo, "LT").Outcome);
        // Button A both shoots and presses, so the refusal names both uses. It leaves undo with
        // LT, as the reload below shows.
        var refused = pad.Assign(KeyAction.Undo, "A");
        Assert.Equal((AssignOutcome.InUse, "Pad A is already used for shoot, press"), (refused.Outcome, refused.Message));
        Assert.Equal(AssignOutcome.UnknownKey, pad.Assign(KeyAction.Undo, "Z").Outcome);

        var again = Load();
        Assert.Equal(KeyAction.Undo, again.ActionOf(PadButton.LT));
        Assert.Equal(new[] { "B", "Start" }, again.ButtonsOf(KeyAction.Pause));
        Assert.Empty(Warnings());

        // Undo has no default button, so resetting leaves LT unbound as well as removing the
        // stored entry.
        again.Reset();
        Assert.Null(again.ActionOf(PadButton.LT));
        Assert.False(_prefs.HasKey(PadBindings.PreferenceKey));
    }

    /// <summary>
    /// The checks after loading cover hammer, shoot and undo because a rejected mapping must leave
    /// no part of itself behind. LB given to undo, for example, would be valid alone but is dropped
    /// with the duplicate.
    /// </summary>
    [Theory]
    [InlineData("{\"Shoot\":[]}")]                               // shooting has a button by default and keeps one
    [InlineData("{\"Hammer\":[\"Z\"]}")]                         // no such button
    [InlineData("{\"Hammer\":[\"A\"]}")]                         // shooting's one default is taken
    [InlineData("{\"Undo\":[\"LB\",\"RB\",\"LT\",\"RT\"]}")]     // more than three
    [InlineData("{\"Undo\":[\"LB\"],\"Sound\":[\"LB\"]}")]       // a button twice
    public void Stored_buttons_that_cannot_be_read_give_one_warning_and_the_defaults(string stored)
    {
        _prefs.SetString(PadBindings.PreferenceKey, stored);
        var pad = Load();
        Assert.Contains("padBindings", Assert.Single(Warnings()));
        Assert.Equal(new[] { "X" }, pad.ButtonsOf(KeyAction.Hammer));
        Assert.Equal(new[] { "A" }, pad.ButtonsOf(KeyAction.Shoot));
        Assert.Empty(pad.ButtonsOf(KeyAction.Undo));
    }

    /// <summary>
    /// Undo takes X from hammer, which moves to RB, the next button's default. No warning follows,
    /// because the next button may be left without a button, whereas taking A from shoot is
    /// rejected. Spanner is not mentioned and its default Y is still free, so it keeps it.
    /// </summary>
    [Fact]
    public void An_action_without_a_default_may_be_stored_without_a_button_and_those_left_out_keep_their_defaults()
    {
        _prefs.SetString(PadBindings.PreferenceKey, "{\"Undo\":[\"X\"],\"Sound\":[],\"Hammer\":[\"RB\"]}");
        var pad = Load();
        Assert.Empty(Warnings());
        Assert.Equal(KeyAction.Undo, pad.ActionOf(PadButton.X));
        Assert.Equal(KeyAction.Hammer, pad.ActionOf(PadButton.RB));
        Assert.Equal(new[] { "Y" }, pad.ButtonsOf(KeyAction.Spanner));
    }

    [Fact]
    public void The_shoulder_buttons_move_the_focus_and_a_mapping_stored_before_they_did_still_reads()
    {
        var pad = Load();
        // LB and RB are the defaults for moving back and forward, and the next line shows that
        // moving back needs no Shift on a pad.
        Assert.Equal((KeyAction.PreviousButton, KeyAction.NextButton), (pad.ActionOf(PadButton.LB), pad.ActionOf(PadButton.RB)));
        Assert.Equal(IntentKind.FocusPrevious, KeyBindings.IntentOf(KeyAction.PreviousButton, shift: false)!.Value.Kind);

        // as an earlier version wrote it: every action it knew, the next button without a button, LB on undo
        _prefs.SetString(PadBindings.PreferenceKey, "{\"Left\":[\"Left\"],\"Right\":[\"Right\"],\"Up\":[\"Up\"],\"Down\":[\"Down\"]," +
                                                    "\"Shoot\":[\"A\"],\"NextButton\":[],\"Pause\":[\"B\",\"Start\"],\"Hammer\":[\"X\"]," +
                                                    "\"Spanner\":[\"Y\"],\"Undo\":[\"LB\"],\"Sound\":[]}");
        var stored = Load();
        Assert.Empty(Warnings());
        // The mapping does not mention the previous button, whose default LB is already on undo.
        // The stored choice wins and the previous button stays empty instead of causing a warning.
        Assert.Equal(KeyAction.Undo, stored.ActionOf(PadButton.LB));
        // An empty list is a choice to have no button, so the default RB is not filled in. Leaving
        // the action out, as the mapping below does, brings RB back.
        Assert.Empty(stored.ButtonsOf(KeyAction.NextButton));
        Assert.Empty(stored.ButtonsOf(KeyAction.PreviousButton));

        // a later mapping that only moves the previous button keeps the next one's default
        _prefs.SetString(PadBindings.PreferenceKey, "{\"PreviousButton\":[\"LT\"]}");
        var moved = Load();
        Assert.Empty(Warnings());
        // Giving the previous button LT replaces its default, so LB is bound to nothing.
        Assert.Equal((KeyAction.PreviousButton, KeyAction.NextButton, (KeyAction?)null), (moved.ActionOf(PadButton.LT), moved.ActionOf(PadButton.RB), moved.ActionOf(PadButton.LB)));
    }
}
