using System.Numerics;
using System.Runtime.InteropServices;
using Cubelore.Desktop.Ads;
using Cubelore.Desktop.Audio;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Rendering;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Progress;
using Cubelore.Services;
using Raylib_cs;

namespace Cubelore.Desktop.Window;

/// <summary>
/// The native window: opens it, builds the game over the stored data, and runs the loop of pointer
/// input, game frame, script commands and drawing until the window closes, a frame limit is reached,
/// the script says "quit" or the process is asked to stop. Minimising sends the game to the background
/// (nothing advances until it is restored); every way of closing lets the game save once.
/// </summary>
public sealed class DesktopHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const int MinWidth = CommandLine.MinWindowWidth;
    public const int MinHeight = CommandLine.MinWindowHeight;
    // where the window's place is remembered across runs
    public const string WidthKey = "windowWidth";
    public const string HeightKey = "windowHeight";
    public const string XKey = "windowX";
    public const string YKey = "windowY";
    public const string FullscreenKey = "windowFullscreen";
    /// <summary>Frame length used when a frame count is given, so such runs look the same every time.</summary>
    public const float FixedFrameTime = 1f / 60f;
    /// <summary>How often the game advances while nothing on screen moves, with the focus and without it.</summary>
    public const double RestingFramePeriod = 1.0 / 60, UnfocusedFramePeriod = 1.0 / 20;
    /// <summary>How often a minimised window looks at its events (nothing of the game advances).</summary>
    public const double MinimisedPeriod = 0.25;
    /// <summary>Frames drawn per second at most, with the focus and without it.</summary>
    public const int FocusedDrawRate = 120, UnfocusedDrawRate = 30;
    /// <summary>How often a resting window looks for input, so the first frame after it follows at once.</summary>
    private const double PollInterval = 0.003;

    private readonly CommandLineOptions _options;
    private readonly Action<GameApp, float>? _perFrame;
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _stopRequested;

    private RaylibAudio? _audio;
    private MasterVolume? _masterVolume;
    private SceneRenderer? _renderer;
    private PictureRenderer? _pictures;
    private Platform.DesktopNotifier? _notifier;
    private readonly ConsoleLog _log = new() { Quiet = true };
    private GameStorage? _storage;
    private HouseAdNetwork? _ads;
    private GameApp? _app;
    private AppLifecycle? _lifecycle;
    private Scene? _scene;
    private Letterbox _box;
    private Letterbox _drawnBox;
    private readonly InputPump _input = new();
    private readonly GamepadReader _gamepad = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastFrameAt;
    private Vector2 _pointerSeen;
    private bool? _drawingFocused;
    /// <summary>Something of the window's own changed (an overlay, its size): the next frame is drawn.</summary>
    private bool _redraw = true;
    private bool _handCursor;
    private bool _shutDown;
    private string[]? _scriptLines;
    private CommandPlayer? _player;
    private IEnumerator<bool>? _script;
    private bool _debugOverlay;
    private Task<(string? Path, PreparedFont? Glyphs)>? _font;
    private Task<GameStorage>? _opening;
    private Task<byte[]>? _icon;
    private float _smoothedFrameTime;

    /// <param name="perFrame">Called every frame before the game advances, with the frame length.</param>
    public DesktopHost(CommandLineOptions options, Action<GameApp, float>? perFrame = null)
    {
        _options = options;
        _perFrame = perFrame;
    }

    /// <summary>The running game (null before the window opened, and for the renderer's demo scene).</summary>
    public GameApp? App => _app;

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
        // the icon is painted, and the font found and its glyphs rasterised, beside the start-up (the data
        // folder, the window)
        _icon = Task.Run(() => IconPainter.Paint(IconSize));
        _font = Task.Run(() =>
        {
            string? path = FontLocator.Find();
            return (path, SceneRenderer.PrepareFont(path));
        });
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
            _opening = Task.Run(() =>
            {
                try { return GameStorage.Open(_options, _log, folderLock); }
                catch { folderLock.Dispose(); throw; } // the lock is let go on any failure before the store owns it
            });
        }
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
                _masterVolume?.Update(_app?.Scene.GetService<IPreferenceStore>(), focused);
                _lifecycle?.Minimised(minimised);
                if (minimised)
                {
                    // nothing advances while minimised; keep the events flowing, and the reminders
                    _app?.DeliverDueReminders();
                    _lastFrameAt = _clock.Elapsed.TotalSeconds;
                    Rest(MinimisedPeriod);
                    _redraw = true;
                    continue;
                }

                _lifecycle?.Focused(focused);
                SetDrawRate(focused);
                double now = _clock.Elapsed.TotalSeconds;
                float measured = (float)(now - _lastFrameAt);
                _lastFrameAt = now;
                float dt = _options.Frames != null ? FixedFrameTime : measured;
                _smoothedFrameTime += (measured - _smoothedFrameTime) * 0.1f;
                ShowCurrentScene();
                FitLetterbox();
                _input.Deliver(_scene!.Input, _box, PointerNow(), _app, WindowKey);
                if (_app != null)
                {
                    bool wasLoading = _app.IsLoading;
                    if (!wasLoading) _perFrame?.Invoke(_app, dt);
                    _app.Frame(dt);
                    ShowCurrentScene();
                    // the script's commands up to its next frame, as the headless runner plays them after a
                    // frame; a script starts once the game scene is shown
                    if (!wasLoading && !StepScript()) RequestStop();
                }
                else _scene!.Frame(dt);

                UpdateCursor();
                frames++;
                // a run of a fixed frame count draws every frame; otherwise a frame is drawn only when
                // what the game shows changed (the game's scene says so) or the window's own picture did
                bool changed = _scene!.TakeChanged();
                if (changed || _redraw || _box != _drawnBox || _debugOverlay || _options.Frames != null)
                {
                    DrawFrame();
                    GatherInput();
                    FrameShown?.Invoke(frames);
                }
                else Rest(focused ? RestingFramePeriod : UnfocusedFramePeriod);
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

    /// <summary>Runs the script's commands until it asks for a frame; false once it said "quit".</summary>
    private bool StepScript()
    {
        if (_script == null) return true;
        if (_script.MoveNext()) return true;
        bool quit = _player!.QuitRequested;
        _script.Dispose();
        _script = null;
        return !quit;
    }

    private bool Open()
    {
        RaylibLog.Route(_log);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow);
        var (width, height) = _options.Size ?? (DefaultWidth, DefaultHeight);
        Raylib.InitWindow(width, height, "Cubelore");
        // the store, opened meanwhile (its failures are this start's)
        if (_opening != null) _storage = _opening.GetAwaiter().GetResult();
        // a crash from here on, while the game is built or in its first frame included, leaves a report
        if (_storage != null) CrashReport.Watch(_storage.Folder);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cubelore: could not open a window");
            return false;
        }
        var prefs = _storage?.Preferences;
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        SetIcon(_icon!.GetAwaiter().GetResult());
        if (_options.Size == null && RememberedSize(prefs) is var (rememberedW, rememberedH) && (rememberedW, rememberedH) != (width, height))
        {
            // the remembered size, centred as a new window of that size would be
            Raylib.SetWindowSize(rememberedW, rememberedH);
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - rememberedW) / 2, (Raylib.GetMonitorHeight(monitor) - rememberedH) / 2);
        }
        if (prefs != null && prefs.HasKey(XKey) && prefs.HasKey(YKey))
            Raylib.SetWindowPosition(prefs.GetInt(XKey), prefs.GetInt(YKey));
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (_options.Fullscreen || (prefs?.GetInt(FullscreenKey) ?? 0) == 1) ToggleFullscreen();
        Raylib.SetExitKey(KeyboardKey.Null);
        // without vsync (virtual displays) do not spin faster than needed; frame-limited runs go flat out
        Raylib.SetTargetFPS(_options.Frames != null ? 0 : FocusedDrawRate);
        MouseButtonEvents.Install(line => Console.Error.WriteLine("cubelore: " + line));

        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _signals.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; RequestStop(); })); }
            catch (PlatformNotSupportedException) { }
        }

        // one search for the font (it may ask fontconfig), shared by the window and the share pictures
        var (font, glyphs) = _font!.GetAwaiter().GetResult();
        _renderer = new SceneRenderer(glyphs);
        if (!_renderer.HasTrueTypeFont) Console.Error.WriteLine("cubelore: no TrueType font found; using the built-in font");

        if (_options.DevScene)
        {
            _audio = new RaylibAudio(log: _log);
            _scene = DevScene.Build(_options.Seed);
        }
        else
        {
            var opener = new RecordingUrlOpener(_log, new Platform.SystemUrlOpener(_log));
            // the loading scene is on screen before the game scene is built
            var loading = Platform.StartupPage.CreateLoading(_storage!.Preferences, _log, opener);
            _scene = loading.Scene;
            loading.Frame(0f);
            FitLetterbox();
            // the loading screen's first frame without the multisampled buffer, whose set-up and first
            // resolve (a tenth of a second in software) come with the next
            DrawFrame(multisampled: false);
            ReportFirstFrame();
            // the sound effects are synthesised behind the loading screen
            _audio = new RaylibAudio(log: _log);
            // a script's state lines name the sounds played, as the headless runner's do
            var recorder = _scriptLines != null ? new SoundRecorder(_audio) : null;
            // a run of a fixed frame count steps the ads' time with its frames, so it looks the same every time
            bool adFree = Cubelore.Ads.RewardOffers.IsAdFree(_storage!.Preferences, _options.HouseAds, _log);
            if (!adFree) _ads = new HouseAdNetwork(_options.AdSettings, _options.Seed, steppedTime: _options.Frames != null) { Log = _log };
            _pictures = new PictureRenderer(font);
            _app = GameApp.Create(_storage!.Services((ISoundOutput?)recorder ?? _audio, _log, _options.Seed, opener, _ads,
                new Platform.RaylibClipboard(), _pictures, _notifier = Platform.DesktopNotifier.ForSession(_log), adFree));
            if (_ads != null) HouseAdView.Attach(_app, _ads);
            loading.Attach(_app);
            CrashReport.Attach(_storage.Folder, _app, _storage.Preferences);
            _lifecycle = new AppLifecycle(_app);
            if (_audio.DeviceReady) _masterVolume = new MasterVolume(_audio.SetVolume, _log);
            if (_scriptLines != null)
            {
                _player = new CommandPlayer(_app, _lifecycle, recorder, Console.Out, Console.Error) { WindowKeys = WindowKey };
                _script = _player.Run(_scriptLines).GetEnumerator();
            }
        }
        return true;
    }

    /// <summary>The window's focus and whether it is minimised (or what the bench stands in for them).</summary>
    private (bool Focused, bool Minimised) CurrentWindowState() =>
        WindowState?.Invoke() ?? (Raylib.IsWindowFocused(), Raylib.IsWindowMinimized());

    /// <summary>Drawn frames come at most at the focused rate, or the lower one while another window has the focus.</summary>
    private void SetDrawRate(bool focused)
    {
        if (_options.Frames != null || _drawingFocused == focused) return;
        _drawingFocused = focused;
        Raylib.SetTargetFPS(focused ? FocusedDrawRate : UnfocusedDrawRate);
    }

    /// <summary>
    /// Waits until the next frame is due, <paramref name="period"/> after the last one began, looking for
    /// input every few milliseconds: input, a pointer that moved, a change of size, focus or minimised
    /// state, or a close ends the wait at once, so the frame that answers it follows without delay.
    /// </summary>
    private void Rest(double period)
    {
        var state = CurrentWindowState();
        double until = _lastFrameAt + period;
        while (!_stopRequested)
        {
            double left = until - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, PollInterval)));
            Raylib.PollInputEvents();
            bool resized = Raylib.IsWindowResized();
            _redraw |= resized;
            if (GatherInput() || resized || Raylib.WindowShouldClose() || CurrentWindowState() != state) return;
        }
    }

    /// <summary>
    /// Takes the input of the last poll into the pump: the button's presses and releases as they came
    /// (or its state at the poll, where they cannot be had), pressed keys, typed characters, a held
    /// backspace and the gamepad's presses. True when anything came in or the pointer moved.
    /// </summary>
    private bool GatherInput()
    {
        bool any = false;
        if (MouseButtonEvents.Installed)
        {
            while (MouseButtonEvents.TryTake(out bool down, out var at))
            {
                _input.Button(down, at);
                any = true;
            }
        }
        else
        {
            bool down = Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
            _input.ButtonState(down, PointerNow());
        }
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) _input.Key(new KeyPress((KeyboardKey)key, shift));
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) _input.Char(c);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _input.Erase();
        _gamepad.Gather(_input, _app);
        any |= _input.HasEvents;
        var pointer = PointerNow();
        if (pointer != _pointerSeen)
        {
            _pointerSeen = pointer;
            any = true;
        }
        return any;
    }

    private static Vector2 PointerNow() => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

    /// <summary>A hand over anything that can be pressed, the arrow elsewhere (set only when it changes).</summary>
    private void UpdateCursor()
    {
        bool hand = _scene?.Input.Hovered != null;
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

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
            _app?.CoverBoard(this, value);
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

    /// <summary>The size the window had when it last closed (windowed), else the default; too small a stored size is taken as the smallest.</summary>
    private static (int, int) RememberedSize(IPreferenceStore? prefs)
    {
        if (prefs == null || !prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return (DefaultWidth, DefaultHeight);
        int w = Math.Clamp(prefs.GetInt(WidthKey), MinWidth, CommandLine.MaxWindowSide);
        int h = Math.Clamp(prefs.GetInt(HeightKey), MinHeight, CommandLine.MaxWindowSide);
        return (w, h);
    }

    /// <summary>The window's size, place and fullscreen go into the store as it closes (the size and place only when windowed).</summary>
    private void RememberWindow()
    {
        var prefs = _storage?.Preferences;
        if (prefs == null || _app == null || !Raylib.IsWindowReady()) return;
        prefs.SetInt(FullscreenKey, _fullscreen ? 1 : 0);
        if (_fullscreen || Raylib.IsWindowMinimized()) return;
        prefs.SetInt(WidthKey, Raylib.GetScreenWidth());
        prefs.SetInt(HeightKey, Raylib.GetScreenHeight());
        var at = Raylib.GetWindowPosition();
        prefs.SetInt(XKey, (int)at.X);
        prefs.SetInt(YKey, (int)at.Y);
    }

    /// <summary>A small panel over the game listing the player's keys, in the game's font, its columns as wide as their longest line.</summary>
    private void DrawKeysOverlay()
    {
        var text = _renderer!;
        var bindings = _app?.KeyBindings ?? KeyBindings.Defaults();
        var lines = KeyMap.OverlayLines(bindings).ToList();
        lines.Add(("Shift+" + string.Join(", Shift+", bindings.KeysOf(KeyAction.NextButton)), "previous button"));
        lines.Add(("?", "these keys"));
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float size = Math.Clamp(Math.Min(w / 30, (int)(h / (lines.Count * 1.5f + 3f))), 10, 28);
        float lineHeight = size * 1.5f;
        float keysWidth = 0f, doesWidth = 0f;
        foreach (var (keys, does) in lines)
        {
            keysWidth = MathF.Max(keysWidth, text.MeasureOverlayText(keys, size));
            doesWidth = MathF.Max(doesWidth, text.MeasureOverlayText(does, size));
        }
        float gap = size * 1.2f;
        float panelW = MathF.Min(w - 20, size * 2 + keysWidth + gap + doesWidth);
        float panelH = lineHeight * (lines.Count + 1) + size;
        float x = MathF.Round((w - panelW) / 2), y = MathF.Round((h - panelH) / 2);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, panelW, panelH), 0.08f, 8, new Raylib_cs.Color(20, 24, 40, 235));
        text.DrawOverlayText("Keys", new Vector2(x + size, y + size / 2), size + 4, Raylib_cs.Color.White);
        var keysColour = new Raylib_cs.Color(255, 214, 102, 255);
        var textColour = new Raylib_cs.Color(225, 230, 245, 255);
        for (int i = 0; i < lines.Count; i++)
        {
            var (keys, does) = lines[i];
            float lineY = y + size / 2 + lineHeight * (i + 1);
            text.DrawOverlayText(keys, new Vector2(x + size, lineY), size, keysColour);
            text.DrawOverlayText(does, new Vector2(x + size + keysWidth + gap, lineY), size, textColour);
        }
    }

    private void DrawFrame(string? screenshotPath = null, bool multisampled = true)
    {
        Raylib.BeginDrawing();
        _renderer!.Draw(_scene!, _box, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()), multisampled);
        if (ShowKeys) DrawKeysOverlay();
        if (_debugOverlay) DrawDebugOverlay();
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
        if (_app != null) _scene = _app.IsLoading ? _app.Loading!.Scene : _app.Scene;
    }

    /// <summary>
    /// F3: the play controller's diamond counter, the time scale and the smoothed frame time at the top
    /// left, below the top bar: light text on a dark panel like the keys overlay's, so it reads over any board.
    /// </summary>
    private void DrawDebugOverlay()
    {
        if (_app == null) return;
        int size = Math.Max(8, (int)(_box.Height / 50f));
        int counter = _app.Status.DiamondSpawnCounter;
        string text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Diamond Counter: {0}\nTimescale: {1}\nFrame: {2:0.0} ms", counter, _app.Scene.Clock.TimeScale, _smoothedFrameTime * 1000f);
        int x = (int)_box.X + 4, y = (int)_box.Y + 4 + size * 2;
        var extent = Raylib.MeasureTextEx(Raylib.GetFontDefault(), text, size, size / 10f);
        Raylib.DrawRectangleRounded(new Rectangle(x - 2, y - size / 3f, extent.X + size, extent.Y + size * 2 / 3f), 0.15f, 6, new Raylib_cs.Color(20, 24, 40, 235));
        Raylib.DrawText(text, x + size / 2, y, size, new Raylib_cs.Color(225, 230, 245, 255));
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
            RememberWindow();
            _lifecycle?.Quit();
        }
        finally
        {
            _script?.Dispose();
            _script = null;
            _storage?.Dispose();
            _storage = null;
            _ads?.Dispose();
            _ads = null;
            foreach (var s in _signals) s.Dispose();
            _signals.Clear();
            _renderer?.Dispose();
            _renderer = null;
            _pictures?.Dispose();
            _pictures = null;
            _notifier?.Dispose();
            _notifier = null;
            _audio?.Dispose();
            _audio = null;
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
    }
}
