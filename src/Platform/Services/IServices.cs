namespace Wavekeeper.Platform;

/// <summary>The device services a scene reaches; the desktop host and the test host each supply a set.</summary>
public interface IServices
{
    ILog Log { get; }
    IRandomSource Random { get; }
    ILocalClock Clock { get; }
    IDataFolder DataFolder { get; }
    IClipboard Clipboard { get; }
    IDeviceId DeviceId { get; }
    IHttpGet Http { get; }
    IHttpSend HttpSend { get; }
    IAppControl App { get; }
    IRewardedVideo RewardedVideo { get; }
    IFileManager FileManager { get; }
    IFileDrop FileDrop { get; }
}

public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Uniform random numbers. Integer ranges exclude the upper bound; float ranges include both ends.</summary>
public interface IRandomSource
{
    int Range(int minInclusive, int maxExclusive);
    float Range(float minInclusive, float maxInclusive);
    /// <summary>A float in [0, 1].</summary>
    float Value { get; }
}

public interface ILocalClock
{
    DateTime Now { get; }
    /// <summary>The device region's short date text of a date.</summary>
    string ShortDate(DateTime date);
    /// <summary>Reads a short date text back; false when it is not a date in the region's format.</summary>
    bool TryParseShortDate(string text, out DateTime date);
}

public interface IDataFolder
{
    /// <summary>The application's private data folder (created on demand).</summary>
    string Path { get; }
}

public interface IClipboard
{
    /// <summary>Null when the clipboard cannot be read.</summary>
    string? GetText();
    /// <summary>False when the clipboard cannot be written.</summary>
    bool SetText(string text);
}

public interface IDeviceId
{
    /// <summary>An app-specific identifier of this device (a hash, never the raw machine id).</summary>
    string Id { get; }
}

/// <summary>Result of a GET: either no reply arrived (connection failure) or a reply with its status and body.</summary>
public sealed record HttpResult(bool ConnectionFailed, int StatusCode, string Body, string Error)
{
    /// <summary>No reply came within the time allowed: the request may still have reached the server.</summary>
    public bool TimedOut { get; init; }
}

public interface IHttpGet
{
    Task<HttpResult> GetAsync(string url);
}

/// <summary>
/// A request with a method and a JSON body, for services beyond the plain GETs. <paramref name="Bearer"/> goes in
/// the Authorization header; the caller decides where it may be sent.
/// </summary>
public sealed record HttpSendRequest(string Method, string Url, string? JsonBody = null, string? Bearer = null);

public interface IHttpSend
{
    /// <summary>Never throws: no reply at all is a connection failure, any reply (error statuses too) is a reply.</summary>
    Task<HttpResult> SendAsync(HttpSendRequest request);
}

public interface IAppControl
{
    string Version { get; }
    void Quit();
    /// <summary>Asks for the scene to be rebuilt from scratch at the end of the frame.</summary>
    void ReloadScene();
}

/// <summary>The system's file manager.</summary>
public interface IFileManager
{
    /// <summary>Shows the folder in the file manager; false when no file manager could be started.</summary>
    bool OpenFolder(string path);
}

/// <summary>Files the player drops on the window.</summary>
public interface IFileDrop
{
    /// <summary>Raised in the input phase of a frame with the full paths of the files dropped at once.</summary>
    event Action<IReadOnlyList<string>>? FilesDropped;
}
