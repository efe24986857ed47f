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
}
