/*
 * Checks how keyboard bindings are assigned, refused, reset and stored. Each test loads
 * KeyBindings from an in-memory store with a fixed set of known key names, and a second Load() on
 * that store stands for the next start. The rules under test are that a key serves one action at a
 * time, that an action which needs a key is not left without one, and that stored text breaking a
 * rule is dropped as a whole with one warning.
 */
using Cubelore.Engine;
using Cubelore.Progress;

namespace Cubelore.Tests.Progress;

/// <summary>The player's keys: assigning, refusing a key in use, resetting, storing and reading back.</summary>
public sealed class KeyBindingsTests
{
    /// <summary>
    /// Names a binding may use. Load gets this set, so a name outside it, such as Banana, is
    /// refused both when assigned and when read from the store.
    /// </summary>
    private static readonly IReadOnlySet<string> Known = new HashSet<string> { "1", "2", "3", "4", "5", "Keypad 1", "Keypad 2", "Keypad 3", "Keypad 4", "Keypad 5",
        "Left", "Right", "Up", "Down", "Space", "Enter", "Keypad Enter", "Tab", "Escape", "H", "S", "U", "M", "J", "K", "F1", "F11" };

    private readonly MemoryPreferenceStore _prefs = new();
    private readonly MemoryLog _log = new();

    private KeyBindings Load() => KeyBindings.Load(_prefs, _log, Known);
    private string[] Warnings() => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    [Fact]
    public void A_key_takes_the_first_place_of_its_action_is_stored_and_is_read_back_at_the_next_start()
    {
        var keys = Load();
        var result = keys.Assign(KeyAction.Shoot, "J");
        Assert.Equal(AssignOutcome.Assigned, result.Outcome);
        // The new key replaces only the first of the three defaults. Space is therefore freed and
        // answers null, while Enter and Keypad Enter keep working.
        Assert.Equal(new[] { "J", "Enter", "Keypad Enter" }, keys.KeysOf(KeyAction.Shoot));
        Assert.Null(keys.ActionOf("Space"));
        Assert.Equal(KeyAction.Shoot, keys.ActionOf("J"));

        var again = Load();
        Assert.Equal(new[] { "J", "Enter", "Keypad Enter" }, again.KeysOf(KeyAction.Shoot));
        Assert.Empty(Warnings());
    }

    /// <summary>
    /// The holder is filled in only when another action has the key. Asking for a key the action
    /// already has is a separate outcome, not a conflict with itself.
    /// </summary>
    [Theory]
    [InlineData(KeyAction.Hammer, "S", AssignOutcome.InUse, KeyAction.Spanner, "S is already used for spanner")]
    [InlineData(KeyAction.Hammer, "H", AssignOutcome.AlreadyThere, null, "H already does hammer")]
    [InlineData(KeyAction.Hammer, "Banana", AssignOutcome.UnknownKey, null, "Banana cannot be used")]
    public void A_key_that_cannot_be_given_changes_nothing_and_says_why(KeyAction action, string key, AssignOutcome outcome, KeyAction? holder, string message)
    {
        var keys = Load();
        var result = keys.Assign(action, key);
        Assert.Equal((outcome, holder, message), (result.Outcome, result.Holder, result.Message));
        Assert.Equal(new[] { "H" }, keys.KeysOf(KeyAction.Hammer));
        Assert.Equal(KeyAction.Spanner, keys.ActionOf("S"));
        // A refused key must not cause a write, so the player stays on the defaults with nothing
        // stored.
        Assert.False(_prefs.HasKey(KeyBindings.PreferenceKey));
    }

    [Fact]
    public void Reset_brings_every_default_back_and_forgets_the_stored_keys()
    {
        var keys = Load();
        keys.Assign(KeyAction.Pause, "K");
        keys.Reset();
        Assert.Equal(new[] { "Escape" }, keys.KeysOf(KeyAction.Pause));
        Assert.Null(keys.ActionOf("K"));
        // Reset removes the stored entry instead of writing the defaults into it.
        Assert.False(_prefs.HasKey(KeyBindings.PreferenceKey));
    }

    /// <summary>
    /// One bad entry rejects the whole mapping. In the case with S given twice, hammer does not
    /// keep S: both actions return to H and S.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"Jump\":[\"J\"]}")]                          // no such action
    [InlineData("{\"Hammer\":[\"Banana\"]}")]                   // no such key
    [InlineData("{\"Hammer\":[\"S\"],\"Spanner\":[\"S\"]}")]    // a key twice
    [InlineData("{\"Hammer\":[]}")]                             // an action without a key
    [InlineData("{\"Hammer\":\"J\"}")]
    [InlineData("{\"Hammer\":[\"Escape\"]}")]                   // pause's one default is gone: pause would have no key
    public void A_stored_mapping_that_cannot_be_read_gives_one_warning_and_the_defaults(string stored)
    {
        _prefs.SetString(KeyBindings.PreferenceKey, stored);
        var keys = Load();
        Assert.Single(Warnings());
        Assert.Contains("keyBindings", Warnings()[0]);
        Assert.Equal(new[] { "H" }, keys.KeysOf(KeyAction.Hammer));
        Assert.Equal(new[] { "S" }, keys.KeysOf(KeyAction.Spanner));
        Assert.Equal(new[] { "Escape" }, keys.KeysOf(KeyAction.Pause));
        // the stored text stays as it was until the player changes a key
        Assert.Equal(stored, _prefs.GetString(KeyBindings.PreferenceKey));
    }

    /// <summary>
    /// A mapping may name only some actions. Here hammer takes Space, one of shoot's three
    /// defaults, so shoot falls back to the two that remain. This is accepted because shoot still
    /// has a key, unlike the Escape case above, where pause would have none.
    /// </summary>
    [Fact]
    public void Actions_a_stored_mapping_leaves_out_take_their_defaults_that_are_still_free()
    {
        _prefs.SetString(KeyBindings.PreferenceKey, "{\"Hammer\":[\"Space\"]}");
        var keys = Load();
        Assert.Empty(Warnings());
        Assert.Equal(KeyAction.Hammer, keys.ActionOf("Space"));
        Assert.Equal(new[] { "Enter", "Keypad Enter" }, keys.KeysOf(KeyAction.Shoot));
        Assert.Equal(new[] { "S" }, keys.KeysOf(KeyAction.Spanner));
    }

    /// <summary>
    /// Shift with a next-button key is worked out for display and is not stored as a binding:
    /// KeysOf is empty while ShownKeysOf gives Shift+Tab. When K replaces Tab, the shown text
    /// follows as Shift+K, listed after the assigned J.
    /// </summary>
    [Fact]
    public void The_previous_button_needs_no_key_of_its_own_and_lists_Shift_with_the_next_button_keys_after_any_it_is_given()
    {
        var keys = Load();
        Assert.Empty(keys.KeysOf(KeyAction.PreviousButton));
        Assert.Equal(new[] { "Shift+Tab" }, keys.ShownKeysOf(KeyAction.PreviousButton));
        Assert.Equal(AssignOutcome.Assigned, keys.Assign(KeyAction.NextButton, "K").Outcome);
        Assert.Equal(AssignOutcome.Assigned, keys.Assign(KeyAction.PreviousButton, "J").Outcome);
        Assert.Equal(new[] { "J", "Shift+K" }, keys.ShownKeysOf(KeyAction.PreviousButton));
        Assert.Equal(KeyAction.PreviousButton, Load().ActionOf("J"));
        Assert.Empty(Warnings());
    }
}
