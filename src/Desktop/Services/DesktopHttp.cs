using Wavekeeper.Platform;

namespace Wavekeeper.Desktop.Services;

/// <summary>HTTP GET with a timeout. No reply at all (DNS, refused, timeout) is a connection failure; any reply, error statuses included, is a reply.</summary>
public sealed class DesktopHttp : IHttpGet, IDisposable
{
    private readonly HttpClient client;

    public DesktopHttp(TimeSpan? timeout = null)
    {
        client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(10) };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Wavekeeper");
    }

    public async Task<HttpResult> GetAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResult(true, 0, "", $"not an http address: {url}");
        try
        {
            using var response = await client.GetAsync(uri).ConfigureAwait(false);
            string body;
            try { body = await response.Content.ReadAsStringAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException) { body = ""; }
            return new HttpResult(false, (int)response.StatusCode, body, response.IsSuccessStatusCode ? "" : response.ReasonPhrase ?? "");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return new HttpResult(true, 0, "", e is TaskCanceledException ? "timed out" : e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
