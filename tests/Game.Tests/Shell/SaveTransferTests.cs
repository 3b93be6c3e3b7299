/*
 * Plays the save menu through a headless host and checks the outcome in the save folder, in
 * UI.gameData and in the help text. A SaveFolder supplies the data directory, Boot starts a game
 * on it, taps or direct calls on UI.useSave do the work, and Step runs the frames in which a
 * requested restart happens. UI, Help and Main hold static state, so after another Boot the same
 * expressions read the newer game. A successful import sets Main.GameReLoad, and the tests put it
 * back to false themselves before going on.
 */
using System.Numerics;
using System.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

/// <summary>The save menu: export, import (pasted, from a file, dropped), erase, the folder; and failed writes.</summary>
public class SaveTransferTests
{
    /// <summary>A game far into a run, with every table filled, so its export is as long as exports get.</summary>
    private static void FarIntoARun(GameData d)
    {
        // Each value differs from what a new game holds (wave 1, volume 0.5, Set1 1), so finding
        // it after the import proves that it travelled in the export.
        d.NowWave = 33;
        d.ScorePoint = 1.234567890123e250;
        d.BGMvolume = 0.25f;
        d.Set1 = 0;
        foreach (var table in new[] { d.HeroLv, d.HeroRank, d.BuildLv, d.EquipLv, d.CheckPoint }) Array.Fill(table, 123456);
    }

    /// <summary>
    /// The way chooses both ends of the transfer: paste goes through the clipboard, while file and
    /// drop share the export file and differ only in how the second game receives it.
    /// </summary>
    [Theory]
    [InlineData("paste")]
    [InlineData("file")]
    [InlineData("drop")]
    public void ExportOnOneMachineImportOnAnotherThenContinue(string way)
    {
        using var first = new SaveFolder();
        var host = first.Boot();
        host.Tap("NewGameButton");
        FarIntoARun(UI.gameData);
        host.Tap("SettingButton");
        Assert.True(host.Tap("SaveMenuButton"));
        Assert.True(host.Tap(way == "paste" ? "ExportClipboardButton" : "ExportFileButton"));
        string text = way == "paste" ? host.Services.MemoryClipboard.Text! : File.ReadAllText(Path.Combine(first.Data, Save.ExportFile));
        // Guards the premise of the test: a short export would not show whether the paste field
        // cuts long text. Trailing whitespace is not counted.
        Assert.True(text.TrimEnd().Length > 4000, $"export of {text.Length} characters");

        // The second folder plays the other machine. The first one is disposed only when the
        // method ends, so its export file can still be read below.
        using var second = new SaveFolder();
        host = second.Boot();
        Assert.True(host.Tap("ImportSaveButton"));
        Assert.False(host.Find("SaveExportGroup")!.activeSelf); // nothing to export or erase on a new machine
        switch (way)
        {
            case "paste":
                host.Services.MemoryClipboard.Text = text;
                host.Tap("SaveTxt");
                host.Paste();
                Assert.Equal(text, UI.useSave.SaveTxt!.text); // the field holds an export whole
                host.Tap("ImportTextButton");
                break;
            case "file":
                host.Tap("SaveFileTxt");
                host.Type(Path.Combine(first.Data, Save.ExportFile));
                host.Tap("ImportFileButton");
                break;
            default:
                host.Drop(Path.Combine(first.Data, Save.ExportFile));
                break;
        }
        host.Step(); // the scene restarts at the title
        Assert.True(Main.GameReLoad);
        Main.GameReLoad = false;
        Assert.Contains("存档导入成功", SaveFolder.HelpText);
        Assert.True(host.Find("ContinueButton")!.activeSelf);
        host.Tap("ContinueButton");
        Assert.Equal((33, 1.234567890123e250, 0.25f, 0), (UI.gameData.NowWave, UI.gameData.ScorePoint, UI.gameData.BGMvolume, UI.gameData.Set1));
        Assert.Equal(123456, UI.gameData.EquipLv[99]);
    }

    [Fact]
    public void ANewerVersionsImportChangesNothing()
    {
        using var folder = new SaveFolder();
        folder.Write("SaveData.sav", SaveFolder.Envelope(17));
        var host = folder.Boot();
        host.Tap("ContinueButton");
        // Taken after continuing, so whatever continuing itself may write is not blamed on the
        // import.
        var before = File.ReadAllBytes(folder.PathOf("SaveData.sav"));
        UI.useSave.SaveTxt!.text = SaveFolder.Envelope(40, d => d.VSCode = 3);
        UI.useSave.InPortSave();
        host.Step();

        Assert.StartsWith("存档版本号大于当前版本，无法导入", SaveFolder.HelpText);
        Assert.False(Main.GameReLoad);
        Assert.False(host.Services.FakeApp.ReloadRequested);
        Assert.Equal(17, UI.gameData.NowWave);
        Assert.Equal(before, File.ReadAllBytes(folder.PathOf("SaveData.sav")));
        Assert.Equal(new[] { "SaveData.sav" }, folder.Names());
    }

    /// <summary>
    /// The two rows stop at different stages: "{}" is sealed below, so it passes the digest check
    /// and fails as content, while the bare text fails the digest check itself.
    /// </summary>
    [Theory]
    [InlineData("{}", "存档内容无法读取，导入已取消")]
    [InlineData("no digest", "校验失败，可能没复制全或者存档被修改")]
    public void ABadImportChangesNothing(string text, string told)
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        host.Tap("NewGameButton");
        UI.gameData.NowWave = 9;
        UI.useSave.SaveTxt!.text = text == "{}" ? SaveFolder.Seal("{}") : text;
        UI.useSave.InPortSave();
        Assert.Equal(told, SaveFolder.HelpText);
        Assert.Equal(9, UI.gameData.NowWave);
        Assert.Empty(folder.Names());
    }

    [Fact]
    public void FieldsMissingFromAnImportTakeTheNewGameValues()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        // Cuts the last 37 characters to leave the JSON, which is sealed again after the edit
        // because the old digest would no longer match the text.
        string json = SaveFolder.Envelope(21)[..^37];
        // Each match takes its leading comma along and stops before the next comma or brace, so
        // the JSON stays valid: {"a":1,"Set1":1,"b":2} becomes {"a":1,"b":2}.
        json = System.Text.RegularExpressions.Regex.Replace(json, ",\"(BGMvolume|SEvolume|Set1|Set2)\":[^,}]+", "");
        UI.useSave.SaveTxt!.text = SaveFolder.Seal(json);
        UI.useSave.InPortSave();
        host.Step(2); // the restart, then the title's first frame
        Main.GameReLoad = false;
        Assert.True(host.Tap("ContinueButton"), string.Join("\n", host.Log.Lines.Select(l => l.Message)));
        // Only the wave comes from the import; plain zeros for the missing fields would fail,
        // since a new game has 0.5 and 1.
        Assert.Equal((21, 0.5f, 0.5f, 1, 1), (UI.gameData.NowWave, UI.gameData.BGMvolume, UI.gameData.SEvolume, UI.gameData.Set1, UI.gameData.Set2));
    }

    [Fact]
    public void EraseAsksFirstThenKeepsTheOldFileAndReturnsToTheTitle()
    {
        using var folder = new SaveFolder();
        folder.Write("SaveData.sav", SaveFolder.Envelope(17));
        folder.Write("SaveData.bak", SaveFolder.Envelope(16));
        var host = folder.Boot();
        host.Tap("ContinueButton");
        host.Tap("SettingButton");
        host.Tap("SaveMenuButton");
        host.Tap("EraseSaveButton");
        Assert.True(host.Find("EraseAskMenu")!.activeSelf);
        host.Tap("EraseCancelButton");
        Assert.False(host.Find("EraseAskMenu")!.activeSelf);
        Assert.Equal(new[] { "SaveData.bak", "SaveData.sav" }, folder.Names());

        host.Tap("EraseSaveButton");
        host.Tap("EraseConfirmButton");
        host.Step();
        Assert.True(host.Find("NewGameButton")!.activeSelf);
        Assert.False(host.Find("ContinueButton")!.activeSelf);
        Assert.StartsWith("存档已删除", SaveFolder.HelpText);
        var names = folder.Names();
        // Two files remain, each under a name with .erased- in it, so the title finds no save to
        // continue while the data is kept.
        Assert.Equal(2, names.Length);
        Assert.All(names, n => Assert.Contains(".erased-", n));
        // The kept file can be brought back.
        UI.useSave.ImportFile(folder.PathOf(names.Single(n => n.StartsWith("SaveData.sav."))));
        // No question has to be answered here: the erased game is gone and the title is showing,
        // so the import goes ahead at once.
        host.Step(2);
        Main.GameReLoad = false;
        host.Tap("ContinueButton");
        Assert.Equal(17, UI.gameData.NowWave);
    }

    [Fact]
    public void TheFolderControlOpensTheSaveFolderOrSaysWhereItIs()
    {
        using var s = new ShellScene();
        s.Host.Tap("NewGameButton");
        s.Host.Tap("SettingButton");
        s.Host.Tap("SaveMenuButton");
        // The label breaks the path into lines, so the breaks are removed before comparing; only
        // the start is compared because the save folder and file name follow.
        Assert.StartsWith("存档路径：" + s.Host.Services.DataFolder.Path, UI.useSave.SaveWayTxt!.text.Replace("\n", ""));
        s.Host.Tap("OpenSaveFolderButton");
        Assert.Equal(new[] { UI.useSave.SaveFolder }, s.Host.Services.FakeFileManager.Opened);
        Assert.True(Directory.Exists(UI.useSave.SaveFolder));
        s.Host.Services.FakeFileManager.Fails = true;
        s.Host.Tap("OpenSaveFolderButton");
        Assert.Equal("无法打开文件管理器\n存档文件夹：" + UI.useSave.SaveFolder, SaveFolder.HelpText);
    }

    [Fact]
    public void AFailedSaveIsShownOnceAndRetriedUntilItWorks()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        host.Tap("NewGameButton");
        // A file standing where the folder belongs makes the save fail without relying on
        // permissions. Directory.Delete takes only an empty folder, so this also requires that
        // starting a game has written nothing there.
        Directory.Delete(folder.Folder);
        File.WriteAllText(folder.Folder, "a file where the save folder goes");

        Assert.False(UI.useSave.SaveNow());
        string told = SaveFolder.HelpText;
        Assert.StartsWith("存档失败：", told);
        Assert.Contains("当前进度没有保存", told);
        Assert.Contains("存档位置：" + folder.Folder, told);
        // Closes the message, so that a second one would be noticed: the help text reads empty
        // only while nothing new is shown.
        Help.helpPanel.SetActive(false);
        Assert.False(UI.useSave.SaveNow());
        Assert.Equal("", SaveFolder.HelpText); // the same run of failures is not shown again

        File.Delete(folder.Folder);
        UI.gameData.NowWave = 5;
        // With the blocking file gone there is no folder either, so the save has to create it.
        Assert.True(UI.useSave.SaveNow());
        Assert.Contains("\"NowWave\":5,", folder.Read("SaveData.sav"));
        File.Delete(folder.PathOf("SaveData.sav"));
        Directory.Delete(folder.Folder);
        File.WriteAllText(folder.Folder, "");
        Assert.False(UI.useSave.SaveNow());
        Assert.StartsWith("存档失败：", SaveFolder.HelpText); // a new run of failures is shown
    }

    [Fact]
    public void FoldersNamedLikeTheBackupOrTheTemporaryFileNeverBlockSaving()
    {
        using var folder = new SaveFolder();
        Directory.CreateDirectory(folder.PathOf("SaveData.bak"));
        Directory.CreateDirectory(folder.PathOf("SaveData.sav.tmp"));
        var host = folder.Boot();
        host.Tap("NewGameButton");
        // Two saves are needed to reach the backup: the first writes wave 2 to SaveData.sav, the
        // second leaves that game in SaveData.bak and writes wave 3. Both names end up as readable
        // files, so the folder at SaveData.bak has to give way.
        for (int wave = 2; wave <= 3; wave++)
        {
            UI.gameData.NowWave = wave;
            Assert.True(UI.useSave.SaveNow());
        }
        Assert.Contains("\"NowWave\":3,", folder.Read("SaveData.sav"));
        Assert.Contains("\"NowWave\":2,", folder.Read("SaveData.bak"));
        Assert.Equal("", SaveFolder.HelpText);
    }

    [ReadOnlyFolderFact]
    public void AReadOnlyFolderStillContinuesAndItsFailedSaveIsShown()
    {
        using var folder = new SaveFolder();
        folder.Write("SaveData.sav", SaveFolder.Envelope(17));
        Assert.True(folder.MakeReadOnly());
        var host = folder.Boot();
        host.Tap("ContinueButton");
        Assert.Equal(17, UI.gameData.NowWave);
        Assert.False(UI.useSave.SaveNow());
        Assert.StartsWith("存档失败：", SaveFolder.HelpText);
        Assert.Equal(new[] { "SaveData.sav" }, folder.Names());
        Assert.Equal(SaveFolder.Envelope(17), folder.Read("SaveData.sav"));
    }

    [Theory]
    [InlineData(40)]
    [InlineData(125)]
    [InlineData(400)]
    public void A_long_save_path_breaks_after_separators_and_fits_between_the_title_and_the_folder_button(int length)
    {
        // The length is a lower bound. Each turn of the loop adds a separator and 21 characters,
        // so 125 gives a path of 125 to 146; the random name alone has 48, so 40 adds nothing.
        string data = Path.Combine(Path.GetTempPath(), "wavekeeper-long-" + Guid.NewGuid().ToString("N"));
        while (data.Length < length) data = Path.Combine(data, "Save-data-of-the-game");
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()), new TestServices(data), RealFonts.Set);
        try
        {
            host.Step();
            UI.useSave.SaveMenuOpen(false);
            var label = UI.useSave.SaveWayTxt!;
            var lines = label.text.Split('\n');
            Assert.Equal("存档路径：" + Path.Combine(data, Save.FolderName, "SaveData.sav"), string.Concat(lines));
            Assert.All(lines[..^1], line => Assert.EndsWith("/", line));
            var size = label.GetComponent<RectTransform>()!.sizeDelta;
            var layout = TextFit.Fit(label, size);
            Assert.True(layout.FitsIn(size), $"{layout.Width}×{layout.Height} in {size}");
            Assert.Equal(lines.Length, layout.Lines.Count); // the label wraps nowhere else
            if (length <= 125) Assert.True(layout.Em >= 24, $"{layout.Em} px");
            static (Vector2 Min, Vector2 Size) Rect(GameObject o) => o.GetComponent<RectTransform>()!.WorldRect;
            var box = Rect(label.gameObject);
            var title = Rect(label.transform.parent!.Find("Title")!.gameObject);
            var button = Rect(host.Find("OpenSaveFolderButton")!);
            // Y grows upwards: the top of the label stays under the title and its bottom above the
            // button, with half a unit allowed for rounding.
            Assert.True(box.Min.Y + box.Size.Y <= title.Min.Y + 0.5f && box.Min.Y >= button.Min.Y + button.Size.Y - 0.5f);
        }
        finally { if (Directory.Exists(data)) Directory.Delete(data, true); }
    }

    [Fact]
    public void A_name_longer_than_a_line_is_cut_between_characters()
    {
        // Width is counted in characters here, with 10 to a line. "/a/" is closed early because
        // the name after it does not fit; the 25 letters are cut as 10, 10 and 5, and "/b" joins
        // the last 5 to make 7.
        var lines = PathText.WrapPath("/a/" + new string('x', 25) + "/b", s => s.Length, 10);
        Assert.Equal(new[] { "/a/", "xxxxxxxxxx", "xxxxxxxxxx", "xxxxx/b" }, lines);
    }

    [Fact]
    public void A_paste_replaces_a_failed_one_shows_its_length_and_the_field_can_be_emptied()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        host.Tap("ImportSaveButton");
        var field = UI.useSave.SaveTxt!;
        string Count() => host.Find("SaveTxtCount")!.GetComponent<Label>()!.text;
        host.Services.MemoryClipboard.Text = "not an export";
        host.Tap("SaveTxt");
        host.Paste();
        host.Paste(); // a second Ctrl+V does not double it
        Assert.Equal("not an export", field.text);
        Assert.Equal("已粘贴13个字符", Count());
        host.Tap("ImportTextButton");
        Assert.Equal("校验失败，可能没复制全或者存档被修改", SaveFolder.HelpText);

        // The right export pasted after the failed one is taken.
        Help.helpPanel.SetActive(false);
        string export = SaveFolder.Envelope(12);
        host.Services.MemoryClipboard.Text = export;
        host.Tap("SaveTxt");
        host.Paste();
        Assert.Equal(export, field.text);
        Assert.Equal("已粘贴" + export.Length + "个字符", Count());

        host.Tap("ClearSaveTxtButton");
        Assert.Equal("", field.text);
        Assert.Equal("", Count());

        // The clipboard still holds the good export, so clearing the field must not stop it from
        // being pasted again.
        host.Tap("SaveTxt");
        host.Paste();
        host.Tap("ImportTextButton");
        host.Step();
        Assert.Contains("存档导入成功", SaveFolder.HelpText);
        Main.GameReLoad = false;
    }

    [Fact]
    public void A_folder_in_the_way_is_named_in_Chinese_with_its_path()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        host.Tap("NewGameButton");
        string export = Path.Combine(folder.Data, Save.ExportFile);
        Directory.CreateDirectory(export);
        UI.useSave.OutPutSaveFile();
        Assert.Equal("导出失败：这个位置是一个文件夹，不是文件\n" + export, SaveFolder.HelpText);

        UI.useSave.ImportFile(folder.Data);
        Assert.Equal("这是一个文件夹，请选择导出的存档文件\n" + folder.Data, SaveFolder.HelpText);
    }

    /// <summary>
    /// The number given to IOException becomes its HResult. Running out of space comes in two
    /// forms, 28 and 0x80070070, and both must give the same reason; the cast is unchecked because
    /// the constant is larger than int.MaxValue. The last row, with 5, falls to the general
    /// wording.
    /// </summary>
    public static TheoryData<Exception, string> IoFailures() => new()
    {
        { new IOException("No space left on device", 28), "磁盘空间不足" },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), "磁盘空间不足" },
        { new UnauthorizedAccessException("Access to the path is denied."), "没有读写这个位置的权限" },
        { new IOException("Read-only file system", 30), "没有读写这个位置的权限" },
        { new PathTooLongException("File name too long"), "路径太长" },
        { new FileNotFoundException("Could not find file"), "找不到文件" },
        { new DirectoryNotFoundException("Could not find a part of the path"), "找不到所在的文件夹" },
        { new IOException("Input/output error", 5), "文件读写出错" },
    };

    /// <summary>
    /// The random path names nothing on disk, so the wording has to come from the exception and not
    /// from what is found at the path.
    /// </summary>
    [Theory]
    [MemberData(nameof(IoFailures))]
    public void Common_io_failures_read_in_Chinese(Exception e, string reason)
        => Assert.Equal(reason, IoErrorText.Reason(e, Path.Combine(Path.GetTempPath(), "wavekeeper-no-such-" + Guid.NewGuid().ToString("N"))));

    [Fact]
    public void An_imported_binary_file_leaves_only_a_short_printable_excerpt_in_the_log()
    {
        using var folder = new SaveFolder();
        var host = folder.Boot();
        var bytes = new byte[5000];
        // The fixed seed gives the same bytes on each run. The last two are then set by hand, so
        // the data surely contains control characters, among them the zero that the final
        // assertion expects in escaped form.
        new Random(7).NextBytes(bytes);
        bytes[^1] = 0;
        bytes[^2] = 0x1B;
        string file = Path.Combine(folder.Data, "picture.bin");
        File.WriteAllBytes(file, bytes);
        UI.useSave.ImportFile(file);
        Assert.Equal("校验失败，可能没复制全或者存档被修改", SaveFolder.HelpText);
        var line = host.Log.Lines.Single(l => l.Message.StartsWith("校验失败", StringComparison.Ordinal)).Message;
        Assert.True(line.Length < 200, line);
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\uFFFD' || char.IsSurrogate(c));
        Assert.Contains("\\u0000", line);
    }

    [Theory]
    [InlineData("abc", 80, "abc")]
    [InlineData("a\0b\nc\uFFFD", 80, "a\\u0000b\\u000ac\\ufffd")]
    [InlineData("守潮人𝄞x", 80, "守潮人𝄞x")] // whole characters outside the basic plane are kept
    [InlineData("abcdef", 3, "abc…(6 chars)")]
    public void Log_excerpts_are_bounded_and_printable(string text, int max, string excerpt)
        => Assert.Equal(excerpt, LogText.Excerpt(text, max));
}

/// <summary>An import over a game in progress asks first, names both games, and keeps the one it replaces.</summary>
public class SaveImportQuestionTests
{
    /// <summary>
    /// Import runs twice in each case: the first attempt is cancelled and must change nothing, the
    /// second is confirmed. The kept game is then imported over the one that replaced it.
    /// </summary>
    [Theory]
    [InlineData("paste")]
    [InlineData("file")]
    [InlineData("drop")]
    public void AnImportOverAGameAsksFirstAndKeepsTheReplacedGame(string way)
    {
        using var folder = new SaveFolder();
        // PlayTime is in seconds: 3 * 3600 + 5 * 60 = 11100 must read 3小时05分, with the minutes
        // padded to two digits, and 12 * 60 = 720 must read 0小时12分.
        folder.Write(Save.MainFile, SaveFolder.Envelope(121, d => { d.NowHard = d.MaxHard = 4; d.PlayTime = 3 * 3600 + 5 * 60; }));
        string older = SaveFolder.Envelope(5, d => d.PlayTime = 12 * 60);
        string exported = Path.Combine(folder.Data, "old-export.txt");
        File.WriteAllText(exported, older + "\n");
        var host = folder.Boot();
        host.Tap("ContinueButton");
        UI.gameData.NowWave = 122; // played on since the last save

        void Import()
        {
            if (way != "drop" && !host.Find("SaveMenu")!.activeSelf)
            {
                host.Tap("SettingButton");
                host.Tap("SaveMenuButton");
            }
            switch (way)
            {
                case "paste": UI.useSave.SaveTxt!.text = older; host.Tap("ImportTextButton"); break;
                case "file": UI.useSave.SaveFileTxt!.text = exported; host.Tap("ImportFileButton"); break;
                default: host.Drop(exported); break;
            }
        }
        Import();
        Assert.True(host.Find("ImportAskMenu")!.activeSelf);
        string asked = UI.useSave.ImportAskTxt!.text;
        Assert.Contains("当前存档：Lunatic Wave 122，游戏时间 3小时05分", asked);
        Assert.Contains("导入的存档：Easy Wave 5，游戏时间 0小时12分", asked);
        host.Tap("ImportCancelButton");
        Assert.Equal(122, UI.gameData.NowWave);
        // Asking and cancelling leave no .replaced- copy behind, so the one found later comes from
        // the confirmed import.
        Assert.Equal(new[] { Save.MainFile }, folder.Names());

        Import();
        host.Tap("ImportConfirmButton");
        host.Step();
        Main.GameReLoad = false;
        Assert.Contains("存档导入成功", SaveFolder.HelpText);
        string kept = folder.Names().Single(n => n.StartsWith(Save.MainFile + ".replaced-"));
        Assert.Contains(kept, SaveFolder.HelpText);
        Assert.Contains("\"NowWave\":122,", folder.Read(kept)); // the game as it was in play, not only as last saved
        Assert.Contains("\"NowWave\":5,", folder.Read(Save.MainFile));

        // The kept game comes back the same way.
        UI.useSave.ImportFile(folder.PathOf(kept));
        // The question comes up after the restart too, since a save is now in place; the kept game
        // is recognised by wave 122.
        Assert.Contains("导入的存档：Lunatic Wave 122", UI.useSave.ImportAskTxt!.text);
        host.Tap("ImportConfirmButton");
        host.Step();
        Main.GameReLoad = false;
        host.Tap("ContinueButton");
        Assert.Equal(122, UI.gameData.NowWave);
    }
}
