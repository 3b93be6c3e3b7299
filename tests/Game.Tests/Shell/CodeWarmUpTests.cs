using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class CodeWarmUpTests
{
    [Fact]
    public async Task TheWarmUpOnAnotherThreadLeavesTheRecordTheFilesAndTheLogAsTheyWere()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        UI.useSave.SaveNow();
        s.Data.ScorePoint = 1234.5;
        string folder = s.Host.Services.DataFolder.Path;
        string record = s.Data.ToJson();
        var files = Snapshot(folder);
        int logLines = s.Host.Log.Lines.Count;

        var result = await Task.Run(() => CodeWarmer.Run([typeof(GameSetup).Assembly, typeof(Scene).Assembly], Save.WarmUp));

        Assert.Null(result.WorkError);
        Assert.Equal(0, result.Failed);
        Assert.True(result.Methods > 1000, $"{result.Methods} methods prepared");
        Assert.Equal(record, s.Data.ToJson());
        Assert.Equal(files, Snapshot(folder));
        Assert.Equal(logLines, s.Host.Log.Lines.Count);
    }

    [Fact]
    public void AFailingWorkIsReportedAndTheMethodsAreStillPrepared()
    {
        var result = CodeWarmer.Run([typeof(Scene).Assembly], () => throw new InvalidOperationException("no disk"));
        Assert.Equal("InvalidOperationException: no disk", result.WorkError);
        Assert.True(result.Methods > 0);
    }

    private static List<(string Path, long Length, DateTime Written)> Snapshot(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => (p, new FileInfo(p).Length, File.GetLastWriteTimeUtc(p))).ToList();
}
