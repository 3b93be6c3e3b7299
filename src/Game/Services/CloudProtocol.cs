using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Wavekeeper.Game;

/// <summary>What the player sees of a save before choosing it.</summary>
public readonly record struct CloudSummary(int Hard, int Wave, double Point, long PlaySeconds)
{
    public static CloudSummary Of(GameData record) => new(record.NowHard, record.NowWave, record.ScorePoint, record.PlayTime);
}

public sealed record CloudSaveInfo(long Version, long SavedAt, int Size, string DeviceId, CloudSummary Summary);

public sealed record CloudEnableRequest(string Name, string DeviceId);

/// <summary>A device's new secret, and the account's new recovery code, which only the player keeps.</summary>
public sealed record CloudSecretReply(string Secret, long Version, string? RecoveryCode = null);

public sealed record CloudUploadRequest(long BaseVersion, string Save, CloudSummary Summary);

public sealed record CloudUploadReply(long Version, long SavedAt);

public sealed record CloudSaveReply(long Version, CloudSaveInfo? Info, string? Save);

public sealed record CloudCodeReply(string Code, long ExpiresAt);

public sealed record CloudTransferRequest(string Name, string Code, string DeviceId);

public sealed record CloudErrorReply(string Error, long? Version = null, CloudSaveInfo? Current = null);

/// <summary>
/// This computer's side of the cloud save, kept in the data folder: whether it is on, the account it belongs to,
/// the device's secret, and what was last uploaded or downloaded (its version and the digest of its envelope).
/// </summary>
public sealed class CloudState
{
    public bool Enabled { get; set; }
    public string UserName { get; set; } = "";
    public string Secret { get; set; } = "";
    public long SyncedVersion { get; set; }
    public string SyncedDigest { get; set; } = "";
    public long LastUploadUnixMs { get; set; }
}

[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(CloudEnableRequest))]
[JsonSerializable(typeof(CloudSecretReply))]
[JsonSerializable(typeof(CloudUploadRequest))]
[JsonSerializable(typeof(CloudUploadReply))]
[JsonSerializable(typeof(CloudSaveReply))]
[JsonSerializable(typeof(CloudCodeReply))]
[JsonSerializable(typeof(CloudTransferRequest))]
[JsonSerializable(typeof(CloudErrorReply))]
[JsonSerializable(typeof(CloudState))]
public sealed partial class CloudJson : JsonSerializerContext;

/// <summary>The addresses of the cloud endpoints, and where the device's secret may be sent.</summary>
public static class CloudAddress
{
    public const string Enable = "v1/cloud/enable";
    public const string Save = "v1/cloud/save";
    public const string TransferCode = "v1/cloud/transfer-code";
    public const string Transfer = "v1/cloud/transfer";

    public static string? Of(string? server, string path) =>
        string.IsNullOrWhiteSpace(server) ? null : server.TrimEnd('/') + "/" + path;

    /// <summary>HTTPS anywhere, plain HTTP only to this computer itself (development and tests).</summary>
    public static bool MaySendSecret(string? server)
    {
        if (string.IsNullOrWhiteSpace(server) || !Uri.TryCreate(server, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        return uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
    }

    /// <summary>A reply's JSON, or null when it is not the expected one.</summary>
    public static T? Read<T>(string body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(body, type); }
        catch (JsonException) { return null; }
    }
}
