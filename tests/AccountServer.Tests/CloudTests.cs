/*
 * Drives the cloud save's HTTP endpoints on a running server and checks enabling, versioned
 * uploads, transfer and recovery codes, limits, logging and HTTPS. The store theories create a
 * store, start one or two servers over it, and then act through CloudDevice, which pairs an
 * HttpClient with one secret. Login binds a name to a device and has to come before enabling,
 * which returns the secret that later requests carry as a bearer token. An upload names the
 * version it builds on, so the expected version numbers follow from the order of the calls. Store
 * is declared before server, so disposal stops the server first.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>The cloud save's endpoints, on SQLite and PostgreSQL, as the game calls them.</summary>
public sealed class CloudTests
{
    /// <summary>
    /// Must hold the same values as the summary that UploadAsync sends, because the conflict check
    /// compares the summary stored by UploadAsync with this one.
    /// </summary>
    private static readonly SaveSummary Summary = new(2, 37, 1.5e12, 3600);

    /// <summary>
    /// Walks one save from nothing to version 2, then repeats base version 1. The refusal has to
    /// carry enough about the stored save for the caller to compare the two without another
    /// download.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task AnUploadNamesItsBaseVersionAndAStaleOneIsRefusedWithTheCurrentSummary(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        var device = await CloudDevice.EnableAsync(server, "守望", "device-1");

        // An enabled account without a save answers OK with version 0 and no text, and 0 is then
        // the base version for the first upload.
        Assert.Equal((HttpStatusCode.OK, 0L, null), await device.DownloadAsync());
        Assert.Equal((HttpStatusCode.OK, 1L), await device.UploadAsync(0, "first"));
        Assert.Equal((HttpStatusCode.OK, 2L), await device.UploadAsync(1, "second"));

        // The wave differs from the stored 37, so the summary in the refusal can be told apart
        // from the one just sent.
        using var stale = await device.PutAsync(1, "stale", Summary with { Wave = 5 });
        Assert.Equal(HttpStatusCode.Conflict, stale.StatusCode);
        var conflict = (await stale.Content.ReadFromJsonAsync(CloudJson.Default.CloudError))!;
        Assert.Equal((CloudPolicy.Conflict(2), 2L), (conflict.Error, conflict.Version));
        Assert.Equal(Summary, conflict.Current!.Summary);
        // The text is plain ASCII, so its 6 characters are also 6 bytes and Length can stand for
        // the stored size.
        Assert.Equal(("device-1", "second".Length), (conflict.Current.DeviceId, conflict.Current.Size));
        // The refused upload must leave both the version and the text as they were.
        Assert.Equal((HttpStatusCode.OK, 2L, "second"), await device.DownloadAsync());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task TheSecretIsKeptOnlyAsItsHashAndNoOtherSecretOrTheTwoAccountRequestsReachTheSave(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        var device = await CloudDevice.EnableAsync(server, "守望", "device-1");
        await device.UploadAsync(0, "save text");

        // Reads the table directly, since no reply shows what is stored. Only one account exists
        // in this store, so the first column of the first row is its hash.
        await using (var accounts = store.Open())
        await using (var connection = await accounts.OpenAsync(CancellationToken.None))
        await using (var read = AccountStore.Command(connection, "SELECT secret_hash FROM cloud_accounts"))
            Assert.Equal(CloudPolicy.Hash(device.Secret), await read.ExecuteScalarAsync());

        // Knowing the name and device identifier (shown in the panel) is not enough.
        var again = await CloudDevice.EnableRawAsync(server, "守望", "device-1");
        // The enabling device itself is refused a second time, so repeating the request cannot
        // hand out another secret.
        Assert.Equal((HttpStatusCode.Conflict, CloudPolicy.AlreadyEnabled), again);
        // The name is bound to device-1, so the same request from device-2 fails earlier, as not
        // logged in, and does not reveal that the cloud save is on.
        Assert.Equal((HttpStatusCode.Unauthorized, AccountPolicy.NotLoggedIn),
            await CloudDevice.EnableRawAsync(server, "守望", "device-2"));
        // Three ways to be wrong: a well-formed secret of nobody's, the right one short of its
        // last character, and an empty one, for which Authorized sends no header at all.
        foreach (var wrong in new[] { CloudPolicy.NewSecret(), device.Secret[..^1], "" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await new CloudDevice(server, wrong).DownloadAsync()).Status);
        // The refused requests have changed neither the device binding nor the number of uses.
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", "device-1"));
    }

    /// <summary>
    /// Covers two separate bounds: how many versions are kept, and how many bytes one save may
    /// have.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task TheLatestAndTheFivePreviousVersionsAreKeptAndASaveOverTheLimitIsRefused(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store, "--Cloud:MaxSaveBytes=4096");
        var device = await CloudDevice.EnableAsync(server, "守望", "device-1");
        // Base versions 0 to 7 create versions 1 to 8. The replies are not checked here, but a
        // refused upload would show in the history below.
        for (var version = 0; version < 8; version++) await device.UploadAsync(version, "save " + version);

        var kept = await server.Server.Cloud.HistoryAsync("守望");
        // Newest first: version 8 and the five before it, 7 to 3, so versions 1 and 2 have been
        // dropped.
        Assert.Equal([8L, 7, 6, 5, 4, 3], kept.Select(info => info.Version));

        using var tooLarge = await device.PutAsync(8, new string('汐', 1366), Summary); // 4,098 bytes
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
        Assert.Equal(CloudPolicy.TooLarge(4096), (await tooLarge.Content.ReadFromJsonAsync(CloudJson.Default.CloudError))!.Error);
        // The character takes 3 bytes in UTF-8, so 1,365 of them make 4,095 bytes and fit under
        // 4,096. The request body is larger than that, so the limit applies to the save and not to
        // the body. Base version 8 is still current because the refused upload stored nothing.
        Assert.Equal((HttpStatusCode.OK, 9L), await device.UploadAsync(8, new string('汐', 1365)));
    }

    /// <summary>
    /// Checks that comparing the base version and storing the new one act as a single step in the
    /// store. A lock inside one server process would not be enough, as the uploads arrive through
    /// two.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task OfTwentyUploadsOnOneBaseVersionThroughTwoInstancesExactlyOneWins(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var first = await TestServer.StartAsync(store);
        await using var second = await TestServer.StartAsync(store);
        var device = await CloudDevice.EnableAsync(first, "守望", "device-1");
        await device.UploadAsync(0, "base");
        // The secret was granted by the first server and is used on the second, which works
        // because both look it up in the same store.
        var other = new CloudDevice(second, device.Secret);

        // Even indexes go through the first server and odd ones through the second, ten each. All
        // name version 1, which is current until one of them succeeds.
        var replies = await Task.WhenAll(Enumerable.Range(0, 20).Select(index =>
            Task.Run(() => (index % 2 == 0 ? device : other).UploadAsync(1, "save " + index))));

        // The reply is compared with its version, so a second OK carrying another version would
        // fail the next check instead.
        Assert.Single(replies, reply => reply == (HttpStatusCode.OK, 2L));
        // Losers must get a proper conflict; a server error or a database lock failure counts as a
        // failed test.
        Assert.All(replies.Where(reply => reply.Status != HttpStatusCode.OK),
            reply => Assert.Equal(HttpStatusCode.Conflict, reply.Status));
        // Version 2 shows that no losing upload was stored on top of the winner.
        Assert.Equal(2, (await device.DownloadAsync()).Version);
    }

    /// <summary>
    /// Follows a code from issue to use, then checks that each thing the old device had is gone:
    /// its secret, its login and the code itself.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task ATransferCodeMovesTheAccountOnceAndRevokesTheOldDevicesSecret(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        var old = await CloudDevice.EnableAsync(server, "守望", "device-1");
        await old.UploadAsync(0, "the save");
        var code = await old.IssueCodeAsync();
        // Twelve characters from an alphabet without 0, 1, I, L and O, which are easily misread
        // when copied by hand.
        Assert.Matches("^[23456789ABCDEFGHJKMNPQRSTUVWXYZ]{12}$", code);
        // Asking again at once meets the minimum interval between codes, which this test leaves at
        // its default.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await old.IssueCodeRawAsync()).StatusCode);

        // Typed in lower case with the groups apart, as a player might.
        var typed = string.Join(" ", code.ToLowerInvariant().Chunk(4).Select(group => new string(group)));
        // The code arrives as three lower-case groups of four, such as "abcd efgh jkmn", so the
        // server has to ignore case and spaces before comparing.
        var (status, reply) = await CloudDevice.TransferAsync(server, "守望", typed, "device-2");
        Assert.Equal(HttpStatusCode.OK, status);
        var moved = new CloudDevice(server, reply.Secret!);
        // Still version 1: moving the account hands over the save without writing a new version.
        Assert.Equal((HttpStatusCode.OK, 1L, "the save"), await moved.DownloadAsync());

        Assert.Equal(HttpStatusCode.Unauthorized, (await old.DownloadAsync()).Status);
        // The move rebinds the login as well as the cloud save, so the old device is now refused
        // as any other would be.
        Assert.Equal(AccountPolicy.NameBoundElsewhere, await server.LoginAsync("守望", "device-1"));
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", "device-2"));
        // Sent in its exact issued form, so the refusal is due to the code being spent and not to
        // how it was typed.
        Assert.Equal((HttpStatusCode.Gone, CloudPolicy.NoSuchCode),
            Texts(await CloudDevice.TransferAsync(server, "守望", code, "device-3")));
    }

    /// <summary>
    /// The recovery code goes through the same transfer request as a transfer code, but comes with
    /// enabling and needs no action on the old device. Each use grants a fresh one, so the test
    /// chains device-1 to device-2 to device-3.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task TheRecoveryCodeBringsTheAccountToANewDeviceWithoutTheOldOneAndIsReplacedByUse(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        await using var server = await TestServer.StartAsync(store);
        var lost = await CloudDevice.EnableAsync(server, "守望", "device-1");
        // Same alphabet as a transfer code, but 16 characters instead of 12.
        Assert.Matches("^[23456789ABCDEFGHJKMNPQRSTUVWXYZ]{16}$", lost.RecoveryCode);
        await lost.UploadAsync(0, "the save");
        var unused = await lost.IssueCodeAsync(); // a code the lost computer showed and nobody used

        var (status, reply) = await CloudDevice.TransferAsync(server, "守望", lost.RecoveryCode, "device-2");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal((HttpStatusCode.OK, 1L, "the save"), await new CloudDevice(server, reply.Secret!).DownloadAsync());
        Assert.Equal(HttpStatusCode.Unauthorized, (await lost.DownloadAsync()).Status);
        Assert.NotEqual(lost.RecoveryCode, reply.RecoveryCode);
        // Recovery must also cancel the outstanding transfer code. Otherwise whoever holds the
        // lost computer could take the account back with it.
        Assert.Equal((HttpStatusCode.Gone, CloudPolicy.NoSuchCode), Texts(await CloudDevice.TransferAsync(server, "守望", unused, "device-4")));

        // Used once, the old recovery code is spent; the new one works (from yet another device).
        Assert.Equal((HttpStatusCode.Gone, CloudPolicy.NoSuchCode), Texts(await CloudDevice.TransferAsync(server, "守望", lost.RecoveryCode, "device-3")));
        Assert.Equal(HttpStatusCode.OK, (await CloudDevice.TransferAsync(server, "守望", reply.RecoveryCode!, "device-3")).Status);
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", "device-3"));
    }

    /// <summary>
    /// A code can end in two ways without being used, by too many wrong tries or by age, and both
    /// must leave the account where it was.
    /// </summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task WrongCodesAreCountedUntilTheCodeIsVoidedAndExpiredCodesAreRefusedAndSwept(StoreKind kind)
    {
        await using var store = await TestStore.CreateAsync(kind);
        // Three attempts keep the countdown short, and an interval of 0 lets the second code be
        // issued right after the first.
        await using var server = await TestServer.StartAsync(store, "--Cloud:TransferAttempts=3", "--Cloud:TransferCodeIntervalSeconds=0");
        var device = await CloudDevice.EnableAsync(server, "守望", "device-1");
        var code = await device.IssueCodeAsync();
        // Changes only the last character, to 2, or to 3 when it already is 2. The result stays
        // within the code alphabet and can never equal the real code.
        var wrong = code[..^1] + (code[^1] == '2' ? '3' : '2');

        // Counts down from three: 2 left, then 1, then voided. Text that is not even shaped like a
        // code costs an attempt too, and after the third miss the right code is refused as well.
        Assert.Equal((HttpStatusCode.Unauthorized, CloudPolicy.WrongCode(2)), Texts(await CloudDevice.TransferAsync(server, "守望", wrong, "device-2")));
        Assert.Equal((HttpStatusCode.Unauthorized, CloudPolicy.WrongCode(1)), Texts(await CloudDevice.TransferAsync(server, "守望", "not a code", "device-2")));
        Assert.Equal((HttpStatusCode.Gone, CloudPolicy.CodeVoided), Texts(await CloudDevice.TransferAsync(server, "守望", wrong, "device-2")));
        Assert.Equal((HttpStatusCode.Gone, CloudPolicy.NoSuchCode), Texts(await CloudDevice.TransferAsync(server, "守望", code, "device-2")));

        code = await device.IssueCodeAsync();
        // Moves the expiry to one millisecond ago, so the test need not wait for a code to age.
        await server.Server.Cloud.ExpireCodeAsync("守望", AccountStore.UnixMilliseconds() - 1);
        Assert.Equal((HttpStatusCode.Gone, CloudPolicy.NoSuchCode), Texts(await CloudDevice.TransferAsync(server, "守望", code, "device-2")));
        // The count of 1 shows that the refused transfer left the expired code in the store, and
        // that the voided code is not counted again.
        Assert.Equal(1, await server.Server.Cloud.SweepExpiredCodesAsync());
        Assert.Equal(" 登录成功|3", await server.LoginAsync("守望", "device-1"));
    }

    /// <summary>
    /// Starts the server without TestServer because it needs its own logging provider. Trace level
    /// is on, so a code or secret written at a low level would be caught too.
    /// </summary>
    [Fact]
    public async Task TransferRequestsAreLimitedPerAddressAndNeitherCodesNorSecretsReachTheLog()
    {
        // Log lines can arrive from several server threads at once, hence a concurrent queue.
        var lines = new ConcurrentQueue<string>();
        await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
        await using var running = await AccountServerApp.StartAsync(0,
            ["--Account:RateLimitPermits=0", "--Cloud:TransferPermits=4", "--Logging:LogLevel:Default=Trace", .. store.ServerArgs],
            builder => builder.Logging.AddProvider(new OperationsTests.CollectingLoggerProvider(lines)));
        using var client = new HttpClient { BaseAddress = running.BaseAddress };
        Assert.StartsWith(AccountPolicy.LoginMarker, await client.GetStringAsync(TestServer.Query("orvane/login.php", "守望", "device-1")));
        var device = await CloudDevice.EnableAsync(client, "守望", "device-1");
        var code = await device.IssueCodeAsync();
        var statuses = new List<HttpStatusCode>();
        // The guess has the right length but contains the letter O, which is outside the code
        // alphabet, so it cannot match the issued code by chance.
        for (var i = 0; i < 3; i++) statuses.Add((await CloudDevice.TransferAsync(client, "守望", "WRONGCODE234", "device-2")).Status);

        // Only two of the four permits are left when the loop starts, so earlier requests from
        // this address draw on the same allowance. The third transfer is therefore turned away
        // before its code is judged.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests], statuses);
        // Finding the transfer's own line first proves that the collector works; without it the
        // next check could pass on an empty log.
        Assert.Contains(lines, line => line.Contains("cloud transfer name=守望") && line.Contains("WrongCode"));
        Assert.DoesNotContain(lines, line => line.Contains(code) || line.Contains(device.Secret) || line.Contains("WRONGCODE234"));
    }

    /// <summary>
    /// Makes a short-lived self-signed certificate, hands it to Kestrel as PEM files through
    /// ordinary settings, and calls the health endpoint over TLS.
    /// </summary>
    [Fact]
    public async Task GivenACertificateTheServerServesHttps()
    {
        var folder = Directory.CreateTempSubdirectory("wavekeeper-tls-").FullName;
        try
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            // Valid from a day ago to a day ahead, so a small clock difference does not matter.
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            await File.WriteAllTextAsync(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
            await File.WriteAllTextAsync(Path.Combine(folder, "key.pem"), key.ExportPkcs8PrivateKeyPem());
            await using var store = await TestStore.CreateAsync(StoreKind.Sqlite);
            // The port has to be known before the server is built, because it is written into the
            // address setting and used again by the client.
            var port = FreePort();
            await using var app = AccountServerApp.Build([
                $"--urls=https://127.0.0.1:{port}", .. store.ServerArgs,
                $"--Kestrel:Certificates:Default:Path={Path.Combine(folder, "cert.pem")}",
                $"--Kestrel:Certificates:Default:KeyPath={Path.Combine(folder, "key.pem")}"]);
            await app.StartAsync();
            var thumbprint = certificate.Thumbprint;
            // A self-signed certificate fails the normal chain check, so the client accepts
            // exactly this one by thumbprint. If none is presented the comparison is with null and
            // the connection fails.
            using var client = new HttpClient(new HttpClientHandler
            {
                ServerCertificateCustomValidationCallback = (_, presented, _, _) => presented?.Thumbprint == thumbprint,
            });
            Assert.Equal("Healthy", await client.GetStringAsync($"https://127.0.0.1:{port}/health"));
            await app.StopAsync();
        }
        finally
        {
            // Runs after the app declared inside the try block has been disposed, so the server is
            // done with the certificate files.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The number is read while the
    /// listener is open, and disposing it on return frees the port for the server.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Reduces a transfer result to status and error text, so refusals can be compared as one
    /// tuple; a successful transfer gives a null text.
    /// </summary>
    private static (HttpStatusCode, string?) Texts((HttpStatusCode Status, TransferOutcome Reply) result) =>
        (result.Status, result.Reply.Error);
}

/// <summary>
/// Holds either a secret with its new recovery code or an error, so one type serves both outcomes
/// of a transfer.
/// </summary>
public sealed record TransferOutcome(string? Secret, string? Error, string? RecoveryCode = null);

/// <summary>A device of the cloud save: the calls the game makes, with its secret.</summary>
internal sealed class CloudDevice(HttpClient client, string secret, string recoveryCode = "")
{
    public CloudDevice(TestServer server, string secret) : this(server.Client, secret) { }

    public string Secret { get; } = secret;

    /// <summary>The recovery code the enabling gave (empty for a device made otherwise).</summary>
    public string RecoveryCode { get; } = recoveryCode;

    /// <summary>Logs in (registering the name) and turns the cloud save on.</summary>
    public static async Task<CloudDevice> EnableAsync(TestServer server, string name, string deviceId)
    {
        // Enabling is refused for a device the name is not bound to, so the login has to succeed
        // first.
        Assert.StartsWith(AccountPolicy.LoginMarker, await server.LoginAsync(name, deviceId));
        return await EnableAsync(server.Client, name, deviceId);
    }

    /// <summary>
    /// Does not log in, so the caller must have done that. It takes a bare client for servers
    /// started without TestServer.
    /// </summary>
    public static async Task<CloudDevice> EnableAsync(HttpClient client, string name, string deviceId)
    {
        using var reply = await client.PostAsJsonAsync(CloudEndpoints.EnablePath, new EnableRequest(name, deviceId), CloudJson.Default.EnableRequest);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var granted = (await reply.Content.ReadFromJsonAsync(CloudJson.Default.SecretReply))!;
        return new CloudDevice(client, granted.Secret, granted.RecoveryCode);
    }

    /// <summary>
    /// Meant for calls expected to fail: the body is always read as an error, whatever the status.
    /// </summary>
    public static async Task<(HttpStatusCode, string)> EnableRawAsync(TestServer server, string name, string deviceId)
    {
        using var reply = await server.Client.PostAsJsonAsync(CloudEndpoints.EnablePath, new EnableRequest(name, deviceId), CloudJson.Default.EnableRequest);
        return (reply.StatusCode, (await reply.Content.ReadFromJsonAsync(CloudJson.Default.CloudError))!.Error);
    }

    public static Task<(HttpStatusCode Status, TransferOutcome Reply)> TransferAsync(TestServer server, string name, string code, string deviceId) =>
        TransferAsync(server.Client, name, code, deviceId);

    /// <summary>
    /// Reads the body as text first, because its format depends on the status: a secret on success,
    /// a JSON error on refusal, and text that is not parsed when the rate limit answers.
    /// </summary>
    public static async Task<(HttpStatusCode Status, TransferOutcome Reply)> TransferAsync(HttpClient client, string name, string code, string deviceId)
    {
        using var reply = await client.PostAsJsonAsync(CloudEndpoints.TransferPath, new TransferRequest(name, code, deviceId), CloudJson.Default.TransferRequest);
        var text = await reply.Content.ReadAsStringAsync();
        if (reply.StatusCode == HttpStatusCode.TooManyRequests) return (reply.StatusCode, new TransferOutcome(null, text));
        return reply.IsSuccessStatusCode
            ? (reply.StatusCode, System.Text.Json.JsonSerializer.Deserialize(text, CloudJson.Default.SecretReply) is { } granted
                ? new TransferOutcome(granted.Secret, null, granted.RecoveryCode) : new TransferOutcome(null, "unreadable"))
            : (reply.StatusCode, new TransferOutcome(null, System.Text.Json.JsonSerializer.Deserialize(text, CloudJson.Default.CloudError)!.Error));
    }

    /// <summary>
    /// A refusal gives version 0 and null, the same as an account without a save, so callers have
    /// to look at the status to tell them apart.
    /// </summary>
    public async Task<(HttpStatusCode Status, long Version, string? Save)> DownloadAsync()
    {
        using var request = Authorized(HttpMethod.Get, CloudEndpoints.SavePath);
        using var reply = await client.SendAsync(request);
        if (!reply.IsSuccessStatusCode) return (reply.StatusCode, 0, null);
        var save = (await reply.Content.ReadFromJsonAsync(CloudJson.Default.SaveReply))!;
        return (reply.StatusCode, save.Version, save.Save);
    }

    /// <summary>
    /// Sends a fixed summary; tests that need another one, or the body of a refusal, call PutAsync
    /// instead.
    /// </summary>
    public async Task<(HttpStatusCode Status, long Version)> UploadAsync(long baseVersion, string save)
    {
        using var reply = await PutAsync(baseVersion, save, new SaveSummary(2, 37, 1.5e12, 3600));
        return reply.IsSuccessStatusCode
            ? (reply.StatusCode, (await reply.Content.ReadFromJsonAsync(CloudJson.Default.UploadReply))!.Version)
            : (reply.StatusCode, 0);
    }

    /// <summary>
    /// Returns the reply unread whatever its status, and the caller has to dispose it.
    /// </summary>
    public Task<HttpResponseMessage> PutAsync(long baseVersion, string save, SaveSummary summary)
    {
        var request = Authorized(HttpMethod.Put, CloudEndpoints.SavePath);
        request.Content = JsonContent.Create(new UploadRequest(baseVersion, save, summary), CloudJson.Default.UploadRequest);
        return client.SendAsync(request);
    }

    public async Task<string> IssueCodeAsync()
    {
        using var reply = await IssueCodeRawAsync();
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return (await reply.Content.ReadFromJsonAsync(CloudJson.Default.CodeReply))!.Code;
    }

    public Task<HttpResponseMessage> IssueCodeRawAsync() => client.SendAsync(Authorized(HttpMethod.Post, CloudEndpoints.CodePath));

    /// <summary>
    /// Puts the secret on the request and not on the client's default headers, because several
    /// devices in a test share one client. The leading slash is dropped so that the path resolves
    /// relative to the client's base address.
    /// </summary>
    private HttpRequestMessage Authorized(HttpMethod method, string path)
    {
        var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (Secret.Length > 0) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
        return request;
    }
}
