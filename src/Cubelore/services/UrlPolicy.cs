namespace Cubelore.Services;

/// <summary>Which addresses the game hands to the system: mail and web addresses, and local folders the game made itself.</summary>
public static class UrlPolicy
{
    private static readonly string[] AllowedSchemes = ["mailto", "http", "https"];

    /// <summary>
    /// True for an address of the scheme mailto:, http: or https: (in any letter case) without control
    /// characters; otherwise false with the reason.
    /// </summary>
    public static bool IsAllowed(string? address, out string reason)
    {
        if (string.IsNullOrEmpty(address))
        {
            reason = "the address is empty";
            return false;
        }
        foreach (char c in address)
        {
            if (char.IsControl(c))
            {
                reason = "the address holds a control character";
                return false;
            }
        }
        int colon = address.IndexOf(':');
        if (colon > 0)
        {
            var scheme = address.AsSpan(0, colon);
            foreach (var allowed in AllowedSchemes)
            {
                if (scheme.Equals(allowed, StringComparison.OrdinalIgnoreCase))
                {
                    reason = "";
                    return true;
                }
            }
        }
        reason = "only mailto:, http: and https: addresses are opened";
        return false;
    }

    /// <summary>
    /// True for a local folder the game made itself (one of <paramref name="createdFolders"/>): a full
    /// path without control characters that names an existing folder; otherwise false with the reason.
    /// </summary>
    public static bool IsAllowedFolder(string? path, IReadOnlyCollection<string> createdFolders, out string reason)
    {
        reason = "only mailto:, http: and https: addresses and folders the game made are opened";
        if (string.IsNullOrEmpty(path) || createdFolders.Count == 0 || !Path.IsPathFullyQualified(path)) return false;
        foreach (char c in path)
            if (char.IsControl(c)) { reason = "the folder's path holds a control character"; return false; }
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (!createdFolders.Contains(full)) return false;
        if (!Directory.Exists(full)) { reason = "the folder does not exist"; return false; }
        reason = "";
        return true;
    }

    /// <summary>The form under which a created folder is kept and compared.</summary>
    public static string FolderKey(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
