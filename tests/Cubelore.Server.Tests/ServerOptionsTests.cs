/*
 * Checks how command line, environment and built-in defaults combine into the server's options,
 * and the error line for a bad argument. The environment is passed in as a lookup function, so the
 * machine's real variables play no part.
 */
namespace Cubelore.Server.Tests;

public sealed class ServerOptionsTests
{
    /// <summary>
    /// Within this class the name hides System.Environment.
    /// </summary>
    private static readonly Dictionary<string, string> Environment = new()
    {
        ["XDG_DATA_HOME"] = "/data/home",
        [ServerOptions.DatabaseVariable] = "Host=db;Database=game",
        [ServerOptions.AdminTokenVariable] = "token-from-the-environment",
    };

    /// <summary>
    /// A variable missing from the dictionary comes back as null, which stands for unset.
    /// </summary>
    private static (ServerOptions? Options, string? Error) Parse(params string[] args) => ServerOptions.Parse(args, k => Environment.GetValueOrDefault(k));

    [Fact]
    public void The_environment_gives_the_defaults_and_the_command_line_wins()
    {
        var (o, _) = ServerOptions.Parse([], _ => null);
        Assert.Equal((ServerOptions.DefaultUrls, null, null, 600), (o!.Urls, o.Database, o.AdminToken, o.RateLimitPerMinute));
        Assert.EndsWith(Path.Combine(".local", "share", "cubelore-server"), o.DataDir);

        (o, _) = Parse();
        Assert.Equal(("/data/home/cubelore-server", "Host=db;Database=game", "token-from-the-environment"), (o!.DataDir, o.Database, o.AdminToken));
        (o, _) = Parse("--urls", "http://0.0.0.0:80", "--database=Host=other", "--admin-token", "a-token-of-sixteen+", "--rate-limit", "0", "--data-dir", "/srv/x");
        // Both forms are covered, "--name value" and "--name=value"; the latter splits at the
        // first equals sign, so "--database=Host=other" gives "Host=other".
        Assert.Equal(("http://0.0.0.0:80", "Host=other", "a-token-of-sixteen+", 0, "/srv/x"), (o!.Urls, o.Database, o.AdminToken, o.RateLimitPerMinute, o.DataDir));
    }

    /// <summary>
    /// Arguments are split at spaces, so no value here can contain one.
    /// </summary>
    [Theory]
    [InlineData("--port", "unknown argument '--port'")]
    [InlineData("--urls", "--urls needs a value")]
    [InlineData("--admin-token short", "--admin-token needs 16 to 200 characters")]
    [InlineData("--rate-limit -1", "--rate-limit expects requests per minute (0 for none), got '-1'")]
    public void A_bad_argument_gets_one_line(string args, string error) => Assert.Equal(error, Parse(args.Split(' ')).Error);
}
