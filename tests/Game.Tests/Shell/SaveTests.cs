/*
 * Checks the save format and the ordinary round trips: saving, keeping a backup, loading,
 * continuing after a restart, importing and exporting. Most tests share one pattern: start a
 * ShellScene, change the record through s.Data, call UI.useSave, then look at the files, the log
 * or the popup. A value is often changed between saving and loading, so that the number found
 * afterwards shows where it came from. The restart test builds its own hosts instead, because two
 * of them have to run one after the other on the same folder.
 */
using System.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

public class SaveTests
{
    private static string Folder(ShellScene s) => Path.Combine(s.Host.Services.DataFolder.Path, "Save");
    /// <summary>
    /// ReadAllText drops the byte-order mark, so the result begins with the JSON. Only the
    /// first-save test reads raw bytes to see the mark.
    /// </summary>
    private static string Read(ShellScene s, string file) => File.ReadAllText(Path.Combine(Folder(s), file), Encoding.UTF8);

    [Fact]
    public void FirstSaveCreatesTheFolderAndWritesAnEnvelopeWithByteOrderMark()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        UI.useSave.SaveNow();
        Assert.True(s.Host.Log.Contains("创建目录: " + Folder(s)));
        Assert.True(s.Host.Log.Contains("存档成功"));
        var bytes = File.ReadAllBytes(Path.Combine(Folder(s), "SaveData.sav"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // Decoding starts after the three bytes of the mark, because GetString would keep it as a
        // character in front of the JSON.
        string text = Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3);
        // The last 37 characters are "Check" (5) and the digest (32), and everything before them
        // is JSON.
        string json = text[..^37];
        Assert.StartsWith("{\"ScorePoint\":", json);
        Assert.Equal("Check", text[^37..^32]);
        Assert.Equal(Save.MD5校验(json + SaveSalt.Value), text[^32..]);
        Assert.Equal(2, s.Data.VSCode);
        // The temporary file must not outlive a successful save.
        Assert.False(File.Exists(Path.Combine(Folder(s), "SaveData.sav.tmp")));
    }

    [Fact]
    public void SavingTwiceKeepsTheFirstSaveAsBackup()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        UI.useSave.SaveNow();
        // Has to be read before the second save, which moves this text into the backup.
        string first = Read(s, "SaveData.sav");
        s.Data.ScorePoint = 777;
        UI.useSave.SaveNow();
        Assert.Equal(first, Read(s, "SaveData.bak"));
        Assert.Contains("\"ScorePoint\":777", Read(s, "SaveData.sav"));
    }

    /// <summary>
    /// The backup holds 5 and the main file 6. Changing 6 to 9 without a new digest damages the
    /// main file, so 5 is the only result that proves the backup was loaded.
    /// </summary>
    [Fact]
    public void ADamagedMainFileLoadsFromTheBackup()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        s.Data.ScorePoint = 5;
        UI.useSave.SaveNow();
        s.Data.ScorePoint = 6;
        UI.useSave.SaveNow();
        var main = Path.Combine(Folder(s), "SaveData.sav");
        File.WriteAllText(main, Read(s, "SaveData.sav").Replace("\"ScorePoint\":6", "\"ScorePoint\":9"), new UTF8Encoding(true));

        // Cleared so that the 5 found below cannot be left over from memory.
        s.Data.ScorePoint = 0;
        Assert.True(UI.useSave.LoadGame());
        Assert.Equal(5, s.Data.ScorePoint);
        Assert.True(s.Host.Log.Contains("成功恢复存档自: 备份存档"));
    }

    [Fact]
    public void AShortFileIsRefusedAndTheBackupTriedAndBothFailingLeaveTheRecord()
    {
        using var s = new ShellScene();
        Directory.CreateDirectory(Folder(s));
        File.WriteAllText(Path.Combine(Folder(s), "SaveData.sav"), "short");
        // Sixty characters are enough to hold the 37-character ending, so this file is refused by
        // the digest check, while "short" is too small to be taken apart at all. The two log lines
        // asserted below tell these failures apart.
        File.WriteAllText(Path.Combine(Folder(s), "SaveData.bak"), new string('x', 60));
        s.Data.ScorePoint = 42;
        Assert.False(UI.useSave.LoadGame());
        Assert.True(s.Host.Log.Contains("存档解析失败: "));
        Assert.True(s.Host.Log.Contains("加载备份存档失败: 备份存档校验失败"));
        Assert.Equal(42, s.Data.ScorePoint);
    }

    [Fact]
    public void ANewerVersionsSaveIsNeverOverwritten()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        // One above the 2 that a normal save records, which makes the record look as if a newer
        // game had written it.
        s.Data.VSCode = 3;
        UI.useSave.SaveNow();
        Assert.False(File.Exists(Path.Combine(Folder(s), "SaveData.sav")));
        Assert.Equal("存档版本号大于当前版本，无法存档", Help.helpPanelTxt.GetComponent<Label>()!.text);
        Help.helpPanel.SetActive(false);
        UI.useSave.SaveNow(); // the next autosave is refused without a word
        Assert.False(Help.helpPanel.activeSelf);
        Assert.False(File.Exists(Path.Combine(Folder(s), "SaveData.sav")));
    }

    [Fact]
    public void ContinueAfterRestartRestoresTheRecord()
    {
        var folder = Path.Combine(Path.GetTempPath(), "wavekeeper-continue-" + Guid.NewGuid().ToString("N"));
        var services = new TestServices(folder);
        // The first host is disposed before the second starts, so the second can only get its
        // values from the files in the shared folder.
        using (var first = new HeadlessHost(sc => GameSetup.BuildScene(sc, new GameOptions()), services))
        {
            first.Step();
            first.Tap("NewGameButton");
            UI.gameData.NowWave = 17;
            // Far beyond the range of a 64-bit integer (about 9.2e18), so the exact comparison
            // below shows that large scores survive being written as text and read back.
            UI.gameData.ScorePoint = 1.5e20;
            UI.useSave.SaveNow();
        }
        var again = new TestServices(folder);
        using var second = new HeadlessHost(sc => GameSetup.BuildScene(sc, new GameOptions()), again);
        second.Step();
        Assert.True(second.Find("ContinueButton")!.activeSelf);
        Assert.False(second.Find("NewGameButton")!.activeSelf);
        bool ok = second.Tap("ContinueButton");
        Assert.True(ok, string.Join("\n", second.Log.Errors));
        Assert.Equal(17, UI.gameData.NowWave);
        Assert.Equal(1.5e20, UI.gameData.ScorePoint);
        Assert.Equal("Easy\nWave 17", UI.TitleWave.GetComponent<Label>()!.text);
        Directory.Delete(folder, true);
    }

    /// <summary>
    /// Line feeds are put in after every 7 characters, so they fall inside the JSON as well, and
    /// the import must ignore them. Carriage returns, an upper-case digest and a missing last
    /// character must each be refused.
    /// </summary>
    [Theory]
    [InlineData("lf", true)]
    [InlineData("cr", false)]
    [InlineData("upper", false)]
    [InlineData("cut", false)]
    public void ImportAcceptsLineFeedsButNothingElse(string damage, bool accepted)
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        s.Data.ScorePoint = 321;
        string text = UI.useSave.OutPutSaveCloud();
        text = damage switch
        {
            "lf" => string.Join("\n", text.Chunk(7).Select(c => new string(c))),
            "cr" => string.Join("\r", text.Chunk(7).Select(c => new string(c))),
            "upper" => text[..^32] + text[^32..].ToUpperInvariant(),
            _ => text[..^1],
        };
        // Set to zero after exporting, so 321 afterwards means the import took effect and 0 means
        // the record was left alone.
        s.Data.ScorePoint = 0;
        UI.useSave.SaveTxt = new GameObject(s.Host.Scene, "SaveTxt").AddComponent(new InputField());
        UI.useSave.SaveTxt.text = text;
        UI.useSave.InPortSave();
        Assert.Equal(accepted, UI.useSave.ImportAskMenu!.activeSelf); // a game is in progress: asked first
        // A valid text changes nothing until this confirmation, while a refused one never opens
        // the question and so has nothing to confirm.
        if (accepted) UI.useSave.ImportConfirm();
        Assert.Equal(accepted ? 321 : 0, s.Data.ScorePoint);
        Assert.Equal(accepted, Main.GameReLoad);
        if (!accepted) Assert.Equal("校验失败，可能没复制全或者存档被修改", Help.helpPanelTxt.GetComponent<Label>()!.text);
        // The flag is static, so it would otherwise carry over into tests that run later.
        Main.GameReLoad = false;
    }

    [Fact]
    public void ExportPutsTheEnvelopeOnTheClipboardAndNamesItsEnd()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        UI.useSave.OutPutSave();
        string text = s.Host.Services.MemoryClipboard.Text!;
        // Building the envelope a second time gives the same text because the record has not
        // changed since the export.
        Assert.Equal(UI.useSave.OutPutSaveCloud(), text);
        // The popup quotes the last 32 characters, the digest, so that the player can see whether
        // a pasted copy is complete.
        Assert.StartsWith("存档文本已复制到剪切板，可以粘贴至记事本等软件来备份\n注意文本结尾为Check" + text[^32..] + "，", Help.helpPanelTxt.GetComponent<Label>()!.text);
    }
}
