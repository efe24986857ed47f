using Cubelore.Engine;

namespace Cubelore.Services;

/// <summary>
/// Keeps the addresses it is asked to open (tests and the runner's state line), and passes them on to
/// the system's opener when it has one. It refuses what the system opener refuses, with one warning line each.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener, IFolderOpener
{
    private readonly List<string> _opened = new();
    private readonly ILog? _log;
    private readonly IUrlOpener? _inner;
    private int _taken;
    private readonly HashSet<string> _folders = new();

    public RecordingUrlOpener(ILog? log = null, IUrlOpener? inner = null)
    {
        _log = log;
        _inner = inner;
    }

    /// <summary>The accepted addresses, oldest first.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>The addresses accepted since the last call.</summary>
    public string[] TakeOpened()
    {
        var taken = _opened.Skip(_taken).ToArray();
        _taken = _opened.Count;
        return taken;
    }

    public void AllowFolder(string path)
    {
        _folders.Add(UrlPolicy.FolderKey(path));
        (_inner as IFolderOpener)?.AllowFolder(path);
    }

    public bool Open(string address)
    {
        if (!UrlPolicy.IsAllowedFolder(address, _folders, out _) && !UrlPolicy.IsAllowed(address, out string reason))
        {
            _log?.Warning("Not opening the address: " + reason + ".");
            return false;
        }
        _opened.Add(address);
        return _inner?.Open(address) ?? true;
    }
}
