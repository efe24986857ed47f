namespace Cubelore.Services;

/// <summary>Which addresses the game hands to the system: mail and web addresses only.</summary>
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
}
