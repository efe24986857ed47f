using System.Numerics;
using System.Runtime.InteropServices;
using Cubelore.Desktop.Ads;
using Cubelore.Desktop.Audio;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Rendering;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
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
    private bool _pointerActive;
    private bool _handCursor;
    private bool _shutDown;
    private Vector2 _lastPointer;
    private string[]? _scriptLines;
    private CommandPlayer? _player;
    private IEnumerator<bool>? _script;
    private bool _debugOverlay;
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

    public int Run()
    {
        if (_options.ScriptPath != null)
        {
            if (!File.Exists(_options.ScriptPath))
            {
                Console.Error.WriteLine($"cubelore: script not found: {_options.ScriptPath}");
                return 2;
            }
            _scriptLines = File.ReadAllLines(_options.ScriptPath);
        }
        // the data folder first, so a second copy of the game stops before it opens a window
        if (!_options.DevScene)
        {
            _storage = GameStorage.OpenUnlessInUse(_options, _log, Console.Error);
            if (_storage == null) return DataFolderInUseException.ExitCode;
            // a crash from here on, while the game is built or in its first frame included, leaves a report
            CrashReport.Watch(_storage.Folder);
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
            Shutdown();
            throw;
        }
        int frames = 0;
        try
        {
            while (!_stopRequested && !Raylib.WindowShouldClose())
            {
                _masterVolume?.Update(_app?.Scene.GetService<IPreferenceStore>(), Raylib.IsWindowFocused());
                bool minimised = Raylib.IsWindowMinimized();
                _lifecycle?.Minimised(minimised);
                if (minimised)
                {
                    // nothing advances while minimised; keep the events flowing, and the reminders
                    _app?.DeliverDueReminders();
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                    Raylib.WaitTime(0.05);
                    continue;
                }

                _lifecycle?.Focused(Raylib.IsWindowFocused());
                float dt = _options.Frames != null ? FixedFrameTime : Raylib.GetFrameTime();
                if (Raylib.IsKeyPressed(KeyboardKey.F3)) _debugOverlay = !_debugOverlay;
                _smoothedFrameTime += (Raylib.GetFrameTime() - _smoothedFrameTime) * 0.1f;
                ShowCurrentScene();
                FitLetterbox();
                PumpPointer();
                PumpKeys();
                if (_app != null)
                {
                    PumpKeys(_app);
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
                DrawFrame();
                frames++;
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
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        var prefs = _storage?.Preferences;
        var (width, height) = _options.Size ?? RememberedSize(prefs);
        Raylib.InitWindow(width, height, "Cubelore");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("cubelore: could not open a window");
            return false;
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        SetIcon();
        if (prefs != null && prefs.HasKey(XKey) && prefs.HasKey(YKey))
            Raylib.SetWindowPosition(prefs.GetInt(XKey), prefs.GetInt(YKey));
        if (_options.Fullscreen || (prefs?.GetInt(FullscreenKey) ?? 0) == 1) ToggleFullscreen();
        Raylib.SetExitKey(KeyboardKey.Null);
        // without vsync (virtual displays) do not spin faster than needed; frame-limited runs go flat out
        Raylib.SetTargetFPS(_options.Frames != null ? 0 : 120);

        foreach (var sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try { _signals.Add(PosixSignalRegistration.Create(sig, ctx => { ctx.Cancel = true; RequestStop(); })); }
            catch (PlatformNotSupportedException) { }
        }

        // one search for the font (it may ask fontconfig), shared by the window and the share pictures
        string? font = FontLocator.Find();
        _renderer = new SceneRenderer(font);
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
            DrawFrame();
            ReportFirstFrame();
            // the sound effects are synthesised behind the loading screen
            _audio = new RaylibAudio(log: _log);
            // a script's state lines name the sounds played, as the headless runner's do
            var recorder = _scriptLines != null ? new SoundRecorder(_audio) : null;
            // a run of a fixed frame count steps the ads' time with its frames, so it looks the same every time
            if (_options.HouseAds) _ads = new HouseAdNetwork(_options.AdSettings, _options.Seed, steppedTime: _options.Frames != null) { Log = _log };
            _pictures = new PictureRenderer(font);
            _app = GameApp.Create(_storage!.Services((ISoundOutput?)recorder ?? _audio, _log, _options.Seed, opener, _ads,
                new Platform.RaylibClipboard(), _pictures, _notifier = Platform.DesktopNotifier.ForSession(_log)));
            if (_ads != null) HouseAdView.Attach(_app, _ads);
            loading.Attach(_app);
            CrashReport.Attach(_storage.Folder, _app, _storage.Preferences);
            _lifecycle = new AppLifecycle(_app);
            if (_audio.DeviceReady) _masterVolume = new MasterVolume(Raylib.SetMasterVolume, _log);
            if (_scriptLines != null)
            {
                _player = new CommandPlayer(_app, _lifecycle, recorder, Console.Out, Console.Error) { WindowKeys = WindowKey };
                _script = _player.Run(_scriptLines).GetEnumerator();
            }
        }
        return true;
    }

    /// <summary>Mouse and touch to the game's pointer events, through the letterbox.</summary>
    private void PumpPointer()
    {
        var input = _scene!.Input;
        int touches = Raylib.GetTouchPointCount();
        bool down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var window = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        if (down && !_pointerActive)
        {
            // a press on the bars around the game is not a press in the game
            if (!_box.Contains(window)) return;
            _pointerActive = true;
            _lastPointer = _box.ToVirtualClamped(window);
            input.Enqueue(PointerKind.Down, _lastPointer);
        }
        else if (down)
        {
            var p = _box.ToVirtualClamped(window);
            if (p != _lastPointer)
            {
                _lastPointer = p;
                input.Enqueue(PointerKind.Drag, p);
            }
        }
        else if (_pointerActive)
        {
            _pointerActive = false;
            _lastPointer = _box.ToVirtualClamped(window);
            input.Enqueue(PointerKind.Up, _lastPointer);
        }
        else if (_box.Contains(window))
        {
            input.MovePointer(_box.ToVirtual(window));
        }
        else input.PointerLeft();
    }

    /// <summary>A hand over anything that can be pressed, the arrow elsewhere (set only when it changes).</summary>
    private void UpdateCursor()
    {
        bool hand = _scene?.Input.Hovered != null;
        if (hand == _handCursor) return;
        _handCursor = hand;
        Raylib.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    /// <summary>Keys through the one key map: the game's intents into its input, the window's own actions here.</summary>
    private void PumpKeys()
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        int key;
        while ((key = Raylib.GetKeyPressed()) != 0)
        {
            var (intent, window) = KeyMap.Map(new KeyPress((KeyboardKey)key, shift));
            // while a text field takes the typing, the keys are letters, not intents
            if (intent is { } i && _app?.IsTyping != true) _scene!.Input.Enqueue(i);
            WindowKey(window);
        }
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
        }
    }

    private bool _showKeys;

    private bool _fullscreen;

    public const int IconSize = 64;

    /// <summary>The window's icon, painted by <see cref="IconPainter"/>.</summary>
    private static unsafe void SetIcon()
    {
        byte[] pixels = IconPainter.Paint(IconSize);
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

    /// <summary>A small panel over the game listing the keys.</summary>
    private void DrawKeysOverlay()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int size = Math.Clamp(w / 30, 12, 28);
        int lineHeight = size + size / 2;
        int panelW = Math.Min(w - 20, size * 22), panelH = lineHeight * (KeyMap.OverlayLines.Length + 1) + size;
        int x = (w - panelW) / 2, y = (h - panelH) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, panelW, panelH), 0.08f, 8, new Raylib_cs.Color(20, 24, 40, 235));
        Raylib.DrawText("Keys", x + size, y + size / 2, size + 4, Raylib_cs.Color.White);
        var keysColour = new Raylib_cs.Color(255, 214, 102, 255);
        var textColour = new Raylib_cs.Color(225, 230, 245, 255);
        for (int i = 0; i < KeyMap.OverlayLines.Length; i++)
        {
            var (keys, does) = KeyMap.OverlayLines[i];
            int lineY = y + size / 2 + lineHeight * (i + 1);
            Raylib.DrawText(keys, x + size, lineY, size, keysColour);
            Raylib.DrawText(does, x + size * 10, lineY, size, textColour);
        }
    }

    /// <summary>Typed characters, backspace and Enter for the game's text field (the player name).</summary>
    private static void PumpKeys(GameApp app)
    {
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) app.TypeText(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) app.EraseText();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) app.ConfirmText();
    }

    private void DrawFrame(string? screenshotPath = null)
    {
        Raylib.BeginDrawing();
        _renderer!.Draw(_scene!, _box, Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()));
        if (ShowKeys) DrawKeysOverlay();
        if (_debugOverlay) DrawDebugOverlay();
        if (screenshotPath != null && !_renderer.SaveScreenshot(screenshotPath))
            Console.Error.WriteLine($"cubelore: could not save the screenshot to {screenshotPath}");
        Raylib.EndDrawing();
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
