using System.Globalization;

namespace Wavekeeper.Platform;

/// <summary>Test doubles for every device service: a settable clock, a temporary data folder, an in-memory clipboard.</summary>
public sealed class TestServices : IServices, IDisposable
{
    public TestServices(string? dataFolder = null)
    {
        var path = dataFolder ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "wavekeeper-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        FakeFolder = new FixedDataFolder(path);
        OwnsFolder = dataFolder == null;
    }

    public MemoryLog MemoryLog { get; } = new();
    public ScriptedRandomSource ScriptedRandom { get; } = new();
    public FakeClock FakeClock { get; } = new();
    public FixedDataFolder FakeFolder { get; }
    public MemoryClipboard MemoryClipboard { get; } = new();
    public FakeHttp FakeHttp { get; } = new();
    public FakeApp FakeApp { get; } = new();
    private bool OwnsFolder { get; }

    public ILog Log => MemoryLog;
    public IRandomSource Random => ScriptedRandom;
    public ILocalClock Clock => FakeClock;
    public IDataFolder DataFolder => FakeFolder;
    public IClipboard Clipboard => MemoryClipboard;
    public IDeviceId DeviceId { get; } = new FixedDeviceId("test-device-0001");
    public IHttpGet Http => FakeHttp;
    public IAppControl App => FakeApp;
    public FakeFileManager FakeFileManager { get; } = new();
    public IFileManager FileManager => FakeFileManager;
    public FileDropEvents FakeFileDrop { get; } = new();
    public IFileDrop FileDrop => FakeFileDrop;

    public void Dispose()
    {
        if (OwnsFolder)
        {
            try { Directory.Delete(FakeFolder.Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

public sealed class FixedDataFolder(string path) : IDataFolder
{
    public string Path { get; } = path;
}

public sealed class FixedDeviceId(string id) : IDeviceId
{
    public string Id { get; } = id;
}

/// <summary>A clock that stands still until a test moves it; short dates use a fixed culture.</summary>
public sealed class FakeClock : ILocalClock
{
    public DateTime Now { get; set; } = new(2026, 12, 22, 12, 0, 0, DateTimeKind.Local);
    public CultureInfo Culture { get; set; } = CultureInfo.GetCultureInfo("zh-CN");
    public string ShortDate(DateTime date) => date.ToString("d", Culture);
    public bool TryParseShortDate(string text, out DateTime date)
        => DateTime.TryParseExact(text, Culture.DateTimeFormat.ShortDatePattern, Culture, DateTimeStyles.None, out date);
}

public sealed class MemoryClipboard : IClipboard
{
    public string? Text { get; set; }
    public bool Fails { get; set; }
    public string? GetText() => Fails ? null : Text;
    public bool SetText(string text)
    {
        if (Fails) return false;
        Text = text;
        return true;
    }
}

/// <summary>Answers GETs from a table of canned replies; unknown addresses fail to connect.</summary>
public sealed class FakeHttp : IHttpGet
{
    public Dictionary<string, HttpResult> Replies { get; } = new();
    public List<string> Requests { get; } = new();
    public Task<HttpResult> GetAsync(string url)
    {
        Requests.Add(url);
        return Task.FromResult(Replies.TryGetValue(url, out var r) ? r : new HttpResult(true, 0, "", "no route"));
    }
}

public sealed class FakeApp : IAppControl
{
    public string Version { get; set; } = "1.0.0";
    public bool QuitRequested { get; private set; }
    public bool ReloadRequested { get; set; }
    public void Quit() => QuitRequested = true;
    public void ReloadScene() => ReloadRequested = true;
}

public sealed class FakeFileManager : IFileManager
{
    public List<string> Opened { get; } = new();
    public bool Fails { get; set; }
    public bool OpenFolder(string path)
    {
        if (Fails) return false;
        Opened.Add(path);
        return true;
    }
}
