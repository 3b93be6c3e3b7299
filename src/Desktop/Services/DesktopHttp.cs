using System.Text;
using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>
/// HTTP GET with a timeout over the whole request, body included. No reply at all (DNS, refused, timeout) is a
/// connection failure; any reply, error statuses included, is a reply. A body longer than the limit is not read
/// on: the reply comes back with an empty body and says why, so the caller treats it as garbage.
/// </summary>
public sealed class DesktopHttp : IHttpGet, IHttpSend, IDisposable
{
    public const int DefaultMaxBodyBytes = 64 * 1024;
    /// <summary>A cloud save's reply carries the save (at most 256 KB, escaped in JSON).</summary>
    public const int MaxSendReplyBytes = 2 * 1024 * 1024;

    private readonly HttpClient client;
    private readonly TimeSpan timeout;
    private readonly int maxBodyBytes;

    public DesktopHttp(TimeSpan? timeout = null, int maxBodyBytes = DefaultMaxBodyBytes)
    {
        this.timeout = timeout ?? TimeSpan.FromSeconds(10);
        this.maxBodyBytes = maxBodyBytes;
        client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Wavekeeper");
    }

    public Task<HttpResult> GetAsync(string url) => SendAsync(HttpMethod.Get, url, null, null, maxBodyBytes);

    public Task<HttpResult> SendAsync(HttpSendRequest request) =>
        SendAsync(new HttpMethod(request.Method), request.Url, request.JsonBody, request.Bearer, MaxSendReplyBytes);

    private async Task<HttpResult> SendAsync(HttpMethod method, string url, string? jsonBody, string? bearer, int replyLimit)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResult(true, 0, "", $"not an http address: {url}");
        using var deadline = new CancellationTokenSource(timeout);
        using var message = new HttpRequestMessage(method, uri);
        if (jsonBody != null) message.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        if (bearer != null) message.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", bearer);
        HttpResponseMessage response;
        try { response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException)
        {
            return e is OperationCanceledException
                ? new HttpResult(true, 0, "", "timed out") { TimedOut = true }
                : new HttpResult(true, 0, "", e.Message);
        }
        using (response)
        {
            int status = (int)response.StatusCode;
            string error = response.IsSuccessStatusCode ? "" : response.ReasonPhrase ?? "";
            try
            {
                var (body, tooLong) = await ReadLimited(response, replyLimit, deadline.Token).ConfigureAwait(false);
                return tooLong ? new HttpResult(false, status, "", $"reply longer than {replyLimit} bytes") : new HttpResult(false, status, body, error);
            }
            catch (OperationCanceledException)
            {
                // Headers came, the rest did not: the whole request ran out of time.
                return new HttpResult(true, 0, "", "timed out") { TimedOut = true };
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                return new HttpResult(false, status, "", e.Message);
            }
        }
    }

    private static async Task<(string Body, bool TooLong)> ReadLimited(HttpResponseMessage response, int limit, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength > limit) return ("", true);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return ("", true);
            buffer.Write(chunk, 0, read);
        }
        var encoding = Encoding.UTF8;
        var charset = response.Content.Headers.ContentType?.CharSet;
        if (!string.IsNullOrEmpty(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"')); } catch (ArgumentException) { }
        }
        return (encoding.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
    }

    public void Dispose() => client.Dispose();
}
