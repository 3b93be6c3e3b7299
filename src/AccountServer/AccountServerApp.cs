using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Wavekeeper.AccountServer;

/// <summary>A server started by <see cref="AccountServerApp.StartAsync"/>; disposing it stops it.</summary>
public sealed class RunningAccountServer(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    public WebApplication App { get; } = app;

    /// <summary>For example http://127.0.0.1:41234/ — the game's account-server setting.</summary>
    public Uri BaseAddress { get; } = baseAddress;

    public AccountStore Store => App.Services.GetRequiredService<AccountStore>();

    public CloudStore Cloud => App.Services.GetRequiredService<CloudStore>();

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}

public static class AccountServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";
    public const string LoginPath = "/orvane/login.php";
    public const string SpendPath = "/orvane/UseAD.php";
    public const string HealthPath = "/health";

    private const string RateLimitPolicy = "per-address";
    private const string PlainText = "text/plain; charset=utf-8";

    /// <summary>The command line: <c>grant NAME N</c>, or no command to serve.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "grant")
                return await GrantCommand.RunAsync(args[1..], Console.Out, Console.Error);
            await using var app = Build(args);
            await app.RunAsync();
            return 0;
        }
        catch (Exception error) when (error is InvalidOperationException or DbException)
        {
            // A bad setting or an unreachable database: say which, without a stack trace.
            await Console.Error.WriteLineAsync("account server: " + error.Message);
            return 1;
        }
    }

    /// <summary>
    /// The configured server, not yet started. <paramref name="args"/> are configuration in command-line form
    /// (<c>--Account:StartingUses=5</c>); <paramref name="configure"/> may change the builder before it is built
    /// (a test's log provider, for example).
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        // The slim builder leaves out Kestrel's HTTPS configuration (https:// URLs, Kestrel:Certificates:…).
        builder.WebHost.UseKestrelHttpsConfiguration();

        // The framework's request lines carry the query, and with it the device identifier: keep them out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var settings = AccountSettings.Read(builder.Configuration);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(_ => AccountStore.Open(settings));
        builder.Services.AddSingleton(new DeviceDigest(settings.LogKey));
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddHostedService<SchemaMigrationService>();
        builder.Services.AddHealthChecks().AddCheck<StoreHealthCheck>("store");
        builder.Services.AddRateLimiter(options => ConfigureRateLimit(options, settings));
        builder.AddCloudSave();
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseRateLimiter();
        app.MapGet(LoginPath, (HttpRequest request, AccountService accounts, CancellationToken cancel) =>
                Reply(request.HttpContext, accounts.LoginAsync(Single(request, "username"), Single(request, "ID"), cancel)))
            .RequireRateLimiting(RateLimitPolicy);
        app.MapGet(SpendPath, (HttpRequest request, AccountService accounts, CancellationToken cancel) =>
                Reply(request.HttpContext, accounts.SpendAsync(Single(request, "username"), Single(request, "ID"), cancel)))
            .RequireRateLimiting(RateLimitPolicy);
        app.MapCloudSave(RateLimitPolicy);
        app.MapHealthChecks(HealthPath);
        return app;
    }

    /// <summary>
    /// Builds and starts a server on 127.0.0.1:<paramref name="port"/> (0: a free port), with its schema in place.
    /// </summary>
    public static async Task<RunningAccountServer> StartAsync(int port = 0, string[]? args = null,
        Action<WebApplicationBuilder>? configure = null)
    {
        var app = Build(args ?? [], builder =>
        {
            builder.WebHost.UseUrls($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}");
            configure?.Invoke(builder);
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First();
        return new RunningAccountServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    private static async Task<IResult> Reply(HttpContext context, Task<AccountReply> pending)
    {
        var reply = await pending;
        if (reply.IsNone)
        {
            context.Abort();
            return Results.Empty;
        }
        return Results.Text(reply.Text, PlainText, statusCode: reply.Status);
    }

    // A repeated parameter is as unreadable as a missing one: neither names one account.
    private static string? Single(HttpRequest request, string key) =>
        request.Query.TryGetValue(key, out var values) && values.Count == 1 ? values[0] : null;

    private static void ConfigureRateLimit(RateLimiterOptions options, AccountSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, cancel) =>
        {
            context.HttpContext.Response.ContentType = PlainText;
            await context.HttpContext.Response.WriteAsync(AccountPolicy.TooManyRequests, cancel);
        };
        options.AddPolicy(RateLimitPolicy, context => settings.RateLimitPermits == 0
            ? RateLimitPartition.GetNoLimiter(IPAddress.None)
            : RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress ?? IPAddress.None,
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = settings.RateLimitPermits,
                    Window = TimeSpan.FromSeconds(settings.RateLimitWindowSeconds),
                    QueueLimit = 0,
                }));
    }
}

/// <summary>Creates or upgrades the schema before the server takes requests, and names the store in the log.</summary>
internal sealed class SchemaMigrationService(AccountStore store, DeviceDigest digest, ILogger<SchemaMigrationService> log)
    : IHostedService
{
    public async Task StartAsync(CancellationToken cancel)
    {
        await store.MigrateAsync(cancel);
        log.LogInformation("Accounts in {Store}, schema version {Version}", store.Description,
            SchemaMigrator.LatestVersion);
        if (digest.IsRandomKey)
            log.LogInformation("Account:LogKey is not set: device digests in this run's log use a random key");
    }

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
}

internal sealed class StoreHealthCheck(AccountStore store) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel)
    {
        try
        {
            return await store.IsReachableAsync(cancel)
                ? HealthCheckResult.Healthy()
                : HealthCheckResult.Unhealthy("the store answered wrongly");
        }
        catch (Exception error) when (error is System.Data.Common.DbException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy("the store is unreachable", error);
        }
    }
}
