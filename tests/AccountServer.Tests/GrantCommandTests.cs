/*
 * Runs the grant command in the test process and checks its exit code, its output and what a
 * running server then reports. The server and the command share only the store, so a changed login
 * reply proves that the grant reached it. The tests also cover where the command gets its
 * settings, from the command line or a settings file, and how the PostgreSQL password is read from
 * a file.
 */
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>
/// SQLite serves for the grants here, and the PostgreSQL test only builds connection settings
/// without connecting.
/// </summary>
public sealed class GrantCommandTests
{
    [Fact]
    public async Task GrantAddsUsesThatTheRunningServerReports()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        // The ampersand, the space and the Chinese character have to survive the login's query
        // string and the command's arguments as the same name.
        await server.LoginAsync("a&b 中", "d1");

        var (code, output, _) = await GrantAsync(["grant", "a&b 中", "5", .. store.ServerArgs]);

        Assert.Equal(0, code);
        // The 3 uses a new account starts with plus the 5 granted.
        Assert.Contains("8 left", output);
        Assert.Equal(" 登录成功|8", await server.LoginAsync("a&b 中", "d1"));
    }

    /// <summary>
    /// Exit code 1 means that the account does not exist, 2 that the arguments are unusable. The
    /// long number is beyond the range of a 32-bit integer, whose maximum is 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(new[] { "grant", "nobody", "5" }, 1)]
    [InlineData(new[] { "grant", "守望", "0" }, 2)]
    [InlineData(new[] { "grant", "守望", "-1" }, 2)]
    [InlineData(new[] { "grant", "守望", "x" }, 2)]
    [InlineData(new[] { "grant", "守望", "99999999999" }, 2)]
    [InlineData(new[] { "grant", "守望" }, 2)]
    public async Task RefusedGrantsExitNonZeroAndChangeNothing(string[] command, int expectedCode)
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", "d1");

        var (code, _, errors) = await GrantAsync([.. command, .. store.ServerArgs]);

        Assert.Equal(expectedCode, code);
        Assert.NotEmpty(errors);
        // Still the initial 3 uses, so nothing was added before the refusal.
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", "d1"));
    }

    [Fact]
    public async Task GrantReadsTheServersSettingFileAndTheCommandLineWins()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var server = await TestServer.StartAsync(store);
        await server.LoginAsync("守望", "d1");
        var root = Directory.CreateTempSubdirectory("wavekeeper-grant-").FullName;
        try
        {
            // Serializing the path adds the quotes and escapes characters such as backslashes,
            // which would otherwise break the JSON.
            var path = store.Settings().ResolvedSqlitePath;
            await File.WriteAllTextAsync(Path.Combine(root, "appsettings.json"),
                $$"""{ "Account": { "SqlitePath": {{System.Text.Json.JsonSerializer.Serialize(path)}} } }""");

            // No store arguments are passed, so the file in the content root is the only thing
            // that points to this database: 3 + 2 = 5.
            var (code, output, _) = await GrantAsync(["grant", "守望", "2"], root);
            Assert.Equal(0, code);
            Assert.Contains("5 left", output);
            // A setting on the command line overrides the file, as for the server.
            var (elsewhere, _, errors) = await GrantAsync(
                ["grant", "守望", "2", $"--Account:SqlitePath={Path.Combine(root, "other.db")}"], root);
            // The other database has no such account. Had the file won, the command would have
            // succeeded and granted 2 more.
            Assert.Equal(1, elsewhere);
            Assert.Contains("no account named 守望", errors);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ThePostgresPasswordCanComeFromAFileInsteadOfTheCommandLine()
    {
        var file = Path.GetTempFileName();
        try
        {
            // The semicolon and equals sign would end or split a value inside a connection string,
            // and the newline at the end must not become part of the password.
            File.WriteAllText(file, "s3cret;with=signs\n");
            var settings = AccountSettings.Read(new ConfigurationBuilder().AddCommandLine([
                "--ConnectionStrings:Accounts=Host=db.example;Username=accounts",
                $"--Account:PostgresPasswordFile={file}"]).Build());

            var connection = settings.PostgresConnection();
            Assert.Equal("s3cret;with=signs", connection.Password);
            // Nothing above sets the pool size or the timeouts, so these are the defaults that the
            // settings supply.
            Assert.Equal((20, 5, 5), (connection.MaxPoolSize, connection.CommandTimeout, connection.Timeout));
        }
        finally
        {
            File.Delete(file);
        }
        // An unreadable password file has to stop the start with an error that names the setting.
        var missing = Assert.Throws<AccountSettingsException>(() => AccountSettings.Read(new ConfigurationBuilder()
            .AddCommandLine(["--ConnectionStrings:Accounts=Host=db.example", "--Account:PostgresPasswordFile=/proc/none"]).Build()));
        Assert.Contains("PostgresPasswordFile", missing.Message);
    }

    /// <summary>
    /// Drops the leading "grant", because RunAsync takes only what follows it, and captures both
    /// writers so that tests can inspect them.
    /// </summary>
    private static async Task<(int Code, string Output, string Errors)> GrantAsync(string[] args, string? contentRoot = null)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = await GrantCommand.RunAsync(args[1..], output, errors, contentRoot);
        return (code, output.ToString(), errors.ToString());
    }
}
