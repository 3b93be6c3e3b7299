using System.Reflection;
using Npgsql;
using Xunit;
using Xunit.Sdk;

namespace Wavekeeper.AccountServer.Tests;

public enum StoreKind { Sqlite, Postgres }

internal static class PostgresForTests
{
    public const string Variable = "WAVEKEEPER_TEST_PG";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value
        ? value
        : null;

    public static string? SkipReason => ConnectionString is null
        ? $"{Variable} is not set to a PostgreSQL connection string"
        : null;
}

/// <summary>A test that needs PostgreSQL; reported as skipped when <c>WAVEKEEPER_TEST_PG</c> is not set.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = PostgresForTests.SkipReason;
}

/// <summary>Runs a theory on a SQLite file.</summary>
public sealed class SqliteStoreAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Sqlite]];
}

/// <summary>Runs a theory on PostgreSQL; the case is reported as skipped when <c>WAVEKEEPER_TEST_PG</c> is not set.</summary>
public sealed class PostgresStoreAttribute : DataAttribute
{
    public PostgresStoreAttribute() => Skip = PostgresForTests.SkipReason;

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[StoreKind.Postgres]];
}

/// <summary>An empty store of its own for one test: a SQLite file in a fresh folder, or a fresh PostgreSQL schema.</summary>
public sealed class TestStore : IAsyncDisposable
{
    private readonly string? folder;
    private readonly string? schema;

    private TestStore(string[] serverArgs, string? folder, string? schema)
    {
        ServerArgs = serverArgs;
        this.folder = folder;
        this.schema = schema;
    }

    /// <summary>Settings, in command-line form, that point a server or the grant command at this store.</summary>
    public string[] ServerArgs { get; }

    /// <param name="postgresPoolSize">The PostgreSQL connection string's Maximum Pool Size, when given.</param>
    /// <param name="postgresIsolation">The sessions' default_transaction_isolation, when given.</param>
    public static async Task<TestStore> CreateAsync(StoreKind kind, int? postgresPoolSize = null,
        string? postgresIsolation = null)
    {
        if (kind == StoreKind.Sqlite)
        {
            var folder = Path.Combine(Path.GetTempPath(), "wavekeeper-accounts-" + Guid.NewGuid().ToString("N"));
            return new TestStore([$"--Account:SqlitePath={Path.Combine(folder, "accounts.db")}"], folder, null);
        }
        var baseConnection = PostgresForTests.ConnectionString
            ?? throw new InvalidOperationException(PostgresForTests.SkipReason);
        var schema = "wk_test_" + Guid.NewGuid().ToString("N");
        await ExecuteAsync(baseConnection, $"CREATE SCHEMA {schema}");
        var connection = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema };
        if (postgresPoolSize is { } size) connection.MaxPoolSize = size;
        if (postgresIsolation is not null) connection.Options = $"-c default_transaction_isolation={postgresIsolation}";
        return new TestStore([$"--ConnectionStrings:Accounts={connection}"], null, schema);
    }

    public AccountStore Open() => AccountStore.Open(Settings());

    public AccountSettings Settings() =>
        AccountSettings.Read(new ConfigurationBuilder().AddCommandLine(ServerArgs).Build());

    public async ValueTask DisposeAsync()
    {
        if (schema is not null)
            await ExecuteAsync(PostgresForTests.ConnectionString!, $"DROP SCHEMA {schema} CASCADE");
        if (folder is not null && Directory.Exists(folder))
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { /* a pooled handle of another test's store; the temp folder is reclaimed later */ }
        }
    }

    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>A server on a loopback port over a <see cref="TestStore"/>, with the game's two requests.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private TestServer(RunningAccountServer server, HttpClient client)
    {
        Server = server;
        Client = client;
    }

    public RunningAccountServer Server { get; }
    public HttpClient Client { get; }

    /// <summary>Rate limiting is off unless <paramref name="settings"/> turn it on.</summary>
    public static async Task<TestServer> StartAsync(TestStore store, params string[] settings)
    {
        var server = await AccountServerApp.StartAsync(0, ["--Account:RateLimitPermits=0", .. store.ServerArgs, .. settings]);
        return new TestServer(server, new HttpClient { BaseAddress = server.BaseAddress });
    }

    public Task<string> LoginAsync(string name, string deviceId) => GetTextAsync(Query("orvane/login.php", name, deviceId));

    public Task<string> SpendAsync(string name, string deviceId) => GetTextAsync(Query("orvane/UseAD.php", name, deviceId));

    public async Task<string> GetTextAsync(string relativeUri)
    {
        using var response = await Client.GetAsync(relativeUri);
        return await response.Content.ReadAsStringAsync();
    }

    public static string Query(string path, string name, string deviceId) =>
        $"{path}?username={Uri.EscapeDataString(name)}&ID={Uri.EscapeDataString(deviceId)}";

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
