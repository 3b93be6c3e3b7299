using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Wavekeeper.AccountServer;

/// <summary>
/// The connection cap actually applied: the setting, held below the process's limit of open files (less a
/// reserve for the database, the log and the runtime), since running out of descriptors takes the whole
/// process down rather than refusing one more client.
/// </summary>
public sealed record ConnectionLimit(int Effective, string? Warning)
{
    internal const int ReservedDescriptors = 256;

    public static ConnectionLimit For(int configured)
    {
        if (OpenFileLimit() is not { } files || configured <= files - ReservedDescriptors)
            return new ConnectionLimit(configured, null);
        var effective = (int)Math.Max(16, files - ReservedDescriptors);
        return new ConnectionLimit(effective,
            $"Account:MaxConnections is {configured} but this process may open only {files} files: " +
            $"at most {effective} connections are taken (raise the limit with ulimit -n or LimitNOFILE)");
    }

    /// <summary>The soft limit of open files (Linux), or null where it cannot be read.</summary>
    internal static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // Not Linux, or no /proc: the setting stands.
        }
        return null;
    }
}

/// <summary>
/// At most <c>limit</c> open connections from one client address, so that one client holding idle connections
/// cannot fill the server's cap and keep everyone else out. Proxies are exempt: every player behind one shares
/// its address.
/// </summary>
internal sealed class PerAddressConnectionLimit(int limit, IReadOnlyList<IPNetwork> exempt)
{
    private readonly Dictionary<IPAddress, int> open = [];
    private readonly Lock gate = new();

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address;
        if (address is { IsIPv4MappedToIPv6: true }) address = address.MapToIPv4();
        if (limit == 0 || address is null || exempt.Any(network => network.Contains(address)))
        {
            await next(connection);
            return;
        }
        if (!TryTake(address))
        {
            connection.Abort();
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Release(address);
        }
    };

    private bool TryTake(IPAddress address)
    {
        lock (gate)
        {
            var count = open.GetValueOrDefault(address);
            if (count >= limit) return false;
            open[address] = count + 1;
            return true;
        }
    }

    private void Release(IPAddress address)
    {
        lock (gate)
        {
            if (open[address] == 1) open.Remove(address);
            else open[address]--;
        }
    }
}
