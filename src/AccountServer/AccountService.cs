using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Wavekeeper.AccountServer;

/// <summary>A reply of the two game requests: the plain text the game reads and the HTTP status it ignores.</summary>
public readonly record struct AccountReply(int Status, string Text)
{
    /// <summary>No reply at all: the connection is closed, as when the server is lost mid-request.</summary>
    public static readonly AccountReply None = new(0, "");

    public bool IsNone => Status == 0;
}

/// <summary>
/// Turns the two game requests into store calls and reply texts, and writes the request log: one line for every
/// request, whatever became of it. The client's cancellation is not passed on: a request once begun runs to its
/// end (bounded by the store's timeouts), so a spend never commits unseen by the log, and its answer is kept for
/// a repeat when it carries a request identifier.
/// </summary>
public sealed partial class AccountService(
    AccountStore store, AccountSettings settings, DeviceDigest digest, ILoggerFactory loggers)
{
    public const string LogCategory = "Wavekeeper.AccountServer.Requests";
    public const string FailureLogCategory = "Wavekeeper.AccountServer.StoreFailures";

    private readonly ILogger log = loggers.CreateLogger(LogCategory);
    private readonly ILogger failureLog = loggers.CreateLogger(FailureLogCategory);
    private readonly FailureThrottle failures = new(burst: 5, TimeSpan.FromSeconds(10));

    public async Task<AccountReply> LoginAsync(string? name, string? deviceId)
    {
        var started = Stopwatch.GetTimestamp();
        if (Refuse(name, deviceId) is { } refusal)
        {
            LogRequest("login", name, deviceId, "refused: " + refusal, started);
            return new AccountReply(StatusCodes.Status200OK, refusal);
        }
        try
        {
            var result = await store.LoginAsync(name!, deviceId!, settings.StartingUses, CancellationToken.None,
                settings.RegistrationsPerDevice);
            LogRequest("login", name, deviceId, $"{result.Outcome} uses={result.Uses}", started);
            return new AccountReply(StatusCodes.Status200OK, result.Outcome switch
            {
                LoginOutcome.BoundToOtherDevice => AccountPolicy.NameBoundElsewhere,
                LoginOutcome.DeviceLimitReached => AccountPolicy.DeviceLimitReached,
                _ => AccountPolicy.LoginSuccess(result.Uses),
            });
        }
        catch (Exception error)
        {
            return Unavailable("login", name, deviceId, error, started);
        }
    }

    public async Task<AccountReply> SpendAsync(string? name, string? deviceId, string? requestId = null)
    {
        var started = Stopwatch.GetTimestamp();
        var validId = requestId is null || AccountPolicy.IsValidRequestId(requestId);
        var request = requestId is not null && validId ? "spend request=" + requestId : "spend";
        if ((Refuse(name, deviceId) ?? (validId ? null : AccountPolicy.InvalidRequestId)) is { } refusal)
        {
            LogRequest(request, name, deviceId, "refused: " + refusal, started);
            return new AccountReply(StatusCodes.Status200OK, refusal);
        }
        try
        {
            var result = await store.SpendAsync(name!, deviceId!, CancellationToken.None, requestId);
            LogRequest(request, name, deviceId, $"{result.Outcome} uses={result.UsesLeft}", started);
            return new AccountReply(StatusCodes.Status200OK, result.Outcome switch
            {
                SpendOutcome.Spent => AccountPolicy.UsesLeft(result.UsesLeft),
                SpendOutcome.NoUsesLeft => AccountPolicy.NoUsesLeft,
                _ => AccountPolicy.NotLoggedIn,
            });
        }
        catch (WriteOutcomeUnknownException error)
        {
            // The use may be spent: a refusal would tell the game it was not, so it gets no answer, as if the
            // server had died, and the outcome shows in the account's next count.
            LogRequest(request, name, deviceId, "outcome unknown, no reply", started);
            var (allowed, suppressed) = failures.Next(Stopwatch.GetTimestamp());
            if (suppressed > 0) LogFailuresSuppressed(failureLog, suppressed);
            if (allowed)
                LogOutcomeUnknown(failureLog, request, Printable(name), digest.Of(deviceId),
                    OneLine(error.InnerException?.Message ?? ""), ElapsedMs(started));
            return AccountReply.None;
        }
        catch (Exception error)
        {
            return Unavailable(request, name, deviceId, error, started);
        }
    }

    private static string? Refuse(string? name, string? deviceId) =>
        !AccountPolicy.IsValidName(name) ? AccountPolicy.InvalidName
        : !AccountPolicy.IsValidDeviceId(deviceId) ? AccountPolicy.InvalidDeviceId
        : null;

    // Whatever went wrong below (the database, the disk, a pool that is closing), the player hears 503 and the
    // request log has its line; the error itself is logged in full only a few times in each window, so an
    // outage is a handful of lines and a count rather than one line (or stack trace) per request.
    private AccountReply Unavailable(string request, string? name, string? deviceId, Exception error, long started)
    {
        var printable = Printable(name);
        var device = digest.Of(deviceId);
        var elapsed = ElapsedMs(started);
        if (log.IsEnabled(LogLevel.Information))
            LogHandled(log, request, printable, device, "failed: " + error.GetType().Name, elapsed);
        var (allowed, suppressed) = failures.Next(Stopwatch.GetTimestamp());
        if (suppressed > 0) LogFailuresSuppressed(failureLog, suppressed);
        if (allowed) LogStoreFailure(failureLog, request, printable, device, OneLine(error.Message), elapsed);
        return new AccountReply(StatusCodes.Status503ServiceUnavailable, AccountPolicy.Unavailable);
    }

    private void LogRequest(string request, string? name, string? deviceId, string outcome, long started)
    {
        if (log.IsEnabled(LogLevel.Information))
            LogHandled(log, request, Printable(name), digest.Of(deviceId), outcome, ElapsedMs(started));
    }

    /// <summary>
    /// The name as the log shows it. A refused name may hold line feeds that would forge log lines: it is
    /// percent-escaped whole. An accepted one is shown as it is, except the characters that change how a line
    /// reads (line and paragraph separators, bidirectional overrides and other format characters) and '%' itself,
    /// which are escaped so that the line reads as it is stored and cannot be mistaken for another name.
    /// </summary>
    internal static string Printable(string? name)
    {
        if (name is null) return "(none)";
        if (!AccountPolicy.IsValidName(name)) return Uri.EscapeDataString(name.Length > 64 ? name[..64] : name);
        if (!name.EnumerateRunes().Any(NeedsEscape)) return name;
        var text = new StringBuilder(name.Length * 3);
        Span<byte> utf8 = stackalloc byte[4];
        foreach (var rune in name.EnumerateRunes())
        {
            if (!NeedsEscape(rune))
            {
                text.Append(rune.ToString());
                continue;
            }
            var count = rune.EncodeToUtf8(utf8);
            foreach (var b in utf8[..count]) text.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    private static bool NeedsEscape(Rune rune) => rune.Value == '%' || Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
        or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;

    private static string OneLine(string message) =>
        string.Concat(message.Select(c => char.IsControl(c) ? ' ' : c));

    private static double ElapsedMs(long started) =>
        Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2);

    [LoggerMessage(EventId = 1, Level = LogLevel.Information,
        Message = "{Request} name={Name} device#{DeviceDigest} {Outcome} in {ElapsedMs} ms")]
    private static partial void LogHandled(ILogger logger, string request, string name, string deviceDigest, string outcome, double elapsedMs);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error,
        Message = "{Request} name={Name} device#{DeviceDigest} failed in the store after {ElapsedMs} ms: {Error}")]
    private static partial void LogStoreFailure(ILogger logger, string request, string name, string deviceDigest, string error,
        double elapsedMs);

    [LoggerMessage(EventId = 4, Level = LogLevel.Error,
        Message = "{Request} name={Name} device#{DeviceDigest} outcome unknown after {ElapsedMs} ms, connection closed " +
                  "without a reply: the store failed after the write was sent: {Error}")]
    private static partial void LogOutcomeUnknown(ILogger logger, string request, string name, string deviceDigest,
        string error, double elapsedMs);

    [LoggerMessage(EventId = 3, Level = LogLevel.Error,
        Message = "{Count} more store failures were not logged one by one")]
    private static partial void LogFailuresSuppressed(ILogger logger, long count);
}

/// <summary>
/// Lets through <c>burst</c> events in each window and counts the rest; the first event of a new window also
/// reports how many the last one held back.
/// </summary>
internal sealed class FailureThrottle(int burst, TimeSpan window)
{
    private readonly Lock gate = new();
    private readonly long windowTicks = (long)(window.TotalSeconds * Stopwatch.Frequency);
    private long windowStart = long.MinValue;
    private int allowedInWindow;
    private long suppressed;

    /// <summary>Whether this event may be logged, and how many held back events to report now.</summary>
    public (bool Allowed, long Suppressed) Next(long timestamp)
    {
        lock (gate)
        {
            long report = 0;
            if (windowStart == long.MinValue || timestamp - windowStart >= windowTicks)
            {
                windowStart = timestamp;
                allowedInWindow = 0;
                report = suppressed;
                suppressed = 0;
            }
            if (allowedInWindow < burst)
            {
                allowedInWindow++;
                return (true, report);
            }
            suppressed++;
            return (false, report);
        }
    }
}
