using System.Globalization;

namespace Cubelore.Server;

/// <summary>How the service was asked to run.</summary>
public sealed record ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public const string DatabaseVariable = "CUBELORE_SERVER_DATABASE";
    public const string AdminTokenVariable = "CUBELORE_ADMIN_TOKEN";
    public const string DataDirVariable = "CUBELORE_SERVER_DATA_DIR";

    public string Urls { get; init; } = DefaultUrls;
    /// <summary>The folder of the SQLite database (when no PostgreSQL is named).</summary>
    public string DataDir { get; init; } = "";
    /// <summary>A PostgreSQL connection string; null for SQLite in the data folder.</summary>
    public string? Database { get; init; }
    /// <summary>The console's admin token to keep (its hash); null keeps the one kept, or makes one at the first start.</summary>
    public string? AdminToken { get; init; }
    /// <summary>Requests a client may make per minute; 0 for no limit.</summary>
    public int RateLimitPerMinute { get; init; } = 600;
    public bool Help { get; init; }

    public const string Usage =
        "usage: cubelore-server [--urls URL] [--data-dir DIR] [--database \"Host=…;Database=…\"] [--admin-token TOKEN] [--rate-limit N]";

    /// <summary>The options of the arguments and the environment, or one line saying what is wrong.</summary>
    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var o = new ServerOptions
        {
            DataDir = DefaultDataDir(environment),
            Database = NonEmpty(environment(DatabaseVariable)),
            AdminToken = NonEmpty(environment(AdminTokenVariable)),
        };
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? value = null;
            int eq = name.IndexOf('=');
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                value = name[(eq + 1)..];
                name = name[..eq];
            }
            if (name is "--help" or "-h")
            {
                o = o with { Help = true };
                continue;
            }
            if (name is not ("--urls" or "--data-dir" or "--database" or "--admin-token" or "--rate-limit"))
                return (null, $"unknown argument '{args[i]}'");
            if (value == null && i + 1 < args.Count) value = args[++i];
            if (string.IsNullOrWhiteSpace(value)) return (null, $"{name} needs a value");
            switch (name)
            {
                case "--urls": o = o with { Urls = value }; break;
                case "--data-dir": o = o with { DataDir = Path.GetFullPath(value) }; break;
                case "--database": o = o with { Database = value }; break;
                case "--admin-token":
                    if (value.Length < 16 || value.Length > 200) return (null, "--admin-token needs 16 to 200 characters");
                    o = o with { AdminToken = value };
                    break;
                case "--rate-limit":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int limit) || limit > 1_000_000)
                        return (null, $"--rate-limit expects requests per minute (0 for none), got '{value}'");
                    o = o with { RateLimitPerMinute = limit };
                    break;
            }
        }
        return (o, null);
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    /// <summary>$CUBELORE_SERVER_DATA_DIR, else the XDG data home's cubelore-server, else ~/.local/share/cubelore-server.</summary>
    public static string DefaultDataDir(Func<string, string?> environment)
    {
        if (NonEmpty(environment(DataDirVariable)) is { } own) return Path.GetFullPath(own);
        string? xdg = environment("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "cubelore-server");
    }
}
