using System.Diagnostics;
using System.Text.Json;

namespace Cubelore.Tests.Desktop;

/// <summary>A test that runs the built cubelore executable; skipped (saying why) only when it cannot be found.</summary>
public sealed class ExecutableFactAttribute : FactAttribute
{
    public ExecutableFactAttribute()
    {
        if (RunnerProcess.FindDll() == null)
            Skip = "cubelore.dll was not found next to the test assembly nor under src/Cubelore.Desktop/bin; build src/Cubelore.Desktop first";
    }
}

/// <summary>A table of cases that run the built cubelore executable; skipped like <see cref="ExecutableFactAttribute"/>.</summary>
public sealed class ExecutableTheoryAttribute : TheoryAttribute
{
    public ExecutableTheoryAttribute()
    {
        if (RunnerProcess.FindDll() == null)
            Skip = "cubelore.dll was not found next to the test assembly nor under src/Cubelore.Desktop/bin; build src/Cubelore.Desktop first";
    }
}

/// <summary>
/// The real executable killed hard in the middle of a game: what the game had saved when it went to
/// the background must come back whole on the next start, from a store that opens cleanly.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [ExecutableFact]
    public async Task A_game_killed_after_going_to_the_background_comes_back_on_the_next_start()
    {
        JsonElement saved;
        string firstErrors;
        using (var first = RunnerProcess.Start(_dir, seed: 5, "--pref-int", "finishTutorial=1"))
        {
            await first.Send("wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n" +
                             "board 0,0,3;1,0,2;2,0,5;3,0,1\npreview 3\nnext 2\n" +
                             "shoot 0\nshoot 1\nshoot 1\nshoot 4\nbackground\nstate");
            saved = await first.ReadState();
            // killed straight after its answer, mid-game, with no chance to close anything
            first.Kill();
            firstErrors = first.Errors;
        }
        Assert.True(saved.GetProperty("score").GetDouble() > 0, "the script should have merged something: " + saved);
        Assert.Equal("Playing", saved.GetProperty("state").GetString());

        var (restored, code, secondErrors) = await NextStart();

        Assert.Equal(Board(saved), Board(restored));
        Assert.Equal(saved.GetProperty("score").GetDouble(), restored.GetProperty("score").GetDouble());
        Assert.Equal(saved.GetProperty("preview").GetInt32(), restored.GetProperty("preview").GetInt32());
        Assert.Equal(saved.GetProperty("next").GetInt32(), restored.GetProperty("next").GetInt32());
        Assert.Equal(saved.GetProperty("highestIndex").GetInt32(), restored.GetProperty("highestIndex").GetInt32());
        Assert.Equal(0, code);
        // the store opened cleanly (no damaged file moved aside, no value it could not read), and so did the saved game
        Assert.Empty(StoreComplaints(firstErrors));
        Assert.Empty(StoreComplaints(secondErrors));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [ExecutableTheory]
    [InlineData(0)]   // the frame of the switch
    [InlineData(6)]   // while the restored board is still settling
    [InlineData(120)] // just after, the board settled
    public async Task A_game_killed_during_or_just_after_a_switch_back_to_Classic_keeps_its_board(int framesAfterSwitch)
    {
        JsonElement classic, atKill;
        string firstErrors;
        using (var first = RunnerProcess.Start(_dir, seed: 5, "--pref-int", "finishTutorial=1", "--pref-int", "timeModeUnlocked=1"))
        {
            // a Classic game with a score, put away by a switch to Time through pause and the mode popup
            await first.Send("wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n" +
                             "board 0,0,3;1,0,2;2,0,5;3,0,1\npreview 3\nnext 2\nshoot 0\nshoot 1\nshoot 4\nstate\n" +
                             "click GameBar.OnPauseClicked\nwait 0.6\nclick Pause.OnChooseModeClicked\nwait 0.6\n" +
                             "click ChooseMode.OnTimeClicked\nwait 1\nclick GameBar.OnPauseClicked\nwait 0.6\n" +
                             // and back, minimised at once or a little later, then killed
                             "click GameBar.OnPauseClicked\nwait 0.6\nclick Pause.OnChooseModeClicked\nwait 0.6\n" +
                             $"click ChooseMode.OnClassicClicked\nframes {framesAfterSwitch}\nbackground\nstate");
            classic = await first.ReadState();
            atKill = await first.ReadState();
            first.Kill();
            firstErrors = first.Errors;
        }
        Assert.True(classic.GetProperty("score").GetDouble() > 0, "the script should have merged something: " + classic);
        Assert.Equal("Classic", atKill.GetProperty("mode").GetString());

        var (restored, code, secondErrors) = await NextStart();
        Assert.Equal(0, code);

        Assert.Equal("Classic", restored.GetProperty("mode").GetString());
        Assert.Equal(Board(classic), Board(restored));
        Assert.Equal(classic.GetProperty("score").GetDouble(), restored.GetProperty("score").GetDouble());
        Assert.Empty(StoreComplaints(firstErrors));
        Assert.Empty(StoreComplaints(secondErrors));
    }

    [ExecutableFact]
    public async Task A_game_killed_after_the_sweep_of_the_lowest_values_comes_back_swept()
    {
        JsonElement swept;
        string firstErrors;
        using (var first = RunnerProcess.Start(_dir, seed: 5, "--pref-int", "finishTutorial=1"))
        {
            // the first 16384 moves the range up; once praise is closed the lone 2s are swept, and the game
            // is killed while the achievement popup shows, never having gone to the background
            await first.Send("wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n" +
                             "board 0,0,13;2,0,1;4,0,1\npreview 13\nshoot 0\nwait 2\n" +
                             "click Compliment.OnOKClick\nwait 3\nstate");
            swept = await first.ReadState();
            first.Kill();
            firstErrors = first.Errors;
        }
        Assert.Contains("Archivement", swept.GetProperty("popups").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal("0,0:14", Board(swept));

        var (restored, code, secondErrors) = await NextStart();
        Assert.Equal(0, code);

        Assert.Equal(Board(swept), Board(restored));
        Assert.Equal(swept.GetProperty("score").GetDouble(), restored.GetProperty("score").GetDouble());
        Assert.Equal(14, restored.GetProperty("highestIndex").GetInt32());
        Assert.Equal(swept.GetProperty("botLimit").GetInt32(), restored.GetProperty("botLimit").GetInt32());
        Assert.Empty(StoreComplaints(firstErrors));
        Assert.Empty(StoreComplaints(secondErrors));
    }

    /// <summary>
    /// A game that never goes to the background, killed at several moments of play: the next start
    /// shows the board of the last shot that had settled, so at most the shot in flight is lost.
    /// </summary>
    [ExecutableFact]
    public async Task A_game_killed_during_play_comes_back_with_the_board_of_its_last_settled_shot()
    {
        const int shots = 12;
        const string start = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n";
        string Shots(int from, int to) => string.Concat(Enumerable.Range(from, to - from).Select(i => $"shoot {i * 2 % 5}\nstate\n"));
        // the same game played to its end, its board after each shot
        var settled = new List<string>();
        using (var reference = RunnerProcess.Start(_dir, seed: 5, "--pref-int", "finishTutorial=1"))
        {
            await reference.Send(start + Shots(0, shots));
            for (int i = 0; i < shots; i++)
            {
                var state = await reference.ReadState();
                Assert.Equal("Playing", state.GetProperty("state").GetString());
                settled.Add(Board(state) + " score " + state.GetProperty("score").GetDouble());
            }
            reference.Kill();
        }
        Assert.Equal(shots, settled.Distinct().Count());

        // after 1 to 11 answered shots one more is sent and the game killed a moment later, while it flies,
        // settles or waits
        foreach (var (answered, delayMs) in new[] { (1, 0), (3, 1), (5, 2), (7, 4), (9, 8), (11, 16) })
        {
            string dir = Path.Combine(_dir, "kill" + answered);
            using (var game = RunnerProcess.Start(dir, seed: 5, "--pref-int", "finishTutorial=1"))
            {
                await game.Send(start + Shots(0, answered));
                for (int i = 0; i < answered; i++) await game.ReadState();
                await game.Send($"shoot {answered * 2 % 5}\nframes 3000");
                var clock = System.Diagnostics.Stopwatch.StartNew();
                while (clock.Elapsed.TotalMilliseconds < delayMs) Thread.SpinWait(100);
                game.Kill();
                Assert.Empty(game.RemainingLines());
                Assert.Empty(StoreComplaints(game.Errors));
            }
            using var next = RunnerProcess.Start(dir, seed: 99);
            await next.Send("frames 60\nstate");
            var restored = await next.ReadState();
            string board = Board(restored) + " score " + restored.GetProperty("score").GetDouble();
            // the last shot answered, or the one in flight when it had settled
            var expected = settled.Skip(answered - 1).Take(2).ToList();
            Assert.True(expected.Contains(board), $"killed after {answered} answers, came back with {board}; expected one of {string.Join(" | ", expected)}");
            await next.Send("quit");
            Assert.Equal(0, await next.WaitForExit());
            Assert.Empty(StoreComplaints(next.Errors));
        }
    }

    [ExecutableFact]
    public async Task Many_writes_and_a_kill_leave_a_small_write_ahead_log()
    {
        string text = new('x', 1000);
        using (var first = RunnerProcess.Start(_dir, seed: 5))
        {
            await first.Send(string.Concat(Enumerable.Range(0, 800).Select(i => $"pref-str key{i % 100} {text}{i}\n")) + "pref key99");
            Assert.Equal(text + "799", (await first.ReadState()).GetString());
            first.Kill();
        }
        // SQLite's own default would let it grow to about 4 MB before cutting it back
        long log = new FileInfo(Path.Combine(_dir, "cubelore.db-wal")).Length;
        Assert.InRange(log, 0, 256 * 1024);

        using var second = RunnerProcess.Start(_dir, seed: 6);
        await second.Send("pref key99");
        Assert.Equal(text + "799", (await second.ReadState()).GetString());
        await second.Send("quit");
        Assert.Equal(0, await second.WaitForExit());
        Assert.Empty(StoreComplaints(second.Errors));
    }

    /// <summary>The next start on the same folder: its state after 60 frames, its exit code after a quit and its error output.</summary>
    private async Task<(JsonElement State, int Code, string Errors)> NextStart()
    {
        using var second = RunnerProcess.Start(_dir, seed: 99);
        await second.Send("frames 60\nstate");
        var restored = await second.ReadState();
        await second.Send("quit");
        int code = await second.WaitForExit();
        return (restored, code, second.Errors);
    }

    /// <summary>The game's warnings and errors on the error output (a damaged store, an unreadable value or saved game, …).</summary>
    private static string[] StoreComplaints(string errors) => errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal))
        .ToArray();

    private static string Board(JsonElement state) => string.Join(" ", state.GetProperty("blocks").EnumerateArray()
        .Select(b => $"{b.GetProperty("col").GetInt32()},{b.GetProperty("row").GetInt32()}:{b.GetProperty("index").GetInt32()}{(b.GetProperty("isCoin").GetBoolean() ? "c" : "")}"));
}

/// <summary>The runner in its own process: lines in, state lines out, everything bounded in time.</summary>
internal sealed class RunnerProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly System.Text.StringBuilder _errors = new();

    private RunnerProcess(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
    }

    public string Errors
    {
        get { lock (_errors) return _errors.ToString(); }
    }

    /// <summary>The built cubelore.dll: beside the test assembly (the test project builds it), else in the desktop project's output.</summary>
    public static string? FindDll()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "cubelore.dll");
        if (File.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = new DirectoryInfo(Path.Combine(dir.FullName, "src", "Cubelore.Desktop", "bin"));
            if (!bin.Exists) continue;
            return bin.EnumerateFiles("cubelore.dll", SearchOption.AllDirectories)
                .OrderByDescending(f => f.LastWriteTimeUtc).FirstOrDefault()?.FullName;
        }
        return null;
    }

    /// <summary>The dotnet host that runs the tests (as the test platform names it), else the one on the path.</summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    public static RunnerProcess Start(string dataDir, int seed, params string[] extra) => Start(dataDir, seed, headless: true, extra);

    /// <param name="headless">False starts the window host instead of the runner.</param>
    public static RunnerProcess Start(string dataDir, int seed, bool headless, params string[] extra) =>
        Start([], dataDir, seed, headless, extra);

    /// <summary>The runner started through a command that runs it (such as one that enters a namespace).</summary>
    public static RunnerProcess StartThrough(string[] launcher, string dataDir, int seed, params string[] extra) =>
        Start(launcher, dataDir, seed, headless: true, extra);

    private static RunnerProcess Start(string[] launcher, string dataDir, int seed, bool headless, string[] extra)
    {
        string dll = FindDll() ?? throw new InvalidOperationException("cubelore.dll not found");
        var psi = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : DotnetHost)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (launcher.Length > 0)
        {
            foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost);
        }
        psi.ArgumentList.Add(dll);
        if (headless) psi.ArgumentList.Add("--headless");
        foreach (var a in new[] { "--data-dir", dataDir, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("CUBELORE_DATA_DIR");
        return new RunnerProcess(Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName));
    }

    public async Task Send(string lines)
    {
        await _process.StandardInput.WriteLineAsync(lines).WaitAsync(Patience);
        await _process.StandardInput.FlushAsync().WaitAsync(Patience);
    }

    public async Task<JsonElement> ReadState()
    {
        string? line;
        try
        {
            line = await _process.StandardOutput.ReadLineAsync().WaitAsync(Patience);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"no state line within {Patience.TotalSeconds} s; errors so far: {Errors}");
        }
        Assert.True(line != null, "the runner ended before answering; its errors: " + Errors);
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>The lines the process had written to its output and nobody read yet (after it has ended).</summary>
    public string[] RemainingLines() =>
        _process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Waits for a process the test started to end; one still running after <paramref name="patience"/> is
    /// killed with what it started (a window run takes its Xvfb along) and the test fails saying so.
    /// </summary>
    public static async Task WaitOrKill(Process process, TimeSpan patience, string what)
    {
        using var cts = new CancellationTokenSource(patience);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{what} was still running after {patience.TotalSeconds} s");
        }
    }

    public async Task<int> WaitForExit()
    {
        _process.StandardInput.Close();
        using var cts = new CancellationTokenSource(Patience);
        await _process.WaitForExitAsync(cts.Token);
        return _process.ExitCode;
    }

    /// <summary>Ends the process at once (SIGKILL), as a crash or a power cut would.</summary>
    public void Kill()
    {
        // the runner starts no processes of its own, so the signal goes to it alone, at once
        _process.Kill();
        _process.WaitForExit((int)Patience.TotalMilliseconds);
        _process.WaitForExit(); // drains the error stream
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
