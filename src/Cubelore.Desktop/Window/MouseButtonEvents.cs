using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// Every press and release of the left mouse button as it happens, with the pointer's place at that
/// moment, so a click that starts and ends between two frames is not lost. Raylib only keeps the
/// button's state at each poll; its window library calls a mouse-button callback for every event,
/// so this installs its own callback in front of raylib's (which still runs first). The window
/// library is linked inside raylib's shared library and not exported: its setter is found in the
/// library's symbol table. Where that cannot be done (another platform, a stripped library) the
/// window falls back to the state at each poll, with one line saying so.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_raylibCallback;
    private static readonly Queue<(bool Down, Vector2 At)> PendingEvents = new();

    /// <summary>True once the callback is installed: presses then come from <see cref="TryTake"/>.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Finds the window library's callback setter inside raylib's library (reading the library's
    /// symbol table, which takes a few milliseconds): any thread, before or after the window opens.
    /// </summary>
    public static SetterLookup Locate()
    {
        try
        {
            nint setter = FindSetter(out string? why);
            return new SetterLookup(setter, why);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or EntryPointNotFoundException or DllNotFoundException)
        {
            return new SetterLookup(0, e.Message);
        }
    }

    /// <summary>
    /// Installs the callback on raylib's window through the setter found beforehand (<see cref="Locate"/>);
    /// on the window's thread once it is open. False (and one line on the log) when it cannot.
    /// </summary>
    public static bool Install(SetterLookup lookup, Action<string> say)
    {
        if (Installed) return true;
        if (lookup.Setter == 0)
        {
            say($"mouse buttons are read once a frame ({lookup.Why}); a click shorter than a frame may be lost");
            return false;
        }
        var setter = (delegate* unmanaged[Cdecl]<nint, nint, nint>)lookup.Setter;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> ours = &OnButton;
        s_raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)setter((nint)Raylib.GetWindowHandle(), (nint)ours);
        Installed = true;
        return true;
    }

    /// <summary>Where the callback setter is (0 when it was not found), and why not.</summary>
    internal readonly record struct SetterLookup(nint Setter, string? Why);

    /// <summary>The oldest press (true) or release (false) not yet taken, with the pointer's window position then.</summary>
    public static bool TryTake(out bool down, out Vector2 at)
    {
        if (PendingEvents.TryDequeue(out var e))
        {
            (down, at) = e;
            return true;
        }
        down = false;
        at = default;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_raylibCallback != null) s_raylibCallback(window, button, action, mods);
        // raylib's own callbacks have already moved its pointer to where this event happened
        if (button == LeftButton) PendingEvents.Enqueue((action == Press, Raylib.GetMousePosition()));
    }

    /// <summary>The address of the window library's <c>glfwSetMouseButtonCallback</c> inside raylib's library, or 0 with the reason.</summary>
    private static nint FindSetter(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) { why = "no symbol table lookup on this system"; return 0; }
        // loaded the way raylib's own calls load it (it may not have been called yet on this thread's way here)
        NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        string? path = LoadedLibraryPath("raylib");
        if (path == null) { why = "raylib's library was not found among the loaded ones"; return 0; }
        var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "PollInputEvents");
        if (!symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setter) || !symbols.TryGetValue("PollInputEvents", out ulong poll))
        {
            why = "raylib's library has no symbol table";
            return 0;
        }
        // where the library was loaded: an exported function's address less its place in the file
        nint handle = NativeLibrary.Load(path);
        nint pollAddress = NativeLibrary.GetExport(handle, "PollInputEvents");
        return pollAddress - (nint)poll + (nint)setter;
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..];
            if (Path.GetFileName(path).StartsWith("lib" + name + ".so", StringComparison.Ordinal)) return path;
        }
        return null;
    }
}

/// <summary>Just enough of ELF64 to find the values of named symbols in a shared library's symbol table.</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    public static Dictionary<string, ulong> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var wantedBytes = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        byte[] file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // "\x7fELF", 64-bit, little-endian
        if (file.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[4] != 2 || span[5] != 1) return found;
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (int i = 0; i < sectionCount; i++)
        {
            var section = span.Slice((int)(sectionsAt + i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable) continue;
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
            var strings = span.Slice((int)(sectionsAt + link * sectionSize), sectionSize);
            long stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (long s = at; s + 24 <= at + size; s += 24)
            {
                var symbol = span.Slice((int)s, 24);
                int nameAt = (int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = span.Slice(nameAt, end);
                for (int w = 0; w < names.Length; w++)
                    if (name.SequenceEqual(wantedBytes[w]))
                        found[names[w]] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (found.Count == names.Length) return found;
            }
        }
        return found;
    }
}
