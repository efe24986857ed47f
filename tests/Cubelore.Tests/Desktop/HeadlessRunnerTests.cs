using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;

namespace Cubelore.Tests.Desktop;

public class HeadlessRunnerTests
{
    private static (string Out, string Err) Run(string script, int seed = 3)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new CommandLineOptions { Headless = true, Seed = seed, SeedGiven = true };
        int code = HeadlessRunner.Run(options, new StringReader(script), output, errors);
        Assert.Equal(0, code);
        return (output.ToString(), errors.ToString());
    }

    private static JsonElement[] States(string output) =>
        output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    [Fact]
    public void A_scripted_merge_shows_in_the_state_line()
    {
        var (output, errors) = Run("board 0,0,3;1,0,2\npreview 3\nnext 2\nshoot 0\nstate\nquit\nstate\n");

        Assert.Equal("", errors);
        var state = Assert.Single(States(output)); // nothing runs after quit
        Assert.Equal("Playing", state.GetProperty("state").GetString());
        Assert.Equal(16, state.GetProperty("score").GetDouble());
        Assert.Equal("16", state.GetProperty("scoreText").GetString());
        var blocks = state.GetProperty("blocks").EnumerateArray().ToArray();
        Assert.Equal(2, blocks.Length);
        Assert.Equal((0, 0, 4, "16"), (blocks[0].GetProperty("col").GetInt32(), blocks[0].GetProperty("row").GetInt32(),
            blocks[0].GetProperty("index").GetInt32(), blocks[0].GetProperty("label").GetString()));
        Assert.Equal(2, state.GetProperty("preview").GetInt32());
        var sounds = state.GetProperty("sounds").EnumerateArray().Select(s => s.GetString()).ToArray();
        Assert.Equal(new[] { "Shoot", "match_1" }, sounds);
        Assert.Equal(1, state.GetProperty("timeScale").GetDouble());
    }

    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("shoot 9", "column")]
    [InlineData("board 0,0", "bad cell")]
    [InlineData("board 0,0,3;0,0,4", "twice")]
    [InlineData("board 7,0,3", "column must be 0-4")]
    [InlineData("frames -2", "frames N")]
    [InlineData("wait soon", "wait S")]
    [InlineData("preview 0", "preview K")]
    public void A_bad_line_gets_one_error_naming_it_and_the_run_goes_on(string bad, string message)
    {
        var (output, errors) = Run($"frames 1\n{bad}\nstate\n");

        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cubelore: line 2: ", line);
        Assert.Contains(message, line);
        Assert.EndsWith(bad, line);
        Assert.Single(States(output));
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        const string script = "shoot 0\nshoot 1\nshoot 2\nshoot 0\nshoot 3\nshoot 4\nshoot 2\nstate\n";
        Assert.Equal(Run(script, seed: 42).Out, Run(script, seed: 42).Out);
    }
}
