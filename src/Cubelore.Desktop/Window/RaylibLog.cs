using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// Raylib's log lines go through the game's log (so to standard error, never among the state lines on
/// standard output): its warnings as warnings, its errors as errors, the rest dropped. While the audio
/// device is being opened its lines, and the sound library's own complaints, are held back, so a
/// machine without a sound card gets the one line the audio says itself.
/// </summary>
public static unsafe class RaylibLog
{
    private static volatile ILog? s_log;
    private static volatile bool s_holding;
    private static bool s_soundLibraryQuiet;

    /// <summary>From now on Raylib logs into <paramref name="log"/> (process-wide; the last call wins).</summary>
    public static void Route(ILog log)
    {
        s_log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Opens the audio device with Raylib's and the sound library's lines held back.</summary>
    public static void OpenAudioDeviceQuietly()
    {
        QuietSoundLibrary();
        s_holding = true;
        try { Raylib.InitAudioDevice(); }
        finally { s_holding = false; }
    }

    /// <summary>A Raylib line as it goes to the log: the level, or null for a line the log does not take.</summary>
    public static LogLevel? LevelOf(int raylibLevel) => (TraceLogLevel)raylibLevel switch
    {
        TraceLogLevel.Warning => LogLevel.Warning,
        TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        if (s_holding || LevelOf(level) is not { } ours || s_log is not { } log) return;
        try
        {
            log.Write(ours, "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));
        }
#pragma warning disable CA1031 // nothing may escape into native code
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>
    /// On Linux the sound library (ALSA) prints its own lines to standard error when there is no card;
    /// they are sent to a handler that drops them. Without the library nothing is done.
    /// </summary>
    private static void QuietSoundLibrary()
    {
        if (s_soundLibraryQuiet || !OperatingSystem.IsLinux()) return;
        s_soundLibraryQuiet = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&DropSoundLibraryLine);
    }

    // the library calls it with a format's arguments after these; they are left unread
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropSoundLibraryLine(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
