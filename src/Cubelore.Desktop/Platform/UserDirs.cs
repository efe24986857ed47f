using Cubelore.Engine;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// The desktop's named folders as `xdg-user-dir` finds them: the line XDG_NAME_DIR="$HOME/…" (or an
/// absolute "/…") of $XDG_CONFIG_HOME/user-dirs.dirs (~/.config when that is unset or relative), else
/// the environment's XDG_NAME_DIR.
/// </summary>
public static class UserDirs
{
    public const string FileName = "user-dirs.dirs";

    /// <summary>The pictures folder the desktop names, or null when it names none (the caller falls back).</summary>
    public static string? Pictures(ILog log) =>
        Find("PICTURES", Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetEnvironmentVariable("XDG_PICTURES_DIR"), log);

    /// <summary>
    /// The folder named <paramref name="name"/> (e.g. "PICTURES"): the file's line, else
    /// <paramref name="environmentValue"/>. A line whose value is neither "$HOME…" nor absolute gives one
    /// warning and is passed over; a file that cannot be read counts as missing.
    /// </summary>
    public static string? Find(string name, string? configHome, string? home, string? environmentValue, ILog log)
    {
        string folder = !string.IsNullOrEmpty(configHome) && Path.IsPathFullyQualified(configHome) ? configHome
            : !string.IsNullOrEmpty(home) ? Path.Combine(home, ".config") : "";
        string path = Path.Combine(folder, FileName);
        string[] lines;
        try
        {
            if (folder.Length == 0 || !File.Exists(path)) return environmentValue;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return environmentValue;
        }
        string key = $"XDG_{name}_DIR=";
        string? found = null;
        // as the shell reads the file, the last line of the name wins
        foreach (var raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            string value = line[key.Length..];
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            string? resolved = Resolve(value, home);
            if (resolved == null)
            {
                log.Warning($"{path}: {key}\"{(value.Length > 60 ? value[..60] + "…" : value)}\" is neither under $HOME nor an absolute path; passing it over");
                continue;
            }
            found = resolved;
        }
        return found ?? environmentValue;
    }

    private static string? Resolve(string value, string? home)
    {
        if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal))
            return string.IsNullOrEmpty(home) ? null : Path.TrimEndingDirectorySeparator(home + value["$HOME".Length..]);
        return value.StartsWith('/') ? Path.TrimEndingDirectorySeparator(value) : null;
    }
}
