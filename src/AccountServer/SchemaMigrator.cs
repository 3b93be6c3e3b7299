using System.Data.Common;

namespace Wavekeeper.AccountServer;

/// <summary>
/// Brings the database to the schema this server knows. Each step claims its version row before it runs, inside
/// the same transaction, so instances starting together against one database apply each step exactly once
/// (the second waits on the first's row and then finds it taken) without advisory locks.
/// </summary>
internal sealed class SchemaMigrator(AccountStore store)
{
    /// <summary>Step N brings the schema to version N. Append new steps; never edit a released one.</summary>
    internal static readonly string[][] Steps =
    [
        [
            "CREATE TABLE accounts (" +
            "username TEXT NOT NULL PRIMARY KEY, " +
            "device_id TEXT NOT NULL, " +
            "uses INTEGER NOT NULL CHECK (uses >= 0), " +
            "created_at BIGINT NOT NULL)",
        ],
        CloudSchema.Statements,
        [
            // Names registered by each device, counted from the accounts already there.
            "CREATE TABLE device_registrations (device_id TEXT NOT NULL PRIMARY KEY, names INTEGER NOT NULL)",
            "INSERT INTO device_registrations (device_id, names) SELECT device_id, COUNT(*) FROM accounts GROUP BY device_id",
            // The answers of spends that carried a request identifier, for their repeats.
            "CREATE TABLE spend_requests (" +
            "username TEXT NOT NULL, " +
            "request_id TEXT NOT NULL, " +
            "device_id TEXT NOT NULL, " +
            "outcome INTEGER NOT NULL, " +
            "uses_left INTEGER NOT NULL, " +
            "created_at BIGINT NOT NULL, " +
            "PRIMARY KEY (username, request_id))",
            "CREATE INDEX spend_requests_created_at ON spend_requests (created_at)",
            // One row per running instance, written by the readiness check.
            "CREATE TABLE health_probe (instance TEXT NOT NULL PRIMARY KEY, checked_at BIGINT NOT NULL)",
        ],
    ];

    public static int LatestVersion => Steps.Length;

    private const string CreateVersionTable =
        "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)";

    private const string ClaimVersion =
        "INSERT INTO schema_version (version, applied_at) VALUES (@version, @now) ON CONFLICT (version) DO NOTHING";

    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await store.OpenAsync(cancel);
        await store.PrepareDatabaseAsync(connection, cancel);
        await CreateVersionTableAsync(connection, cancel);

        var current = await CurrentVersionAsync(connection, cancel);
        if (current > LatestVersion)
            throw new InvalidOperationException(
                $"The database is at schema version {current}, newer than this server's {LatestVersion}: " +
                "run a newer server.");

        for (var version = current + 1; version <= LatestVersion; version++)
        {
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            await using (var claim = AccountStore.Command(connection, ClaimVersion,
                             ("version", version), ("now", AccountStore.UnixMilliseconds())))
            {
                claim.Transaction = transaction;
                if (await claim.ExecuteNonQueryAsync(cancel) == 0)
                {
                    // Another instance applied this step meanwhile.
                    await transaction.RollbackAsync(cancel);
                    continue;
                }
            }
            foreach (var statement in Steps[version - 1])
            {
                await using var step = AccountStore.Command(connection, statement);
                step.Transaction = transaction;
                await step.ExecuteNonQueryAsync(cancel);
            }
            await transaction.CommitAsync(cancel);
        }
    }

    internal static async Task<int> CurrentVersionAsync(DbConnection connection, CancellationToken cancel)
    {
        await using var read = AccountStore.Command(connection, "SELECT MAX(version) FROM schema_version");
        return await read.ExecuteScalarAsync(cancel) is { } value and not DBNull ? Convert.ToInt32(value) : 0;
    }

    // Two instances creating the table at the same moment can collide inside PostgreSQL's catalogue even with
    // IF NOT EXISTS; the loser finds the table there on its next try.
    private static async Task CreateVersionTableAsync(DbConnection connection, CancellationToken cancel)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var create = AccountStore.Command(connection, CreateVersionTable);
                await create.ExecuteNonQueryAsync(cancel);
                return;
            }
            catch (DbException) when (attempt < 3)
            {
                await Task.Delay(50 * attempt, cancel);
            }
        }
    }
}
