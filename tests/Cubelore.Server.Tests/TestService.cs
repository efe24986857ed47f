using Microsoft.Extensions.Logging;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Cubelore.Server.Tests;

/// <summary>
/// The real service on a free loopback port for one test, over an SQLite file in a temporary folder
/// or a fresh PostgreSQL database, with a known admin token. Disposing stops it and deletes the folder.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    public const string AdminToken = "test-admin-token-0123456789";

    private readonly string _folder;
    private readonly bool _ownsFolder;

    private TestService(ServiceHost host, string folder, bool ownsFolder, ServerOptions options)
    {
        Host = host;
        _folder = folder;
        _ownsFolder = ownsFolder;
        Options = options;
        Address = host.Address;
        Http = new HttpClient { BaseAddress = new Uri(Address + "/"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public ServiceHost Host { get; }
    public ServerOptions Options { get; }
    public string Address { get; }
    public HttpClient Http { get; }

    /// <summary>The database kinds the service tests run on.</summary>
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>Skips the test when the kind is PostgreSQL and no PostgreSQL can run here.</summary>
    public static void SkipUnlessAvailable(string kind) =>
        Skip.If(kind == "postgres" && PostgresServer.Instance.SkipReason != null, PostgresServer.Instance.SkipReason);

    public static async Task<TestService> StartAsync(string kind, int rateLimit = 0, string? adminToken = AdminToken, string? database = null, string? folder = null)
    {
        SkipUnlessAvailable(kind);
        bool owns = folder == null;
        folder ??= Directory.CreateTempSubdirectory("cubelore-service-").FullName;
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = folder,
            Database = kind == "postgres" ? database ?? PostgresServer.Instance.NewDatabase() : null,
            AdminToken = adminToken,
            RateLimitPerMinute = rateLimit,
        };
        var host = await ServiceHost.CreateAsync(options, logging => logging.ClearProviders());
        await host.StartAsync();
        return new TestService(host, folder, owns, options);
    }

    /// <summary>Another instance over the same database (the service keeps nothing in the process that matters).</summary>
    public Task<TestService> SecondInstanceAsync(int? rateLimit = null) =>
        StartAsync(Options.Database != null ? "postgres" : "sqlite", rateLimit ?? Options.RateLimitPerMinute, null, Options.Database, _folder);

    public async Task<(int Status, JsonElement Body)> PostJson(string path, string json, string? secret = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (secret != null) request.Headers.Add("X-Install-Secret", secret);
        return await Send(request);
    }

    public async Task<(int Status, JsonElement Body)> Get(string path) => await Send(new HttpRequestMessage(HttpMethod.Get, path));

    public async Task<(int Status, JsonElement Body)> Send(HttpRequestMessage request)
    {
        using (request)
        {
            using var answer = await Http.SendAsync(request);
            string text = await answer.Content.ReadAsStringAsync();
            var body = text.Length > 0 && text.TrimStart().StartsWith('{') ? JsonDocument.Parse(text).RootElement.Clone() : default;
            return ((int)answer.StatusCode, body);
        }
    }

    /// <summary>Sets the remote values through the console's API as the admin.</summary>
    public async Task<(int Status, JsonElement Body)> PutValues(string json, string? token = AdminToken)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, "console/api/values") { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("X-Author", "test");
        return await Send(request);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (_ownsFolder)
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
