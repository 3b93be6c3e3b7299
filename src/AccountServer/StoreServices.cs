using System.Diagnostics;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;

namespace Wavekeeper.AccountServer;

/// <summary>
/// Creates or upgrades the schema before the server takes requests, and names the store in the log. A database
/// that is not up yet (PostgreSQL starting, or failing over) is waited for, up to Account:StartupRetrySeconds.
/// </summary>
internal sealed class SchemaMigrationService(AccountStore store, AccountSettings settings, DeviceDigest digest,
    ConnectionLimit connections, ILogger<SchemaMigrationService> log) : IHostedService
{
    public async Task StartAsync(CancellationToken cancel)
    {
        if (connections.Warning is { } warning) log.LogWarning("{Warning}", warning);
        var clock = Stopwatch.StartNew();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await store.MigrateAsync(cancel);
                break;
            }
            catch (Exception error) when (store.WaitsForDatabaseAtStart && IsNotUpYet(error)
                                          && clock.Elapsed.TotalSeconds < settings.StartupRetrySeconds)
            {
                var wait = TimeSpan.FromMilliseconds(Math.Min(5000, 250 * Math.Pow(2, Math.Min(attempt - 1, 5))));
                log.LogWarning("The database is not reachable yet ({Error}); trying again in {Seconds} s",
                    error.Message, wait.TotalSeconds);
                await Task.Delay(wait, cancel);
            }
        }
        log.LogInformation("Accounts in {Store}, schema version {Version}", store.Description,
            SchemaMigrator.LatestVersion);
        if (digest.IsRandomKey)
            log.LogInformation("Account:LogKey is not set: device digests in this run's log use a random key");
    }

    // Refused or timed-out connections and a server that is starting or shutting down pass; a wrong password, a
    // missing database or a broken schema do not, and stop the start at once.
    private static bool IsNotUpYet(Exception error) => error switch
    {
        PostgresException postgres => postgres.SqlState.StartsWith("57P", StringComparison.Ordinal)
            || postgres.SqlState.StartsWith("08", StringComparison.Ordinal)
            || postgres.SqlState.StartsWith("53", StringComparison.Ordinal),
        NpgsqlException or PostgresAccountStore.NotOpenedException => true,
        TimeoutException => true,
        _ => false,
    };

    public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
}

/// <summary>Forgets, every few minutes, the spends' request identifiers older than Account:RequestIdMinutes.</summary>
internal sealed class RequestIdPurgeService(AccountStore store, AccountSettings settings,
    ILogger<RequestIdPurgeService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var interval = TimeSpan.FromMinutes(Math.Clamp(settings.RequestIdMinutes / 10.0, 1, 10));
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                await Task.Delay(interval, stopping);
                try
                {
                    await store.PurgeAsync(DateTimeOffset.UtcNow.AddMinutes(-settings.RequestIdMinutes), stopping);
                }
                catch (Exception error) when (error is not OperationCanceledException)
                {
                    log.LogWarning("Old request identifiers were not purged: {Error}", error.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}

/// <summary>
/// Readiness: a real write through the path the requests' writes take, so it fails when they would (a full
/// disk, a read-only database, a lock held too long), where a read would still pass. One write serves the
/// checks of the next second, so a flood of probes is not a flood of writes.
/// </summary>
internal sealed class StoreReadinessCheck(AccountStore store, ILogger<StoreReadinessCheck> log) : IHealthCheck
{
    private static readonly TimeSpan Reuse = TimeSpan.FromSeconds(1);

    /// <summary>A write that takes longer is as good as failed for a balancer deciding where to send players.</summary>
    internal static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(3);

    private readonly string instance = $"{Environment.MachineName}-{Environment.ProcessId}-{Guid.NewGuid():N}";
    private readonly Lock gate = new();
    private Task<HealthCheckResult>? last;
    private long lastStarted;
    private bool wasReady = true;

    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancel)
    {
        lock (gate)
        {
            if (last is null || Stopwatch.GetElapsedTime(lastStarted) > Reuse)
            {
                lastStarted = Stopwatch.GetTimestamp();
                last = ProbeAsync();
            }
            return last;
        }
    }

    private async Task<HealthCheckResult> ProbeAsync()
    {
        HealthCheckResult result;
        try
        {
            await store.ProbeWriteAsync(instance).WaitAsync(ProbeTimeout);
            result = HealthCheckResult.Healthy();
        }
        catch (Exception error)
        {
            result = HealthCheckResult.Unhealthy("the store does not take writes: " + error.Message);
        }
        var ready = result.Status == HealthStatus.Healthy;
        if (ready != wasReady)
        {
            wasReady = ready;
            if (ready) log.LogInformation("The store takes writes again: ready");
            else log.LogError("Not ready: {Reason}", result.Description);
        }
        return result;
    }
}
