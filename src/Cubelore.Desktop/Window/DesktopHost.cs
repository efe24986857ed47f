using System.Numerics;
using System.Runtime.InteropServices;
using Cubelore.Desktop.Rendering;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Progress;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The native window: opens it, has a <see cref="GameSession"/> build the game over the stored data,
/// and runs the loop of pointer input, game frame, script commands and drawing until the window closes,
/// a frame limit is reached, the script says "quit" or the process is asked to stop. Minimising sends the game to the background
/// (nothing advances until it is restored); every way of closing lets the game save once.
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = CommandLine.MinWindowWidth;
    public const int MinHeight = CommandLine.MinWindowHeight;
    /// <summary>Frame length used when a frame count is given, so such runs look the same every time.</summary>
    public const float FixedFrameTime = 1f / 60f;
    /// <summary>How often the game advances while nothing on screen moves, with the focus and without it.</summary>
    public const double RestingFramePeriod = 1.0 / 60, UnfocusedFramePeriod = 1.0 / 20;
    /// <summary>How often a minimised window looks at its events (nothing of the game advances).</summary>
    public const double MinimisedPeriod = 0.25;
    /// <summary>Frames drawn per second at most, with the focus and without it.</summary>
    public const int FocusedDrawRate = 120, UnfocusedDrawRate = 30;

    private readonly CommandLineOptions _options;
    private readonly Action<GameApp, float>? _perFrame;
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _stopRequested;

    private GameSession? _session;
    private SceneRenderer? _renderer;
    private WindowOverlays? _overlays;
    private WindowMemory? _memory;
    private readonly ConsoleLog _log = new() { Quiet = true };
    private Scene? _scene;
    private Letterbox _box;
    private Letterbox _drawnBox;
    private readonly InputPump _input = new();
    private readonly WindowInput _devices;
    private readonly FramePacer _pacer;
    /// <summary>Something of the window's own changed (an overlay, its size): the next frame is drawn.</summary>
    private bool _redraw = true;
    private bool _shutDown;
    private string[]? _scriptLines;
    private bool _debugOverlay;
    private Task<(string? Path, PreparedFont? Glyphs)>? _font;
    private Task<GameStorage>? _opening;
    private Task<byte[]>? _icon;
    private Task<MouseButtonEvents.SetterLookup>? _mouseSetter;
    private Task<(Cubelore.Screens.LoadingScene Loading, Cubelore.Services.RecordingUrlOpener Opener)>? _loading;
    private float _smoothedFrameTime;

    /// <param name="perFrame">Called every frame before the game advances, with the frame length.</param>
    public DesktopHost(CommandLineOptions options, Action<GameApp, float>? perFrame = null)
    {
        _options = options;
        _perFrame = perFrame;
        _devices = new WindowInput(_input, new GamepadReader());
        _pacer = new FramePacer(options.Frames != null, CurrentWindowState, () => _devices.Gather(App), () => _stopRequested);
    }

    /// <summary>The running game (null before the window opened, and for the renderer's demo scene).</summary>
    public GameApp? App => _session?.App;

    /// <summary>The renderer drawing the window (null before it opened and after it closed).</summary>
    internal SceneRenderer? Renderer => _renderer;

    public static int Run(CommandLineOptions options, Action<GameApp, float>? perFrame = null) =>
        new DesktopHost(options, perFrame).Run();

    /// <summary>Asks the loop to stop after the current frame; safe from any thread.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Called after every frame drawn and shown, with the game frames run so far (the bench listens).</summary>
    internal Action<int>? FrameShown { get; set; }

    /// <summary>Stands in for the window's focus and minimised state when set (the bench's unfocused and minimised runs).</summary>
    internal Func<(bool Focused, bool Minimised)>? WindowState { get; set; }

    public int Run()
    {
        // the store opened, the font found and its glyphs rasterised, the loading scene built, the icon
        // painted and the mouse's callback looked up beside the window's opening; one thread of their own
        // starts them, so this one goes straight on to the window
        var beside = new List<Task>();
        _font = Beside(beside, () =>
        {
            string? path = FontLocator.Find();
            return (path, SceneRenderer.PrepareFont(path));
        });
        if (!_options.DevScene) _loading = Beside(beside, () => GameSession.PrepareLoading(_log));
        _icon = Beside(beside, () => IconPainter.Paint(IconSize));
        _mouseSetter = Beside(beside, MouseButtonEvents.Locate);
        if (_options.ScriptPath != null)
        {
            if (!File.Exists(_options.ScriptPath))
            {
                Console.Error.WriteLine($"cubelore: script not found: {_options.ScriptPath}");
                return 2;
            }
            _scriptLines = File.ReadAllLines(_options.ScriptPath);
        }
        // the data folder's lock first, so a second copy of the game stops before it opens a window; the
        // store opens over it beside the window, which stays hidden until it can take its remembered size
        if (!_options.DevScene)
        {
#pragma warning disable CA2000 // the lock passes to the store that opens over it, or is let go when the store cannot open
            var folderLock = GameStorage.LockUnlessInUse(_options, Console.Error);
#pragma warning restore CA2000
            if (folderLock == null) return DataFolderInUseException.ExitCode;
            _opening = Beside(beside, () =>
            {
                try { return GameStorage.Open(_options, _log, folderLock); }
                catch { folderLock.Dispose(); throw; } // the lock is let go on any failure before the store owns it
            });
            // the store is the longest of them: it goes first
            beside.Insert(0, beside[^1]);
            beside.RemoveAt(beside.Count - 1);
        }
        new Thread(() => { foreach (var task in beside) task.Start(); }) { IsBackground = true, Name = "start-up" }.Start();
        try
        {
            if (!Open())
            {
                Shutdown();
                return 1;
            }
        }
        catch
        {
            // a window that failed to open on any error still lets go of what it took
            Shutdown();
            throw;
        }
        int frames = 0;
        try
        {
            while (!_stopRequested && !Raylib.WindowShouldClose())
            {
                var (focused, minimised) = CurrentWindowState();
                _session?.MasterVolume?.Update(App?.Scene.GetService<IPreferenceStore>(), focused);
                _session?.Lifecycle?.Minimised(minimised);
                if (minimised)
                {
                    // nothing advances while minimised; keep the events flowing, and the reminders
                    App?.DeliverDueReminders();
                    _pacer.SkipFrame();
                    _pacer.Rest(MinimisedPeriod);
                    _redraw = true;
                    continue;
                }

                _session?.Lifecycle?.Focused(focused);
                _pacer.SetDrawRate(focused);
                float measured = _pacer.BeginFrame();
                float dt = _options.Frames != null ? FixedFrameTime : measured;
                _smoothedFrameTime += (measured - _smoothedFrameTime) * 0.1f;
                ShowCurrentScene();
                FitLetterbox();
                _input.Deliver(_scene!.Input, _box, WindowInput.PointerNow(), App, WindowKey);
                if (App is GameApp app)
                {
                    bool wasLoading = app.IsLoading;
                    if (!wasLoading) _perFrame?.Invoke(app, dt);
                    app.Frame(dt);
                    ShowCurrentScene();
                    // the script's commands up to its next frame, as the headless runner plays them after a
                    // frame; a script starts once the game scene is shown
                    if (!wasLoading && _session?.Script is ScriptRun script && !script.Step()) RequestStop();
                }
                else _scene!.Frame(dt);

                _devices.UpdateCursor(_scene);
                frames++;
                // a run of a fixed frame count draws every frame; otherwise a frame is drawn only when
                // what the game shows changed (the game's scene says so) or the window's own picture did
                bool changed = _scene!.TakeChanged();
                if (changed || _redraw || _box != _drawnBox || _debugOverlay || _options.Frames != null)
                {
                    DrawFrame();
                    _devices.Gather(App);
                    FrameShown?.Invoke(frames);
                }
                else if (_pacer.Rest(focused ? RestingFramePeriod : UnfocusedFramePeriod)) _redraw = true;
                if (_options.Frames is int limit && frames >= limit) break;
            }
            if (_options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
        }
        finally
        {
            Shutdown();
        }
        return 0;
    }

    private bool Open()
    {
        RaylibLog.Route(_log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        var (width, height) = _options.Size ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(width, height, "Cubelore");
        // the store, opened meanwhile (its failures are this start's)
        var storage = _opening?.GetAwaiter().GetResult();
        _session = new GameSession(_options, _log, storage, _scriptLines, WindowKey);
        // a crash from here on, while the game is built or in its first frame included, leaves a report
        if (storage != null) CrashReport.Watch(storage.Folder);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cubelore: could not open a window");
            return false;
        }
        _memory = new WindowMemory(storage?.Preferences);
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        SetIcon(_icon!.GetAwaiter().GetResult());
        if (_options.Size == null) _memory.RestoreSize(width, height);
        _memory.RestorePlace();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_options.Fullscreen || _memory.WasFullscreen) ToggleFullscreen();
        Raylib.SetExitKey(KeyboardKey.Null);
        // without vsync (virtual displays) do not spin faster than needed; frame-limited runs go flat out
        Raylib.SetTargetFPS(_options.Frames != null ? 0 : FocusedDrawRate);
        MouseButtonEvents.Install(_mouseSetter!.GetAwaiter().GetResult(), line => Console.Error.WriteLine("cubelore: " + line));

        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _signals.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; RequestStop(); })); }
            catch (PlatformNotSupportedException) { }
        }

        // one search for the font (it may ask fontconfig), shared by the window and the share pictures
        var (font, glyphs) = _font!.GetAwaiter().GetResult();
        _renderer = new SceneRenderer(glyphs);
        _overlays = new WindowOverlays(_renderer);
        if (!_renderer.HasTrueTypeFont) Console.Error.WriteLine("cubelore: no TrueType font found; using the built-in font");

        if (_options.DevScene) _scene = _session.StartDevScene();
        else
        {
            _session.Start(font, _loading!.GetAwaiter().GetResult(), loading =>
            {
                _scene = loading.Scene;
                loading.Frame(0f);
                FitLetterbox();
                // the loading screen's first frame without the multisampled buffer, whose set-up and first
                // resolve (a tenth of a second in software) come with the next
                DrawFrame(multisampled: false);
                ReportFirstFrame();
            });
        }
        return true;
    }

    /// <summary>A piece of the start-up to run beside the window's opening, started with the others.</summary>
    private static Task<T> Beside<T>(List<Task> pieces, Func<T> work)
    {
        var task = new Task<T>(work);
        pieces.Add(task);
        return task;
    }

    /// <summary>The window's focus and whether it is minimised (or what the bench stands in for them).</summary>
    private (bool Focused, bool Minimised) CurrentWindowState() =>
        WindowState?.Invoke() ?? (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

    /// <summary>A key's action for the window itself; F3 shows or hides the debug overlay.</summary>
    private void WindowKey(WindowKeyAction action, KeyboardKey key)
    {
        if (key == KeyboardKey.F3) _debugOverlay = !_debugOverlay;
        WindowKey(action);
    }

    private void WindowKey(WindowKeyAction action)
    {
        switch (action)
        {
            case WindowKeyAction.Fullscreen: ToggleFullscreen(); break;
            case WindowKeyAction.KeysOverlay: ShowKeys = !ShowKeys; break;
        }
    }

    /// <summary>True while the overlay listing the keys shows (F1 or ?); it covers the board, so play stops as under a popup.</summary>
    public bool ShowKeys
    {
        get => _showKeys;
        set
        {
            _showKeys = value;
            App?.CoverBoard(this, value);
            _redraw = true;
        }
    }

    private bool _showKeys;

    private bool _fullscreen;

    public const int IconSize = 64;

    /// <summary>The window's icon, painted by <see cref="IconPainter"/> (beside the start-up).</summary>
    private static unsafe void SetIcon(byte[] pixels)
    {
        var image = Raylib.GenImageColor(IconSize, IconSize, Raylib_cs.Color.Blank);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        fixed (byte* source = pixels) Buffer.MemoryCopy(source, image.Data, pixels.Length, pixels.Length);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        _fullscreen = !_fullscreen;
        _redraw = true;
    }

    private void DrawFrame(string? screenshotPath = null, bool multisampled = true)
    {
        Raylib.BeginDrawing();
        _renderer!.Draw(_scene!, _box, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), multisampled);
        if (ShowKeys) _overlays!.DrawKeys(App?.KeyBindings ?? KeyBindings.Defaults(), App?.PadBindings ?? PadBindings.Defaults());
        if (_debugOverlay && App is GameApp app) _overlays!.DrawDebug(app, _box, _smoothedFrameTime);
        if (screenshotPath != null && !_renderer.SaveScreenshot(screenshotPath))
            Console.Error.WriteLine($"cubelore: could not save the screenshot to {screenshotPath}");
        Raylib.EndDrawing();
        _drawnBox = _box;
        _redraw = false;
    }

    /// <summary>The shown scene's letterbox in the window as it is now.</summary>
    private void FitLetterbox() =>
        _box = Letterbox.Fit(new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), _scene!.Input.ScreenSize);

    /// <summary>The scene on screen: the loading scene until the game scene has taken over.</summary>
    private void ShowCurrentScene()
    {
        if (App is GameApp app) _scene = app.IsLoading ? app.Loading!.Scene : app.Scene;
    }

    /// <summary>With CUBELORE_REPORT_FIRST_FRAME set (the benchmark does), says how long after launch the first frame was shown.</summary>
    private static void ReportFirstFrame()
    {
        if (Environment.GetEnvironmentVariable("CUBELORE_REPORT_FIRST_FRAME") == null) return;
        var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"cubelore: first frame {since.TotalMilliseconds:0} ms after launch"));
    }

    /// <summary>The last frame drawn once more (nothing has moved since) and read back before it is shown.</summary>
    private void SaveScreenshot(string path) => DrawFrame(path);

    /// <summary>
    /// Ends the run: lets the game save (<see cref="GameApp.OnQuit"/>, once), closes the stored data, then
    /// releases the renderer, the audio and the window. The place for more work that must happen when the
    /// game closes. Runs once.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        try
        {
            // the window's size, place and fullscreen go into the store as it closes
            if (App != null) _memory?.Remember(_fullscreen);
            _session?.Quit();
        }
        finally
        {
            _session?.Dispose();
            _session = null;
            foreach (var s in _signals) s.Dispose();
            _signals.Clear();
            _renderer?.Dispose();
            _renderer = null;
            _overlays = null;
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }
}
