using System.Net;
using System.Net.Sockets;
using System.Text;
using Npgsql;
using Xunit;

namespace Wavekeeper.AccountServer.Tests;

/// <summary>
/// A spend whose database connection fails after the statement was sent may have committed (a primary that dies
/// while its standby already holds the commit): the player must not be told that nothing was spent.
/// </summary>
public sealed class OutcomeUnknownTests
{
    [Theory]
    [InlineData("23514", false)] // check constraint: refused, rolled back
    [InlineData("40001", false)] // serialization failure
    [InlineData("25006", false)] // read-only transaction: the write reached a standby
    [InlineData("53300", false)] // too many connections
    [InlineData("57P01", true)]  // terminated by the administrator, perhaps after a local commit
    [InlineData("57P02", true)]  // crash shutdown
    [InlineData("08006", true)]  // connection failure
    [InlineData("XX000", true)]  // internal error
    public async Task OnlyRefusalsByPostgresAreKnownToHaveSpentNothing(string sqlState, bool mayHaveCommitted)
    {
        await using var store = new PostgresAccountStore(new NpgsqlConnectionStringBuilder("Host=127.0.0.1;Port=1"));

        Assert.Equal(mayHaveCommitted, store.MayHaveCommitted(new PostgresException("test", "ERROR", "ERROR", sqlState)));
        Assert.True(store.MayHaveCommitted(new NpgsqlException("broken", new IOException("reset"))));
    }

    [PostgresFact]
    public async Task ASpendCommittedButUnansweredGetsNoReplyRatherThanARefusal()
    {
        await using var store = await TestStore.CreateAsync(StoreKind.Postgres);
        var direct = new NpgsqlConnectionStringBuilder(
            store.Settings().PostgresConnectionString ?? throw new InvalidOperationException("no connection string"));
        await using var proxy = new CuttingProxy(direct.Host!, direct.Port);
        var proxied = new NpgsqlConnectionStringBuilder(direct.ConnectionString)
        {
            Host = "127.0.0.1", Port = proxy.Port, SslMode = SslMode.Disable,
        };
        await using var server = await TestServer.StartAsync(store, $"--ConnectionStrings:Accounts={proxied}");
        Assert.Equal(AccountPolicy.LoginSuccess(3), await server.LoginAsync("守望", "d1"));

        proxy.CutAfterTheAnswerTo("uses = uses - 1");
        await Assert.ThrowsAsync<HttpRequestException>(() => server.SpendAsync("守望", "d1"));

        Assert.True(proxy.HasCut);
        Assert.Equal(AccountPolicy.LoginSuccess(2), await server.LoginAsync("守望", "d1"));
        // The server carries on: the next spend is answered as usual.
        Assert.Equal(AccountPolicy.UsesLeft(1), await server.SpendAsync("守望", "d1"));
    }

    /// <summary>
    /// Forwards TCP to PostgreSQL; once armed, lets the next message holding a given text through, waits for
    /// PostgreSQL's whole answer (up to ReadyForQuery, so the statement has committed) and closes the connection
    /// instead of passing the answer on.
    /// </summary>
    private sealed class CuttingProxy : IAsyncDisposable
    {
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly string host;
        private readonly int port;
        private readonly CancellationTokenSource stopping = new();
        private readonly Task accepting;
        private volatile byte[]? trigger;
        private volatile bool cut;

        public CuttingProxy(string host, int port)
        {
            this.host = host;
            this.port = port;
            listener.Start();
            accepting = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public bool HasCut => cut;

        public void CutAfterTheAnswerTo(string text) => trigger = Encoding.UTF8.GetBytes(text);

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    var client = await listener.AcceptTcpClientAsync(stopping.Token);
                    _ = RelayAsync(client);
                }
            }
            catch (OperationCanceledException) { }
            catch (SocketException) { }
        }

        private async Task RelayAsync(TcpClient client)
        {
            using var upstream = new TcpClient();
            using var _ = client;
            try
            {
                await upstream.ConnectAsync(host, port, stopping.Token);
                var fromClient = client.GetStream();
                var fromServer = upstream.GetStream();
                var triggered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var up = PumpAsync(fromClient, fromServer, chunk =>
                {
                    if (trigger is { } wanted && chunk.AsSpan().IndexOf(wanted) >= 0)
                    {
                        trigger = null;
                        triggered.TrySetResult();
                    }
                });
                var down = DownAsync(fromServer, fromClient, triggered.Task);
                await Task.WhenAny(up, down);
            }
            catch (Exception error) when (error is IOException or SocketException or OperationCanceledException) { }
        }

        private async Task DownAsync(Stream from, Stream to, Task triggered)
        {
            var buffer = new byte[65536];
            var answer = new List<byte>();
            while (true)
            {
                var read = await from.ReadAsync(buffer, stopping.Token);
                if (read == 0) return;
                if (!triggered.IsCompleted)
                {
                    await to.WriteAsync(buffer.AsMemory(0, read), stopping.Token);
                    continue;
                }
                answer.AddRange(buffer.AsSpan(0, read));
                // ReadyForQuery: 'Z', length 5, the transaction status.
                if (answer.Count >= 6 && answer[^6] == (byte)'Z' && answer[^2] == 5)
                {
                    cut = true;
                    return; // both connections close, the answer undelivered
                }
            }
        }

        private async Task PumpAsync(Stream from, Stream to, Action<byte[]> inspect)
        {
            var buffer = new byte[65536];
            while (true)
            {
                var read = await from.ReadAsync(buffer, stopping.Token);
                if (read == 0) return;
                inspect(buffer[..read]);
                await to.WriteAsync(buffer.AsMemory(0, read), stopping.Token);
            }
        }

        public async ValueTask DisposeAsync()
        {
            await stopping.CancelAsync();
            listener.Stop();
            await accepting;
            stopping.Dispose();
        }
    }
}
