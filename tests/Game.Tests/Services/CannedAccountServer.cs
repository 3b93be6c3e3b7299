using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Wavekeeper.Tests.Services;

/// <summary>
/// A tiny HTTP server on a loopback port that answers each request from a table of canned bodies by path, and
/// records the query values exactly as they arrived (decoded from the raw request line, not by the listener).
/// </summary>
public sealed class CannedAccountServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Task loop;

    public CannedAccountServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Address => $"http://127.0.0.1:{Port}";
    /// <summary>Reply bodies by path, for example "/orvane/login.php".</summary>
    public Dictionary<string, string> Replies { get; } = new();
    public TimeSpan Delay { get; set; }
    /// <summary>How many of the coming requests wait <see cref="Delay"/>; null: all of them.</summary>
    public int? DelayedRequests { get; set; }
    public List<(string Path, Dictionary<string, string> Query)> Requests { get; } = new();

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        try
        {
            var raw = context.Request.RawUrl ?? "/";
            int q = raw.IndexOf('?');
            string path = q < 0 ? raw : raw[..q];
            var query = new Dictionary<string, string>();
            if (q >= 0)
                foreach (var pair in raw[(q + 1)..].Split('&'))
                {
                    int eq = pair.IndexOf('=');
                    if (eq > 0) query[Uri.UnescapeDataString(pair[..eq])] = Uri.UnescapeDataString(pair[(eq + 1)..]);
                }
            lock (Requests) Requests.Add((path, query));
            bool delayed;
            lock (Requests) delayed = DelayedRequests is not { } left || (DelayedRequests = left - 1) >= 0;
            if (delayed && Delay > TimeSpan.Zero) await Task.Delay(Delay);
            string body;
            lock (Replies) body = Replies.TryGetValue(path, out var b) ? b : "no such script";
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try { loop.Wait(2000); } catch (AggregateException) { }
    }
}
