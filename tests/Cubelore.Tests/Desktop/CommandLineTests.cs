/*
 * Checks how CommandLine.Parse turns arguments into CommandLineOptions or a one-line error, and
 * how the help text and the service address are made. Most tests pass a single string to the Parse
 * helper, which splits it on spaces; those whose values hold spaces or that need exact arguments
 * call CommandLine.Parse with an array. A good result has Ok set and Options filled, a bad one has
 * null Options and an Error naming the problem. One test starts the built program to check its
 * help output and exit code.
 */
using Cubelore.Desktop;

namespace Cubelore.Tests.Desktop;

public class CommandLineTests
{
    /// <summary>
    /// Passed in as the fallback seed. Seeing it in the result shows that no --seed was read.
    /// </summary>
    private const int ClockSeed = 777;

    /// <summary>
    /// Splits on every space and drops empty pieces, so an empty line means no arguments and a
    /// value cannot contain a space here.
    /// </summary>
    private static CommandLineResult Parse(string line) =>
        CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), ClockSeed);

    /// <summary>A value of the form each option names.</summary>
    private static readonly Dictionary<string, string> Samples = new()
    {
        ["N"] = "3", ["FILE.png"] = "x.png", ["FILE"] = "x", ["DIR"] = "d", ["KEY=N"] = "k=1", ["KEY=TEXT"] = "k=t",
        ["ISO-TIME"] = "2026-01-01T00:00:00Z", ["ID"] = "Night", ["house|none"] = "none", ["F"] = "0.5", ["S"] = "2",
        ["URL"] = "https://x.test/", ["WxH"] = "540x960",
    };

    [Fact]
    public void Every_option_the_program_reads_is_listed_by_help_on_a_line_of_its_own()
    {
        // Options is the list both sides are checked against. An option with an empty value form
        // is a flag and is parsed alone; the others get the sample for their form, so a new form
        // such as a date range needs an entry in Samples or the lookup throws.
        var lines = CommandLine.Usage.Split('\n');
        foreach (var (name, value, _) in CommandLine.Options)
        {
            var r = Parse(value.Length > 0 ? name + " " + Samples[value] : name);
            Assert.True(r.Ok, name + ": " + r.Error);
            // The space after the name keeps an option from matching the line of a longer one that
            // starts with the same letters.
            Assert.Single(lines, l => l.StartsWith("  " + name + " ", StringComparison.Ordinal));
        }
        // nothing outside the list is taken
        Assert.False(Parse("--loud").Ok);
    }

    [ExecutableFact]
    public async Task The_executable_prints_the_help_and_exits_0()
    {
        // The output can be redirected only when the shell does not start the process.
        var psi = new System.Diagnostics.ProcessStartInfo(RunnerProcess.DotnetHost) { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(RunnerProcess.FindDll()!);
        psi.ArgumentList.Add("--help");
        using var process = System.Diagnostics.Process.Start(psi)!;
        // The output is read to its end before waiting for the exit, since a process blocked on a
        // full pipe would never finish. Each wait gives up after 60 seconds, so a hang becomes a
        // failure.
        string output = await process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(0, process.ExitCode);
        // Counts the indented option lines, so an option missing from the printed help, or one
        // listed twice, changes the number.
        Assert.Equal(CommandLine.Options.Count, output.Split('\n').Count(l => l.StartsWith("  --", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_arguments_open_the_window_with_the_clock_seed()
    {
        var o = Parse("").Options!;
        // Comparing the whole object covers every option that takes part in its equality: without
        // arguments nothing but the seed may differ from the defaults.
        Assert.Equal(new CommandLineOptions { Seed = ClockSeed }, o);
    }

    /// <summary>
    /// The rows mix `--name value` with `--name=value`, and `--seed=-5` shows that a negative
    /// number is a value and not another option.
    /// </summary>
    [Theory]
    [InlineData("--seed 42", 42, true, null, null, null, null, false)]
    [InlineData("--seed=-5", -5, true, null, null, null, null, false)]
    [InlineData("--frames 60 --screenshot /tmp/shot.png", ClockSeed, false, 60, "/tmp/shot.png", null, null, false)]
    [InlineData("--headless --script play.txt --seed 3", 3, true, null, null, "play.txt", null, true)]
    [InlineData("--data-dir=/var/tmp/c --frames=1", ClockSeed, false, 1, null, null, "/var/tmp/c", false)]
    public void Good_arguments_are_read(string line, int seed, bool seedGiven, int? frames, string? shot, string? script, string? dataDir, bool headless)
    {
        var r = Parse(line);
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal(seed, o.Seed);
        // Seed always holds a number, so SeedGiven is what tells a chosen seed from the clock's.
        Assert.Equal(seedGiven, o.SeedGiven);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(script, o.ScriptPath);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(headless, o.Headless);
    }

    [Theory]
    [InlineData("--size 720x1280", 720, 1280, false)]
    [InlineData("--size=270X480 --fullscreen", 270, 480, true)]
    [InlineData("--fullscreen", 0, 0, true)]
    public void The_window_size_and_fullscreen_are_read(string line, int width, int height, bool fullscreen)
    {
        var o = Parse(line).Options!;
        // A width of 0 in a row means that no size was given, and Size must then be null rather
        // than 0 by 0. The 270X480 row shows that a capital X separates the sides too.
        Assert.Equal(width == 0 ? null : (width, height), o.Size);
        Assert.Equal(fullscreen, o.Fullscreen);
    }

    [Fact]
    public void Ad_flags_set_the_house_network_and_default_to_a_network_that_always_fills()
    {
        var defaults = Parse("").Options!;
        // not given: the stored setting decides
        Assert.Null(defaults.HouseAds);
        Assert.Equal((1.0, 1.5, 0.0, 15.0), (defaults.AdSettings.FillRate, defaults.AdSettings.LoadLatency, defaults.AdSettings.ShowFailRate, defaults.AdSettings.VideoSeconds));

        // HouseAds has three states: false for none, true for house, and null when the option is
        // absent. The numbers include both ends of the 0 to 1 range and a latency of 0, which are
        // all allowed.
        var o = Parse("--ads none --ad-fill 0.25 --ad-latency=0 --ad-fail 1 --ad-video-seconds 2.5").Options!;
        Assert.False(o.HouseAds);
        Assert.Equal((0.25, 0.0, 1.0, 2.5), (o.AdSettings.FillRate, o.AdSettings.LoadLatency, o.AdSettings.ShowFailRate, o.AdSettings.VideoSeconds));
        Assert.True(Parse("--ads=house").Options!.HouseAds);
    }

    [Fact]
    public void The_remote_configuration_and_service_addresses_are_read()
    {
        var r = CommandLine.Parse(new[] { "--remote-config", "https://example.test/c.json", "--headless", "--loading", "--service=http://127.0.0.1:5080" }, ClockSeed);
        Assert.True(r.Ok, r.Error);
        Assert.Equal("https://example.test/c.json", r.Options!.RemoteConfig);
        Assert.Equal("http://127.0.0.1:5080", r.Options.Service);
        // An option that takes a value is refused when it comes last with nothing after it.
        Assert.False(CommandLine.Parse(new[] { "--service" }, ClockSeed).Ok);
        Assert.True(r.Options.Loading);
        Assert.False(CommandLine.Parse(new[] { "--remote-config" }, ClockSeed).Ok);
        Assert.Null(CommandLine.Parse(Array.Empty<string>(), ClockSeed).Options!.RemoteConfig);
    }
    [Theory]
    [InlineData("http://127.0.0.1:5080/", null, null, "http://127.0.0.1:5080/")]
    [InlineData(null, "https://game.test/svc", "http://stored.test", "https://game.test/svc")]
    [InlineData(null, null, "http://stored.test", "http://stored.test/")]
    [InlineData("ftp://nowhere.test", null, null, null)]
    [InlineData(null, null, "", null)]
    public void The_service_comes_from_the_command_line_else_the_environment_else_the_stored_setting(string? commandLine, string? env, string? stored, string? chosen)
    {
        var log = new Cubelore.Engine.MemoryLog();
        Assert.Equal(chosen, Cubelore.Desktop.Platform.ServiceAddress.Choose(commandLine, env, stored, log)?.ToString());
        // Only the ftp address is reported, with one log line; an absent or empty address is no
        // error and logs nothing.
        Assert.Equal(commandLine == "ftp://nowhere.test" ? 1 : 0, log.Lines.Count);
    }


    [Fact]
    public void Stored_value_fixtures_and_the_skin_are_kept_in_their_order_with_their_kind()
    {
        // An array is needed because `Clear Sight` holds a space, which the Parse helper would
        // split.
        var r = CommandLine.Parse(new[]
        {
            "--pref-int", "finishTutorial=1", "--pref-str=gameDataClassic={\"score\":4}", "--pref-int", "diamond=-20",
            "--pref-str", "note=a=b", "--skin", "Clear Sight", "--pref-str", "empty=", "--headless",
        }, ClockSeed);
        Assert.True(r.Ok, r.Error);
        // --skin becomes a stored text under currentSkin and keeps its place among the fixtures.
        // Only the first equals sign separates key from value, so note=a=b stores a=b, and
        // `empty=` stores an empty text rather than being refused.
        Assert.Equal(new[]
        {
            PrefFixture.Int("finishTutorial", 1), PrefFixture.Str("gameDataClassic", "{\"score\":4}"), PrefFixture.Int("diamond", -20),
            PrefFixture.Str("note", "a=b"), PrefFixture.Str("currentSkin", "Clear Sight"), PrefFixture.Str("empty", ""),
        }, r.Options!.Prefs);
        Assert.True(r.Options.Headless);
    }

    [Theory]
    [InlineData("--utc 2026-12-31T23:59:00Z", "2026-12-31T23:59:00")]
    [InlineData("--utc=2027-01-01T02:00:00+02:00", "2027-01-01T00:00:00")]
    [InlineData("--utc 2026-06-01", "2026-06-01T00:00:00")]
    public void The_utc_start_is_read_as_UTC(string line, string expected)
    {
        // An offset is converted, so 02:00 at +02:00 becomes midnight UTC, and a time without one
        // is read as UTC. The `s` format does not show the kind, which is why Kind is checked by
        // itself.
        var utc = Parse(line).Options!.Utc!.Value;
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.Equal(expected, utc.ToString("s", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Besides missing and malformed values, the rows try the limits: 99999999999 does not fit an
    /// int, a window side can be too small or too large, and a video of 0 seconds is refused
    /// although a latency of 0 is taken. NaN has a row because it compares false with every number,
    /// so a check for below 0 or above 1 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--seed", "--seed")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--script=", "--script")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed 1 stray", "stray")]
    [InlineData("--pref-int", "--pref-int")]
    [InlineData("--pref-int finishTutorial", "--pref-int expects KEY=N")]
    [InlineData("--pref-int =1", "--pref-int expects KEY=N")]
    [InlineData("--pref-int finishTutorial=yes", "--pref-int expects KEY=N")]
    [InlineData("--pref-int diamond=1.5", "--pref-int expects KEY=N")]
    [InlineData("--pref-int diamond=99999999999", "--pref-int expects KEY=N")]
    [InlineData("--pref-str currentSkin", "--pref-str expects KEY=TEXT")]
    [InlineData("--pref-str =Default", "--pref-str expects KEY=TEXT")]
    [InlineData("--size 540", "--size expects WxH")]
    [InlineData("--size 100x960", "--size expects WxH")]
    [InlineData("--size 540x-960", "--size expects WxH")]
    [InlineData("--size 540x960x2", "--size expects WxH")]
    [InlineData("--size 20000x960", "--size expects WxH")]
    [InlineData("--fullscreen=1", "--fullscreen")]
    [InlineData("--utc tomorrow", "--utc expects an ISO date-time")]
    [InlineData("--utc 2026-13-01T00:00:00Z", "--utc expects an ISO date-time")]
    [InlineData("--skin", "--skin needs a value")]
    [InlineData("--ads mediation", "--ads expects house or none")]
    [InlineData("--ad-fill lots", "--ad-fill expects a number from 0 to 1")]
    [InlineData("--ad-fill 1.5", "--ad-fill expects a number from 0 to 1")]
    [InlineData("--ad-fill NaN", "--ad-fill expects a number from 0 to 1")]
    [InlineData("--ad-fail -0.1", "--ad-fail expects a number from 0 to 1")]
    [InlineData("--ad-latency -1", "--ad-latency expects seconds")]
    [InlineData("--ad-latency soon", "--ad-latency expects seconds")]
    [InlineData("--ad-video-seconds 0", "--ad-video-seconds expects seconds")]
    [InlineData("--ad-video-seconds", "--ad-video-seconds")]
    public void Bad_arguments_give_one_line_naming_the_problem(string line, string named)
    {
        var r = Parse(line);
        Assert.False(r.Ok);
        // A failed parse hands out no half-filled options, so a caller cannot start the game with
        // part of a bad command line.
        Assert.Null(r.Options);
        Assert.Contains(named, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }
}
