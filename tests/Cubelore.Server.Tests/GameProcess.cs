using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Cubelore.Server.Tests;

/// <summary>The game's headless runner in its own process: command lines in, state lines out, every wait bounded.</summary>
internal sealed class GameProcess : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private GameProcess(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
    }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }

    /// <summary>Starts the runner over the data folder, past the tutorial, with the service set.</summary>
    public static GameProcess Start(string dataDir, string service, params string[] extra)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "cubelore.dll");
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--headless", "--seed", "5", "--data-dir", dataDir, "--pref-int", "finishTutorial=1", "--service", service }.Concat(extra))
            psi.ArgumentList.Add(a);
        foreach (var variable in new[] { "CUBELORE_DATA_DIR", "CUBELORE_SERVICE", "CUBELORE_COLLECTOR", "CUBELORE_REMOTE_CONFIG" }) psi.Environment.Remove(variable);
        return new GameProcess(Process.Start(psi) ?? throw new InvalidOperationException("could not start the game"));
    }

    public async Task Send(string lines)
    {
        await _process.StandardInput.WriteAsync(lines.EndsWith('\n') ? lines : lines + "\n").WaitAsync(Patience);
        await _process.StandardInput.FlushAsync().WaitAsync(Patience);
    }

    public async Task<JsonElement> State()
    {
        await Send("state");
        string? line = await _process.StandardOutput.ReadLineAsync().WaitAsync(Patience);
        Assert.True(line != null, "the game ended before answering; its errors: " + Errors);
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    /// <summary>Asks for the state until it satisfies the condition (real time goes by between asks, frames too).</summary>
    public async Task<JsonElement> StateWhen(Func<JsonElement, bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var state = await State();
            if (condition(state)) return state;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"the game never showed {what}; last state: {state}; errors: {Errors}");
            await Task.Delay(100);
            await Send("frames 2");
        }
    }

    public async Task Quit()
    {
        await Send("quit");
        _process.StandardInput.Close();
        using var cts = new CancellationTokenSource(Patience);
        await _process.WaitForExitAsync(cts.Token);
        Assert.True(_process.ExitCode == 0, "the game exited with " + _process.ExitCode + ": " + Errors);
    }

    /// <summary>Ends the process at once (SIGKILL), as a crash or a power cut would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>Waits in real time for a condition the test cannot step (the service side of an upload).</summary>
internal static class Eventually
{
    public static async Task<T> Get<T>(Func<Task<T>> read, Func<T, bool> done, string what, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var value = await read();
            if (done(value)) return value;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} never happened; last: {value}");
            await Task.Delay(100);
        }
    }
}
