using System.Text.Json;
namespace Cubelore.Tests.Desktop;

/// <summary>The skin a run starts in, from <c>--skin</c> or the store, and whether the player owns it.</summary>
public sealed class StartSkinRunnerTests : IDisposable
{
    private readonly RunnerScript _runner = new();

    public void Dispose() => _runner.Dispose();

    [Theory]
    [InlineData(new[] { "--skin", "Night" }, "Default", "Stored skin \"Night\" is locked; using Default")]
    [InlineData(new[] { "--skin", "Night", "--pref-int", "unlockedSkinNight=1" }, "Night", null)]
    [InlineData(new[] { "--pref-str", "currentSkin=Shapes" }, "Default", "Stored skin \"Shapes\" is locked; using Default")]
    [InlineData(new[] { "--skin", "Marble" }, "Default", "Stored skin \"Marble\" is not a skin of this game; using Default")]
    public void A_run_starts_in_a_skin_the_player_owns(string[] args, string skin, string? warning)
    {
        var (states, errors) = _runner.States("frames 2\nstate\npref currentSkin\n", args);

        Assert.Equal(skin, states[0].GetProperty("skin").GetString());
        var warnings = RunnerScript.Warnings(errors);
        if (warning == null) Assert.Empty(warnings);
        else Assert.Contains(warning, Assert.Single(warnings));
    }

    /// <summary>
    /// The stored values of an earlier fetch make Night free and the player wears it; this run's fetch
    /// prices it, so the player is in a skin they do not own: the first owned one is worn instead.
    /// </summary>
    [Theory]
    [InlineData("{\"Night\": 500}", "Default", true)]
    [InlineData("{\"Night\": -1, \"Shapes\": 500}", "Night", false)]
    public void Prices_that_arrive_during_the_run_keep_the_player_in_a_skin_they_own(string prices, string skin, bool warned)
    {
        string answer = JsonSerializer.Serialize(new Dictionary<string, string> { [Cubelore.Services.RemoteConfig.SkinPriceKey] = prices });
        using var server = new LoopbackServer(c => LoopbackServer.Answer(c, 200, answer));
        string stored = JsonSerializer.Serialize(new Dictionary<string, string> { [Cubelore.Services.RemoteConfig.SkinPriceKey] = "{\"Night\": -1}" });

        var (states, errors) = _runner.States("frames 1\nstate\nwait 1\nclick Home.OnThemeClicked\nwait 0.6\nstate\n",
            "--skin", "Night", "--pref-str", Cubelore.Services.RemoteConfig.StoredValuesKey + "=" + stored, "--remote-config", server.Address + "config.json");

        Assert.Equal("Night", states[0].GetProperty("skin").GetString());
        Assert.Equal(skin, states[1].GetProperty("skin").GetString());
        var warnings = RunnerScript.Warnings(errors).Where(w => w.Contains("Night", StringComparison.Ordinal)).ToArray();
        if (warned) Assert.Contains("Skin \"Night\" is locked at the new prices; using Default", Assert.Single(warnings));
        else Assert.Empty(warnings);
    }
}
