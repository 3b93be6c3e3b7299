/*
 * Measures one phase of cloud uploads in a closed loop, where a client sends its next save only
 * after the last reply is read. MeasureAsync first has EnableAsync log in and enable the cloud for
 * each client's account, then runs one ClientAsync loop per returned secret. The loops share an
 * upload counter, a failure count, a latency array and one clock, which together bound the phase
 * by number and by time.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Wavekeeper.AccountServer;

/// <summary>
/// Uploads of a 5 KB save, each based on the version before it, by clients that each own an account with the cloud
/// save turned on (so no upload loses a version race): the throughput and the latency of the cloud endpoint.
/// </summary>
internal static class CloudUploads
{
    public const int SaveBytes = 5 * 1024;

    public static async Task<Measurement> MeasureAsync(HttpClient client, int clients, int seconds, int maxUploads, string prefix)
    {
        // 5083 fill characters, then 5 for "Check" and 32 zeros: 5120 in all, so the 37 must
        // change with the tail.
        var save = new string('w', SaveBytes - 37) + "Check" + new string('0', 32);
        var summary = new SaveSummary(3, 120, 4.2e9, 7200);
        var secrets = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => EnableAsync(client, $"{prefix}-{i}", $"cloud-device-{prefix}-{i}")));
        var latencies = new double[maxUploads];
        var issued = -1;
        var bad = 0;
        // Started once the accounts are ready, so their setup is not in the throughput.
        var deadline = Stopwatch.StartNew();
        async Task ClientAsync(string secret)
        {
            long version = 0;
            while (deadline.Elapsed.TotalSeconds < seconds)
            {
                // Each index is drawn once, so clients write separate latency slots without a
                // lock.
                var index = Interlocked.Increment(ref issued);
                if (index >= maxUploads) return;
                using var request = new HttpRequestMessage(HttpMethod.Put, CloudEndpoints.SavePath.TrimStart('/'))
                {
                    Content = JsonContent.Create(new UploadRequest(version, save, summary), CloudJson.Default.UploadRequest),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
                var started = Stopwatch.GetTimestamp();
                using var reply = await client.SendAsync(request);
                var body = await reply.Content.ReadAsStringAsync();
                latencies[index] = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                // A failed upload keeps the old version for the next try, and its latency still
                // counts.
                if (reply.IsSuccessStatusCode) version = System.Text.Json.JsonSerializer.Deserialize(body, CloudJson.Default.UploadReply)!.Version;
                else Interlocked.Increment(ref bad);
            }
        }
        await Task.WhenAll(secrets.Select(secret => Task.Run(() => ClientAsync(secret))));
        var elapsed = deadline.Elapsed.TotalSeconds;
        // Clients that stop at the limit push the counter past it: with a limit of 100 and 16
        // clients, up to 116 draws, but 100 latencies.
        var measured = latencies.Take(Math.Min(maxUploads, issued + 1)).Order().ToArray();
        return new Measurement(measured.Length, elapsed, bad, measured);
    }

    private static async Task<string> EnableAsync(HttpClient client, string name, string deviceId)
    {
        await client.GetStringAsync($"orvane/login.php?username={name}&ID={deviceId}");
        using var reply = await client.PostAsJsonAsync(CloudEndpoints.EnablePath.TrimStart('/'), new EnableRequest(name, deviceId), CloudJson.Default.EnableRequest);
        reply.EnsureSuccessStatusCode();
        return (await reply.Content.ReadFromJsonAsync(CloudJson.Default.SecretReply))!.Secret;
    }
}
