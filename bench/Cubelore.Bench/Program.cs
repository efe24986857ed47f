using System.Diagnostics;
using System.Globalization;
using Cubelore.Automation;
using Cubelore.Bench;
using Cubelore.Engine;

// Benchmarks of the headless game and the window; each prints one line "name: value unit" ("sounds"
// prints the table of every synthesised effect: length, peak, loudness, small-speaker loss).
// Usage: dotnet run -c Release --project bench/Cubelore.Bench [-- frames|save|store|start|window|side|rest|sounds|firstframe|simulate|all|service]
// "store" plays 1,000 shots over the SQLite store on disk and prints the worst frame (and the worst
// of the frames that stored the settled game); "save" times the snapshot's save into memory and,
// beside it, over the SQLite store, on the frame and off it, and an undo on a full board.
// "simulate" is the balance simulator's games per CPU-second per bot, where the time goes, and games per second on every core.
// "side" (needs xvfb-run) is the window on a full board against a bare raylib loop drawing the same frame.
// "rest" (needs xvfb-run) is the window's CPU at rest (home, paused, unfocused, minimised) against that bare
// loop drawing without a pause, and the first frame after an input event.
// "service" (not part of "all") loads the game service on loopback with simulated installs, on SQLite and PostgreSQL.
string which = args.Length > 0 ? args[0] : "frames";
if (which == SideBySideBench.ChildWord) return SideBySideBench.RunInWindow();
if (which == RestBench.ChildWord && args.Length > 1) return RestBench.RunInWindow(args[1]);
if (which == WindowBench.BareWindowWord) return WindowBench.BareWindow();
if (which == "service") return await ServiceBench.Run();
if (which is not ("frames" or "save" or "store" or "start" or "window" or "side" or "rest" or "sounds" or "firstframe" or "simulate" or "all"))
{
    Console.Error.WriteLine("usage: Cubelore.Bench [frames|save|store|start|window|side|rest|sounds|firstframe|simulate|all|service]");
    return 2;
}
if (which is "frames" or "all") FrameBench.Run();
if (which is "save" or "all") SaveBench.Run();
if (which is "store" or "all") StoreFrameBench.Run();
if (which is "start" or "all") StartBench.Run();
if (which is "window" or "all") WindowBench.Run();
if (which is "side" or "all") SideBySideBench.Run();
if (which is "rest" or "all") RestBench.Run();
if (which is "sounds" or "all") SoundBench.Run();
if (which is "firstframe" or "all") WindowBench.FirstFrame();
if (which is "simulate" or "all") SimulateBench.Run();
return 0;

namespace Cubelore.Bench
{
    internal static class Report
    {
        public static void Line(string name, double value, string unit) =>
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: {value:0.###} {unit}"));
    }

    internal static class FrameBench
    {
        /// <summary>A full board of 35 blocks with no two equal neighbours.</summary>
        public static string FullBoard(int ladderColumn = -1)
        {
            var cells = new List<string>();
            for (int c = 0; c < 5; c++)
                for (int r = 0; r < 7; r++)
                {
                    int index = c == ladderColumn ? 7 - r : 1 + (c + 2 * r) % 5 + 8;
                    cells.Add(string.Create(CultureInfo.InvariantCulture, $"{c},{r},{index}"));
                }
            return string.Join(";", cells);
        }

        /// <summary>How a player reaches the board: home first, then its play button, then a tap to start.</summary>
        public const string FromHome = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30";

        /// <summary>A returning player's game (the tutorial done), brought to the board through home as the runner plays it.</summary>
        public static GameDriver NewGame()
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(Cubelore.Progress.GameData.FinishTutorialKey, 1);
            var app = GameApp.Create(new GameHostServices { Sound = Cubelore.Desktop.Audio.SynthClips.CreateSilentOutput(), Preferences = prefs, Seed = 5 });
            var driver = new GameDriver(app);
            PlayFromHome(app, driver);
            return driver;
        }

        /// <summary>Plays <see cref="FromHome"/> as the runner does, one frame per step, until the board has settled.</summary>
        public static void PlayFromHome(GameApp app, GameDriver driver)
        {
            var errors = new StringWriter();
            var player = new Cubelore.Desktop.Headless.CommandPlayer(app, new Cubelore.Desktop.AppLifecycle(app), null, TextWriter.Null, errors);
            foreach (var _ in player.Run(FromHome.Split('\n'))) driver.Frames(1);
            if (errors.ToString().Length > 0) throw new InvalidOperationException("playing from home went wrong: " + errors);
            if (driver.Game.Round.State != Cubelore.Play.PlayState.Playing) throw new InvalidOperationException($"not playing after home (state {driver.Game.Round.State})");
            driver.RunUntilSettled();
        }

        public static void Run()
        {
            var driver = NewGame();
            driver.SetBoard(FullBoard());
            driver.Frames(120); // warm up: tweens finish, lists reach their sizes

            const int idleFrames = 20_000;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            driver.Frames(idleFrames);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Report.Line("idle_frames_per_second (35 blocks)", idleFrames / sw.Elapsed.TotalSeconds, "fps");
            Report.Line("idle_bytes_per_frame (35 blocks)", bytes / (double)idleFrames, "B");

            Chains(driver, "");
            Hammers(driver, "");
            driver.Scene.Service<Cubelore.Services.MotionSettings>().ReduceMotion = true;
            Chains(driver, ", reduced motion");
            Hammers(driver, ", reduced motion");
        }

        /// <summary>The hammer on the top block of the middle column of a full board: its swing, the chunks and dust, the way back.</summary>
        private static void Hammers(GameDriver driver, string label)
        {
            int strikeFrames = 0;
            long strikeBytes = 0;
            var strikeTime = TimeSpan.Zero;
            var data = driver.Scene.Service<Cubelore.Progress.GameData>();
            // the first 50 strikes warm the pools and the compiled code, and are not counted
            for (int i = -50; i < 200; i++)
            {
                driver.SetBoard(FullBoard());
                data.AddFreeHammer(1);
                driver.Frames(30);
                ((SilentSoundOutput)driver.Scene.Service<ISoundOutput>()).TakePlayed();
                driver.Game.Boosters.ArmHammer();
                driver.Frames(30);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.StartNew();
                driver.Pick(2, 6);
                int frames = 0;
                while ((!driver.IsSettled || frames < 60) && frames < 10_000)
                {
                    driver.Frames(1);
                    frames++;
                }
                t0.Stop();
                if (i < 0) continue;
                strikeFrames += frames;
                strikeTime += t0.Elapsed;
                strikeBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            Report.Line($"hammer_frames_per_second (35 blocks, a strike{label})", strikeFrames / strikeTime.TotalSeconds, "fps");
            Report.Line($"hammer_bytes_per_frame{label}", strikeBytes / (double)strikeFrames, "B");
        }

        /// <summary>A seven-cycle chain in column 0 of an otherwise full board, played again and again.</summary>
        private static void Chains(GameDriver driver, string label)
        {
            int chainFrames = 0;
            long chainBytes = 0;
            var chainTime = TimeSpan.Zero;
            // the first 150 chains warm the pools (tweens, timed calls, sound objects) and the compiled code, and are not counted
            for (int i = -150; i < 200; i++)
            {
                driver.SetBoard(FullBoard(ladderColumn: 0));
                driver.Game.Shots.SetPreviewIndex(1);
                driver.Frames(30);
                // the silent output's record of what played is the runner's, not the game's: emptied outside the window
                ((SilentSoundOutput)driver.Scene.Service<ISoundOutput>()).TakePlayed();
                driver.Down(0);
                driver.Up(0);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.StartNew();
                int frames = 0;
                while (!driver.IsSettled && frames < 10_000)
                {
                    driver.Frames(1);
                    frames++;
                }
                t0.Stop();
                if (i < 0) continue;
                chainFrames += frames;
                chainTime += t0.Elapsed;
                chainBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            Report.Line($"chain_frames_per_second (35 blocks, 7-cycle chain{label})", chainFrames / chainTime.TotalSeconds, "fps");
            Report.Line($"chain_bytes_per_frame{label}", chainBytes / (double)chainFrames, "B");
            Report.Line($"chain_bytes_per_chain{label}", chainBytes / 200.0, "B");
        }
    }

    /// <summary>Saving and restoring the snapshot of a game with all 35 playable cells taken.</summary>
    internal static partial class SaveBench
    {
        public static void Run()
        {
            var prefs = new MemoryPreferenceStore();
            prefs.SetInt(Cubelore.Progress.GameData.FinishTutorialKey, 1);
            var driver = StartBench.NewGame(prefs, seed: 5);
            StartBench.FramesUntilReady(driver);
            driver.SetBoard(FrameBench.FullBoard());
            driver.Frames(60);
            var game = driver.Game;

            // save: the snapshot built from the board and written to the store
            const int saves = 20_000;
            for (int i = 0; i < 500; i++) game.Snapshots.Save(true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < saves; i++) game.Snapshots.Save(true);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Report.Line("save_us (35 blocks, UpdateGameData)", sw.Elapsed.TotalMilliseconds * 1000 / saves, "us");
            Report.Line("save_bytes (35 blocks)", bytes / (double)saves, "B");
            string snapshot = prefs.GetString(Cubelore.Progress.GameData.GameDataClassicKey);
            Report.Line("snapshot_chars (35 blocks)", snapshot.Length, "chars");
            SqliteWrite(snapshot);
            SettleSaveOverSqlite();
            Undo(driver, prefs);

            // restore: the stored text read back through a mode switch, until the board has settled
            const int restores = 300;
            int frames = 0;
            var restoreTime = TimeSpan.Zero;
            long restoreBytes = 0;
            for (int i = 0; i < restores + 20; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.StartNew();
                game.Flow.SwitchMode();
                int n = StartBench.FramesUntilReady(driver);
                t0.Stop();
                if (i < 20) continue; // warm-up
                frames += n;
                restoreTime += t0.Elapsed;
                restoreBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                if (game.Board.Count != 35) throw new InvalidOperationException($"restore brought back {game.Board.Count} blocks, not 35");
            }
            Report.Line("restore_ms (35 blocks, SwitchMode until it waits for the tap)", restoreTime.TotalMilliseconds / restores, "ms");
            Report.Line("restore_bytes (35 blocks)", restoreBytes / (double)restores, "B");
            Report.Line("restore_frames (35 blocks)", frames / (double)restores, "frames");
        }
    }

    internal static partial class SaveBench
    {
        /// <summary>
        /// An undo on a full board: the 35 blocks put back from the model's kept cells, the values, the
        /// payment and the store of the board it went back to, on the frame.
        /// </summary>
        private static void Undo(GameDriver driver, MemoryPreferenceStore prefs)
        {
            var game = driver.Game;
            prefs.SetInt(Cubelore.Progress.GameData.DiamondKey, int.MaxValue / 2);
            game.Round.State = Cubelore.Play.PlayState.Playing;
            game.Round.IsBusy = false;
            driver.Frames(30);
            const int undos = 1_000;
            var time = TimeSpan.Zero;
            long bytes = 0;
            for (int i = 0; i < undos + 200; i++)
            {
                // a frame between two undos, as in play, lets the blocks' tweens run and end
                driver.Frames(1);
                game.Undo.KeepShot(game.Shots.Preview!);
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                string answer = game.Undo.TakeBack();
                sw.Stop();
                if (answer != "") throw new InvalidOperationException("the undo refused: " + answer);
                if (i < 200) continue; // warm-up
                time += sw.Elapsed;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            if (game.Board.Count != 35) throw new InvalidOperationException($"the undo brought back {game.Board.Count} blocks, not 35");
            Report.Line("undo_us (35 blocks, put back, paid and stored)", time.TotalMilliseconds * 1000 / undos, "us");
            Report.Line("undo_bytes (35 blocks)", bytes / (double)undos, "B");
        }

        /// <summary>The snapshot's text written to the desktop store on disk, each write committed and synced.</summary>
        private static void SqliteWrite(string snapshot)
        {
            string dir = Directory.CreateTempSubdirectory("cubelore-bench-").FullName;
            try
            {
                var log = new MemoryLog();
                using (var store = Cubelore.Desktop.Storage.SqliteStore.Open(dir, log))
                {
                    // two texts in turn, since writing the value a key already holds is skipped
                    string other = snapshot.Replace("\"score\":", "\"score\": ", StringComparison.Ordinal);
                    const int writes = 300;
                    for (int i = 0; i < 20; i++) store.SetString(Cubelore.Progress.GameData.GameDataClassicKey, i % 2 == 0 ? snapshot : other);
                    store.Save();
                    // the write itself, as the frame sees it: into memory and onto the writer's queue
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < writes; i++) store.SetString(Cubelore.Progress.GameData.GameDataClassicKey, i % 2 == 0 ? snapshot : other);
                    sw.Stop();
                    Report.Line("sqlite_write_us (35-block snapshot, on the frame)", sw.Elapsed.TotalMilliseconds * 1000 / writes, "us");
                    store.Save();
                    // and each one waited for until the writer has committed and synced it, off the frame
                    sw.Restart();
                    for (int i = 0; i < writes; i++)
                    {
                        store.SetString(Cubelore.Progress.GameData.GameDataClassicKey, i % 2 == 0 ? snapshot : other);
                        store.Save();
                    }
                    sw.Stop();
                    Report.Line("sqlite_commit_ms (35-block snapshot, synced, off the frame)", sw.Elapsed.TotalMilliseconds / writes, "ms");
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    internal static partial class SaveBench
    {
        /// <summary>
        /// The save a settled board makes, over the real store on disk, beside the same save into
        /// memory (save_us): its time and bytes on the frame, while the writer commits behind it.
        /// </summary>
        private static void SettleSaveOverSqlite()
        {
            string dir = Directory.CreateTempSubdirectory("cubelore-bench-settle-").FullName;
            try
            {
                using (var store = Cubelore.Desktop.Storage.SqliteStore.Open(dir, new MemoryLog()))
                {
                    store.SetInt(Cubelore.Progress.GameData.FinishTutorialKey, 1);
                    var driver = StartBench.NewGame(store, seed: 5);
                    StartBench.FramesUntilReady(driver);
                    driver.SetBoard(FrameBench.FullBoard());
                    driver.Frames(60);
                    var game = driver.Game;
                    const int saves = 5_000;
                    // a score that changes each time, so every save is a new text the writer must commit
                    for (int i = 0; i < 500; i++) { game.Round.Score = i; game.Snapshots.Save(false); }
                    store.Save();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < saves; i++) { game.Round.Score = 1000 + i; game.Snapshots.Save(false); }
                    sw.Stop();
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    store.Save();
                    Report.Line("settle_save_us (35 blocks over SQLite on disk, on the frame)", sw.Elapsed.TotalMilliseconds * 1000 / saves, "us");
                    Report.Line("settle_save_bytes (35 blocks over SQLite, on the frame)", bytes / (double)saves, "B");
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>
    /// A scripted 1,000-shot game over the real store in a temporary folder, every frame timed: the
    /// worst frame and how many missed 16.7 ms. Score milestones and the best score write to the store
    /// in merge frames; the store must never be what makes a frame late.
    /// </summary>
    internal static class StoreFrameBench
    {
        public static void Run()
        {
            string dir = Directory.CreateTempSubdirectory("cubelore-store-bench-").FullName;
            try
            {
                var log = new MemoryLog();
                using (var store = Cubelore.Desktop.Storage.SqliteStore.Open(dir, log))
                {
                    store.SetInt(Cubelore.Progress.GameData.FinishTutorialKey, 1);
                    var counted = new CountingStore(store);
                    var app = GameApp.Create(new GameHostServices { Sound = Cubelore.Desktop.Audio.SynthClips.CreateSilentOutput(), Preferences = counted, EventSink = store, Seed = 7 });
                    var driver = new GameDriver(app);
                    FrameBench.PlayFromHome(app, driver);
                    var random = new Random(11);
                    var frame = new Stopwatch();
                    double worst = 0, worstWriting = 0, worstSaving = 0, total = 0, saving = 0;
                    int frames = 0, late = 0, writingFrames = 0, savingFrames = 0;
                    for (int shot = 0; shot < 1000; shot++)
                    {
                        // a board that nears full starts over with a few blocks, so the game never ends
                        if (driver.Game.Board.Count > 24 || driver.Game.Round.State != Cubelore.Play.PlayState.Playing)
                        {
                            driver.Game.Flow.SetState(Cubelore.Play.PlayState.Playing);
                            driver.SetBoard("0,0,3;1,0,5;2,0,2;3,0,6;4,0,1");
                            driver.Frames(2);
                        }
                        int col = random.Next(5);
                        driver.Down(col);
                        driver.Up(col);
                        for (int f = 0; f < 600; f++)
                        {
                            long writesBefore = counted.Writes, savesBefore = counted.GameSaves;
                            frame.Restart();
                            app.Frame(GameDriver.FrameSeconds);
                            frame.Stop();
                            double ms = frame.Elapsed.TotalMilliseconds;
                            if (shot < 50) continue; // the first shots compile the game's code
                            if (counted.GameSaves > savesBefore)
                            {
                                savingFrames++;
                                saving += ms;
                                worstSaving = Math.Max(worstSaving, ms);
                            }
                            if (counted.Writes > writesBefore)
                            {
                                writingFrames++;
                                worstWriting = Math.Max(worstWriting, ms);
                            }
                            worst = Math.Max(worst, ms);
                            total += ms;
                            frames++;
                            if (ms > 1000.0 / 60) late++;
                            if (driver.IsSettled) break;
                        }
                    }
                    Report.Line("store_game_worst_frame_ms (shots 50-1000, SQLite on disk)", worst, "ms");
                    Report.Line("store_game_worst_writing_frame_ms", worstWriting, "ms");
                    Report.Line("store_game_writing_frames", writingFrames, "frames");
                    Report.Line("store_game_worst_settle_save_frame_ms (frames that stored the game)", worstSaving, "ms");
                    Report.Line("store_game_mean_settle_save_frame_ms", saving / Math.Max(1, savingFrames), "ms");
                    Report.Line("store_game_settle_save_frames", savingFrames, "frames");
                    Report.Line("store_game_mean_frame_ms", total / frames, "ms");
                    Report.Line("store_game_frames_over_16.7ms", late, "frames");
                    Report.Line("store_game_score", driver.Game.Round.Score, "points");
                }
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
            finally
            {
                try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
            }
        }
    }

    /// <summary>The game's preferences, counting the writes that reach the store.</summary>
    internal sealed class CountingStore(IPreferenceStore inner) : IPreferenceStore
    {
        public long Writes, GameSaves;
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetInt(string key, int value) { Writes++; inner.SetInt(key, value); }
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public void SetFloat(string key, float value) { Writes++; inner.SetFloat(key, value); }
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetString(string key, string value)
        {
            Writes++;
            if (key is Cubelore.Progress.GameData.GameDataClassicKey or Cubelore.Progress.GameData.GameDataTimeKey) GameSaves++;
            inner.SetString(key, value);
        }
        public void DeleteKey(string key) { Writes++; inner.DeleteKey(key); }
        public void Save() => inner.Save();
        public IDisposable BeginAction() => inner.BeginAction();
    }

    /// <summary>A new headless game from nothing to its first settled frame.</summary>
    internal static class StartBench
    {
        public static GameDriver NewGame(IPreferenceStore prefs, int seed) =>
            new(GameApp.Create(new GameHostServices { Sound = Cubelore.Desktop.Audio.SynthClips.CreateSilentOutput(), Preferences = prefs, Seed = seed }));

        /// <summary>
        /// Steps frames of 1/60 s (at least one, so the scene has started) until the game waits for the
        /// player: the board has settled, or a restored game has settled into tap-to-play (it keeps its
        /// shot flag up until the tap, so <see cref="GameDriver.IsSettled"/> alone would wait forever).
        /// </summary>
        public static int FramesUntilReady(GameDriver driver)
        {
            int n = 0;
            do
            {
                driver.Frames(1);
                n++;
            } while (!IsReady(driver) && n < 10_000);
            if (!IsReady(driver)) throw new InvalidOperationException($"the game was not ready within 10000 frames (state {driver.Game.Round.State})");
            return n;
        }

        private static bool IsReady(GameDriver driver)
        {
            var g = driver.Game;
            if (driver.IsSettled) return true;
            return g.Round.State == Cubelore.Play.PlayState.TouchToPlay && g.Shots.InFlight == null && !driver.Scene.Routines.AnyRunning(g)
                   && g.Board.Queued.Count == 0 && !g.Shots.IsPreviewMoving;
        }

        public static void Run()
        {
            // the silent sound output is made once, as a window host would make its audio once
            var sound = Cubelore.Desktop.Audio.SynthClips.CreateSilentOutput();
            var withGame = new MemoryPreferenceStore();
            withGame.SetInt(Cubelore.Progress.GameData.FinishTutorialKey, 1);
            var setup = NewGame(withGame, seed: 5);
            FramesUntilReady(setup);
            setup.SetBoard(FrameBench.FullBoard());
            setup.Game.Snapshots.Save(true);
            string snapshot = withGame.GetString(Cubelore.Progress.GameData.GameDataClassicKey);

            Measure("cold_start", sound, () =>
            {
                var p = new MemoryPreferenceStore();
                p.SetInt(Cubelore.Progress.GameData.FinishTutorialKey, 1);
                return p;
            });
            Measure("cold_start_with_35_block_game", sound, () =>
            {
                var p = new MemoryPreferenceStore();
                p.SetInt(Cubelore.Progress.GameData.FinishTutorialKey, 1);
                p.SetString(Cubelore.Progress.GameData.GameDataClassicKey, snapshot);
                return p;
            });
        }

        private static void Measure(string name, Engine.ISoundOutput sound, Func<IPreferenceStore> prefs)
        {
            const int runs = 200, warmup = 20;
            var time = TimeSpan.Zero;
            var create = TimeSpan.Zero;
            long bytes = 0;
            int frames = 0;
            for (int i = 0; i < runs + warmup; i++)
            {
                var store = prefs();
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.StartNew();
                var driver = new GameDriver(GameApp.Create(new GameHostServices { Sound = sound, Preferences = store, Seed = i }));
                var built = t0.Elapsed;
                int n = FramesUntilReady(driver);
                t0.Stop();
                if (i < warmup) continue;
                time += t0.Elapsed;
                create += built;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                frames += n;
            }
            Report.Line($"{name}_ms (GameApp.Create to the first settled frame)", time.TotalMilliseconds / runs, "ms");
            Report.Line($"{name}_create_ms (GameApp.Create alone)", create.TotalMilliseconds / runs, "ms");
            Report.Line($"{name}_bytes", bytes / (double)runs, "B");
            Report.Line($"{name}_frames", frames / (double)runs, "frames");
        }
    }

    internal static class WindowBench
    {
        public const string BareWindowWord = "bare-window";

        /// <summary>
        /// The yardstick for the window's cold start: a bare raylib window of the game's size that draws
        /// one frame (a clear and a line of text), says when it was shown, as the game does, and closes.
        /// </summary>
        public static int BareWindow()
        {
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow | Raylib_cs.ConfigFlags.VSyncHint | Raylib_cs.ConfigFlags.HighDpiWindow);
            Raylib_cs.Raylib.InitWindow(540, 960, "bare");
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(32, 36, 58, 255));
            Raylib_cs.Raylib.DrawText("Loading", 200, 460, 30, Raylib_cs.Color.White);
            Raylib_cs.Raylib.EndDrawing();
            var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cubelore: first frame {since.TotalMilliseconds:0} ms after launch"));
            Raylib_cs.Raylib.CloseWindow();
            return 0;
        }

        /// <summary>Runs the real window for a number of frames and reports the process's CPU time per frame.</summary>
        public static void Run()
        {
            string? exe = FindExecutable();
            if (exe == null) { Console.WriteLine("window: cubelore executable not found (build src/Cubelore.Desktop -c Release first)"); return; }
            // the runs keep their saved data in a folder of their own, started afresh each time
            string dataDir = Directory.CreateTempSubdirectory("cubelore-bench-window-").FullName;
            double Measure(int frames)
            {
                foreach (var f in Directory.GetFiles(dataDir)) File.Delete(f);
                var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", exe, "--seed", "3", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                // xvfb-run waits for its child; the child's CPU time is what we want, read from /proc of this
                // process's children totals
                return ChildrenCpuSeconds();
            }
            double start = ChildrenCpuSeconds();
            double afterShort = Measure(60);
            double shortCpu = afterShort - start;
            double afterLong = Measure(660);
            double longCpu = afterLong - afterShort;
            Report.Line("window_cpu_ms_per_frame (Xvfb, software GL)", (longCpu - shortCpu) / 600 * 1000, "ms");
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
            Merging(exe);
            Striking(exe);
        }

        /// <summary>
        /// The window's cost of a hammer strike: a full board where the hammer is taken up, the top block of
        /// the middle column struck and its chunks and dust left to fly (50 frames of every 70 have the swing
        /// or the pieces in flight), against the same board where the hammer is taken up and put down again
        /// with nothing struck; the CPU time of the frames between frame 660 and frame 1260 of each.
        /// </summary>
        private static void Striking(string exe)
        {
            string dir = Directory.CreateTempSubdirectory("cubelore-bench-striking-").FullName;
            string dataDir = Path.Combine(dir, "data");
            double Measure(int frames, bool strike)
            {
                string script = Path.Combine(dir, strike ? "strikes.txt" : "still.txt");
                var lines = new List<string>(FrameBench.FromHome.Split('\n'));
                for (int i = 0; i < 30; i++)
                    lines.AddRange(["board " + FrameBench.FullBoard(), "key H", "frames 20", strike ? "pick 2 6" : "key Escape", "frames 50"]);
                File.WriteAllLines(script, lines);
                if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
                Directory.CreateDirectory(dataDir);
                var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
                foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", exe, "--seed", "3", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", dataDir, "--script", script, "--ads", "none", "--pref-int", "finishTutorial=1", "--pref-int", "freeHammer=99" })
                    psi.ArgumentList.Add(a);
                double before = ChildrenCpuSeconds();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                return ChildrenCpuSeconds() - before;
            }
            double still = (Measure(1260, false) - Measure(660, false)) / 600 * 1000;
            double striking = (Measure(1260, true) - Measure(660, true)) / 600 * 1000;
            Report.Line("window_still_hammer_board_cpu_ms_per_frame (hammer taken up and put down, Xvfb, software GL)", still, "ms");
            Report.Line("window_striking_cpu_ms_per_frame (a strike every 70 frames, Xvfb, software GL)", striking, "ms");
            Report.Line("window_strike_in_flight_extra_cpu_ms_per_frame (over the still board, per frame with the swing or pieces in flight)", (striking - still) * 70 / 50, "ms");
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }

        /// <summary>
        /// The window while merges pop one after another (a seven-cycle chain every two seconds: pops, shards,
        /// dust, the camera's nudge, the shine), with full and with reduced motion: the CPU time of the frames
        /// between frame 660 and frame 1260, when the chains are running.
        /// </summary>
        private static void Merging(string exe)
        {
            string dir = Directory.CreateTempSubdirectory("cubelore-bench-merging-").FullName;
            string script = Path.Combine(dir, "chains.txt");
            var lines = new List<string>(FrameBench.FromHome.Split('\n'));
            for (int i = 0; i < 40; i++)
                lines.AddRange(["board " + FrameBench.FullBoard(ladderColumn: 0), "preview 1", "frames 20", "down 0", "up 0", "frames 100"]);
            File.WriteAllLines(script, lines);
            string dataDir = Path.Combine(dir, "data");
            double Measure(int frames, int reduceMotion)
            {
                if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
                Directory.CreateDirectory(dataDir);
                var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
                psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
                foreach (var a in new[] { "-a", "-s", "-screen 0 720x1280x24", exe, "--seed", "3", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--data-dir", dataDir, "--script", script, "--ads", "none", "--pref-int", "finishTutorial=1",
                    "--pref-int", "reduceMotion=" + reduceMotion.ToString(CultureInfo.InvariantCulture) })
                    psi.ArgumentList.Add(a);
                double before = ChildrenCpuSeconds();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                return ChildrenCpuSeconds() - before;
            }
            foreach (int reduce in new[] { 0, 1 })
            {
                double shortCpu = Measure(660, reduce);
                double longCpu = Measure(1260, reduce);
                Report.Line($"window_merging_cpu_ms_per_frame ({(reduce == 1 ? "reduced motion" : "full motion")}, Xvfb, software GL)", (longCpu - shortCpu) / 600 * 1000, "ms");
            }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }

        /// <summary>
        /// Launches the real window (the release build when one is published) on a fresh data folder and,
        /// in turn with it, the bare window (<see cref="BareWindow"/>), eleven times each on one Xvfb
        /// display, and reports how long after each process started its first frame was on screen, as
        /// each measures it (CUBELORE_REPORT_FIRST_FRAME), and the ratio of the two turn by turn.
        /// </summary>
        public static void FirstFrame()
        {
            string? exe = FindPublished() ?? FindExecutable();
            if (exe == null) { Console.WriteLine("firstframe: cubelore executable not found (build src/Cubelore.Desktop -c Release first)"); return; }
            const string display = ":93";
            using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", display + " -screen 0 720x1280x24") { RedirectStandardError = true, RedirectStandardOutput = true });
            if (xvfb == null) { Console.WriteLine("firstframe: Xvfb not found"); return; }
            try
            {
                Thread.Sleep(1000); // the display comes up
                double? Launch(string file, params string[] args)
                {
                    var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
                    foreach (var a in args) psi.ArgumentList.Add(a);
                    psi.Environment["DISPLAY"] = display;
                    psi.Environment["CUBELORE_REPORT_FIRST_FRAME"] = "1";
                    psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
                    using var p = Process.Start(psi)!;
                    p.StandardOutput.ReadToEnd();
                    string err = p.StandardError.ReadToEnd();
                    p.WaitForExit();
                    var m = System.Text.RegularExpressions.Regex.Match(err, @"first frame (\d+) ms after launch");
                    return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
                }
                // this bench again, as its own executable or through dotnet
                string bareFile = Environment.ProcessPath!;
                string[] bareArgs = Path.GetFileNameWithoutExtension(bareFile) == "dotnet" ? [typeof(WindowBench).Assembly.Location] : [];
                var game = new List<double>();
                var bare = new List<double>();
                var ratios = new List<double>();
                Launch(exe, "--frames", "2", "--data-dir", Directory.CreateTempSubdirectory("cubelore-bench-first-").FullName); // warm-up: the release build unpacks its libraries once
                for (int run = 0; run < 11; run++)
                {
                    string dataDir = Directory.CreateTempSubdirectory("cubelore-bench-first-").FullName;
                    double? g = Launch(exe, "--frames", "2", "--data-dir", dataDir);
                    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
                    double? b = Launch(bareFile, [.. bareArgs, BareWindowWord]);
                    if (g is not double gv || b is not double bv) continue;
                    game.Add(gv);
                    bare.Add(bv);
                    ratios.Add(gv / bv);
                }
                if (game.Count == 0) { Console.WriteLine("firstframe: the window reported no first frame"); return; }
                static double Median(List<double> values) { values.Sort(); return values[values.Count / 2]; }
                string build = exe.Contains("/publish/", StringComparison.Ordinal) ? "release build" : "build without ReadyToRun";
                Report.Line($"first_frame_ms_after_launch (median of {game.Count}, {build}, Xvfb, software GL)", Median(game), "ms");
                Report.Line($"first_frame_ms_after_launch (slowest)", game.Max(), "ms");
                Report.Line($"bare_window_first_frame_ms (median of {bare.Count})", Median(bare), "ms");
                Report.Line("first_frame_ratio_to_bare_window (median of the turns' ratios)", Median(ratios), "x");
            }
            finally
            {
                xvfb.Kill();
                xvfb.WaitForExit();
            }
        }

        private static double ChildrenCpuSeconds()
        {
            // fields 16 and 17 of /proc/self/stat: cutime and cstime in clock ticks of waited-for children
            var fields = File.ReadAllText("/proc/self/stat").Split(')')[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double ticks = double.Parse(fields[13], CultureInfo.InvariantCulture) + double.Parse(fields[14], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }

        /// <summary>The release build for this machine (dotnet publish src/Cubelore.Desktop -c Release -r linux-x64), if there is one.</summary>
        private static string? FindPublished()
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Cubelore.Desktop", "bin", "Release", "net10.0", "linux-x64", "publish", "cubelore");
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }

        private static string? FindExecutable()
        {
            var root = AppContext.BaseDirectory;
            for (var dir = new DirectoryInfo(root); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "src", "Cubelore.Desktop", "bin", "Release", "net10.0", "cubelore");
                if (File.Exists(candidate)) return candidate;
            }
            return null;
        }
    }
}
