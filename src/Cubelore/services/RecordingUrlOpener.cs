using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// Keeps the addresses it is asked to open instead of opening them (tests and the headless runner).
/// It refuses what the system opener refuses, with one warning line each.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();
    private readonly ILog? _log;

    public RecordingUrlOpener(ILog? log = null) => _log = log;

    /// <summary>The accepted addresses, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    public bool Open(string address)
    {
        if (!UrlPolicy.IsAllowed(address, out string reason))
        {
            _log?.Warning("Not opening the address: " + reason + ".");
            return false;
        }
        _opened.Add(address);
        return true;
    }
}
