using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Desktop.Platform;

/// <summary>
/// Opens mail and web addresses with the system's handler: xdg-open on Linux and the BSDs, open on
/// macOS, the shell's own handler on Windows. The address always travels as one argument (or as the
/// shell's file name), never through a command line. Anything but mailto:, http: and https: and a
/// folder the game made itself (<see cref="AllowFolder"/>) is refused;
/// a refusal or a failed start answers false with one warning line.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener, IFolderOpener
{
    private readonly ILog _log;
    private readonly OSPlatform _platform;
    private readonly HashSet<string> _folders = new();

    public SystemUrlOpener(ILog log) : this(log, CurrentPlatform()) { }

    internal SystemUrlOpener(ILog log, OSPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        _platform = platform;
    }

    /// <summary>Starts a process; replaced in tests so nothing is launched.</summary>
    internal Func<ProcessStartInfo, Process?> Starter { get; set; } = Process.Start;

    /// <summary>Lets <see cref="Open"/> open this folder, which the game has just made (the pictures folder).</summary>
    public void AllowFolder(string path) => _folders.Add(UrlPolicy.FolderKey(path));

    public bool Open(string address)
    {
        if (!UrlPolicy.IsAllowedFolder(address, _folders, out _) && !UrlPolicy.IsAllowed(address, out string reason))
        {
            _log.Warning("Not opening the address: " + reason + ".");
            return false;
        }
        try
        {
            using var process = Starter(StartInfoFor(address, _platform));
            return true;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // no handler for the address, or none on this system
            _log.Warning("Could not open the address with the system's handler: " + ex.Message);
            return false;
        }
    }

    /// <summary>How the system's handler is started for an address on the given platform.</summary>
    internal static ProcessStartInfo StartInfoFor(string address, OSPlatform platform)
    {
        if (platform == OSPlatform.Windows)
            return new ProcessStartInfo(address) { UseShellExecute = true };
        var info = new ProcessStartInfo(platform == OSPlatform.OSX ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        info.ArgumentList.Add(address);
        return info;
    }

    private static OSPlatform CurrentPlatform()
    {
        if (RuntimeInformation.IsOSPlatform(OSPlatform.Windows)) return OSPlatform.Windows;
        if (RuntimeInformation.IsOSPlatform(OSPlatform.OSX)) return OSPlatform.OSX;
        return OSPlatform.Linux;
    }
}
