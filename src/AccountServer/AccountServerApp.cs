using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Logging.Console;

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
    public const string ReadyPath = "/health/ready";
    public const string LivePath = "/health/live";

    /// <summary>The spend's optional third query value: the same identifier on a repeat gets the first answer.</summary>
    public const string RequestIdKey = "request";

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
        catch (Exception error) when (StartFailure(error) is { } message)
        {
            // A bad setting, a folder that cannot be made, an unreachable database: say which, without a stack trace.
            await Console.Error.WriteLineAsync("account server: " + message);
            return 1;
        }
    }

    /// <summary>The one line to show for a failure to start, or null for a fault of the server itself.</summary>
    internal static string? StartFailure(Exception error)
    {
        if (error is AggregateException { InnerExceptions.Count: > 0 } several) error = several.InnerExceptions[0];
        return error is InvalidOperationException or DbException or InvalidDataException or FormatException or IOException or UnauthorizedAccessException
            or ArgumentException or TimeoutException or System.Net.Sockets.SocketException
            ? OneLine(error.Message)
            : null;
    }

    private static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));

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
        // ASPNETCORE_HTTP_PORTS / HTTPS_PORTS (set by the standard container images) name the ports too.
        if (string.IsNullOrEmpty(builder.Configuration["urls"]) && string.IsNullOrEmpty(builder.Configuration["http_ports"])
            && string.IsNullOrEmpty(builder.Configuration["https_ports"]))
            builder.WebHost.UseUrls(DefaultUrl);
        // The slim builder leaves out Kestrel's HTTPS configuration (https:// URLs, Kestrel:Certificates:…).
        builder.WebHost.UseKestrelHttpsConfiguration();

        // The framework's request lines carry the query, and with it the device identifier: keep them out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The readiness endpoint answers for itself; the store's failures are logged (in moderation) by the requests.
        builder.Logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.Critical);
        // A failed start is told in one line by RunAsync; the host's own report of it comes with a stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);

        var settings = AccountSettings.Read(builder.Configuration);
        // The SQLite file's folder is made now, so that a path that cannot be made stops the start before it begins.
        if (!settings.UsesPostgres) SqliteAccountStore.PrepareFolder(settings.ResolvedSqlitePath);
        var connectionLimit = ConnectionLimit.For(settings.MaxConnections);
        builder.WebHost.ConfigureKestrel(kestrel => ConfigureLimits(kestrel, settings, connectionLimit.Effective));
        if (!string.IsNullOrWhiteSpace(settings.RequestLogPath))
        {
            // Made now so that a path that cannot be written stops the start; made by a factory so that the
            // container disposes it, which writes out what is still queued.
            var requestLog = new RequestLogFile(settings.RequestLogPath, settings.RequestLogMaxBytes, settings.RequestLogFiles);
            builder.Services.AddSingleton<ILoggerProvider>(_ => requestLog);
            builder.Logging.AddFilter<RequestLogFile>((category, _) => category == AccountService.LogCategory
                || category == AccountService.FailureLogCategory);
            builder.Logging.AddFilter<ConsoleLoggerProvider>(AccountService.LogCategory, LogLevel.None);
        }
        else
        {
            builder.Logging.AddFilter<RequestLogFile>((_, _) => false);
        }
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(connectionLimit);
        builder.Services.AddSingleton(_ => AccountStore.Open(settings));
        builder.Services.AddSingleton(new DeviceDigest(settings.LogKey));
        builder.Services.AddSingleton<AccountService>();
        builder.Services.AddHostedService<SchemaMigrationService>();
        builder.Services.AddHostedService<RequestIdPurgeService>();
        builder.Services.AddSingleton<StoreReadinessCheck>();
        builder.Services.AddHealthChecks().AddCheck<StoreReadinessCheck>("store", tags: ["ready"]);
        builder.Services.AddRateLimiter(options => ConfigureRateLimit(options, settings));
        builder.AddCloudSave();
        var proxies = settings.ProxyNetworks();
        if (proxies.Count > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(options =>
            {
                options.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                // Only the configured proxies are believed, not the framework's default of loopback.
                options.KnownProxies.Clear();
                options.KnownIPNetworks.Clear();
                foreach (var network in proxies) options.KnownIPNetworks.Add(network);
            });
        configure?.Invoke(builder);

        var app = builder.Build();
        if (proxies.Count > 0) app.UseForwardedHeaders();
        app.UseRateLimiter();
        app.MapGet(LoginPath, (HttpRequest request, AccountService accounts) =>
                Reply(request.HttpContext, accounts.LoginAsync(Single(request, "username"), Single(request, "ID"))))
            .RequireRateLimiting(RateLimitPolicy);
        app.MapGet(SpendPath, (HttpRequest request, AccountService accounts) =>
                Reply(request.HttpContext, accounts.SpendAsync(Single(request, "username"), Single(request, "ID"),
                    Single(request, RequestIdKey))))
            .RequireRateLimiting(RateLimitPolicy);
        app.MapCloudSave(RateLimitPolicy);
        var ready = new HealthCheckOptions { Predicate = check => check.Tags.Contains("ready") };
        app.MapHealthChecks(HealthPath, ready);
        app.MapHealthChecks(ReadyPath, ready);
        app.MapHealthChecks(LivePath, new HealthCheckOptions { Predicate = _ => false });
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
    private static string? Single(HttpRequest request, string key) => StrictQuery.Single(request.QueryString.Value, key);

    private static void ConfigureLimits(KestrelServerOptions kestrel, AccountSettings settings, int maxConnections)
    {
        kestrel.AddServerHeader = false;
        // A proxy on this machine (127.0.0.1, ::1) and the configured ones carry many players on one address.
        var perAddress = new PerAddressConnectionLimit(settings.MaxConnectionsPerAddress,
            [.. settings.ProxyNetworks(), new System.Net.IPNetwork(IPAddress.Loopback, 32), new System.Net.IPNetwork(IPAddress.IPv6Loopback, 128)]);
        kestrel.ConfigureEndpointDefaults(endpoint => endpoint.Use(perAddress.Wrap));
        var limits = kestrel.Limits;
        limits.MaxConcurrentConnections = maxConnections;
        limits.MaxConcurrentUpgradedConnections = maxConnections;
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveTimeoutSeconds);
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.RequestHeadersTimeoutSeconds);
        limits.MaxRequestBodySize = settings.MaxRequestBodyBytes;
        limits.MaxRequestLineSize = 4 * 1024;
        limits.MaxRequestHeadersTotalSize = 16 * 1024;
        limits.MaxRequestHeaderCount = 64;
    }

    private static void ConfigureRateLimit(RateLimiterOptions options, AccountSettings settings)
    {
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, cancel) =>
        {
            var response = context.HttpContext.Response;
            if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
                response.Headers.RetryAfter =
                    Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            response.ContentType = PlainText;
            await response.WriteAsync(AccountPolicy.TooManyRequests, cancel);
        };
        options.AddPolicy(RateLimitPolicy, PerAddress(settings.RateLimitPermits, settings.RateLimitWindowSeconds));
    }

    /// <summary>A fixed window of <paramref name="permits"/> requests per client address; 0 permits is no limit.</summary>
    internal static Func<HttpContext, RateLimitPartition<IPAddress>> PerAddress(int permits, int windowSeconds) =>
        context => permits == 0
            ? RateLimitPartition.GetNoLimiter(IPAddress.None)
            : RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress ?? IPAddress.None,
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = permits,
                    Window = TimeSpan.FromSeconds(windowSeconds),
                    QueueLimit = 0,
                });
}
