/*
 * Boots the game headless on a real temporary folder, makes its saves stall or fail, and checks
 * both what the player is shown and what is left on disk. Where flushing is the subject, a test
 * boots first and then swaps UI.useSave.FileSync for a nested class that blocks or throws around
 * the real FileSync.System. The full-disk test uses a small tmpfs mount instead, so there the
 * error comes from the file system itself. The game is reached through static members such as
 * UI.useSave and UI.gameData, so a test must have booted its own host before touching them.
 */
using System.Diagnostics;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

/// <summary>Saves that fail: a flush the disk refuses, a full disk, a folder that cannot be written; and quitting then.</summary>
public class SaveFailureTests
{
    /// <summary>A disk whose flushes fail (EIO), file or folder, until told otherwise.</summary>
    private sealed class FailingSync : IFileSync
    {
        /// <summary>
        /// With the defaults, file flushes fail and folder flushes work. Both can be changed later,
        /// so one instance can fail first and then recover within a test.
        /// </summary>
        public bool Files = true, Folders;
        public void Flush(FileStream stream)
        {
            // The real flush runs before the throw, so the bytes may well be on disk while the
            // caller is told they are not. The save has to go by the exception, not by what the
            // file holds.
            FileSync.System.Flush(stream);
            if (Files) throw new IOException("fsync " + stream.Name + ": Input/output error (errno 5)");
        }
        public void FlushFolder(string folder)
        {
            if (Folders) throw new IOException("fsync " + folder + ": Input/output error (errno 5)");
            FileSync.System.FlushFolder(folder);
        }
    }

    /// <summary>A disk whose file flushes wait until the test lets them go.</summary>
    private sealed class GatedSync : IFileSync
    {
        /// <summary>
        /// Starts closed. Once set it stays set, so a single Set releases the blocked flush and
        /// lets later ones pass without waiting.
        /// </summary>
        public readonly ManualResetEventSlim Open = new(false);
        public int Flushes;
        public void Flush(FileStream stream)
        {
            // Counted before the wait, so a value above zero tells the test that a save has
            // reached the gate.
            Interlocked.Increment(ref Flushes);
            // The limit keeps a test that fails before opening the gate from leaving the writer
            // blocked for good.
            Assert.True(Open.Wait(TimeSpan.FromSeconds(20)));
            FileSync.System.Flush(stream);
        }
        public void FlushFolder(string folder) => FileSync.System.FlushFolder(folder);
    }

    /// <summary>
    /// Wave 2 is held in its flush while waves 3, 4 and 5 are requested. Only 2 and 5 may be
    /// written: 5 is in the file at the end and success is logged exactly twice, so 3 and 4 were
    /// replaced while waiting.
    /// </summary>
    [Fact]
    public void ASaveCostsTheFrameNoDiskWaitAndTheNewestOfTheWaitingSavesIsWritten()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        host.Tap("NewGameButton");
        var sync = new GatedSync();
        UI.useSave.FileSync = sync;
        UI.gameData.NowWave = 2;
        Assert.True(UI.useSave.SaveGame()); // returns while the disk holds the flush
        // Wave 2 must be inside the flush before more saves are asked for. Otherwise it could
        // still be waiting itself and be replaced by a newer one, and the success count would no
        // longer be two.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref sync.Flushes) > 0, TimeSpan.FromSeconds(20)));
        for (int i = 3; i <= 5; i++)
        {
            host.Step();
            UI.gameData.NowWave = i;
            UI.useSave.SaveGame();
        }
        // The main file must not exist while its contents are still unflushed, and success must
        // not be logged early.
        Assert.False(File.Exists(folder.PathOf(Save.MainFile)));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message == "存档成功");

        sync.Open.Set();
        // The gate has to be open before this call, which returns only when the pending saves are
        // done.
        Assert.True(UI.useSave.FinishWrites());
        Assert.Contains("\"NowWave\":5,", folder.Read(Save.MainFile));
        Assert.Equal(2, host.Log.Lines.Count(l => l.Message == "存档成功")); // the first, then the newest of those waiting
    }

    private static bool MarkShown(HeadlessHost host) => host.Find("SaveFailMark")!.activeInHierarchy;

    /// <summary>
    /// Either flush failing alone, the file's or the folder's, must make the whole save count as
    /// failed.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AFailedFlushIsAFailedSaveShownOnceAndMarkedUntilASaveWorks(bool files, bool folders)
    {
        using var folder = new SaveFolder();
        folder.Write(Save.MainFile, SaveFolder.Envelope(17));
        var host = folder.Boot();
        host.Tap("ContinueButton");
        var sync = new FailingSync { Files = files, Folders = folders };
        UI.useSave.FileSync = sync;

        Assert.False(UI.useSave.SaveNow());
        Assert.StartsWith("存档失败：", SaveFolder.HelpText);
        Assert.True(MarkShown(host));
        Assert.Equal("存档失败", host.Find("SaveFailMark")!.GetComponentInChildren<Label>()!.text);
        // Closing the popup makes HelpText return an empty string, so the check after the loop
        // would notice if any of the three further failures opened it again.
        Help.helpPanel.SetActive(false);
        for (int i = 0; i < 3; i++) Assert.False(UI.useSave.SaveNow());
        Assert.Equal("", SaveFolder.HelpText); // one popup for the run of failures; the mark stays
        Assert.True(MarkShown(host));
        Assert.DoesNotContain(host.Log.Lines, l => l.Message == "存档成功");

        sync.Files = sync.Folders = false;
        // The folder started with wave 17, so finding 18 proves that this save wrote the file.
        UI.gameData.NowWave = 18;
        Assert.True(UI.useSave.SaveNow());
        Assert.False(MarkShown(host));
        Assert.Contains("\"NowWave\":18,", folder.Read(Save.MainFile));
    }

    /// <summary>
    /// Both ways out, the quit button and the window's close button, try to save first and ask when
    /// that fails. Cancelling leaves the game running; only the explicit "anyway" button quits
    /// without a save.
    /// </summary>
    [Fact]
    public void TheQuitWhileSavesFailAsksNamingTheFolderAndQuitsWhenTheSaveWorks()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        host.Tap("NewGameButton");
        UI.useSave.FileSync = new FailingSync();

        host.Tap("SettingButton");
        host.Tap("QuitButton");
        Assert.False(host.Services.FakeApp.QuitRequested);
        Assert.True(host.Find("QuitAskMenu")!.activeSelf);
        Assert.Contains(folder.Folder, UI.useSave.QuitAskTxt!.text);
        host.Tap("QuitCancelButton");
        Assert.False(host.Find("QuitAskMenu")!.activeSelf);

        Assert.False(host.Scene.CloseRequested!()); // the window's close button asks too
        Assert.True(host.Find("QuitAskMenu")!.activeSelf);
        host.Tap("QuitAnywayButton");
        Assert.True(host.Services.FakeApp.QuitRequested);

        // QuitRequested is already true from the step before, so the proof here is the return
        // value of CloseRequested together with the main file, which only a working save can have
        // created.
        UI.useSave.FileSync = FileSync.System;
        Assert.True(host.Scene.CloseRequested!()); // once a save works the window just closes
        Assert.True(File.Exists(folder.PathOf(Save.MainFile)));
    }

    /// <summary>
    /// Quitting must end the battle before the record is written: the file then shows the night
    /// counted once (NightTime 1), the 55 points collected and the wave still at 7.
    /// </summary>
    [Fact]
    public void QuittingMidBattleSavesWhatGivingUpWould()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        host.Tap("NewGameButton");
        Help.TeachPanel.SetActive(false);
        UI.gameData.Model2 = 1; // the night trait counts a battle given up
        UI.gameData.NowWave = 7;
        UI.useEnemySpawner.BattleStart();
        host.Step(30);
        Assert.True(UI.useMain.isBattle);
        UI.gameData.ScorePoint = 55; // collected during the battle

        // The file is read right after this returns, so the save made on quitting has to be
        // complete by then, not merely queued.
        host.Scene.NotifyApplicationQuit();
        Assert.False(UI.useMain.isBattle);
        string saved = folder.Read(Save.MainFile);
        Assert.Contains("\"NightTime\":1,", saved);
        Assert.Contains("\"ScorePoint\":55,", saved);
        Assert.Contains("\"NowWave\":7,", saved);
    }

    [Fact]
    public void ABackupCopiedOnAFullDiskStaysALoadableSave()
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return; // mounting needs root
        string mount = Path.Combine(Path.GetTempPath(), "wavekeeper-full-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(mount);
        if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mount)) return;
        try
        {
            var services = new TestServices(mount);
            using var host = TestGame.Build(services);
            host.Tap("NewGameButton");
            UI.gameData.NowWave = 2;
            Assert.True(UI.useSave.SaveNow());
            // Two good saves are needed to fill both places: wave 2 moves to the backup when wave
            // 3 becomes the main file.
            UI.gameData.NowWave = 3;
            Assert.True(UI.useSave.SaveNow());
            string saveFolder = UI.useSave.SaveFolder;
            using (var filler = new FileStream(Path.Combine(mount, "filler"), FileMode.Create))
            {
                var block = new byte[4096];
                // Flushing after each 4096-byte block hands it to the file system at once, so the
                // disk-full error is raised inside this try.
                try { while (true) { filler.Write(block); filler.Flush(); } }
                catch (IOException) { } // the disk is full
            }
            UI.gameData.NowWave = 4;
            Assert.False(UI.useSave.SaveNow());
            Assert.StartsWith("存档失败：", SaveFolder.HelpText);
            // Memory holds wave 4 at this point, so reading 2 from the backup and 3 from the main
            // file shows that each was really loaded.
            foreach (var (file, wave) in new[] { (Save.BackupFile, 2), (Save.MainFile, 3) })
            {
                string text = File.ReadAllText(Path.Combine(saveFolder, file));
                Assert.True(UI.useSave.TryLoadData(text), file + " is no longer a save");
                Assert.Equal(wave, UI.gameData.NowWave);
            }
        }
        finally
        {
            // The lazy unmount detaches the disk even if something still has a file open on it. It
            // comes before the delete, which then only has the mount point to remove.
            Run("umount", "-l", mount);
            try { Directory.Delete(mount, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A tool that is not installed (Win32Exception) and one that exits with an error both give
    /// false, so callers need only one check.
    /// </summary>
    private static bool Run(string tool, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
