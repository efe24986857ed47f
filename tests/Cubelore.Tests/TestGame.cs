using Cubelore.Automation;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Tests;

/// <summary>Optional host services a test hands the game.</summary>
internal sealed record TestHost(IScoreBoardStore? Boards = null, IBoardServer? Server = null, IUtcClock? Clock = null,
    IPictureRenderer? Pictures = null, SharePaths? Paths = null, IUrlOpener? Opener = null, IReminderNotifier? Reminders = null);

/// <summary>A whole game running headless with a hand-stepped clock, for scenario tests.</summary>
internal sealed class TestGame
{
    private TestGame(GameApp app, SilentSoundOutput sound, MemoryLog log)
    {
        App = app;
        Sound = sound;
        Log = log;
        Driver = new GameDriver(app);
    }

    public GameApp App { get; }
    public SilentSoundOutput Sound { get; }
    public MemoryLog Log { get; }
    public GameDriver Driver { get; }
    public Scene Scene => App.Scene;
    public GameManager Game => Driver.Game;
    /// <summary>The clocks asked before an ad break or a rating prompt.</summary>
    public Cubelore.Screens.PromptTimers Timers => Scene.Service<Cubelore.Screens.PromptTimers>();
    public ShootManager Shooter => Scene.Service<ShootManager>();
    /// <summary>The house ads' view (and through it the network), when the game was started with ads.</summary>
    public Cubelore.Desktop.Ads.HouseAdView? AdView { get; private set; }
    public Cubelore.Desktop.Ads.HouseAdNetwork Ads => AdView?.Network ?? throw new InvalidOperationException("This game runs without ads.");

    /// <summary>
    /// A game past its tutorial, tapped into play (or a fresh install with <paramref name="finishTutorial"/> false);
    /// with <paramref name="ads"/>, its ads come from the house network on stepped time, or else from <paramref name="network"/> when given.
    /// </summary>
    public static TestGame Start(int seed = 1, IPreferenceStore? prefs = null, bool finishTutorial = true, bool tapToPlay = true,
        Cubelore.Desktop.Ads.HouseAdSettings? ads = null, Cubelore.Ads.IAdNetwork? network = null, IRemoteConfigSource? remoteConfig = null, TestHost? host = null)
    {
        if (prefs == null)
        {
            prefs = new MemoryPreferenceStore();
            if (finishTutorial) prefs.SetInt("finishTutorial", 1);
        }
        var lengths = SoundNames.All.ToDictionary(n => n, _ => 0.5f);
        var sound = new SilentSoundOutput(lengths);
        var log = new MemoryLog();
        var house = ads != null ? new Cubelore.Desktop.Ads.HouseAdNetwork(ads, seed, steppedTime: true) : null;
        var app = GameApp.Create(new GameHostServices
        {
            Sound = sound,
            Log = log,
            Seed = seed,
            Preferences = prefs,
            AdNetwork = (Cubelore.Ads.IAdNetwork?)house ?? network,
            RemoteConfig = remoteConfig,
            ScoreBoards = host?.Boards,
            BoardServer = host?.Server,
            UtcClock = host?.Clock,
            PictureRenderer = host?.Pictures,
            SharePaths = host?.Paths,
            UrlOpener = host?.Opener,
            Reminders = host?.Reminders,
        });
        var game = new TestGame(app, sound, log);
        if (house != null) game.AdView = Cubelore.Desktop.Ads.HouseAdView.Attach(app, house);
        game.Driver.Frames(1);
        game.Driver.RunUntilSettled();
        game.CloseStartPopups();
        if (tapToPlay && game.Game.Round.State == PlayState.TouchToPlay) game.TapToPlay();
        game.Sound.TakePlayed();
        return game;
    }

    /// <summary>Closes what opens over the board at start (home), as a player would before playing.</summary>
    public void CloseStartPopups()
    {
        var manager = Scene.Service<Cubelore.Screens.ScreenStack>();
        if (manager == null || manager.ShowingPopups.Count == 0) return;
        manager.ExitPopUpAll();
        Driver.Wait(0.6);
    }

    /// <summary>The first tap of a ready game, then frames until play has begun.</summary>
    public void TapToPlay()
    {
        Driver.Down(-1);
        Driver.Up(-1);
        for (int i = 0; i < 120 && Game.Round.State != PlayState.Playing; i++) Driver.Frames(1);
        Driver.RunUntilSettled();
    }

    /// <summary>Puts the board picture (<see cref="BoardPicture"/>) on the board and sets the preview's value.</summary>
    public TestGame WithBoard(string picture, int preview) => WithBoard(BoardPicture.Parse(picture), preview);

    public TestGame WithBoard(BoardModel board, int preview)
    {
        PutBoard(board);
        Game.Shots.SetPreviewIndex(preview);
        Driver.Frames(1);
        return this;
    }

    /// <summary>
    /// Lets a running shot land and the board settle, then replaces the board with the picture's playable
    /// rows, diamonds included (a model's rows below them stay the model's).
    /// </summary>
    public void PutBoard(string picture) => PutBoard(BoardPicture.Parse(picture));

    public void PutBoard(BoardModel board)
    {
        Assert.True(Driver.IsSettled || Driver.RunUntilSettled(), "the board should settle before it is replaced");
        var cells = BoardPicture.Cells(board).Where(c => c.row < BoardModel.PlayableRows).ToList();
        Driver.SetBoard(cells);
        foreach (var (col, row, _, _) in cells)
            if (board[col, row].HasDiamond) Game.PutDiamondOn(col, row);
    }

    public int? IndexAt(int col, int row) => Game.View.BlockAt(col, row) is { IsCoin: false } b ? b.Index : null;
}
