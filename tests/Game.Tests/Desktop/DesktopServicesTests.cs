/*
 * Exercises the desktop host's services against the real system: files in a scratch folder,
 * loopback sockets and a child process. Each test builds the service it needs, drives it through a
 * normal or failing case and checks that failures come back as results or log entries instead of
 * exceptions. Tests that depend on a Unix feature return early where it is missing.
 */
using System.Net;
using System.Net.Sockets;
using Wavekeeper.Desktop.Services;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

public sealed class DesktopServicesTests : IDisposable
{
    /// <summary>
    /// Only the path is chosen here and nothing is created. xUnit makes a new instance for each
    /// test, so tests never share a folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "wk-desktop-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, so its absence is accepted; other errors still
        // surface.
        try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Data_folder_is_made_on_demand_and_the_device_id_is_a_stable_hash()
    {
        var folder = new DesktopDataFolder(Path.Combine(dir, "data"));
        Assert.False(Directory.Exists(Path.Combine(dir, "data")));
        // Reading Path is what creates the folder; the constructor alone must leave the disk
        // untouched.
        Assert.True(Directory.Exists(folder.Path));

        var log = new MemoryLog();
        string id = new DesktopDeviceId(folder, log).Id;
        Assert.Matches("^[0-9a-f]{64}$", id);
        // A second instance on the same folder must arrive at the same id.
        Assert.Equal(id, new DesktopDeviceId(folder, log).Id);
        // The hash never shows the raw id and is specific to this game (salted).
        var hash = DesktopDeviceId.Hash("0123456789abcdef");
        Assert.DoesNotContain("0123456789abcdef", hash);
        Assert.NotEqual(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("0123456789abcdef"u8)), hash);
    }

    [Fact]
    public void Log_writes_the_file_and_keeps_one_older_generation()
    {
        using (var log = new DesktopLog(dir, maxBytes: 2000, console: false))
        {
            // The hundred messages come to 4790 characters before any prefix, more than twice the
            // limit of 2000, so the log has to start a new file along the way.
            for (int i = 0; i < 100; i++) log.Info($"line {i} " + new string('x', 40));
            log.Error("last");
        }
        var file = Path.Combine(dir, "logs", "wavekeeper.log");
        // The file is read only after the log is disposed. The extra 100 bytes leave room for a
        // last line that crosses the limit.
        Assert.True(new FileInfo(file).Length <= 2100);
        Assert.True(File.Exists(file + ".1"));
        Assert.Contains("ERROR last", File.ReadAllText(file));
    }

    [Fact]
    public void Log_on_a_full_disk_gives_up_the_file_and_closes_without_an_exception()
    {
        if (!File.Exists("/dev/full")) return; // writes to /dev/full fail as on a full disk (Linux)
        Directory.CreateDirectory(Path.Combine(dir, "logs"));
        File.CreateSymbolicLink(Path.Combine(dir, "logs", "wavekeeper.log"), "/dev/full");
        var log = new DesktopLog(dir, console: false);
        for (int i = 0; i < 50; i++) log.Info("line " + i);
        log.Dispose();
        // Logging after Dispose must be harmless, since late callers may still hold the log.
        log.Info("after closing");
        // An exception in a finalizer would bring down the test process, so a stream left with
        // unwritten data would show itself here.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void Clock_reads_back_its_own_short_dates_only()
    {
        var clock = new DesktopClock();
        var day = new DateTime(2026, 3, 7);
        Assert.True(clock.TryParseShortDate(clock.ShortDate(day), out var back));
        Assert.Equal(day, back);
        Assert.False(clock.TryParseShortDate("not a date", out _));
        Assert.False(clock.TryParseShortDate("", out _));
    }

    [Fact]
    public async Task Http_tells_no_reply_from_an_error_reply()
    {
        using var http = new DesktopHttp(TimeSpan.FromSeconds(5));

        // A port nobody listens on: no reply at all.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port; stopping the listener then leaves a port number
        // that refuses connections.
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var refused = await http.GetAsync($"http://127.0.0.1:{closedPort}/");
        Assert.True(refused.ConnectionFailed);

        // A scheme the client cannot handle must be reported like a failed connection, not thrown.
        Assert.True((await http.GetAsync("ftp://example.invalid/x")).ConnectionFailed);

        // A reply with an error status is still a reply, with its body.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The server has to run alongside the request, because GetAsync completes only once this
        // task has replied. It serves a single connection.
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            using var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer); // the request line is enough; its content does not matter
            var reply = "HTTP/1.1 404 Not Found\r\nContent-Length: 7\r\nConnection: close\r\n\r\nmissing"u8.ToArray();
            await stream.WriteAsync(reply);
        });
        var result = await http.GetAsync($"http://127.0.0.1:{port}/x");
        // Awaiting the task brings any exception of the server side into the test.
        await serve;
        listener.Stop();
        Assert.False(result.ConnectionFailed);
        Assert.Equal(404, result.StatusCode);
        Assert.Equal("missing", result.Body);
    }

    [Fact]
    public void The_file_manager_gets_the_folder_as_one_argument_and_a_missing_one_is_reported()
    {
        if (OperatingSystem.IsWindows()) return; // the recording opener below is a shell script
        Directory.CreateDirectory(dir);
        string record = Path.Combine(dir, "args.txt");
        string opener = Path.Combine(dir, "opener.sh");
        // The script records the number of arguments and the first one, so a path split at its
        // spaces would give a count above 1.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > \"" + record + "\"\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string folder = Path.Combine(dir, "my saves; rm -rf $HOME 'x'");

        var log = new MemoryLog();
        Assert.True(new DesktopFileManager(log, opener).OpenFolder(folder));
        // The opener runs as a separate process, so the test polls for up to about 2 seconds. It
        // waits for content as well, because the shell creates the file before printf fills it.
        for (int i = 0; i < 200 && !(File.Exists(record) && new FileInfo(record).Length > 0); i++) Thread.Sleep(10);
        Assert.Equal("1|" + folder, File.ReadAllText(record));

        // An opener that does not exist must give false and a warning, not an exception.
        Assert.False(new DesktopFileManager(log, Path.Combine(dir, "no-such-opener")).OpenFolder(folder));
        Assert.Contains(log.Warnings, w => w.StartsWith("Could not open "));
    }
}
