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

    // Room for the lines of a few hundred battles (a battle logs a handful), so a long headless run never grows it.
    public MemoryLog MemoryLog { get; } = new(capacity: 1024);
    public ScriptedRandomSource ScriptedRandom { get; } = new();
    public FakeClock FakeClock { get; } = new();
    public FixedDataFolder FakeFolder { get; }
    public MemoryClipboard MemoryClipboard { get; } = new();
    public FakeHttp FakeHttp { get; } = new();
    public FakeApp FakeApp { get; } = new();
    public TestRewardedVideo TestVideo { get; } = new();
    private bool OwnsFolder { get; }

    public ILog Log => MemoryLog;
    public IRandomSource Random => ScriptedRandom;
    public ILocalClock Clock => FakeClock;
    public IDataFolder DataFolder => FakeFolder;
    public IClipboard Clipboard => MemoryClipboard;
    /// <summary>The device's identifier; a test of two devices gives the second another.</summary>
    public IDeviceId DeviceId { get; set; } = new FixedDeviceId("test-device-0001");
    /// <summary>The canned replies unless a test puts a real client in their place.</summary>
    public IHttpGet Http { get => http ?? FakeHttp; set => http = value; }
    private IHttpGet? http;
    public FakeHttpSend FakeSend { get; } = new();
    /// <summary>Every request fails to connect unless a test puts a real client in its place.</summary>
    public IHttpSend HttpSend { get => send ?? FakeSend; set => send = value; }
    private IHttpSend? send;
    public IAppControl App => FakeApp;
    /// <summary>The test provider unless a test puts another (the desktop one) in its place.</summary>
    public IRewardedVideo RewardedVideo { get => video ?? TestVideo; set => video = value; }
    private IRewardedVideo? video;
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

/// <summary>Records the requests; each fails to connect unless <see cref="Reply"/> answers it.</summary>
public sealed class FakeHttpSend : IHttpSend
{
    public List<HttpSendRequest> Requests { get; } = new();
    public Func<HttpSendRequest, HttpResult?>? Reply { get; set; }

    public Task<HttpResult> SendAsync(HttpSendRequest request)
    {
        Requests.Add(request);
        return Task.FromResult(Reply?.Invoke(request) ?? new HttpResult(true, 0, "", "no route"));
    }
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

/// <summary>
/// A rewarded-video provider the test drives: loads finish and showings end only when the test says so, and
/// events wait for the next frame (or longer, with <see cref="HoldEvents"/>) as a real provider's do.
/// </summary>
public sealed class TestRewardedVideo : IRewardedVideo
{
    public TestRewardedVideo()
    {
        Auto = new TestAuto(this);
        Manual = new TestManual(this);
    }

    public RewardedVideoConfig? Config { get; private set; }
    public bool IsInitialized => Config != null;
    public IAutoRewardedVideo Auto { get; }
    public IManualRewardedVideo Manual { get; }
    public RewardedVideoChannel AutoEvents => ((TestAuto)Auto).Events;
    public RewardedVideoChannel ManualEvents => ((TestManual)Manual).Events;
    public IAdPresenter? Presenter { get; set; }

    /// <summary>Placements registered for automatic loading, in order, repeats included.</summary>
    public List<string> AutoPlacements { get; } = new();
    public Dictionary<string, IReadOnlyDictionary<string, string>> Extras { get; } = new();
    public HashSet<string> Ready { get; } = new();
    /// <summary>Manual loads asked for.</summary>
    public List<string> ManualLoads { get; } = new();
    /// <summary>The placement being shown, if any.</summary>
    public string? Showing { get; private set; }
    /// <summary>The next Show fails to play.</summary>
    public bool PlayFails { get; set; }
    /// <summary>While set, raised events stay queued (a provider that answers late).</summary>
    public bool HoldEvents { get; set; }

    public void Initialize(RewardedVideoConfig config) => Config ??= config;

    public void Update(float realDeltaTime)
    {
        if (HoldEvents) return;
        AutoEvents.Deliver();
        ManualEvents.Deliver();
    }

    /// <summary>Ends the pending load of a placement: ready (Loaded) or not (LoadFailed).</summary>
    public void FinishLoad(string placementId, bool ok, bool manual = false)
    {
        var events = manual ? ManualEvents : AutoEvents;
        if (ok)
        {
            Ready.Add(placementId);
            events.Post(RewardedVideoChannel.Kind.Loaded, placementId);
        }
        else events.Post(RewardedVideoChannel.Kind.LoadFailed, placementId, "no fill");
    }

    /// <summary>The shown clip is watched to its end and closed: start, end, reward, closed.</summary>
    public void WatchToEnd() => EndShowing(true);

    /// <summary>The shown clip is closed before its end: start, closed.</summary>
    public void CloseEarly() => EndShowing(false);

    public void Click() => AutoEvents.Post(RewardedVideoChannel.Kind.Clicked, Showing ?? "");

    private void EndShowing(bool watched)
    {
        var id = Showing ?? throw new InvalidOperationException("no ad is showing");
        Showing = null;
        var e = AutoEvents;
        e.Post(RewardedVideoChannel.Kind.VideoStarted, id);
        if (watched)
        {
            e.Post(RewardedVideoChannel.Kind.VideoEnded, id);
            e.Post(RewardedVideoChannel.Kind.Rewarded, id);
        }
        e.Post(RewardedVideoChannel.Kind.Closed, id);
    }

    private void Show(string placementId, RewardedVideoChannel events)
    {
        if (PlayFails || !Ready.Remove(placementId))
        {
            PlayFails = false;
            events.Post(RewardedVideoChannel.Kind.PlayFailed, placementId, "cannot play");
            return;
        }
        Showing = placementId;
    }

    private sealed class TestAuto(TestRewardedVideo owner) : RewardedVideoChannel, IAutoRewardedVideo
    {
        public RewardedVideoChannel Events => this;
        public void AddAutoLoadPlacements(IReadOnlyList<string> placementIds) => owner.AutoPlacements.AddRange(placementIds);
        public bool IsReady(string placementId) => owner.Ready.Contains(placementId);
        public void Show(string placementId) => owner.Show(placementId, this);
        public void SetAutoLoadExtra(string placementId, IReadOnlyDictionary<string, string> extra) => owner.Extras[placementId] = extra;
    }

    private sealed class TestManual(TestRewardedVideo owner) : RewardedVideoChannel, IManualRewardedVideo
    {
        public RewardedVideoChannel Events => this;
        public bool IsReady(string placementId) => owner.Ready.Contains(placementId);
        public void Load(string placementId, IReadOnlyDictionary<string, string> extra) => owner.ManualLoads.Add(placementId);
        public void Show(string placementId) => owner.Show(placementId, this);
    }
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
