/*
 * Covers what the host reads and writes around its window: the settings file, the account server
 * and window size chosen from settings and command line, the lock on the data folder and the
 * frame-time log. The common rule is that a bad file or a failed write gives defaults, a false
 * result or a warning in the log, never an exception or a hang. Tests work on real files in a
 * scratch folder made by the constructor and removed by Dispose, and read warnings from a
 * MemoryLog of their own.
 */
using Wavekeeper.Desktop;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

public sealed class HostSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-host-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Each test gets a new instance and so an empty log, which lets a test assert that no warnings
    /// were written.
    /// </summary>
    private readonly MemoryLog log = new();

    public HostSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Every_field_round_trips_through_the_file_and_the_write_leaves_no_temporary_file()
    {
        // Every field differs from its default, so one that was not saved or loaded would break
        // the equality below. A negative X is valid, as a monitor can lie left of the main one.
        var settings = new HostSettings { Width = 720, Height = 1280, X = -1900, Y = 40, Fullscreen = true, Msaa = true, AccountServer = "https://example.test/api" };
        // Saving has to replace an existing file, not just create one.
        File.WriteAllText(HostSettings.PathIn(dir), "old");
        Assert.True(settings.Save(dir, log));
        Assert.Equal(settings, HostSettings.Load(dir, log));
        Assert.Equal([HostSettings.FileName], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void The_account_server_of_the_command_line_wins_and_is_remembered()
    {
        new HostSettings { AccountServer = "http://127.0.0.1:5080" }.Save(dir, log);
        // Without the option, the address from the settings file is used.
        Assert.Equal("http://127.0.0.1:5080", new WindowKeeper(dir, log, HostOptions.Parse([], out _)!).AccountServer(HostOptions.Parse([], out _)!));

        var given = HostOptions.Parse(["--account-server", "http://127.0.0.1:6000"], out _)!;
        var keeper = new WindowKeeper(dir, log, given);
        Assert.Equal("http://127.0.0.1:6000", keeper.AccountServer(given));
        // The given address also replaces the one in the keeper's settings.
        Assert.Equal("http://127.0.0.1:6000", keeper.Settings.AccountServer);

        // The default address is empty, and AccountServer turns that into null.
        new HostSettings().Save(dir, log);
        var none = HostOptions.Parse([], out _)!;
        Assert.Null(new WindowKeeper(dir, log, none).AccountServer(none));
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_with_a_log_line()
    {
        var settings = HostSettings.Load(dir, log);
        Assert.Equal(new HostSettings(), settings);
        Assert.Equal((540, 960, null, false, false, ""), (settings.Width, settings.Height, settings.X, settings.Fullscreen, settings.Msaa, settings.AccountServer));
        Assert.True(log.Contains("no host-settings.json yet"));
    }

    /// <summary>
    /// The cases are broken JSON, a wrong root or member type, sizes and positions out of range,
    /// half a position, and an unusable server address. One bad member rejects the whole file: with
    /// Width 20 and a valid Height of 960, both fall back to the defaults.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"Width\": 720,")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{\"Width\": \"wide\"}")]
    [InlineData("{\"Width\": 1e400}")]
    [InlineData("{\"Width\": 20, \"Height\": 960}")]
    [InlineData("{\"Width\": 540, \"Height\": 99999}")]
    [InlineData("{\"X\": 10}")]
    [InlineData("{\"X\": 10, \"Y\": 900000}")]
    [InlineData("{\"AccountServer\": null}")]
    [InlineData("{\"AccountServer\": \"ftp://files.test\"}")]
    public void A_bad_file_gives_the_defaults_with_a_warning(string text)
    {
        File.WriteAllText(HostSettings.PathIn(dir), text);
        Assert.Equal(new HostSettings(), HostSettings.Load(dir, log));
        Assert.Contains(log.Warnings, w => w.Contains(HostSettings.FileName) && w.Contains("using the defaults"));
    }

    [Fact]
    public void Unknown_members_and_comments_are_ignored_and_missing_ones_keep_their_defaults()
    {
        // The text has a comment, an unknown member and a trailing comma, which strict JSON would
        // refuse or a strict reader reject.
        File.WriteAllText(HostSettings.PathIn(dir), "{ // by hand\n \"Height\": 1000, \"Future\": [1], }");
        Assert.Equal(new HostSettings { Height = 1000 }, HostSettings.Load(dir, log));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_a_warning_not_a_crash()
    {
        string blocked = Path.Combine(dir, "file-not-folder");
        // A file standing where the folder should be makes the write fail whatever rights the user
        // has.
        File.WriteAllText(blocked, "");
        Assert.False(new HostSettings().Save(blocked, log));
        Assert.Contains(log.Warnings, w => w.Contains("could not be written"));
    }

    [Fact]
    public void The_command_line_size_wins_over_the_remembered_one()
    {
        var remembered = new HostSettings { Width = 720, Height = 1280 };
        Assert.Equal((720, 1280), remembered.StartSize(HostOptions.Parse([], out _)!));
        Assert.Equal((540, 960), remembered.StartSize(HostOptions.Parse(["--size", "540x960"], out _)!));
    }

    [Theory]
    [InlineData(100, 100, true)]       // well inside the main monitor
    [InlineData(1850, 100, true)]      // mostly right of it, a grip still on it
    [InlineData(1900, 100, false)]     // less than a grip left on the main monitor, none on the other
    [InlineData(-1500, 200, true)]     // on the monitor left of the main one
    [InlineData(-1500, 1100, false)]   // below that smaller monitor
    [InlineData(100, -30, false)]      // above every monitor
    public void The_remembered_position_is_used_only_where_a_monitor_shows_the_window(int x, int y, bool visible)
    {
        // Monitors are x, y, width and height. The main one ends at 1920, so a window at 1850
        // keeps 70 pixels on it and passes, while one at 1900 keeps 20 and fails. At y = -30 most
        // of the window would still show, but its top edge is above the monitor, so the position
        // is refused.
        var monitors = new[] { (0, 0, 1920, 1080), (-1600, 0, 1600, 900) };
        Assert.Equal(visible, new HostSettings { Width = 540, Height = 960, X = x, Y = y }.PositionVisibleOn(monitors));
    }

    /// <summary>
    /// X is null by default, so there is no position to test, even with a monitor at the origin.
    /// </summary>
    [Fact]
    public void No_remembered_position_is_never_visible()
        => Assert.False(new HostSettings().PositionVisibleOn([(0, 0, 1920, 1080)]));
}

/// <summary>Files in the host's way that must not stop the start: odd settings files, a second copy, a failing frame log.</summary>
public sealed class HostFilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-hostfiles-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public HostFilesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("huge")]
    [InlineData("devzero")]
    [InlineData("fifo")]
    [InlineData("16384")]
    public void AnUnusableSettingsFileGivesTheDefaultsAtOnceNamingTheFile(string kind)
    {
        // The cases need /dev/zero and mkfifo, which Windows does not have.
        if (OperatingSystem.IsWindows()) return;
        string path = HostSettings.PathIn(dir);
        switch (kind)
        {
            // SetLength gives the file its size of 2 GiB without writing the content.
            case "huge": using (var f = new FileStream(path, FileMode.Create)) f.SetLength(2L * 1024 * 1024 * 1024); break;
            case "devzero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // Opening a pipe that nobody writes to would block, so the kind of file has to be
            // checked before reading.
            case "fifo": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
            default: File.WriteAllText(path, "{\"Width\":16384,\"Height\":16384}"); break;
        }
        HostSettings? loaded = null;
        // Load runs on its own thread so that a hang fails the test after 20 seconds. As a
        // background thread it cannot keep the test process alive.
        var thread = new Thread(() => loaded = HostSettings.Load(dir, log)) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), "the settings file hung the start");
        Assert.Equal(new HostSettings(), loaded);
        Assert.Contains(log.Warnings, w => w.Contains(path));
    }

    /// <summary>
    /// The expected sizes leave 80 pixels of the monitor's height free. For 1080x1920 on a height
    /// of 1080 the limit is 1000, so the width becomes 1080 * 1000 / 1920 = 562.5, cut to 562. A
    /// monitor size of 0 leaves the window as it is.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]     // fits
    [InlineData(1080, 1920, 1920, 1080, 562, 1000)]  // a portrait window on a landscape monitor: scaled, proportions kept
    [InlineData(8000, 8000, 2560, 1440, 1360, 1360)]
    [InlineData(540, 960, 0, 0, 540, 960)]           // the system names no monitor
    public void TheWindowIsNoLargerThanItsMonitor(int w, int h, int mw, int mh, int fw, int fh)
        => Assert.Equal((fw, fh), HostSettings.FitSize(w, h, mw, mh));

    [Fact]
    public void OneGamePerDataFolderAndAKilledGamesLockNeverBlocks()
    {
        using (var first = DataFolderLock.TryTake(dir, out var problem, out bool inUse))
        {
            Assert.NotNull(first);
            Assert.False(inUse);
            // The first lock is still held here, so a second attempt gets null, with inUse telling
            // this apart from other failures.
            Assert.Null(DataFolderLock.TryTake(dir, out problem, out inUse));
            Assert.True(inUse, problem);
        }
        // The lock file stays behind, as it does when a game is killed; only the system's lock counts.
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
        using var again = DataFolderLock.TryTake(dir, out _, out _);
        Assert.NotNull(again);
    }

    [Fact]
    public void AFrameTimeLogOnAFullDiskStopsWithOneWarning()
    {
        if (!File.Exists("/dev/full")) return;
        // Opening /dev/full succeeds and only writing to it fails, so the error appears while
        // logging or closing.
        var stats = new FrameStats("/dev/full", log);
        // Thousands of rows offer many chances to fail, yet exactly one warning may result.
        for (int i = 0; i < 5000; i++) stats.Add(16, 0.016, 1, 1, 1, 1);
        stats.Dispose();
        Assert.True(stats.LogStopped);
        Assert.Single(log.Warnings, w => w.Contains("Frame-time log"));
    }
}
