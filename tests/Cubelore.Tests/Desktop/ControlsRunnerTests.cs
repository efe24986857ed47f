/*
 * Drives the Controls page through HeadlessRunner with scripted keys, pad buttons and clicks, then
 * reads the printed states and stored values. Run keeps the data folder between calls, so a second
 * Run within a test acts as a restart of the game with the bindings the first one saved. Whether a
 * binding works is seen from the play state: the hammer's key or button turns Playing into
 * UseBoosterRemove. Printed lines are indexed in the order of the script's `state` and `pref`
 * commands.
 */
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>The Controls page through the runner: giving a key, a refusal, the reset, and the keys kept across starts.</summary>
public sealed class ControlsRunnerTests : IDisposable
{
    /// <summary>
    /// Gets from the home screen into play with the keyboard alone.
    /// </summary>
    private const string EnterToPlay = "wait 0.5\nkey enter\nwait 0.6\nkey enter\nframes 30\n";
    /// <summary>
    /// Has to start from play, where Escape opens the pause popup that holds the Controls button.
    /// </summary>
    private const string OpenControls = "key escape\nwait 0.6\nclick Pause.OnControlsClicked\nwait 0.6\n";
    /// <summary>Back out of the page and the pause popup.</summary>
    private const string BackToPlay = "key escape\nwait 0.6\nkey escape\nwait 0.6\n";

    /// <summary>
    /// One folder per test case, since xUnit creates the class anew for each; it is not emptied
    /// between runs, which the restart checks rely on.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-controls-").FullName;

    public void Dispose()
    {
        // Closes pooled connections first, as they can keep the database file open and stop the
        // folder from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each run stores three free hammers and a finished tutorial ahead of the test's own prefs, so
    /// the hammer can be used again after a restart. Lines are returned as raw text because a
    /// `pref` command prints a bare value, such as null, where `state` prints an object.
    /// </summary>
    private (string[] Lines, string Err) Run(string script, params PrefFixture[] prefs)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new CommandLineOptions
        {
            Headless = true, Seed = 3, SeedGiven = true, DataDir = _dir,
            Prefs = prefs.Prepend(PrefFixture.Int("finishTutorial", 1)).Prepend(PrefFixture.Int("freeHammer", 3)).ToArray(),
        };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, errors));
        return (output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    private static string PlayState(string line) => JsonDocument.Parse(line).RootElement.GetProperty("state").GetString()!;
    private static string[] Popups(string line) => JsonDocument.Parse(line).RootElement.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!).ToArray();

    [Fact]
    public void A_key_given_on_the_page_works_at_once_and_after_a_restart_and_the_reset_brings_the_default_back()
    {
        // S belongs to the spanner: refused, the page keeps waiting, and J is taken
        var (first, errors) = Run(EnterToPlay + OpenControls + "click Controls.OnAssignHammer\nkey s\nkey j\nstate\n" + BackToPlay +
                                  "key h\nstate\nkey j\nstate\nquit\n");
        // The refused S must not write a warning either.
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Pause", "Controls" }, Popups(first[0]));
        // H, the default key, no longer picks the hammer once J has taken its place; the next
        // state shows that J does.
        Assert.Equal("Playing", PlayState(first[1]));
        Assert.Equal("UseBoosterRemove", PlayState(first[2]));

        // J is pressed before the page is opened, so it can only work from the stored mapping. The
        // second J comes ahead of OpenControls, which starts from play.
        var (second, errors2) = Run(EnterToPlay + "key j\nstate\nkey j\n" + OpenControls + "click Controls.OnResetClicked\npref keyBindings\n" + BackToPlay +
                                    "key h\nstate\n");
        Assert.Equal("", errors2);
        Assert.Equal("UseBoosterRemove", PlayState(second[0]));
        // The reset leaves no stored mapping at all, rather than a copy of the default keys.
        Assert.Equal("null", second[1]);
        Assert.Equal("UseBoosterRemove", PlayState(second[2]));
    }

    [Fact]
    public void Escape_stops_the_waiting_and_leaves_the_key_as_it_was()
    {
        var (lines, errors) = Run(EnterToPlay + OpenControls + "click Controls.OnAssignShoot\nkey escape\nstate\npref keyBindings\n");
        Assert.Equal("", errors);
        // Both popups are still open, so this Escape ended only the waiting and did not also close
        // the page. The null below shows that nothing was stored.
        Assert.Equal(new[] { "Pause", "Controls" }, Popups(lines[0]));
        Assert.Equal("null", lines[1]);
    }

    [Fact]
    public void A_stored_mapping_that_cannot_be_read_gives_one_warning_and_the_default_keys()
    {
        // The mapping is valid JSON but names an unknown key. H must then work as it does with
        // nothing stored.
        var (lines, errors) = Run(EnterToPlay + "key h\nstate\n", PrefFixture.Str("keyBindings", "{\"Hammer\":[\"NoSuchKey\"]}"));
        var warning = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[warning] The stored keys (keyBindings) cannot be read", warning);
        Assert.Equal("UseBoosterRemove", PlayState(lines[0]));
    }
    [Fact]
    public void A_pad_button_given_on_the_page_works_at_once_and_after_a_restart_and_the_reset_brings_the_default_back()
    {
        // A belongs to shooting: refused, the page keeps waiting, and LT is taken; X is free after that
        var (first, errors) = Run(EnterToPlay + OpenControls + "click Controls.OnAssignHammer\npad a\nstate\npad lt\nstate\npref padBindings\n" + BackToPlay +
                                  "pad x\nstate\npad lt\nstate\nquit\n");
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Pause", "Controls" }, Popups(first[0]));
        Assert.Equal(new[] { "Pause", "Controls" }, Popups(first[1]));
        // `pref` prints the stored text as a JSON string, and that text is JSON itself, so it is
        // parsed twice: once to unwrap the string and once to read the mapping.
        using (var stored = JsonDocument.Parse(JsonDocument.Parse(first[2]).RootElement.GetString()!))
        {
            Assert.Equal(new[] { "LT" }, stored.RootElement.GetProperty("Hammer").EnumerateArray().Select(b => b.GetString()));
            // The refused A stays with shooting, and the stored mapping holds this unchanged
            // action as well as the changed one.
            Assert.Equal(new[] { "A" }, stored.RootElement.GetProperty("Shoot").EnumerateArray().Select(b => b.GetString()));
        }
        // X was the hammer's default button and does nothing now; LT picks the hammer in the next
        // state.
        Assert.Equal("Playing", PlayState(first[3]));
        Assert.Equal("UseBoosterRemove", PlayState(first[4]));

        // Start stops the waiting; the reset brings X back and forgets LT
        var (second, errors2) = Run(EnterToPlay + "pad lt\nstate\npad b\n" + OpenControls +
                                    "click Controls.OnAssignSpanner\npad start\nstate\nclick Controls.OnResetClicked\npref padBindings\n" + BackToPlay +
                                    "pad lt\nstate\npad x\nstate\n");
        Assert.Equal("", errors2);
        Assert.Equal("UseBoosterRemove", PlayState(second[0]));
        // Start ended the waiting without being given to the spanner and without closing the page.
        Assert.Equal(new[] { "Pause", "Controls" }, Popups(second[1]));
        Assert.Equal("null", second[2]);
        // After the reset LT has to leave the game in Playing before X is tried, or the last state
        // could come from LT.
        Assert.Equal("Playing", PlayState(second[3]));
        Assert.Equal("UseBoosterRemove", PlayState(second[4]));
    }

    [Fact]
    public void Stored_pad_buttons_that_cannot_be_read_give_one_warning_and_the_default_buttons()
    {
        // Z is no button name, so the stored mapping is rejected with one warning and X, the
        // default, picks the hammer.
        var (lines, errors) = Run(EnterToPlay + "pad x\nstate\n", PrefFixture.Str("padBindings", "{\"Hammer\":[\"Z\"]}"));
        var warning = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("[warning] The stored pad buttons (padBindings) cannot be read", warning);
        Assert.Equal("UseBoosterRemove", PlayState(lines[0]));
    }
}
