using System.Diagnostics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

/// <summary>
/// Entries a save folder should not hold, where the main file, the backup or the temporary file go: the title
/// comes up at once, offers the good file beside them, and the next save overwrites nothing good.
/// </summary>
public class SaveHostileTests
{
    private static readonly string Main17 = SaveFolder.Envelope(17);
    private static readonly string Backup12 = SaveFolder.Envelope(12);

    public enum Entry { HugeSparse, LinkToDevZero, Fifo, Folder, LinkToGoodFileElsewhere }

    public static TheoryData<Entry, string> Cases()
    {
        var data = new TheoryData<Entry, string>();
        foreach (var entry in Enum.GetValues<Entry>())
            foreach (var slot in new[] { Save.MainFile, Save.BackupFile, Save.TempFile })
                data.Add(entry, slot);
        return data;
    }

    /// <summary>Puts the entry in the slot; returns the good file elsewhere that a link points at, if any.</summary>
    private static string? Place(SaveFolder folder, Entry entry, string slot, string elsewhereText)
    {
        string path = folder.PathOf(slot);
        switch (entry)
        {
            case Entry.HugeSparse:
                using (var f = new FileStream(path, FileMode.Create)) f.SetLength(2L * 1024 * 1024 * 1024);
                return null;
            case Entry.LinkToDevZero:
                File.CreateSymbolicLink(path, "/dev/zero");
                return null;
            case Entry.Fifo:
                Assert.True(Mkfifo(path));
                return null;
            case Entry.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                return null;
            default:
                string elsewhere = Path.Combine(folder.Data, "elsewhere", "good.sav");
                Directory.CreateDirectory(Path.GetDirectoryName(elsewhere)!);
                File.WriteAllText(elsewhere, elsewhereText, new System.Text.UTF8Encoding(true));
                File.CreateSymbolicLink(path, elsewhere);
                return elsewhere;
        }
    }

    /// <summary>Runs a step on a thread of its own, so that a hang fails the test instead of stopping the run.</summary>
    private static T Within<T>(Func<T> step, string failure)
    {
        T result = default!;
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try { result = step(); }
            catch (Exception e) { thrown = e; }
        }) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(20)), failure);
        if (thrown != null) throw new Xunit.Sdk.XunitException(thrown.ToString());
        return result;
    }

    private static bool Mkfifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTitleComesUpOffersTheGoodFileAndTheNextSaveOverwritesNothingGood(Entry entry, string slot)
    {
        if (OperatingSystem.IsWindows()) return; // FIFOs, /dev/zero and cheap links are Unix things
        using var folder = new SaveFolder();
        // The good files are those not in the entry's slot; a link to a good file elsewhere is a good save too.
        string linked = SaveFolder.Envelope(slot == Save.MainFile ? 21 : 30);
        if (slot != Save.MainFile) folder.Write(Save.MainFile, Main17);
        if (slot != Save.BackupFile) folder.Write(Save.BackupFile, Backup12);
        string? elsewhere = Place(folder, entry, slot, linked);

        // A hang (a FIFO opened for reading) or a read of gigabytes would stop here.
        var host = Within(() => folder.Boot(), "the title did not come up");
        Assert.True(host.Find("ContinueButton")!.activeSelf);
        Assert.True(host.Tap("ContinueButton"));
        int expected = slot == Save.MainFile ? (entry == Entry.LinkToGoodFileElsewhere ? 21 : 12) : 17;
        Assert.Equal(expected, UI.gameData.NowWave);
        if (slot == Save.MainFile && entry != Entry.LinkToGoodFileElsewhere)
            Assert.Contains("损坏的主存档已保留为：" + Save.MainFile + ".damaged-", SaveFolder.HelpText); // set aside, and said so
        if (slot == Save.MainFile && entry == Entry.HugeSparse) Assert.Contains("文件过大", SaveFolder.HelpText);

        UI.gameData.NowWave = 40;
        Assert.True(Within(() => UI.useSave.SaveNow(), "the save did not finish"), string.Join("\n", host.Log.Errors));

        Assert.Contains("\"NowWave\":40,", folder.Read(Save.MainFile));
        // What was loaded is the backup now; a good file in the backup's place before is never lost.
        Assert.Contains("\"NowWave\":" + expected + ",", folder.Read(Save.BackupFile));
        if (elsewhere != null)
        {
            if (slot == Save.MainFile)
            {
                // Written through: the link stays and its target holds the new save.
                Assert.NotNull(new FileInfo(folder.PathOf(Save.MainFile)).LinkTarget);
                Assert.Contains("\"NowWave\":40,", File.ReadAllText(elsewhere));
            }
            else Assert.Equal(linked, File.ReadAllText(elsewhere)); // never written through a backup or temporary link
        }
        if (entry == Entry.Folder) Assert.Contains(folder.Names(), n => Directory.Exists(folder.PathOf(n)) && File.Exists(Path.Combine(folder.PathOf(n), "inside")));
    }

    [Fact]
    public void ACompleteTemporaryFileIsOfferedWhenMainAndBackupAreDamagedAndKeptAsTheBackup()
    {
        using var folder = new SaveFolder();
        folder.Write(Save.MainFile, "damaged");
        folder.Write(Save.BackupFile, Main17[..50]);
        folder.Write(Save.TempFile, SaveFolder.Envelope(23));
        var host = folder.Boot();
        Assert.True(host.Find("ContinueButton")!.activeSelf);
        host.Tap("ContinueButton");
        Assert.Equal(23, UI.gameData.NowWave);
        Assert.Contains("临时存档", SaveFolder.HelpText);

        UI.gameData.NowWave = 24;
        Assert.True(UI.useSave.SaveNow());
        Assert.Contains("\"NowWave\":24,", folder.Read(Save.MainFile));
        Assert.Contains("\"NowWave\":23,", folder.Read(Save.BackupFile));
        Assert.Equal(2, folder.Names().Count(n => n.Contains(".damaged-")));
    }

    [Fact]
    public void AHugeImportOrAFifoDroppedOnTheWindowIsRefusedWithItsName()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new SaveFolder();
        var host = folder.Boot();
        string huge = Path.Combine(folder.Data, "huge.txt"), fifo = Path.Combine(folder.Data, "pipe");
        using (var f = new FileStream(huge, FileMode.Create)) f.SetLength(BoundedFile.DocumentLimit + 1);
        Assert.True(Mkfifo(fifo));

        host.Drop(huge);
        Assert.Contains("太大", SaveFolder.HelpText);
        Assert.Contains(huge, SaveFolder.HelpText);
        Within(() => { host.Drop(fifo); return true; }, "the dropped FIFO hung the game");
        Assert.Contains(fifo, SaveFolder.HelpText);
        Assert.False(host.Find("ContinueButton")!.activeSelf);
    }
}
