using System.Text.Json;
using Cubelore.Tests.Desktop;

namespace Cubelore.Tests.Play;

/// <summary>Coin cells through the runner: the spanner leaves them be, and a stored game's coins are checked on the way in.</summary>
public sealed class CoinCellRunnerTests : IDisposable
{
    private readonly RunnerScript _runner = new();

    public void Dispose() => _runner.Dispose();

    private static string Board(JsonElement state) => string.Join(";", state.GetProperty("blocks").EnumerateArray().Select(b =>
        $"{b.GetProperty("col").GetInt32()},{b.GetProperty("row").GetInt32()},"
        + (b.GetProperty("isCoin").GetBoolean() ? "coin" : b.GetProperty("index").GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture))));

    [Theory]
    [InlineData("pick 1 0\nwait 0.5\npick 0 0\nwait 0.5\npick 2 0")] // the coin first: it is not chosen
    [InlineData("pick 0 0\nwait 0.5\npick 1 0\nwait 0.5\npick 2 0")] // the coin second: the first block waits for another
    public void The_spanner_cannot_choose_a_coin_cell_and_swaps_the_two_blocks_around_it(string picks)
    {
        var (states, errors) = _runner.States(RunnerScript.TapToPlay + "board 0,0,3;1,0,coin;2,0,5\nkey S\nwait 1\n" + picks
            + "\nwait 3\nstate\n", "--pref-int", "diamond=1000");

        Assert.Empty(errors);
        Assert.Equal("Playing", states[0].GetProperty("state").GetString());
        Assert.Equal("0,0,5;1,0,coin;2,0,3", Board(states[0]));
    }

    [Fact]
    public void A_stored_game_keeps_one_coin_cell_and_no_value_in_it()
    {
        // an older game wrote a value into its coin cell, and a second coin
        const string stored = """{"score":8,"currentNumIndex":1,"nextIndex":2,"highestNum":5,"blocks":[""" +
            """{"col":0,"row":0,"index":5},{"col":1,"row":0,"index":4,"isCoin":true},{"col":2,"row":0,"index":0,"isCoin":true}]}""";
        var (states, errors) = _runner.States(RunnerScript.TapToPlay + "state\nboard 0,0,3;1,0,coin;2,0,coin\nstate\n",
            "--pref-str", "gameDataClassic=" + stored);

        Assert.Equal("0,0,5;1,0,coin", Board(states[0]));
        Assert.Equal(0, states[0].GetProperty("blocks")[1].GetProperty("index").GetInt32());
        Assert.Contains(RunnerScript.Warnings(errors), w => w.Contains("dropped 1 bad block(s)"));
        // a fixture with a second coin is refused, and the board stays
        Assert.Contains(errors, l => l.Contains("only one diamond can be on the board"));
        Assert.Equal("0,0,5;1,0,coin", Board(states[1]));
    }
}
