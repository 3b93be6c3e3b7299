using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Wavekeeper.AccountServer;

public enum LoginOutcome { Registered, LoggedIn, BoundToOtherDevice }

public readonly record struct LoginResult(LoginOutcome Outcome, int Uses);

public enum SpendOutcome { Spent, NoUsesLeft, UnknownAccount }

public readonly record struct SpendResult(SpendOutcome Outcome, int UsesLeft);

public enum GrantOutcome { Granted, UnknownAccount, WouldOverflow }

public readonly record struct GrantResult(GrantOutcome Outcome, int Uses);

/// <summary>
/// The accounts table. Every statement is plain SQL that SQLite, PostgreSQL and the PostgreSQL-compatible
/// distributed engines all accept, so the two stores differ only in how they open connections. Each change of
/// a quota is one conditional statement, so concurrent requests, in one process or in many, never spend a
/// use twice nor below zero.
/// </summary>
public abstract class AccountStore : IAsyncDisposable
{
    private const string SelectAccount = "SELECT device_id, uses FROM accounts WHERE username = @name";

    private const string InsertAccount =
        "INSERT INTO accounts (username, device_id, uses, created_at) VALUES (@name, @device, @uses, @now) " +
        "ON CONFLICT (username) DO NOTHING";

    private const string SpendOne =
        "UPDATE accounts SET uses = uses - 1 WHERE username = @name AND device_id = @device AND uses > 0 " +
        "RETURNING uses";

    // The ceiling keeps the count within the 32-bit integer that the game reads.
    private const string AddUses =
        "UPDATE accounts SET uses = uses + @uses WHERE username = @name AND uses <= @ceiling RETURNING uses";

    private readonly DbDataSource dataSource;

    protected AccountStore(DbDataSource dataSource) => this.dataSource = dataSource;

    /// <summary>"SQLite FILE" or "PostgreSQL HOST/DATABASE", for the start-up log.</summary>
    public abstract string Description { get; }

    public static AccountStore Open(AccountSettings settings) => settings.UsesPostgres
        ? new PostgresAccountStore(settings.PostgresConnectionString!)
        : new SqliteAccountStore(settings.ResolvedSqlitePath);

    public Task MigrateAsync(CancellationToken cancel = default) =>
        new SchemaMigrator(this).MigrateAsync(cancel);

    /// <summary>Logs a name in on a device, registering it with <paramref name="startingUses"/> when it is new.</summary>
    public async Task<LoginResult> LoginAsync(string name, string deviceId, int startingUses,
        CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        var existing = await ReadAccountAsync(connection, name, cancel);
        var registered = false;
        if (existing is null)
        {
            using (await EnterWriteAsync(cancel))
            {
                await using var insert = Command(connection, InsertAccount,
                    ("name", name), ("device", deviceId), ("uses", startingUses), ("now", UnixMilliseconds()));
                registered = await insert.ExecuteNonQueryAsync(cancel) == 1;
            }
            // A concurrent first login of the same name may have won the insert: read whose it is.
            existing = await ReadAccountAsync(connection, name, cancel)
                ?? throw new InvalidOperationException($"account {name} vanished after its registration");
        }
        var (boundDevice, uses) = existing.Value;
        if (!string.Equals(boundDevice, deviceId, StringComparison.Ordinal))
            return new LoginResult(LoginOutcome.BoundToOtherDevice, 0);
        return new LoginResult(registered ? LoginOutcome.Registered : LoginOutcome.LoggedIn, uses);
    }

    public async Task<SpendResult> SpendAsync(string name, string deviceId, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        using (await EnterWriteAsync(cancel))
        {
            await using var spend = Command(connection, SpendOne, ("name", name), ("device", deviceId));
            if (await spend.ExecuteScalarAsync(cancel) is { } left)
                return new SpendResult(SpendOutcome.Spent, Convert.ToInt32(left));
        }
        var account = await ReadAccountAsync(connection, name, cancel);
        return account is { } found && string.Equals(found.DeviceId, deviceId, StringComparison.Ordinal)
            ? new SpendResult(SpendOutcome.NoUsesLeft, 0)
            : new SpendResult(SpendOutcome.UnknownAccount, 0);
    }

    /// <summary>Adds <paramref name="uses"/> (1 or more) to an existing account.</summary>
    public async Task<GrantResult> GrantAsync(string name, int uses, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(uses);
        await using var connection = await OpenAsync(cancel);
        using (await EnterWriteAsync(cancel))
        {
            await using var grant = Command(connection, AddUses,
                ("name", name), ("uses", uses), ("ceiling", int.MaxValue - uses));
            if (await grant.ExecuteScalarAsync(cancel) is { } total)
                return new GrantResult(GrantOutcome.Granted, Convert.ToInt32(total));
        }
        return await ReadAccountAsync(connection, name, cancel) is { } account
            ? new GrantResult(GrantOutcome.WouldOverflow, account.Uses)
            : new GrantResult(GrantOutcome.UnknownAccount, 0);
    }

    public async Task<bool> IsReachableAsync(CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(cancel);
        await using var ping = Command(connection, "SELECT 1");
        return Convert.ToInt32(await ping.ExecuteScalarAsync(cancel)) == 1;
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>Serialises writers where the engine allows only one at a time; a no-op elsewhere.</summary>
    protected internal virtual ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancel) =>
        ValueTask.FromResult<IDisposable>(NoGate.Instance);

    /// <summary>Run once before the first migration, outside any transaction.</summary>
    protected internal virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancel) =>
        Task.CompletedTask;

    protected internal ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
        dataSource.OpenConnectionAsync(cancel);

    protected ValueTask DisposeDataSourceAsync() => dataSource.DisposeAsync();

    internal static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (parameterName, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = parameterName;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    internal static long UnixMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static async Task<(string DeviceId, int Uses)?> ReadAccountAsync(DbConnection connection, string name,
        CancellationToken cancel)
    {
        await using var select = Command(connection, SelectAccount, ("name", name));
        await using var reader = await select.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return (reader.GetString(0), Convert.ToInt32(reader.GetValue(1)));
    }

    private sealed class NoGate : IDisposable
    {
        public static readonly NoGate Instance = new();
        public void Dispose() { }
    }
}

/// <summary>A SQLite file in write-ahead-log mode. One process writes at a time; readers never wait.</summary>
public sealed class SqliteAccountStore : AccountStore
{
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly string path;

    public SqliteAccountStore(string path) : base(CreateDataSource(path)) => this.path = path;

    public override string Description => "SQLite " + path;

    public override async ValueTask DisposeAsync()
    {
        await DisposeDataSourceAsync();
        writeGate.Dispose();
    }

    // Writers of this process queue here instead of spinning on SQLite's busy lock; another process (the grant
    // command) still meets the busy timeout of the connection string.
    protected internal override async ValueTask<IDisposable> EnterWriteAsync(CancellationToken cancel)
    {
        await writeGate.WaitAsync(cancel);
        return new Release(writeGate);
    }

    protected internal override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancel)
    {
        await using var wal = Command(connection, "PRAGMA journal_mode = WAL");
        var mode = Convert.ToString(await wal.ExecuteScalarAsync(cancel));
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite file {path} refused write-ahead logging (mode {mode}).");
    }

    private static DbDataSource CreateDataSource(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return SqliteFactory.Instance.CreateDataSource(connectionString);
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private SemaphoreSlim? held = gate;
        public void Dispose() => Interlocked.Exchange(ref held, null)?.Release();
    }
}

/// <summary>A PostgreSQL database (or a compatible distributed one) that several server instances may share.</summary>
public sealed class PostgresAccountStore : AccountStore
{
    private readonly string description;

    public PostgresAccountStore(string connectionString) : base(NpgsqlDataSource.Create(connectionString))
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
    }

    public override string Description => description;

    public override ValueTask DisposeAsync() => DisposeDataSourceAsync();
}
