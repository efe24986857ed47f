using Cubelore.Engine;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The window's place across runs: the size, place and fullscreen it had when it last closed, read back
/// as it opens and written as it closes. Without a store (the renderer's demo scene) nothing is kept.
/// </summary>
public sealed class WindowMemory
{
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string FullscreenKey = "windowFullscreen";

    private readonly IPreferenceStore? _prefs;

    public WindowMemory(IPreferenceStore? prefs) => _prefs = prefs;

    /// <summary>True when the window was fullscreen as it last closed.</summary>
    public bool WasFullscreen => (_prefs?.GetInt(FullscreenKey) ?? 0) == 1;

    /// <summary>The size the window had when it last closed (windowed), else the default; too small a stored size is taken as the smallest.</summary>
    private static (int, int) RememberedSize(IPreferenceStore? prefs)
    {
        if (prefs == null || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);
        int w = Math.Clamp(prefs.GetInt(WidthKey), DesktopHost.MinWidth, CommandLine.MaxWindowSide);
        int h = Math.Clamp(prefs.GetInt(HeightKey), DesktopHost.MinHeight, CommandLine.MaxWindowSide);
        return (w, h);
    }

    /// <summary>Gives the open window (of <paramref name="width"/> by <paramref name="height"/>) the remembered size, when it differs.</summary>
    public void RestoreSize(int width, int height)
    {
        var (rememberedW, rememberedH) = RememberedSize(_prefs);
        if ((rememberedW, rememberedH) == (width, height)) return;
        // the remembered size, centred as a new window of that size would be
        Raylib.SetWindowSize(rememberedW, rememberedH);
        int monitor = Raylib.GetCurrentMonitor();
        Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - rememberedW) / 2, (Raylib.GetMonitorHeight(monitor) - rememberedH) / 2);
    }

    /// <summary>Moves the window to its remembered place, when one is stored.</summary>
    public void RestorePlace()
    {
        if (_prefs != null && _prefs.HasKey(XKey) && _prefs.HasKey(YKey))
            Raylib.SetWindowPosition(_prefs.GetInt(XKey), _prefs.GetInt(YKey));
    }

    /// <summary>The window's size, place and fullscreen go into the store (the size and place only when windowed).</summary>
    public void Remember(bool fullscreen)
    {
        if (_prefs == null || !Raylib.IsWindowReady()) return;
        _prefs.SetInt(FullscreenKey, fullscreen ? 1 : 0);
        if (fullscreen || Raylib.IsWindowMinimized()) return;
        _prefs.SetInt(WidthKey, Raylib.GetScreenWidth());
        _prefs.SetInt(HeightKey, Raylib.GetScreenHeight());
        var at = Raylib.GetWindowPosition();
        _prefs.SetInt(XKey, (int)at.X);
        _prefs.SetInt(YKey, (int)at.Y);
    }
}
