/*
 * Checks how the account store's schema is migrated, on SQLite and, where a connection string is
 * set, on PostgreSQL: by several stores at once, over a database one version too new, and over one
 * rolled back by a step. The migration tests prepare a TestStore through stores opened directly on
 * it, and dispose those before starting a TestServer on the same database. VersionsAsync reads
 * back the schema_version table, where a complete migration leaves one row for each version from 1
 * to SchemaMigrator.LatestVersion.
 */
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

public sealed class SchemaTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task ServersStartingTogetherOnAFreshDatabaseMigrateItOnceAndKeepItsData(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        // ToArray opens the four stores once. Left lazy, the query would open new stores on each
        // enumeration, and the finally block would dispose different ones from those that
        // migrated.
        var stores = Enumerable.Range(0, 4).Select(_ => store.Open()).ToArray();
        try
        {
            // Task.Run puts each migration on a pool thread so that they overlap; SQLite's async
            // calls run synchronously and would otherwise go one after another.
            await Task.WhenAll(stores.Select(each => Task.Run(() => each.MigrateAsync())));
            Assert.Equal(LoginOutcome.Registered, (await stores[0].LoginAsync("守望", "d1", 3)).Outcome);
        }
        finally
        {
            foreach (var each in stores) await each.DisposeAsync();
        }

        await using var restarted = await TestServer.StartAsync(store);
        Assert.Equal(" 登录成功|3", await restarted.LoginAsync("守望", "d1"));
        var versions = await VersionsAsync(store);
        // The comparison is exact and ordered, so a step recorded twice by racing stores fails
        // here as surely as a missing one.
        Assert.Equal(Enumerable.Range(1, SchemaMigrator.LatestVersion), versions);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task ADatabaseOfANewerSchemaIsLeftAloneAndTheServerDoesNotStart(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using (var first = store.Open())
        {
            await first.MigrateAsync();
            await using var connection = await first.OpenAsync(default);
            // One extra row is enough to make the schema count as newer; no table is changed.
            await using var newer = AccountStore.Command(connection,
                "INSERT INTO schema_version (version, applied_at) VALUES (@version, 0)",
                ("version", SchemaMigrator.LatestVersion + 1));
            await newer.ExecuteNonQueryAsync();
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => TestServer.StartAsync(store));
        Assert.Contains($"schema version {SchemaMigrator.LatestVersion + 1}", error.Message);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task AnUpgradedDatabaseCountsTheNamesItsDevicesAlreadyHold(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using (var old = store.Open())
        {
            // A database from before the step that counts registrations (the last step), with two names on one device.
            await old.MigrateAsync();
            await using var connection = await old.OpenAsync(default);
            // Dropping the tables together with the last version row makes the next start run that
            // step again. The accounts are inserted by SQL, so no login has counted them for d1.
            foreach (var sql in new[]
                     {
                         "DROP TABLE device_registrations", "DROP TABLE spend_requests", "DROP TABLE health_probe",
                         $"DELETE FROM schema_version WHERE version = {SchemaMigrator.LatestVersion}",
                         "INSERT INTO accounts (username, device_id, uses, created_at) VALUES ('甲', 'd1', 3, 0), ('乙', 'd1', 3, 0)",
                     })
            {
                await using var command = AccountStore.Command(connection, sql);
                await command.ExecuteNonQueryAsync();
            }
        }

        // With a limit of 3, 甲 and 乙 take two places, 丙 the third, and 丁 is refused as the fourth.
        // If the upgrade counted from zero, 丁 would be only the second and get in. 甲 already
        // exists, so the full device does not stop that login.
        await using var server = await TestServer.StartAsync(store, "--Account:RegistrationsPerDevice=3");
        Assert.Equal(" 登录成功|3", await server.LoginAsync("丙", "d1"));
        Assert.Equal(AccountPolicy.DeviceLimitReached, await server.LoginAsync("丁", "d1"));
        Assert.Equal(" 登录成功|3", await server.LoginAsync("甲", "d1"));
        Assert.Equal(Enumerable.Range(1, SchemaMigrator.LatestVersion), await VersionsAsync(store));
    }

    [Fact]
    public async Task TheSqliteFileIsMadeInWriteAheadLogMode()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using (var server = await TestServer.StartAsync(store)) await server.LoginAsync("守望", "d1");

        // WAL mode is stored in the database file, so a fresh read-only connection reports what
        // the server set. Without pooling, disposal closes the handle before the store's folder is
        // deleted.
        await using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
            $"Data Source={store.Settings().ResolvedSqlitePath};Mode=ReadOnly;Pooling=False");
        await connection.OpenAsync();
        await using var mode = AccountStore.Command(connection, "PRAGMA journal_mode");
        Assert.Equal("wal", await mode.ExecuteScalarAsync());
    }

    /// <summary>
    /// Opens its own store and does not migrate it, so the rows are as the test left them.
    /// Convert.ToInt32 takes whichever integer width the provider returns; SQLite gives a long.
    /// </summary>
    private static async Task<int[]> VersionsAsync(TestStore store)
    {
        await using var open = store.Open();
        await using var connection = await open.OpenAsync(default);
        await using var select = AccountStore.Command(connection, "SELECT version FROM schema_version ORDER BY version");
        await using var reader = await select.ExecuteReaderAsync();
        var versions = new List<int>();
        while (await reader.ReadAsync()) versions.Add(Convert.ToInt32(reader.GetValue(0)));
        return [.. versions];
    }
}
