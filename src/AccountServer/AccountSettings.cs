using Microsoft.Extensions.Configuration;

namespace Wavekeeper.AccountServer;

/// <summary>The server's settings, read from the section "Account" and the connection string "Accounts".</summary>
public sealed class AccountSettings
{
    public const string SectionName = "Account";
    public const string ConnectionStringName = "Accounts";

    /// <summary>Ad-free uses given to a name when it is first registered.</summary>
    public int StartingUses { get; set; } = 3;

    /// <summary>SQLite file, used when no PostgreSQL connection string is set. Empty: the per-user data folder.</summary>
    public string? SqlitePath { get; set; }

    /// <summary>Key of the request log's device digests. Empty: a random key for each run.</summary>
    public string? LogKey { get; set; }

    /// <summary>Requests allowed per client address in each window; 0 turns the limit off.</summary>
    public int RateLimitPermits { get; set; } = 60;

    public int RateLimitWindowSeconds { get; set; } = 10;

    /// <summary>PostgreSQL connection string (ConnectionStrings:Accounts); empty means the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    public static AccountSettings Read(IConfiguration configuration)
    {
        var settings = new AccountSettings();
        configuration.GetSection(SectionName).Bind(settings);
        settings.PostgresConnectionString = configuration.GetConnectionString(ConnectionStringName);
        settings.Validate();
        return settings;
    }

    public string ResolvedSqlitePath => string.IsNullOrWhiteSpace(SqlitePath)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "Wavekeeper", "AccountServer", "accounts.db")
        : Path.GetFullPath(SqlitePath);

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);

    private void Validate()
    {
        if (StartingUses < 0)
            throw new InvalidOperationException($"{SectionName}:StartingUses must be 0 or more (is {StartingUses}).");
        if (RateLimitPermits < 0)
            throw new InvalidOperationException($"{SectionName}:RateLimitPermits must be 0 or more (is {RateLimitPermits}).");
        if (RateLimitWindowSeconds < 1)
            throw new InvalidOperationException(
                $"{SectionName}:RateLimitWindowSeconds must be 1 or more (is {RateLimitWindowSeconds}).");
    }
}
