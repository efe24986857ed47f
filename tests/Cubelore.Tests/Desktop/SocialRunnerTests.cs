/*
 * Feeds scripts to HeadlessRunner and checks the JSON line that each "state" command prints, along
 * with the messages on the error writer. The first class follows a player from a refused name
 * through sign-in to a shared record; the second clicks the banner and looks at which page was
 * opened. Both store a finishTutorial preference, use a fixed seed and keep their data in a
 * temporary folder of their own, which is deleted after the SQLite pools are cleared.
 */
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

public sealed class SocialRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-social-runner-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file stops the folder from being deleted, so the pools go first.
        SqliteConnection.ClearAllPools();
        // A folder that still cannot be removed is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns one element for each non-empty output line, so states[n] answers the script's n-th
    /// "state" command, counted from zero.
    /// </summary>
    private (JsonElement[] States, string Err) Run(string script, params PrefFixture[] prefs)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new CommandLineOptions
        {
            Headless = true, Seed = 3, SeedGiven = true, DataDir = _dir, PicturesDir = Path.Combine(_dir, "pictures"),
            Prefs = [PrefFixture.Int("finishTutorial", 1), .. prefs],
        };
        // The exit code is 0 even for a script with a line that fails: the runner reports that
        // line on the error writer and carries on with the next.
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, errors));
        // The parsed documents are not disposed, because the returned elements still read from
        // them.
        var states = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        return (states, errors.ToString());
    }

    [Fact]
    public void The_runner_signs_in_through_the_name_field_and_its_state_tells_player_boards_shares_and_reminders()
    {
        const string script = "wait 0.6\ntype nobody\nclick Home.OnLeaderboardClicked\nwait 0.6\nstate\n" +
                              "type \"quoted\"\nclick SignIn.OnOkClicked\nstate\ntype Ada\nclick SignIn.OnOkClicked\nwait 0.6\nclick Leaderboard.OnCloseClicked\nwait 0.6\n" +
                              "click Home.RecordClicked\nwait 0.6\nclick Record.OnShareClicked\nstate\nstate\n";
        // The best score is stored before anyone signs in, and must turn up on the board under the
        // new player's name.
        var (states, errors) = Run(script, PrefFixture.Str("highscoreClassic", "4321"));

        Assert.Contains("line 2: type TEXT: no text field is showing", errors);
        Assert.Equal(JsonValueKind.Null, states[0].GetProperty("player").ValueKind);
        Assert.Equal(JsonValueKind.Null, states[1].GetProperty("player").ValueKind);
        var signedIn = states[2];
        Assert.Equal("Ada", signedIn.GetProperty("player").GetString());
        var score = Assert.Single(signedIn.GetProperty("boards").GetProperty("scores").EnumerateArray());
        Assert.Equal(("Ada", 4321), (score.GetProperty("player").GetString(), score.GetProperty("value").GetInt32()));
        // the runner draws no pictures: the share is told, with no file
        var shared = Assert.Single(signedIn.GetProperty("shared").EnumerateArray());
        Assert.Equal("picture", shared.GetProperty("kind").GetString());
        Assert.Equal(JsonValueKind.Null, shared.GetProperty("file").ValueKind);
        // Nothing happens between the last two states, so a share is told once and then dropped
        // from the list.
        Assert.Empty(states[3].GetProperty("shared").EnumerateArray());
        Assert.Empty(signedIn.GetProperty("reminders").EnumerateArray());
        // appended after the skins, in this order (later fields come after them)
        var names = signedIn.EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(["skins", "player", "boards", "shared", "reminders"], names.Skip(names.IndexOf("skins")).Take(5));
    }
}

public sealed class GamePageRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-game-page-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The banner, pressed as a player would, opens the game's page: the setting when it is a web address, else our site with one warning.</summary>
    [Theory]
    [InlineData(null, "https://cubelore.games/", 0)]
    [InlineData("https://example.org/cubelore", "https://example.org/cubelore", 0)]
    [InlineData("ftp://example.org/cubelore", "https://cubelore.games/", 1)]
    [InlineData("market://details?id=x", "https://cubelore.games/", 1)]
    public void The_banner_opens_the_games_own_page(string? setting, string opened, int warnings)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // A null setting stores no preference at all, which tests the default page rather than an
        // empty value.
        PrefFixture[] prefs = setting == null
            ? [PrefFixture.Int("finishTutorial", 1)]
            : [PrefFixture.Int("finishTutorial", 1), PrefFixture.Str(Cubelore.Services.AppSettings.GamePageKey, setting)];
        var options = new CommandLineOptions { Headless = true, Seed = 3, SeedGiven = true, DataDir = _dir, Prefs = prefs };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader("wait 2.5\nad click\nstate\n"), output, errors));
        // The script has a single "state", so the trimmed output is one JSON document.
        var state = JsonDocument.Parse(output.ToString().Trim()).RootElement;
        Assert.Equal([opened], state.GetProperty("opened").EnumerateArray().Select(a => a.GetString()));
        // Only error lines that carry the setting's key are counted, so other messages do not
        // disturb the number. An address of another scheme gives one warning, a missing setting
        // none.
        Assert.Equal(warnings, errors.ToString().Split('\n').Count(l => l.Contains(Cubelore.Services.AppSettings.GamePageKey, StringComparison.Ordinal)));
    }
}
