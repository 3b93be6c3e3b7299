using System.Data.Common;
using System.Threading.Channels;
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
        // No connection is held across a write: with a bounded pool, requests holding one while waiting for
        // another would starve each other.
        var existing = await ReadAccountAsync(name, cancel);
        var registered = false;
        if (existing is null)
        {
            registered = await WriteAsync(async (writer, transaction, token) =>
            {
                await using var insert = Command(writer, transaction, InsertAccount,
                    ("name", name), ("device", deviceId), ("uses", startingUses), ("now", UnixMilliseconds()));
                return await insert.ExecuteNonQueryAsync(token) == 1;
            }, cancel);
            // A concurrent first login of the same name may have won the insert: read whose it is.
            existing = await ReadAccountAsync(name, cancel)
                ?? throw new InvalidOperationException($"account {name} vanished after its registration");
        }
        var (boundDevice, uses) = existing.Value;
        if (!string.Equals(boundDevice, deviceId, StringComparison.Ordinal))
            return new LoginResult(LoginOutcome.BoundToOtherDevice, 0);
        return new LoginResult(registered ? LoginOutcome.Registered : LoginOutcome.LoggedIn, uses);
    }

    public async Task<SpendResult> SpendAsync(string name, string deviceId, CancellationToken cancel = default)
    {
        var left = await WriteAsync(async (writer, transaction, token) =>
        {
            await using var spend = Command(writer, transaction, SpendOne, ("name", name), ("device", deviceId));
            return await spend.ExecuteScalarAsync(token) is { } value ? Convert.ToInt32(value) : (int?)null;
        }, cancel);
        if (left is { } usesLeft) return new SpendResult(SpendOutcome.Spent, usesLeft);
        var account = await ReadAccountAsync(name, cancel);
        return account is { } found && string.Equals(found.DeviceId, deviceId, StringComparison.Ordinal)
            ? new SpendResult(SpendOutcome.NoUsesLeft, 0)
            : new SpendResult(SpendOutcome.UnknownAccount, 0);
    }

    /// <summary>Adds <paramref name="uses"/> (1 or more) to an existing account.</summary>
    public async Task<GrantResult> GrantAsync(string name, int uses, CancellationToken cancel = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(uses);
        var total = await WriteAsync(async (writer, transaction, token) =>
        {
            await using var grant = Command(writer, transaction, AddUses,
                ("name", name), ("uses", uses), ("ceiling", int.MaxValue - uses));
            return await grant.ExecuteScalarAsync(token) is { } value ? Convert.ToInt32(value) : (int?)null;
        }, cancel);
        if (total is { } granted) return new GrantResult(GrantOutcome.Granted, granted);
        return await ReadAccountAsync(name, cancel) is { } account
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

    /// <summary>
    /// Runs one write and returns once it is committed. Here each write is its own autocommitted statement on a
    /// pooled connection; an engine with a single writer may instead gather concurrent writes into one commit.
    /// </summary>
    protected internal virtual async Task<T> WriteAsync<T>(
        Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> write, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        try
        {
            return await write(connection, null, cancel);
        }
        catch (DbException error) when (MayHaveCommitted(error))
        {
            throw new WriteOutcomeUnknownException(error);
        }
    }

    /// <summary>Whether a write that failed with <paramref name="error"/> after it was sent may still have committed.</summary>
    protected internal virtual bool MayHaveCommitted(DbException error) => false;

    /// <summary>Run once before the first migration, outside any transaction.</summary>
    protected internal virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancel) =>
        Task.CompletedTask;

    protected internal ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
        dataSource.OpenConnectionAsync(cancel);

    protected ValueTask DisposeDataSourceAsync() => dataSource.DisposeAsync();

    internal static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters) =>
        Command(connection, null, sql, parameters);

    internal static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql,
        params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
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

    private async Task<(string DeviceId, int Uses)?> ReadAccountAsync(string name, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var select = Command(connection, SelectAccount, ("name", name));
        await using var reader = await select.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        return (reader.GetString(0), Convert.ToInt32(reader.GetValue(1)));
    }
}

/// <summary>
/// A SQLite file in write-ahead-log mode. Readers never wait. SQLite has one writer at a time and every commit
/// waits for the disk, so this process's writes queue to one writer that commits whatever has gathered meanwhile
/// in one transaction (group commit): each write is still its own conditional statement, and its caller hears
/// of it only once it is on disk.
/// </summary>
public sealed class SqliteAccountStore : AccountStore
{
    private const int MaxBatch = 256;
    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(500);

    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly Lazy<Task> writer;
    private readonly string path;
    private int writtenSinceCheckpoint;

    public SqliteAccountStore(string path) : base(CreateDataSource(path))
    {
        this.path = path;
        writer = new Lazy<Task>(() => Task.WhenAll(Task.Run(WriteLoopAsync), Task.Run(CheckpointLoopAsync)));
    }

    public override string Description => "SQLite " + path;

    public override async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await stopping.CancelAsync();
        if (writer.IsValueCreated) await writer.Value;
        stopping.Dispose();
        await DisposeDataSourceAsync();
    }

    protected internal override Task<T> WriteAsync<T>(
        Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> write, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        T result = default!;
        var pending = new PendingWrite(
            async (connection, transaction) => result = await write(connection, transaction, CancellationToken.None),
            () => done.TrySetResult(result),
            error => done.TrySetException(error));
        if (!queue.Writer.TryWrite(pending)) throw new ObjectDisposedException(nameof(SqliteAccountStore));
        _ = writer.Value;
        return done.Task;
    }

    protected internal override async Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancel)
    {
        await using var wal = Command(connection, "PRAGMA journal_mode = WAL");
        var mode = Convert.ToString(await wal.ExecuteScalarAsync(cancel));
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"SQLite file {path} refused write-ahead logging (mode {mode}).");
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next)) batch.Add(next);
            await CommitAsync(batch);
        }
    }

    // All or nothing: the only failures left to a guarded statement are the disk's and the lock's, and after
    // those SQLite may already have undone the transaction, so no write of the batch is reported as done.
    private async Task CommitAsync(List<PendingWrite> batch)
    {
        try
        {
            await using var connection = await OpenAsync(CancellationToken.None);
            // The checkpoint loop copies the log back into the file; done here, it would stall every writer.
            await using (var noCheckpoint = Command(connection, "PRAGMA wal_autocheckpoint = 0"))
                await noCheckpoint.ExecuteNonQueryAsync();
            // BEGIN IMMEDIATE: takes the write lock now, waiting out another process (the grant command).
            await using var transaction = await connection.BeginTransactionAsync();
            foreach (var write in batch) await write.Run(connection, transaction);
            await transaction.CommitAsync();
            Interlocked.Increment(ref writtenSinceCheckpoint);
        }
        catch (Exception error)
        {
            foreach (var write in batch) write.Fail(error);
            return;
        }
        foreach (var write in batch) write.Complete();
    }

    // A passive checkpoint runs beside the writer and the readers, never waiting for them.
    private async Task CheckpointLoopAsync()
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                await Task.Delay(CheckpointInterval, stopping.Token);
                if (Interlocked.Exchange(ref writtenSinceCheckpoint, 0) == 0) continue;
                try
                {
                    await using var connection = await OpenAsync(stopping.Token);
                    await using var checkpoint = Command(connection, "PRAGMA wal_checkpoint(PASSIVE)");
                    await checkpoint.ExecuteNonQueryAsync(stopping.Token);
                }
                catch (SqliteException)
                {
                    // Busy or failing disk: the log only grows until the next round manages it.
                    Interlocked.Increment(ref writtenSinceCheckpoint);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The store is closing; SQLite checkpoints when its last connection closes.
        }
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

    private sealed record PendingWrite(
        Func<DbConnection, DbTransaction, Task> Run, Action Complete, Action<Exception> Fail);
}

/// <summary>A PostgreSQL database (or a compatible distributed one) that several server instances may share.</summary>
public sealed class PostgresAccountStore : AccountStore
{
    /// <summary>
    /// Connections one instance opens at most, unless the connection string names its own Maximum Pool Size.
    /// Npgsql's own default (100) lets two instances exhaust a server's default max_connections (100) and be
    /// refused; beyond the pool, requests wait their turn for a connection.
    /// </summary>
    public const int DefaultMaxPoolSize = 20;

    private const int NpgsqlDefaultMaxPoolSize = 100;

    private readonly string description;

    public PostgresAccountStore(string connectionString) : this(new NpgsqlConnectionStringBuilder(connectionString))
    {
    }

    private PostgresAccountStore(NpgsqlConnectionStringBuilder builder) : base(CreateDataSource(builder)) =>
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";

    private static NpgsqlDataSource CreateDataSource(NpgsqlConnectionStringBuilder builder)
    {
        if (builder.MaxPoolSize == NpgsqlDefaultMaxPoolSize) builder.MaxPoolSize = DefaultMaxPoolSize;
        return NpgsqlDataSource.Create(builder);
    }

    public override string Description => description;

    public override ValueTask DisposeAsync() => DisposeDataSourceAsync();

    // A refusal by the server (a constraint, a serialization failure, a read-only standby) rolled the statement
    // back. A broken or timed-out connection, or the server shutting down or crashing, may have come after the
    // commit.
    protected internal override bool MayHaveCommitted(DbException error) => error switch
    {
        PostgresException refusal => refusal.SqlState.Length < 2 || refusal.SqlState[..2] is "08" or "57" or "58" or "XX",
        NpgsqlException => true,
        _ => false,
    };
}
