using System.Net;
using Microsoft.Extensions.Configuration;
using Npgsql;

namespace Wavekeeper.AccountServer;

/// <summary>The server's settings, read from the section "Account" and the connection string "Accounts".</summary>
public sealed class AccountSettings
{
    public const string SectionName = "Account";
    public const string ConnectionStringName = "Accounts";

    /// <summary>Ad-free uses given to a name when it is first registered.</summary>
    public int StartingUses { get; set; } = 3;

    /// <summary>Names one device may register; 0: any number.</summary>
    public int RegistrationsPerDevice { get; set; } = 3;

    /// <summary>SQLite file, used when no PostgreSQL connection string is set. Empty: the per-user data folder.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>Key of the request log's device digests. Empty: a random key for each run.</summary>
    public string? LogKey { get; set; }

    /// <summary>Requests allowed per client address in each window; 0 turns the limit off.</summary>
    public int RateLimitPermits { get; set; } = 60;

    public int RateLimitWindowSeconds { get; set; } = 10;

    /// <summary>
    /// Addresses or networks (CIDR) of the reverse proxies whose X-Forwarded-For is believed, comma-separated.
    /// Empty: the header is ignored and the connection's address is the client's.
    /// </summary>
    public string? KnownProxies { get; set; }

    /// <summary>Open connections at most; more are closed as they arrive. Kept below the process's file limit.</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>Open connections from one client address at most (proxies and 127.0.0.1 are exempt); 0: no limit.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>An idle kept-alive connection is closed after this long.</summary>
    public int KeepAliveTimeoutSeconds { get; set; } = 15;

    /// <summary>A client has this long to send its request line and headers.</summary>
    public int RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest request body; the game's requests have none.</summary>
    public long MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    /// <summary>How long a spend's request identifier is remembered, to answer a repeat with the first answer.</summary>
    public int RequestIdMinutes { get; set; } = 24 * 60;

    /// <summary>PostgreSQL connections one instance opens at most, unless the connection string names its own.</summary>
    public int PostgresPoolSize { get; set; } = 20;

    /// <summary>A PostgreSQL statement (or the wait for a pooled connection) fails after this long.</summary>
    public int PostgresCommandTimeoutSeconds { get; set; } = 5;

    /// <summary>How long the server keeps trying to reach its database at start before it gives up.</summary>
    public int StartupRetrySeconds { get; set; } = 120;

    /// <summary>A file holding the PostgreSQL password, so that it is on no command line and in no setting file.</summary>
    public string? PostgresPasswordFile { get; set; }

    /// <summary>The request log's file; empty: the request log goes to the console with the rest.</summary>
    public string? RequestLogPath { get; set; }

    /// <summary>The request log file is renamed to .1 (and the older ones shifted) once it passes this size.</summary>
    public long RequestLogMaxBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Renamed request log files kept besides the current one.</summary>
    public int RequestLogFiles { get; set; } = 4;

    /// <summary>PostgreSQL connection string (ConnectionStrings:Accounts); empty means the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    public static AccountSettings Read(IConfiguration configuration)
    {
        var settings = new AccountSettings();
        try
        {
            configuration.GetSection(SectionName).Bind(settings);
        }
        catch (InvalidOperationException error)
        {
            // The binder's message names the setting and the value it could not convert.
            throw new AccountSettingsException(error.InnerException?.Message ?? error.Message);
        }
        settings.PostgresConnectionString = configuration.GetConnectionString(ConnectionStringName);
        settings.Validate();
        return settings;
    }

    public string ResolvedSqlitePath
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(SqlitePath)) return Path.GetFullPath(SqlitePath);
            var dataFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(dataFolder))
                throw new AccountSettingsException(
                    $"no per-user data folder (HOME is not set): set {SectionName}:SqlitePath.");
            return Path.Combine(dataFolder, "Wavekeeper", "AccountServer", "accounts.db");
        }
    }

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    /// <summary>The connection string with the password file, the pool size and the timeouts applied.</summary>
    public NpgsqlConnectionStringBuilder PostgresConnection()
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(PostgresConnectionString);
        }
        catch (Exception error) when (error is ArgumentException or FormatException or InvalidCastException)
        {
            // The message says where the string went wrong without repeating it (it may hold a password).
            throw new AccountSettingsException(
                $"ConnectionStrings:{ConnectionStringName} is not a PostgreSQL connection string: {error.Message}");
        }
        if (!string.IsNullOrWhiteSpace(PostgresPasswordFile))
        {
            try
            {
                builder.Password = File.ReadAllText(PostgresPasswordFile).TrimEnd('\r', '\n');
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                throw new AccountSettingsException(
                    $"{SectionName}:PostgresPasswordFile {PostgresPasswordFile} cannot be read: {error.Message}");
            }
        }
        // Npgsql's defaults (100 connections, a 30 s command and 15 s connection wait) let two instances fill a
        // default server and a stalled database hold every request for most of a minute.
        // A value at Npgsql's default is taken as not set.
        var defaults = new NpgsqlConnectionStringBuilder();
        if (builder.MaxPoolSize == defaults.MaxPoolSize) builder.MaxPoolSize = PostgresPoolSize;
        if (builder.CommandTimeout == defaults.CommandTimeout) builder.CommandTimeout = PostgresCommandTimeoutSeconds;
        if (builder.Timeout == defaults.Timeout) builder.Timeout = PostgresCommandTimeoutSeconds;
        // The store keeps no session state (no SET, no temporary tables), so the reset that Npgsql sends with a
        // connection's next use is work for nothing; and its few statements are worth preparing once per connection.
        if (builder.NoResetOnClose == defaults.NoResetOnClose) builder.NoResetOnClose = true;
        if (builder.MaxAutoPrepare == defaults.MaxAutoPrepare) builder.MaxAutoPrepare = 16;
        return builder;
    }

    /// <summary>The proxies of <see cref="KnownProxies"/>: single addresses as /32 or /128 networks.</summary>
    public IReadOnlyList<IPNetwork> ProxyNetworks()
    {
        var networks = new List<IPNetwork>();
        foreach (var entry in (KnownProxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (IPNetwork.TryParse(entry, out var network)) networks.Add(network);
            else if (IPAddress.TryParse(entry, out var address))
                networks.Add(new IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else throw new AccountSettingsException($"{SectionName}:KnownProxies: {entry} is neither an address nor a network.");
        }
        return networks;
    }

    private void Validate()
    {
        AtLeast(nameof(StartingUses), StartingUses, 0);
        AtLeast(nameof(RegistrationsPerDevice), RegistrationsPerDevice, 0);
        AtLeast(nameof(RateLimitPermits), RateLimitPermits, 0);
        AtLeast(nameof(RateLimitWindowSeconds), RateLimitWindowSeconds, 1);
        AtLeast(nameof(MaxConnections), MaxConnections, 1);
        AtLeast(nameof(MaxConnectionsPerAddress), MaxConnectionsPerAddress, 0);
        AtLeast(nameof(KeepAliveTimeoutSeconds), KeepAliveTimeoutSeconds, 1);
        AtLeast(nameof(RequestHeadersTimeoutSeconds), RequestHeadersTimeoutSeconds, 1);
        AtLeast(nameof(MaxRequestBodyBytes), MaxRequestBodyBytes, 0);
        AtLeast(nameof(RequestIdMinutes), RequestIdMinutes, 1);
        AtLeast(nameof(PostgresPoolSize), PostgresPoolSize, 1);
        AtLeast(nameof(PostgresCommandTimeoutSeconds), PostgresCommandTimeoutSeconds, 1);
        AtLeast(nameof(StartupRetrySeconds), StartupRetrySeconds, 0);
        AtLeast(nameof(RequestLogMaxBytes), RequestLogMaxBytes, 4096);
        AtLeast(nameof(RequestLogFiles), RequestLogFiles, 1);
        ProxyNetworks();
        if (UsesPostgres) PostgresConnection();
    }

    private static void AtLeast(string name, long value, long least)
    {
        if (value < least)
            throw new AccountSettingsException($"{SectionName}:{name} must be {least} or more (is {value}).");
    }
}

/// <summary>A setting the server cannot start with; its message is shown as the one line of a failed start.</summary>
public sealed class AccountSettingsException(string message) : InvalidOperationException(message);
