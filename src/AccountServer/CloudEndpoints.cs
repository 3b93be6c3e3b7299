/*
 * Serves the cloud copy of a player's save over HTTP and lets an account move it to another
 * device. AddCloudSave registers the settings, the store, the sweeper and a rate limit on the
 * builder; MapCloudSave then ties the routes to the handlers on the built app. A handler checks
 * its input, calls CloudStore inside Guarded, and turns the outcome it gets back into a JSON reply
 * or a refusal. Enabling and transferring hand out a plain secret while the store receives only
 * hashes; the other handlers hash the secret in the Authorization header and pass that hash to the
 * store. TransferCodeSweeper works beside the requests on the same CloudStore singleton.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace Wavekeeper.AccountServer;

/// <summary>
/// The strings are nullable because JSON may omit them; EnableAsync refuses the request with 400
/// unless both pass the AccountPolicy checks.
/// </summary>
public sealed record EnableRequest(string? Name, string? DeviceId);

/// <summary>A device's new secret, and the account's new recovery code (shown to the player once).</summary>
public sealed record SecretReply(string Secret, long Version, string RecoveryCode);

/// <summary>
/// BaseVersion is the cloud version the upload builds on. It may be 0 but not negative, and the
/// store answers with a conflict when it does not accept that base.
/// </summary>
public sealed record UploadRequest(long BaseVersion, string? Save, SaveSummary Summary);

/// <summary>
/// SavedAt is the server's clock when the reply is built, in Unix milliseconds, not a time reported
/// by the store.
/// </summary>
public sealed record UploadReply(long Version, long SavedAt);

public sealed record SaveReply(long Version, CloudSaveInfo? Info, string? Save);

/// <summary>
/// Code is the plain transfer code, which leaves the server only in this reply; ExpiresAt is in
/// Unix milliseconds.
/// </summary>
public sealed record CodeReply(string Code, long ExpiresAt);

/// <summary>
/// Code may hold a transfer code or a recovery code, in either case and with spaces or dashes,
/// since TransferAsync normalizes it before hashing.
/// </summary>
public sealed record TransferRequest(string? Name, string? Code, string? DeviceId);

/// <summary>A refusal: the text the game shows, and with a conflict the version the cloud holds.</summary>
public sealed record CloudError(string Error, long? Version = null, CloudSaveInfo? Current = null);

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(EnableRequest))]
[JsonSerializable(typeof(SecretReply))]
[JsonSerializable(typeof(UploadRequest))]
[JsonSerializable(typeof(UploadReply))]
[JsonSerializable(typeof(SaveReply))]
[JsonSerializable(typeof(CodeReply))]
[JsonSerializable(typeof(TransferRequest))]
[JsonSerializable(typeof(CloudError))]
public sealed partial class CloudJson : JsonSerializerContext;

/// <summary>
/// The cloud save's endpoints under /v1/cloud/. Every one but enabling and using a transfer code needs the
/// device's secret in <c>Authorization: Bearer …</c>; the secret and transfer codes never reach the log.
/// </summary>
public static partial class CloudEndpoints
{
    public const string Prefix = "/v1/cloud";
    public const string EnablePath = Prefix + "/enable";
    public const string SavePath = Prefix + "/save";
    public const string CodePath = Prefix + "/transfer-code";
    public const string TransferPath = Prefix + "/transfer";

    /// <summary>
    /// Names the policy added in AddCloudSave and required in MapCloudSave; both must use the same
    /// name, or the rate limiter finds no policy for the route.
    /// </summary>
    private const string TransferLimit = "cloud-transfer";

    /// <summary>
    /// Call this before the app is built. CloudStore is created from AccountStore, which must be
    /// registered as well or resolving it throws.
    /// </summary>
    public static void AddCloudSave(this WebApplicationBuilder builder)
    {
        // Read throws when a value is below its minimum, so a bad configuration stops the server
        // at startup instead of failing in a request.
        var settings = CloudSettings.Read(builder.Configuration);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(services => new CloudStore(services.GetRequiredService<AccountStore>()));
        builder.Services.AddHostedService<TransferCodeSweeper>();
        // Configure adds to the limiter options without replacing policies set up elsewhere. The
        // limits come from the settings read above, so a later change of configuration does not
        // reach them.
        builder.Services.Configure<RateLimiterOptions>(options => options.AddPolicy(TransferLimit,
            AccountServerApp.PerAddress(settings.TransferPermits, settings.TransferWindowSeconds)));
    }

    /// <param name="requestLimit">The rate-limit policy of the account requests, for the everyday endpoints.</param>
    public static void MapCloudSave(this WebApplication app, string requestLimit)
    {
        // Enabling, issuing a code and using one share a single policy, so they draw on the same
        // allowance: with the default of 10 permits, 4 enables leave 6 for the other two within
        // the window.
        app.MapPost(EnablePath, EnableAsync).RequireRateLimiting(TransferLimit);
        app.MapGet(SavePath, DownloadAsync).RequireRateLimiting(requestLimit);
        app.MapPut(SavePath, UploadAsync).RequireRateLimiting(requestLimit);
        app.MapPost(CodePath, IssueCodeAsync).RequireRateLimiting(TransferLimit);
        app.MapPost(TransferPath, TransferAsync).RequireRateLimiting(TransferLimit);
    }

    private static async Task<IResult> EnableAsync(HttpContext context, CloudStore store, CloudSettings settings,
        ILoggerFactory loggers, DeviceDigest digest)
    {
        var started = Stopwatch.GetTimestamp();
        var log = Log(loggers);
        var request = await ReadOrNullAsync(context, CloudJson.Default.EnableRequest, settings);
        // A body that is too large, is not valid JSON or is the JSON literal null arrives here as
        // null, and gets the same 400 as a bad name or device id.
        if (request is null || !AccountPolicy.IsValidName(request.Name) || !AccountPolicy.IsValidDeviceId(request.DeviceId))
            return Refuse(StatusCodes.Status400BadRequest, CloudPolicy.BadRequest);
        return await Guarded(log, "enable", request.Name!, started, async () =>
        {
            // Both values are created before the outcome is known. They reach the client only if
            // the store reports Enabled; otherwise they are dropped, and the store has seen
            // nothing but their hashes.
            var secret = CloudPolicy.NewSecret();
            var recovery = CloudPolicy.NewRecoveryCode();
            var outcome = await store.EnableAsync(request.Name!, request.DeviceId!, CloudPolicy.Hash(secret),
                CloudPolicy.Hash(recovery), context.RequestAborted);
            LogCloud(log, "enable", request.Name!, digest.Of(request.DeviceId), outcome.ToString(), Ms(started));
            return outcome switch
            {
                EnableOutcome.Enabled => Results.Json(new SecretReply(secret, 0, recovery), CloudJson.Default.SecretReply),
                EnableOutcome.AlreadyEnabled => Refuse(StatusCodes.Status409Conflict, CloudPolicy.AlreadyEnabled),
                _ => Refuse(StatusCodes.Status401Unauthorized, AccountPolicy.NotLoggedIn),
            };
        });
    }

    private static async Task<IResult> DownloadAsync(HttpContext context, CloudStore store, ILoggerFactory loggers)
    {
        var started = Stopwatch.GetTimestamp();
        var log = Log(loggers);
        // A missing or malformed header is refused without touching the store; a well-formed
        // secret that the store does not know gives null below and the same 401.
        if (SecretHash(context) is not { } secretHash) return Unauthorized();
        return await Guarded(log, "download", null, started, async () =>
        {
            var latest = await store.GetLatestAsync(secretHash, context.RequestAborted);
            if (latest is null) return Unauthorized();
            LogCloud(log, "download", latest.UserName, "-", $"version={latest.Version}", Ms(started));
            return Results.Json(new SaveReply(latest.Version, latest.Info, latest.Body), CloudJson.Default.SaveReply);
        });
    }

    private static async Task<IResult> UploadAsync(HttpContext context, CloudStore store, CloudSettings settings,
        ILoggerFactory loggers)
    {
        var started = Stopwatch.GetTimestamp();
        var log = Log(loggers);
        if (SecretHash(context) is not { } secretHash) return Unauthorized();
        // Refuses by the declared length before reading anything. ReadAsync makes the same check,
        // but there it costs an exception.
        if (context.Request.ContentLength > settings.MaxRequestBytes) return TooLarge(settings);
        UploadRequest? request;
        // Calls ReadAsync directly, not ReadOrNullAsync, so that an oversized body can be answered
        // with 413 rather than 400.
        try { request = await ReadAsync(context, CloudJson.Default.UploadRequest, settings); }
        catch (BodyTooLargeException) { return TooLarge(settings); }
        if (request?.Save is not { Length: > 0 } save || request.BaseVersion < 0 || !IsSound(request.Summary))
            return Refuse(StatusCodes.Status400BadRequest, CloudPolicy.BadRequest);
        // The body limit leaves room for JSON escaping, so the unescaped save needs its own check.
        // By default a body may have 1,589,248 bytes but a save only 262,144: a plain save of
        // 300,000 bytes passes the first limit and is refused here.
        if (System.Text.Encoding.UTF8.GetByteCount(save) > settings.MaxSaveBytes) return TooLarge(settings);
        return await Guarded(log, "upload", null, started, async () =>
        {
            // The store compares and writes; this handler only translates. A conflict replies 409
            // with the version and info the cloud holds, so the client can tell what it would have
            // overwritten.
            var result = await store.UploadAsync(secretHash, request.BaseVersion, save, request.Summary,
                settings.KeptVersions, context.RequestAborted);
            // Name and digest are "-" because the request identifies itself by its secret alone.
            LogCloud(log, "upload", "-", "-", $"{result.Outcome} base={request.BaseVersion} version={result.Version}",
                Ms(started));
            return result.Outcome switch
            {
                UploadOutcome.Stored => Results.Json(new UploadReply(result.Version, AccountStore.UnixMilliseconds()),
                    CloudJson.Default.UploadReply),
                UploadOutcome.Conflict => Results.Json(
                    new CloudError(CloudPolicy.Conflict(result.Version), result.Version, result.Current),
                    CloudJson.Default.CloudError, statusCode: StatusCodes.Status409Conflict),
                _ => Unauthorized(),
            };
        });
    }

    private static async Task<IResult> IssueCodeAsync(HttpContext context, CloudStore store, CloudSettings settings,
        ILoggerFactory loggers)
    {
        var started = Stopwatch.GetTimestamp();
        var log = Log(loggers);
        if (SecretHash(context) is not { } secretHash) return Unauthorized();
        return await Guarded(log, "transfer-code", null, started, async () =>
        {
            var code = CloudPolicy.NewTransferCode();
            // One lifetime goes both to the store and into ExpiresAt, so the two agree on the
            // duration; the default 24 hours add 86,400,000 ms to the current time.
            var lifetime = TimeSpan.FromHours(settings.TransferCodeHours);
            // The last setting is the least time between two codes; asking sooner gives TooSoon
            // and 429, and the new code is never sent.
            var outcome = await store.IssueCodeAsync(secretHash, CloudPolicy.Hash(code), lifetime,
                TimeSpan.FromSeconds(settings.TransferCodeIntervalSeconds), context.RequestAborted);
            LogCloud(log, "transfer-code", "-", "-", outcome.ToString(), Ms(started));
            return outcome switch
            {
                IssueOutcome.Issued => Results.Json(
                    new CodeReply(code, AccountStore.UnixMilliseconds() + (long)lifetime.TotalMilliseconds),
                    CloudJson.Default.CodeReply),
                IssueOutcome.TooSoon => Refuse(StatusCodes.Status429TooManyRequests, CloudPolicy.CodeRequestedTooOften),
                _ => Unauthorized(),
            };
        });
    }

    private static async Task<IResult> TransferAsync(HttpContext context, CloudStore store, CloudSettings settings,
        ILoggerFactory loggers, DeviceDigest digest)
    {
        var started = Stopwatch.GetTimestamp();
        var log = Log(loggers);
        var request = await ReadOrNullAsync(context, CloudJson.Default.TransferRequest, settings);
        if (request is null || !AccountPolicy.IsValidName(request.Name) || !AccountPolicy.IsValidDeviceId(request.DeviceId))
            return Refuse(StatusCodes.Status400BadRequest, CloudPolicy.BadRequest);
        // For example, "abcd-efgh jkmn" becomes "ABCDEFGHJKMN", 12 characters of the alphabet, and
        // is hashed. A missing code fails the form check and goes on as "-", which equals no hash,
        // as those are 64 hex digits.
        var code = CloudPolicy.NormalizeCode(request.Code);
        return await Guarded(log, "transfer", request.Name!, started, async () =>
        {
            // A code that cannot be one still counts as a wrong attempt: the count is what stops guessing.
            var codeHash = CloudPolicy.IsWellFormedCode(code) ? CloudPolicy.Hash(code) : "-";
            var secret = CloudPolicy.NewSecret();
            var recovery = CloudPolicy.NewRecoveryCode();
            // The hashes of a new secret and a new recovery code go along with the attempt, so a
            // successful transfer answers with fresh credentials and the version the cloud holds.
            var result = await store.RedeemAsync(request.Name!, codeHash, request.DeviceId!, CloudPolicy.Hash(secret),
                CloudPolicy.Hash(recovery), settings.TransferAttempts, context.RequestAborted);
            LogCloud(log, "transfer", request.Name!, digest.Of(request.DeviceId), result.Outcome.ToString(), Ms(started));
            return result.Outcome switch
            {
                RedeemOutcome.Transferred => Results.Json(new SecretReply(secret, result.Version, recovery),
                    CloudJson.Default.SecretReply),
                RedeemOutcome.WrongCode => Refuse(StatusCodes.Status401Unauthorized, CloudPolicy.WrongCode(result.AttemptsLeft)),
                RedeemOutcome.Voided => Refuse(StatusCodes.Status410Gone, CloudPolicy.CodeVoided),
                _ => Refuse(StatusCodes.Status410Gone, CloudPolicy.NoSuchCode),
            };
        });
    }

    /// <summary>
    /// Zero passes everywhere. Point may be negative, but NaN and the infinities are refused.
    /// </summary>
    private static bool IsSound(SaveSummary summary) =>
        summary.Hard >= 0 && summary.Wave >= 0 && summary.PlaySeconds >= 0 && double.IsFinite(summary.Point);

    /// <summary>
    /// Gives the hash by which the store looks up the device, or null unless there is exactly one
    /// Authorization header of the expected form.
    /// </summary>
    private static string? SecretHash(HttpContext context)
    {
        var header = context.Request.Headers.Authorization;
        if (header.Count != 1) return null;
        const string scheme = "Bearer ";
        var value = header[0];
        // 7 is the length of "Bearer ", so the secret must have 17 to 199 characters; those from
        // NewSecret have 43. The bounds keep very long values from being hashed.
        return value is { Length: > 7 + 16 and < 7 + 200 } && value.StartsWith(scheme, StringComparison.Ordinal)
            ? CloudPolicy.Hash(value[scheme.Length..])
            : null;
    }

    /// <summary>
    /// Folds "too large" into null for handlers that answer every unreadable body with 400.
    /// </summary>
    private static async Task<T?> ReadOrNullAsync<T>(HttpContext context,
        System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, CloudSettings settings) where T : class
    {
        try { return await ReadAsync(context, type, settings); }
        catch (BodyTooLargeException) { return null; }
    }

    /// <summary>
    /// Returns null for an empty body or bad JSON, and throws BodyTooLargeException past the limit,
    /// so each caller must catch it.
    /// </summary>
    private static async Task<T?> ReadAsync<T>(HttpContext context, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type,
        CloudSettings settings) where T : class
    {
        // Without a Content-Length the comparison with null is false, and the count in the loop
        // below enforces the limit instead.
        if (context.Request.ContentLength > settings.MaxRequestBytes) throw new BodyTooLargeException();
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Checked before writing, so the buffer never grows beyond MaxRequestBytes.
            if (buffer.Length + read > settings.MaxRequestBytes) throw new BodyTooLargeException();
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a copy but returns the whole underlying array, which may be longer than
        // the data; the span cuts off the unused tail, which would otherwise break the parsing.
        try { return JsonSerializer.Deserialize(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), type); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Runs the store part of a handler and turns a DbException into a logged 503. Other
    /// exceptions, such as the cancellation of an aborted request, pass through.
    /// </summary>
    private static async Task<IResult> Guarded(ILogger log, string request, string? name, long started,
        Func<Task<IResult>> handle)
    {
        try
        {
            // The await is needed: returning the task directly would leave the try block before a
            // database error could be caught.
            return await handle();
        }
        catch (DbException error)
        {
            LogCloudFailure(log, request, name ?? "-", error.Message, Ms(started));
            return Refuse(StatusCodes.Status503ServiceUnavailable, AccountPolicy.Unavailable);
        }
    }

    private static IResult Unauthorized() => Refuse(StatusCodes.Status401Unauthorized, CloudPolicy.Unauthorized);

    /// <summary>
    /// The text names the save limit even when the body limit was exceeded, since the save's size
    /// is what a player can understand; by default it says 256 KB.
    /// </summary>
    private static IResult TooLarge(CloudSettings settings) =>
        Refuse(StatusCodes.Status413PayloadTooLarge, CloudPolicy.TooLarge(settings.MaxSaveBytes));

    private static IResult Refuse(int status, string text) =>
        Results.Json(new CloudError(text), CloudJson.Default.CloudError, statusCode: status);

    private static ILogger Log(ILoggerFactory loggers) => loggers.CreateLogger(AccountService.LogCategory);

    /// <summary>
    /// Expects a value from Stopwatch.GetTimestamp, not a clock time; gives milliseconds rounded to
    /// two decimals.
    /// </summary>
    private static double Ms(long started) => Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2);

    /// <summary>
    /// Takes the digest of a device id, not the id itself; callers pass "-" for what they do not
    /// know.
    /// </summary>
    [LoggerMessage(EventId = 10, Level = LogLevel.Information,
        Message = "cloud {Request} name={Name} device#{DeviceDigest} {Outcome} in {ElapsedMs} ms")]
    private static partial void LogCloud(ILogger log, string request, string name, string deviceDigest, string outcome,
        double elapsedMs);

    [LoggerMessage(EventId = 11, Level = LogLevel.Error,
        Message = "cloud {Request} name={Name} failed in the store after {ElapsedMs} ms: {Error}")]
    private static partial void LogCloudFailure(ILogger log, string request, string name, string error, double elapsedMs);

    /// <summary>
    /// Carries "too large" out of ReadAsync, apart from the null that means unreadable; UploadAsync
    /// and ReadOrNullAsync catch it.
    /// </summary>
    private sealed class BodyTooLargeException : Exception;
}

/// <summary>Deletes expired transfer codes now and then, so that none lingers past its day.</summary>
internal sealed class TransferCodeSweeper(CloudStore store, CloudSettings settings, ILogger<TransferCodeSweeper> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        // The first tick comes after a full interval, so nothing is swept at startup. The loop
        // awaits each sweep before the next tick, so sweeps do not overlap.
        using var timer = new PeriodicTimer(TimeSpan.FromMinutes(settings.SweepMinutes));
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                // The inner try keeps a database error within one round: it is logged and the next
                // tick tries again. Without it the error would end the loop.
                try
                {
                    var swept = await store.SweepExpiredCodesAsync(stopping);
                    if (swept > 0) log.LogInformation("Swept {Count} expired transfer codes", swept);
                }
                catch (DbException error)
                {
                    log.LogWarning("Sweeping expired transfer codes failed: {Error}", error.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // The server is stopping.
        }
    }
}
