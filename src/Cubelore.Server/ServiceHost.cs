using System.Data.Common;
using System.Threading.RateLimiting;
using Cubelore.Server.Api;
using Cubelore.Server.Data;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Cubelore.Server;

/// <summary>
/// The service as one web application: the database chosen and migrated, the admin token kept, the
/// game's endpoints and the console mapped, the per-client rate limit and the answers to a database
/// that is down. The program and the tests build it the same way.
/// </summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public const string RateLimitPolicy = "per-client";

    private ServiceHost(WebApplication app, ServiceDatabase database, string? newAdminToken)
    {
        App = app;
        Database = database;
        NewAdminToken = newAdminToken;
    }

    public WebApplication App { get; }
    public ServiceDatabase Database { get; }
    /// <summary>The admin token made at this start (none was kept or given); shown once, never kept in clear.</summary>
    public string? NewAdminToken { get; }

    /// <summary>The address the service listens on (after <see cref="StartAsync"/>), without a trailing slash.</summary>
    public string Address =>
        App.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');

    public static async Task<ServiceHost> CreateAsync(ServerOptions options, Action<ILoggingBuilder>? logging = null, CancellationToken cancel = default)
    {
        var database = options.Database != null ? ServiceDatabase.Postgres(options.Database) : ServiceDatabase.SqliteIn(options.DataDir);
        await Migrations.RunAsync(database, cancel).ConfigureAwait(false);
        var tokens = new AdminTokenStore(database);
        string? made = null;
        if (options.AdminToken != null) await tokens.SetAsync(options.AdminToken, cancel).ConfigureAwait(false);
        else made = await tokens.MakeIfMissingAsync(cancel).ConfigureAwait(false);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = GameEndpoints.MaxBatchBytes + 64 * 1024);
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        logging?.Invoke(builder.Logging);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton(new RemoteValuesStore(database));
        builder.Services.AddSingleton(new BoardStore(database));
        builder.Services.AddSingleton(new EventStore(database));
        builder.Services.AddSingleton(new CrashStore(database));
        int perMinute = options.RateLimitPerMinute;
        builder.Services.AddRateLimiter(limiter =>
        {
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.AddPolicy(RateLimitPolicy, context => perMinute <= 0
                ? RateLimitPartition.GetNoLimiter("all")
                : RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            limiter.OnRejected = async (rejected, cancel) =>
            {
                int seconds = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
                rejected.HttpContext.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                await RequestReading.AnswerErrorAsync(rejected.HttpContext.Response, StatusCodes.Status429TooManyRequests,
                    $"too many requests; try again in {seconds} s");
            };
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Cubelore.Server");
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (RefusedRequestException refused) when (!context.Response.HasStarted)
            {
                await RequestReading.AnswerErrorAsync(context.Response, refused.Status, refused.Message);
            }
            catch (Exception e) when (e is DbException or TimeoutException && !context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
            {
                // the caller keeps what it sent and comes back; nothing was answered as taken
                log.LogWarning("The database did not answer ({Reason}); {Path} answered 503.", e.Message, context.Request.Path.Value);
                context.Response.Headers.RetryAfter = "5";
                await RequestReading.AnswerErrorAsync(context.Response, StatusCodes.Status503ServiceUnavailable, "the database is not available; try again later");
            }
        });
        // behind a reverse proxy on this machine the client is the one it names, so each player has a rate of their own
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto });
        app.UseRateLimiter();
        GameEndpoints.Map(app, RateLimitPolicy);
        Admin.ConsoleEndpoints.Map(app, RateLimitPolicy);
        return new ServiceHost(app, database, made);
    }

    public Task StartAsync(CancellationToken cancel = default) => App.StartAsync(cancel);

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync().ConfigureAwait(false);
        await App.DisposeAsync().ConfigureAwait(false);
        await Database.DisposeAsync().ConfigureAwait(false);
    }
}
