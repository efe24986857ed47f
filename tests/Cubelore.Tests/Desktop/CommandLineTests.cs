using Cubelore.Desktop;

namespace Cubelore.Tests.Desktop;

public class CommandLineTests
{
    private const int ClockSeed = 777;

    private static CommandLineResult Parse(string line) =>
        CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), ClockSeed);

    [Fact]
    public void No_arguments_open_the_window_with_the_clock_seed()
    {
        var o = Parse("").Options!;
        Assert.Equal(new CommandLineOptions { Seed = ClockSeed }, o);
    }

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
        Assert.Equal(seedGiven, o.SeedGiven);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(shot, o.ScreenshotPath);
        Assert.Equal(script, o.ScriptPath);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(headless, o.Headless);
    }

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
    public void Bad_arguments_give_one_line_naming_the_problem(string line, string named)
    {
        var r = Parse(line);
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Contains(named, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
    }
}
