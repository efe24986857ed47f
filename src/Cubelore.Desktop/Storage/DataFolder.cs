namespace Cubelore.Desktop.Storage;

/// <summary>Where the desktop game keeps its saved data.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CUBELORE_DATA_DIR";

    /// <summary>
    /// The data folder: the --data-dir argument, else CUBELORE_DATA_DIR, else on Linux
    /// $XDG_DATA_HOME/cubelore (only when absolute) or ~/.local/share/cubelore, elsewhere the
    /// local application-data folder's Cubelore. Empty values count as not given.
    /// </summary>
    public static string Choose(string? dataDirArgument, string? dataDirVariable, string? xdgDataHome,
        string? home, string? localAppData, bool isLinux)
    {
        if (!string.IsNullOrWhiteSpace(dataDirArgument)) return Path.GetFullPath(dataDirArgument);
        if (!string.IsNullOrWhiteSpace(dataDirVariable)) return Path.GetFullPath(dataDirVariable);
        if (isLinux)
        {
            if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
                return Path.Combine(xdgDataHome, "cubelore");
            if (!string.IsNullOrWhiteSpace(home)) return Path.Combine(home, ".local", "share", "cubelore");
        }
        if (!string.IsNullOrWhiteSpace(localAppData)) return Path.Combine(localAppData, "Cubelore");
        // No home folder known at all: keep the data beside the working folder.
        return Path.GetFullPath("cubelore-data");
    }

    /// <summary>The data folder for this process, from its environment.</summary>
    public static string FromEnvironment(string? dataDirArgument) => Choose(
        dataDirArgument,
        Environment.GetEnvironmentVariable(EnvironmentVariable),
        Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        OperatingSystem.IsLinux());
}
