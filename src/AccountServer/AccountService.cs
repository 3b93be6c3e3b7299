using System.Data.Common;
using System.Diagnostics;

namespace Wavekeeper.AccountServer;

/// <summary>A reply of the two game requests: the plain text the game reads and the HTTP status it ignores.</summary>
public readonly record struct AccountReply(int Status, string Text)
{
    /// <summary>No reply at all: the connection is closed, as when the server is lost mid-request.</summary>
    public static readonly AccountReply None = new(0, "");

    public bool IsNone => Status == 0;
}

/// <summary>Turns the two game requests into store calls and reply texts, and writes the request log.</summary>
public sealed partial class AccountService(
    AccountStore store, AccountSettings settings, DeviceDigest digest, ILoggerFactory loggers)
{
    public const string LogCategory = "Wavekeeper.AccountServer.Requests";

    private readonly ILogger log = loggers.CreateLogger(LogCategory);

    public async Task<AccountReply> LoginAsync(string? name, string? deviceId, CancellationToken cancel)
    {
        var started = Stopwatch.GetTimestamp();
        if (Refuse(name, deviceId) is { } refusal)
        {
            LogRequest("login", name, deviceId, "refused: " + refusal, started);
            return new AccountReply(StatusCodes.Status200OK, refusal);
        }
        try
        {
            var result = await store.LoginAsync(name!, deviceId!, settings.StartingUses, cancel);
            LogRequest("login", name, deviceId, $"{result.Outcome} uses={result.Uses}", started);
            return new AccountReply(StatusCodes.Status200OK, result.Outcome == LoginOutcome.BoundToOtherDevice
                ? AccountPolicy.NameBoundElsewhere
                : AccountPolicy.LoginSuccess(result.Uses));
        }
        catch (DbException error)
        {
            return Unavailable("login", name, deviceId, error, started);
        }
    }

    public async Task<AccountReply> SpendAsync(string? name, string? deviceId, CancellationToken cancel)
    {
        var started = Stopwatch.GetTimestamp();
        if (Refuse(name, deviceId) is { } refusal)
        {
            LogRequest("spend", name, deviceId, "refused: " + refusal, started);
            return new AccountReply(StatusCodes.Status200OK, refusal);
        }
        try
        {
            var result = await store.SpendAsync(name!, deviceId!, cancel);
            LogRequest("spend", name, deviceId, $"{result.Outcome} uses={result.UsesLeft}", started);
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
            LogOutcomeUnknown("spend", Printable(name), digest.Of(deviceId), error.InnerException?.Message ?? "",
                ElapsedMs(started));
            return AccountReply.None;
        }
        catch (DbException error)
        {
            return Unavailable("spend", name, deviceId, error, started);
        }
    }

    private static string? Refuse(string? name, string? deviceId) =>
        !AccountPolicy.IsValidName(name) ? AccountPolicy.InvalidName
        : !AccountPolicy.IsValidDeviceId(deviceId) ? AccountPolicy.InvalidDeviceId
        : null;

    private AccountReply Unavailable(string request, string? name, string? deviceId, DbException error, long started)
    {
        LogStoreFailure(request, Printable(name), digest.Of(deviceId), error.Message, ElapsedMs(started));
        return new AccountReply(StatusCodes.Status503ServiceUnavailable, AccountPolicy.Unavailable);
    }

    private void LogRequest(string request, string? name, string? deviceId, string outcome, long started)
    {
        if (log.IsEnabled(LogLevel.Information))
            LogHandled(request, Printable(name), digest.Of(deviceId), outcome, ElapsedMs(started));
    }

    // A refused name may hold control characters (line feeds that would forge log lines): escape them.
    private static string Printable(string? name) =>
        name is null ? "(none)"
        : AccountPolicy.IsValidName(name) ? name
        : Uri.EscapeDataString(name.Length > 64 ? name[..64] : name);

    private static double ElapsedMs(long started) =>
        Math.Round(Stopwatch.GetElapsedTime(started).TotalMilliseconds, 2);

    [LoggerMessage(EventId = 1, Level = LogLevel.Information,
        Message = "{Request} name={Name} device#{DeviceDigest} {Outcome} in {ElapsedMs} ms")]
    private partial void LogHandled(string request, string name, string deviceDigest, string outcome, double elapsedMs);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error,
        Message = "{Request} name={Name} device#{DeviceDigest} failed in the store after {ElapsedMs} ms: {Error}")]
    private partial void LogStoreFailure(string request, string name, string deviceDigest, string error,
        double elapsedMs);

    [LoggerMessage(EventId = 3, Level = LogLevel.Error,
        Message = "{Request} name={Name} device#{DeviceDigest} outcome unknown after {ElapsedMs} ms, connection closed " +
                  "without a reply: the store failed after the write was sent: {Error}")]
    private partial void LogOutcomeUnknown(string request, string name, string deviceDigest, string error,
        double elapsedMs);
}
