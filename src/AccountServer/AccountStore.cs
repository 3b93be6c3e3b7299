using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Wavekeeper.AccountServer;

public enum LoginOutcome { Registered, LoggedIn, BoundToOtherDevice, DeviceLimitReached }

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

    private const string SelectOwner = "SELECT device_id FROM accounts WHERE username = @name";

    // One row per device, locked by the update, so registrations from one device count exactly.
    private const string CountRegistration =
        "INSERT INTO device_registrations (device_id, names) VALUES (@device, 1) " +
        "ON CONFLICT (device_id) DO UPDATE SET names = device_registrations.names + 1 " +
        "WHERE device_registrations.names < @limit RETURNING names";

    private const string DeleteAccount = "DELETE FROM accounts WHERE username = @name";

    private const string ClaimRequest =
        "INSERT INTO spend_requests (username, request_id, device_id, outcome, uses_left, created_at) " +
        "VALUES (@name, @request, @device, -1, 0, @now) ON CONFLICT (username, request_id) DO NOTHING";

    private const string SelectRequest =
        "SELECT device_id, outcome, uses_left FROM spend_requests WHERE username = @name AND request_id = @request";

    private const string RecordRequest =
        "UPDATE spend_requests SET outcome = @outcome, uses_left = @uses WHERE username = @name AND request_id = @request";

    private const string ForgetRequest = "DELETE FROM spend_requests WHERE username = @name AND request_id = @request";

    private const string ProbeWrite =
        "INSERT INTO health_probe (instance, checked_at) VALUES (@instance, @now) " +
        "ON CONFLICT (instance) DO UPDATE SET checked_at = excluded.checked_at";

    // The ceiling keeps the count within the 32-bit integer that the game reads.
    private const string AddUses =
        "UPDATE accounts SET uses = uses + @uses WHERE username = @name AND uses <= @ceiling RETURNING uses";

    private readonly DbDataSource dataSource;

    protected AccountStore(DbDataSource dataSource) => this.dataSource = dataSource;

    /// <summary>"SQLite FILE" or "PostgreSQL HOST/DATABASE", for the start-up log.</summary>
    public abstract string Description { get; }

    public static AccountStore Open(AccountSettings settings) => settings.UsesPostgres
        ? new PostgresAccountStore(settings.PostgresConnection())
        : new SqliteAccountStore(settings.ResolvedSqlitePath);

    /// <summary>Whether a failure to reach the database at start is worth waiting out (a server that is starting).</summary>
    public abstract bool WaitsForDatabaseAtStart { get; }

    public Task MigrateAsync(CancellationToken cancel = default) =>
        new SchemaMigrator(this).MigrateAsync(cancel);

    /// <summary>
    /// Logs a name in on a device, registering it with <paramref name="startingUses"/> when it is new and the
    /// device has registered fewer than <paramref name="registrationsPerDevice"/> names (0: no limit).
    /// </summary>
    public async Task<LoginResult> LoginAsync(string name, string deviceId, int startingUses,
        CancellationToken cancel = default, int registrationsPerDevice = 0)
    {
        // No connection is held across a write: with a bounded pool, requests holding one while waiting for
        // another would starve each other.
        var existing = await ReadAccountAsync(name, cancel);
        var registered = false;
        if (existing is null)
        {
            var outcome = await WriteAsync(async (writer, transaction, token) =>
            {
                await using var insert = Command(writer, transaction, InsertAccount,
                    ("name", name), ("device", deviceId), ("uses", startingUses), ("now", UnixMilliseconds()));
                if (await insert.ExecuteNonQueryAsync(token) != 1) return LoginOutcome.LoggedIn;
                if (registrationsPerDevice == 0) return LoginOutcome.Registered;
                await using var count = Command(writer, transaction, CountRegistration,
                    ("device", deviceId), ("limit", registrationsPerDevice));
                if (await count.ExecuteScalarAsync(token) is not null) return LoginOutcome.Registered;
                // Over the device's limit: the name was never visible to anyone else, so take it back.
                await using var undo = Command(writer, transaction, DeleteAccount, ("name", name));
                await undo.ExecuteNonQueryAsync(token);
                return LoginOutcome.DeviceLimitReached;
            }, cancel, atomic: registrationsPerDevice > 0);
            if (outcome == LoginOutcome.DeviceLimitReached) return new LoginResult(outcome, 0);
            registered = outcome == LoginOutcome.Registered;
            // A concurrent first login of the same name may have won the insert: read whose it is.
            existing = await ReadAccountAsync(name, cancel)
                ?? throw new InvalidOperationException($"account {name} vanished after its registration");
        }
        var (boundDevice, uses) = existing.Value;
        if (!string.Equals(boundDevice, deviceId, StringComparison.Ordinal))
            return new LoginResult(LoginOutcome.BoundToOtherDevice, 0);
        return new LoginResult(registered ? LoginOutcome.Registered : LoginOutcome.LoggedIn, uses);
    }

    /// <summary>
    /// Spends one use. With a <paramref name="requestId"/>, the spend and its answer are kept together, so a
    /// repeat of the same request (the client lost the first reply) gets the first answer and spends nothing.
    /// </summary>
    public async Task<SpendResult> SpendAsync(string name, string deviceId, CancellationToken cancel = default,
        string? requestId = null)
    {
        if (requestId is not null) return await SpendOnceAsync(name, deviceId, requestId, cancel);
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

    private Task<SpendResult> SpendOnceAsync(string name, string deviceId, string requestId, CancellationToken cancel) =>
        WriteAsync(async (writer, transaction, token) =>
        {
            (string, object)[] key = [("name", name), ("request", requestId)];
            await using (var claim = Command(writer, transaction, ClaimRequest,
                             [.. key, ("device", deviceId), ("now", UnixMilliseconds())]))
            {
                // A repeat waits here for the first to commit, then finds its row.
                if (await claim.ExecuteNonQueryAsync(token) == 0)
                {
                    await using var select = Command(writer, transaction, SelectRequest, key);
                    await using var reader = await select.ExecuteReaderAsync(token);
                    if (!await reader.ReadAsync(token)
                        || !string.Equals(reader.GetString(0), deviceId, StringComparison.Ordinal))
                        return new SpendResult(SpendOutcome.UnknownAccount, 0);
                    return new SpendResult((SpendOutcome)Convert.ToInt32(reader.GetValue(1)),
                        Convert.ToInt32(reader.GetValue(2)));
                }
            }
            SpendResult result;
            await using (var spend = Command(writer, transaction, SpendOne, ("name", name), ("device", deviceId)))
            {
                if (await spend.ExecuteScalarAsync(token) is { } value)
                    result = new SpendResult(SpendOutcome.Spent, Convert.ToInt32(value));
                else
                {
                    await using var owner = Command(writer, transaction, SelectOwner, ("name", name));
                    result = await owner.ExecuteScalarAsync(token) is string bound
                             && string.Equals(bound, deviceId, StringComparison.Ordinal)
                        ? new SpendResult(SpendOutcome.NoUsesLeft, 0)
                        : new SpendResult(SpendOutcome.UnknownAccount, 0);
                }
            }
            // Nothing to remember about a name that is not this device's: keeping it would let anyone fill the table.
            await using var record = result.Outcome == SpendOutcome.UnknownAccount
                ? Command(writer, transaction, ForgetRequest, key)
                : Command(writer, transaction, RecordRequest,
                    [.. key, ("outcome", (int)result.Outcome), ("uses", result.UsesLeft)]);
            await record.ExecuteNonQueryAsync(token);
            return result;
        }, cancel, atomic: true);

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

    /// <summary>A real write, through the same path as the requests' writes: fails when they would.</summary>
    public Task ProbeWriteAsync(string instance, CancellationToken cancel = default) =>
        WriteAsync(async (writer, transaction, token) =>
        {
            await using var probe = Command(writer, transaction, ProbeWrite,
                ("instance", instance), ("now", UnixMilliseconds()));
            return await probe.ExecuteNonQueryAsync(token);
        }, cancel);

    /// <summary>Forgets request identifiers and health rows older than <paramref name="cutoff"/>.</summary>
    public Task<int> PurgeAsync(DateTimeOffset cutoff, CancellationToken cancel = default) =>
        WriteAsync(async (writer, transaction, token) =>
        {
            var before = cutoff.ToUnixTimeMilliseconds();
            await using var requests = Command(writer, transaction,
                "DELETE FROM spend_requests WHERE created_at < @before", ("before", before));
            await using var probes = Command(writer, transaction,
                "DELETE FROM health_probe WHERE checked_at < @before", ("before", before));
            return await requests.ExecuteNonQueryAsync(token) + await probes.ExecuteNonQueryAsync(token);
        }, cancel);

    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Runs one write and returns once it is committed. Here each write runs on a pooled connection, as one
    /// autocommitted statement or, when <paramref name="atomic"/>, in a transaction of its own; an engine with a
    /// single writer may instead gather concurrent writes into one commit. The write may run more than once
    /// (see <see cref="RunAsync{T}"/>), each time in a fresh transaction.
    /// </summary>
    protected internal virtual Task<T> WriteAsync<T>(
        Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> write, CancellationToken cancel,
        bool atomic = false) =>
        RunAsync(async token =>
        {
            await using var connection = await OpenAsync(token);
            try
            {
                if (!atomic) return await write(connection, null, token);
                await using var transaction = await connection.BeginTransactionAsync(token);
                var result = await write(connection, transaction, token);
                await transaction.CommitAsync(token);
                return result;
            }
            catch (DbException error) when (MayHaveCommitted(error))
            {
                // Never retried: the first try may be in the database already.
                throw new WriteOutcomeUnknownException(error);
            }
        }, cancel);

    /// <summary>Runs a database operation; a store whose engine asks for retries (serialization failures) retries it here.</summary>
    protected virtual Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> operation, CancellationToken cancel) =>
        operation(cancel);

    /// <summary>Whether a write that failed with <paramref name="error"/> after it was sent may still have committed.</summary>
    protected internal virtual bool MayHaveCommitted(DbException error) => false;

    /// <summary>Run once before the first migration, outside any transaction.</summary>
    protected internal virtual Task PrepareDatabaseAsync(DbConnection connection, CancellationToken cancel) =>
        Task.CompletedTask;

    protected internal virtual ValueTask<DbConnection> OpenAsync(CancellationToken cancel) =>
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

    private Task<(string DeviceId, int Uses)?> ReadAccountAsync(string name, CancellationToken cancel) =>
        RunAsync<(string, int)?>(async token =>
        {
            await using var connection = await OpenAsync(token);
            await using var select = Command(connection, SelectAccount, ("name", name));
            await using var reader = await select.ExecuteReaderAsync(token);
            if (!await reader.ReadAsync(token)) return null;
            return (reader.GetString(0), Convert.ToInt32(reader.GetValue(1)));
        }, cancel);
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

    /// <summary>
    /// Past this size the writer copies the log back and empties it, waiting for readers if it must: under steady
    /// load some reader always holds the log, so passive checkpoints alone never let it start over and it only grows.
    /// </summary>
    internal const long WalLimitBytes = 16L * 1024 * 1024;

    private readonly Channel<PendingWrite> queue = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopping = new();
    private readonly Lazy<Task> writer;
    private readonly string path;
    private int writtenSinceCheckpoint;
    private int truncateWanted;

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

    public override bool WaitsForDatabaseAtStart => false;

    // Every write is atomic here: each batch is one transaction.
    protected internal override Task<T> WriteAsync<T>(
        Func<DbConnection, DbTransaction?, CancellationToken, Task<T>> write, CancellationToken cancel,
        bool atomic = false)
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
            if (Interlocked.Exchange(ref truncateWanted, 0) == 1) await TruncateLogAsync();
        }
    }

    // Done by the writer between two batches: from beside it, the checkpoint would wait for a write lock that the
    // writer takes again at once, and starve. Here it waits only for the readers of older snapshots, which are short.
    private async Task TruncateLogAsync()
    {
        try
        {
            await using var connection = await OpenAsync(CancellationToken.None);
            await using var checkpoint = Command(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            await checkpoint.ExecuteNonQueryAsync();
        }
        catch (SqliteException)
        {
            // Busy past the timeout or a failing disk: the checkpoint loop asks again.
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
            // When the log starts over, it is cut back to the limit rather than kept at its largest size.
            await using (var noCheckpoint = Command(connection,
                             $"PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = {WalLimitBytes}"))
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
                if (WalLength() > WalLimitBytes)
                {
                    Volatile.Write(ref truncateWanted, 1);
                    continue;
                }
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

    private long WalLength()
    {
        try
        {
            var wal = new FileInfo(path + "-wal");
            return wal.Exists ? wal.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>Makes the folder of the SQLite file; one that cannot be made is a setting to change.</summary>
    internal static void PrepareFolder(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        try
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new AccountSettingsException(
                $"cannot make the folder {folder} for the SQLite file ({error.Message}); set {AccountSettings.SectionName}:SqlitePath.");
        }
    }

    private static DbDataSource CreateDataSource(string path)
    {
        PrepareFolder(path);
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
    /// <summary>Tries of one operation that the database turned away before giving up with a 503.</summary>
    internal const int MaxAttempts = 10;

    private static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(4);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMilliseconds(400);

    private readonly string description;

    public PostgresAccountStore(NpgsqlConnectionStringBuilder builder) : base(NpgsqlDataSource.Create(builder)) =>
        description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";

    public override string Description => description;

    public override bool WaitsForDatabaseAtStart => true;

    /// <summary>Serialization failures and connection refusals seen (and retried or given up on) since the start.</summary>
    public long Retries => Interlocked.Read(ref retries);

    private long retries;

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

    /// <summary>
    /// Retries what the database guarantees it did not do: a transaction it rolled back as a serialization
    /// failure or deadlock (what REPEATABLE READ and SERIALIZABLE engines answer to contention, CockroachDB and
    /// YugabyteDB by default), and a connection it turned away before any statement ran. Waits grow
    /// exponentially with full jitter so that contending requests spread out instead of colliding again.
    /// </summary>
    protected override async Task<T> RunAsync<T>(Func<CancellationToken, Task<T>> operation, CancellationToken cancel)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await operation(cancel);
            }
            catch (Exception error) when (attempt < MaxAttempts && IsRetryable(error, started))
            {
                Interlocked.Increment(ref retries);
                var ceiling = Math.Min(MaxBackoff.TotalMilliseconds, FirstBackoff.TotalMilliseconds * (1 << (attempt - 1)));
                await Task.Delay(TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * ceiling), cancel);
            }
        }
    }

    /// <summary>
    /// A connection that could not be opened ran nothing, so it is tried again too, but only for a moment: long
    /// enough for a proxy to switch to a new primary, not so long that a database that is down holds every
    /// request (a refused connection fails at once; a black-holed one already took its whole timeout).
    /// </summary>
    private static readonly TimeSpan OpenRetryBudget = TimeSpan.FromSeconds(2);

    private static bool IsRetryable(Exception error, long started) => error switch
    {
        PostgresException postgres => IsRetryable(postgres.SqlState),
        NotOpenedException => System.Diagnostics.Stopwatch.GetElapsedTime(started) < OpenRetryBudget,
        _ => false,
    };

    protected internal override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        try
        {
            return await base.OpenAsync(cancel);
        }
        catch (NpgsqlException error) when (error is not PostgresException && !cancel.IsCancellationRequested)
        {
            throw new NotOpenedException(error);
        }
    }

    /// <summary>No connection could be made (refused, reset, timed out): no statement of this try reached the database.</summary>
    internal sealed class NotOpenedException(NpgsqlException inner) : DbException(inner.Message, inner);

    private static bool IsRetryable(string sqlState) => sqlState is
        PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
        or PostgresErrorCodes.TooManyConnections or PostgresErrorCodes.CannotConnectNow;
}
