using System.Security.Cryptography;
using System.Text;

namespace Wavekeeper.AccountServer;

/// <summary>
/// A short keyed digest of a device identifier for the request log: lines about one device can be matched up,
/// but the identifier itself (which is what proves an account's ownership) never reaches the log.
/// </summary>
public sealed class DeviceDigest
{
    private readonly byte[] key;

    public DeviceDigest(string? key)
    {
        IsRandomKey = string.IsNullOrEmpty(key);
        this.key = IsRandomKey ? RandomNumberGenerator.GetBytes(32) : Encoding.UTF8.GetBytes(key!);
    }

    /// <summary>No key was set: digests of this run cannot be compared with another run's.</summary>
    public bool IsRandomKey { get; }

    /// <summary>12 hexadecimal digits (48 bits of HMAC-SHA256).</summary>
    public string Of(string? deviceId)
    {
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(deviceId ?? ""), hash);
        return Convert.ToHexStringLower(hash[..6]);
    }
}
