using Cubelore.Automation;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Services;

namespace Cubelore.Tests;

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
    public ShootManager Shooter => ShootManager.Instance(Scene)!;

    public static TestGame Start(int seed = 1, IPreferenceStore? prefs = null)
    {
        var lengths = SoundNames.All.ToDictionary(n => n, _ => 0.5f);
        var sound = new SilentSoundOutput(lengths);
        var log = new MemoryLog();
        var app = GameApp.Create(new GameHostServices
        {
            Sound = sound,
            Log = log,
            Seed = seed,
            Preferences = prefs ?? new MemoryPreferenceStore(),
        });
        var game = new TestGame(app, sound, log);
        game.Driver.Frames(1);
        game.Driver.RunUntilSettled();
        game.Sound.TakePlayed();
        return game;
    }

    /// <summary>Puts the fixture on the board and sets the preview's value.</summary>
    public TestGame WithBoard(string cells, int preview)
    {
        Driver.SetBoard(cells);
        Game.SetPreviewIndex(preview);
        Driver.Frames(1);
        return this;
    }

    public int? IndexAt(int col, int row) => Game.BlockAt(col, row) is { IsCoin: false } b ? b.Index : null;
}
