using Cubelore.Engine;

namespace Cubelore;

/// <summary>What the host hands a game: its platform services and the seed of its random source.</summary>
public sealed class GameHostServices
{
    public required ISoundOutput Sound { get; init; }
    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();
    public IHaptics? Haptics { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    public IUtcClock? UtcClock { get; init; }
    /// <summary>Where analytics events are written (the local event log); none keeps them in memory only.</summary>
    public IEventSink? EventSink { get; init; }
    /// <summary>Where the remote values are fetched from; none makes the fetch fail at once (the defaults stay).</summary>
    public Services.IRemoteConfigSource? RemoteConfig { get; init; }
    /// <summary>The attribution back end's log and this install's attribution id; none sends no attribution events.</summary>
    public Services.AttributionSink? Attribution { get; init; }
    public ILog Log { get; init; } = new MemoryLog();
    /// <summary>The support mail and the game's page; the defaults unless the host has its own.</summary>
    public Services.AppSettings Settings { get; init; } = Services.AppSettings.Default;
    /// <summary>The ad network the game's ads come from; none runs the game without ads.</summary>
    public Ads.IAdNetwork? AdNetwork { get; init; }
    /// <summary>The ad-free edition: no ad network runs, and no reward waits for a video (<see cref="Ads.RewardOffers"/>).</summary>
    public bool AdFree { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>Where leaderboard results are kept; none keeps them in memory for this run.</summary>
    public Services.IScoreBoardStore? ScoreBoards { get; init; }
    /// <summary>The clipboard text shares go to; none keeps them in a recording clipboard.</summary>
    public Services.IClipboard? Clipboard { get; init; }
    /// <summary>Draws share pictures off-screen; none (the headless runner) draws no picture.</summary>
    public Services.IPictureRenderer? PictureRenderer { get; init; }
    /// <summary>The data folder and the folder of kept pictures; none writes no picture.</summary>
    public Services.SharePaths? SharePaths { get; init; }
    /// <summary>The desktop's notification service for reminders; none shows none (one info line).</summary>
    public Services.IReminderNotifier? Reminders { get; init; }
    /// <summary>The leaderboard server results are also posted to; none by default.</summary>
    public Services.IBoardServer? BoardServer { get; init; }
    /// <summary>The names the host gives its keys; a stored key mapping naming another is not read. None takes any name.</summary>
    public IReadOnlySet<string>? KeyNames { get; init; }
}

/// <summary>
/// The one place that builds a running game: the scene, its services, the camera and every
/// scene component. The window host, the headless runner and the tests all build it here.
/// </summary>
public sealed class GameApp
{
    private readonly Services.StartWatch _startWatch;

    private GameApp(Scene scene, Camera camera, Services.StartWatch startWatch)
    {
        Scene = scene;
        Camera = camera;
        _startWatch = startWatch;
        Status = new GameStatus(scene);
    }

    public Scene Scene { get; }
    /// <summary>The play camera.</summary>
    public Camera Camera { get; }
    /// <summary>What the game shows right now, read only (the runner's state line is written from it).</summary>
    public GameStatus Status { get; }

    /// <summary>
    /// Builds the game's services once each, in order (each one only uses those built before it), then
    /// its scene objects and screens. Everything looks its services up afterwards; a missing one is an
    /// exception that names it.
    /// </summary>
    public static GameApp Create(GameHostServices services)
    {
        // before anything else: a start that crashed before its first frame leaves the next one a note
        var startWatch = Services.StartWatch.Begin(services.Preferences, services.Log);
        var scene = new Scene(new Random(services.Seed), services.Log);
        scene.SetService(services.Sound);
        scene.SetService(services.Preferences);
        if (services.UrlOpener != null) scene.SetService(services.UrlOpener);
        if (services.UtcClock != null) scene.SetService(services.UtcClock);
        if (services.EventSink != null) scene.SetService(services.EventSink);
        if (services.Attribution != null) scene.SetService(services.Attribution);
        scene.SetService(services.Settings);

        var gate = new Services.ServiceGate(scene.Log);
        scene.SetService(gate);
        Services.AnonymousId.Install(scene);
        Services.RemoteConfig.Install(scene, services.RemoteConfig);
        Services.TrackingManager.Install(scene, gate);
        Services.GameEventLog.Install(scene);
        var data = new Progress.GameData(services.Preferences, scene.Service<Services.TrackingManager>(), scene.Service<Services.GameEventLog>(), scene.Log);
        scene.SetService(data);
        var stamps = new Progress.StampStore(services.Preferences, services.UtcClock, scene.Log);
        scene.SetService(stamps);
        var rewardRandom = new Progress.RewardRandom(services.Seed);
        scene.SetService(rewardRandom);
        Services.RemoteConfigReporter.Install(scene, gate, services.RemoteConfig);
        var wallet = new Progress.Wallet(data);
        scene.SetService(wallet);
        scene.SetService(new Play.PlayStatistics(services.Preferences, scene.Log, wallet));
        var boosters = new Progress.BoosterStock(data);
        scene.SetService(boosters);
        scene.SetService(new Progress.Purchases(data, wallet));
        scene.SetService(new Services.PauseControl(scene.Clock));
        scene.SetService(new Ads.AdBreakTimer());
        scene.SetService(new Services.NotificationManager(services.Preferences, scene.Service<Services.RemoteConfig>(),
            services.UtcClock, services.Log, services.Reminders));
        scene.SetService(new Screens.BackKey());
        scene.SetService(Progress.KeyBindings.Load(services.Preferences, services.Log, services.KeyNames));
        scene.SetService(Progress.PadBindings.Load(services.Preferences, services.Log));
        scene.SetService(new Screens.KeyCapture());
        scene.SetService(new Screens.TextEntry());
        scene.SetService(services.Clipboard ?? new Services.RecordingClipboard());
        if (services.PictureRenderer != null) scene.SetService(services.PictureRenderer);
        if (services.SharePaths != null) scene.SetService(services.SharePaths);
        scene.SetService(new Services.ShareController(scene));
        scene.SetService(new Services.LeaderboardManager(data, scene.Service<Services.GameEventLog>(),
            services.ScoreBoards ?? new Services.MemoryScoreBoardStore(), services.Preferences, services.UtcClock, services.Log, services.BoardServer));
        scene.SetService(new Ads.RewardAvailability());
        Services.AudioSystem.Install(scene);
        scene.SetService(new Services.VibrateManager(scene));
        scene.SetService(new Services.MotionSettings(services.Preferences, scene.Log));
        // the save blocks' manager: the ads facade registers its block, and the start loads them
        scene.SetService(new Services.SaveGameManager(services.Preferences));
        // the ads facade listens to the availability and pauses the game around a full-screen ad
        var ads = scene.CreateNode("AdsManager").AddComponent(new Ads.AdsManager(scene.Service<Ads.RewardAvailability>(), scene.Service<Services.PauseControl>()));
        scene.SetService(ads);
        var offers = new Ads.RewardOffers(ads, services.AdFree, scene.Log);
        scene.SetService(offers);
        // the quests learn the highest block from the play controller without reaching into play
        var quests = new Progress.DailyQuestManager(services.Preferences, stamps, data, wallet, scene.Service<Services.TrackingManager>(),
            scene.Service<Services.RemoteConfig>(), rewardRandom, offers.AdFree, scene.Log, () => scene.GetService<Play.GameManager>()?.Round.HighestIndex ?? 0);
        scene.SetService(quests);
        scene.CreateNode("DailyQuestManager").AddComponent(new Screens.DailyQuestClock(quests));
        quests.Init();
        scene.SetService(new Progress.SpinWheelSchedule(services.Preferences, stamps, data, wallet, boosters, quests));
        scene.SetService(new Progress.PiggyBank(services.Preferences, stamps, wallet));
        scene.SetService(new Progress.DailyGifts(services.Preferences, stamps, data, wallet, boosters));

        // the booster view moves the rig; camera shakes move the camera inside it
        var rig = scene.CreateNode("CameraRig");
        rig.LocalPosition = Screens.PlayLayout.CameraRest;
        var camNode = scene.CreateNode("CameraMain", rig);
        var camera = camNode.AddComponent<Camera>();
        // a desktop has no vibration motor: a light impulse gives the play camera a small shake
        scene.SetService<IHaptics>(services.Haptics ?? new Services.CameraShakeHaptics(camNode));
        camera.FieldOfView = Screens.PlayLayout.FieldOfView;

        var app = new GameApp(scene, camera, startWatch);
        SceneBuilder.Build(app);
        // a player who signed in before is signed in again at start
        scene.Service<Services.LeaderboardManager>().Start();
        // the reminders are planned afresh at every start, so a closed game leaves no stale series
        var reminders = scene.Service<Services.NotificationManager>();
        reminders.Start(data.AreRemindersAccepted());
        scene.CreateNode("ReminderClock").AddComponent(new Services.ReminderClock(reminders));
        Ads.AdsSetup.Start(scene, services.AdFree ? null : services.AdNetwork);
        return app;
    }

    /// <summary>The loading scene in front of the game scene, or null when the game started past it.</summary>
    public Screens.LoadingScene? Loading { get; set; }

    /// <summary>Called at the start of every frame (the runner waits there for answers from outside).</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>
    /// The work under way off the game's thread whose answer the next frames apply: the remote fetches
    /// and the update page's download. The runner waits for it so a script sees the answers at a fixed frame.
    /// </summary>
    public IEnumerable<Task> OutsideWork()
    {
        if (Scene.GetService<Services.RemoteConfig>()?.FetchTask is { IsCompleted: false } fetch) yield return fetch;
        if (Scene.GetService<Services.RemoteConfigReporter>()?.FetchTask is { IsCompleted: false } report) yield return report;
        if (Loading is { IsActive: true } && Loading.Loader.VersionCheck is { IsCompleted: false } check) yield return check;
    }

    /// <summary>True while the loading scene is shown and the game scene waits.</summary>
    public bool IsLoading => Loading?.IsActive == true;

    /// <summary>Runs one frame of the given real length: of the loading scene while it is shown, else of the game.</summary>
    public void Frame(float realDelta)
    {
        BeforeFrame?.Invoke();
        if (Loading != null && Loading.Frame(realDelta)) return;
        Scene.Frame(realDelta);
        _startWatch.Done();
    }

    /// <summary>Text typed on the keyboard, for the text field that has it; false when none has it.</summary>
    public bool TypeText(string text) => Scene.Service<Screens.TextEntry>().Type(text);

    /// <summary>The backspace key: the focused text field loses its last character.</summary>
    public void EraseText() => Scene.Service<Screens.TextEntry>().Erase();

    /// <summary>True while a text field takes the typing (keys then type rather than play).</summary>
    public bool IsTyping => Scene.GetService<Screens.TextEntry>()?.Focused is { Node.ActiveInHierarchy: true };

    /// <summary>The player's keys (the host maps the keys it reads through them).</summary>
    public Progress.KeyBindings KeyBindings => Scene.Service<Progress.KeyBindings>();

    /// <summary>A key, by the host's name for it, offered to a screen that waits for one; true when it took it.</summary>
    public bool OfferKey(string keyName) => Scene.Service<Screens.KeyCapture>().Offer(keyName);

    /// <summary>The player's pad buttons (the host maps the gamepad's buttons through them).</summary>
    public Progress.PadBindings PadBindings => Scene.Service<Progress.PadBindings>();

    /// <summary>A pad button offered to a screen that waits for one; true when it took it.</summary>
    public bool OfferPadButton(PadButton button) => Scene.Service<Screens.KeyCapture>().OfferPad(button);

    /// <summary>The Enter key: the focused text field's screen confirms.</summary>
    public void ConfirmText() => Scene.Service<Screens.TextEntry>().Confirm?.Invoke();

    /// <summary>
    /// An overlay of the host's own (the window's list of keys) covers the board or goes: while one
    /// covers it, play stops as under a popup (a Time game does not sink).
    /// </summary>
    public void CoverBoard(object overlay, bool covers)
    {
        var pause = Scene.Service<Services.PauseControl>();
        if (covers) pause.Hold(overlay, Services.PauseKind.Popup);
        else pause.Release(overlay);
    }

    /// <summary>Shows the reminders that have fallen due (the host calls it while the window is minimised).</summary>
    public void DeliverDueReminders() => Scene.Service<Services.NotificationManager>().DeliverDue();

    /// <summary>
    /// The app goes to the background (minimised, or about to close): the game is saved, and the store
    /// is asked to have everything written so far on disk before this returns.
    /// </summary>
    public void OnBackground()
    {
        Ads.AdsSetup.OnApplicationPause(Scene, true);
        Scene.Service<Play.GameManager>().Flow.OnApplicationPause();
        Scene.GetService<Play.PlayStatistics>()?.Flush();
        Scene.GetService<IPreferenceStore>()?.Save();
    }

    /// <summary>False from a focus loss until the focus comes back.</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the window loses the focus (once until it comes back), after a running game was paused.</summary>
    public event Action? FocusLost;

    /// <summary>Raised when the window gets the focus back (once after each loss); the game stays paused.</summary>
    public event Action? FocusGained;

    /// <summary>
    /// The player went to another window: a game that runs opens the pause popup as the top bar's pause
    /// button would (the popup holds the pause, so Time mode does not sink meanwhile).
    /// </summary>
    public void OnFocusLost()
    {
        if (!HasFocus) return;
        HasFocus = false;
        PauseRunningGame();
        FocusLost?.Invoke();
    }

    /// <summary>Opens the pause popup as the top bar's pause button would, when a game runs with no popup over it.</summary>
    private void PauseRunningGame()
    {
        var manager = Scene.GetService<Screens.ScreenStack>();
        if (manager != null && manager.ShowingPopups.Count == 0 && Scene.Service<Play.GameManager>().Round.State == Play.PlayState.Playing)
            manager.GameBarController?.OnPauseClicked();
    }

    /// <summary>True while a gamepad is plugged in.</summary>
    public bool HasGamepad { get; private set; }

    /// <summary>A gamepad was plugged in: it works at once, beside the keys and the mouse.</summary>
    public void OnGamepadConnected(string name)
    {
        if (HasGamepad) return;
        HasGamepad = true;
        Scene.Log.Info("Gamepad connected: " + name);
    }

    /// <summary>
    /// The gamepad was unplugged: a game that runs pauses, as when the window loses the focus, so a
    /// Time game does not sink while the player finds the cable; nothing resumes it by itself.
    /// </summary>
    public void OnGamepadLost()
    {
        if (!HasGamepad) return;
        HasGamepad = false;
        PauseRunningGame();
        Scene.Log.Info("Gamepad disconnected");
    }

    /// <summary>The focus came back; coming back does not resume anything by itself.</summary>
    public void OnFocusGained()
    {
        if (HasFocus) return;
        HasFocus = true;
        FocusGained?.Invoke();
    }

    /// <summary>The app returns to the foreground.</summary>
    public void OnForeground()
    {
        Ads.AdsSetup.OnApplicationPause(Scene, false);
        Scene.Service<Play.GameManager>().Flow.OnApplicationResume();
    }

    /// <summary>The app closes: it saves exactly what going to the background saves (a close during loading ends the start cleanly).</summary>
    public void OnQuit()
    {
        _startWatch.Done();
        OnBackground();
    }
}
