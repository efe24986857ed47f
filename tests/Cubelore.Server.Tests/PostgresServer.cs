using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Cubelore.Server.Tests;

/// <summary>
/// A real PostgreSQL for the test run, started once from Debian's binaries (/usr/lib/postgresql/*/bin):
/// initdb into a temporary folder, the server on a free loopback port with its socket in that folder,
/// stopped and deleted when the test process ends. PostgreSQL refuses to run as root, so under root
/// it runs as the user "nobody", which owns the folder. Each test takes a database of its own. The
/// tests' server skips fsync; the bench's is durable, as a real deployment is.
/// </summary>
public sealed class PostgresServer
{
    private static readonly Lazy<PostgresServer> Shared = new(() => new PostgresServer(durable: false), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<PostgresServer> SharedDurable = new(() => new PostgresServer(durable: true), LazyThreadSafetyMode.ExecutionAndPublication);
    private static int s_databases;

    private readonly string? _bin;
    private readonly string _folder = "";
    private readonly int _port;

    public static PostgresServer Instance => Shared.Value;
    /// <summary>A server that syncs every commit to disk (PostgreSQL's default), for measurements.</summary>
    public static PostgresServer DurableInstance => SharedDurable.Value;

    /// <summary>Why PostgreSQL tests cannot run here; null when the server runs.</summary>
    public string? SkipReason { get; }

    private PostgresServer(bool durable)
    {
        _bin = FindBin();
        if (_bin == null)
        {
            SkipReason = "PostgreSQL's binaries are not installed (no /usr/lib/postgresql/*/bin/initdb; apt-get install postgresql): the PostgreSQL tests are skipped";
            return;
        }
        // under root the server's user must reach the folder: /tmp, whatever $TMPDIR says
        _folder = IsRoot ? Directory.CreateDirectory(Path.Combine("/tmp", $"cubelore-pg-{Environment.ProcessId}-{Guid.NewGuid():N}")).FullName
            : Directory.CreateTempSubdirectory("cubelore-pg-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        if (IsRoot) Run("chown", "nobody", _folder);
        string data = Path.Combine(_folder, "data");
        RunAsServerUser(Path.Combine(_bin, "initdb"), "-D", data, "-U", "cubelore", "-A", "trust", "-E", "UTF8", "--no-locale", "--no-sync");
        for (int attempt = 0; ; attempt++)
        {
            _port = FreePort();
            try
            {
                RunAsServerUser(Path.Combine(_bin, "pg_ctl"), "-D", data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60",
                    "-o", $"-p {_port} -h 127.0.0.1 -k {_folder} -c fsync={(durable ? "on" : "off")} -c max_connections=200", "start");
                break;
            }
            catch (InvalidOperationException) when (attempt < 2)
            {
                // another process took the port between the probe and the start: try another
            }
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>A new, empty database on the server and its connection string.</summary>
    public string NewDatabase()
    {
        if (SkipReason != null) throw new InvalidOperationException(SkipReason);
        string name = $"cubelore_test_{Environment.ProcessId}_{Interlocked.Increment(ref s_databases)}";
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        create.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>The connection string of a database on the server; its connect time-out allows for a loaded machine.</summary>
    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = _port, Username = "cubelore", Database = database, Pooling = true, Timeout = 30 }.ConnectionString;

    private void Stop()
    {
        try
        {
            RunAsServerUser(Path.Combine(_bin!, "pg_ctl"), "-D", Path.Combine(_folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (Dir: d, Version: int.TryParse(Path.GetFileName(d), out int v) ? v : 0))
            .OrderByDescending(d => d.Version)
            .Select(d => Path.Combine(d.Dir, "bin"))
            .FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")));
    }

    private static void RunAsServerUser(string program, params string[] args)
    {
        if (IsRoot) Run("runuser", ["-u", "nobody", "--", program, .. args]);
        else Run(program, args);
    }

    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var process = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + program);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(90_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish in 90 s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {process.ExitCode}: {output.Result} {errors.Result}");
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
