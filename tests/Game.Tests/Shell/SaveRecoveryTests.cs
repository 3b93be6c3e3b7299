/*
 * Checks how the game recovers from good, damaged, missing and half-written save files. A table of
 * cases drives the main test: each row fills a SaveFolder by hand, the game boots on it, and the
 * buttons, the restored wave, the popup and the remaining file names are compared with the row.
 * The files must be in place before Boot, because booting already inspects them and renames
 * damaged ones. The other tests go on to save or load again and check that recovery never costs
 * the player a good file.
 */
using System.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

/// <summary>What the title offers for a save folder in every state it can be found in, and what is kept on disk.</summary>
public class SaveRecoveryTests
{
    /// <summary>
    /// The two waves differ so that the restored number tells which file was loaded: 17 for the
    /// main file, 12 for the backup.
    /// </summary>
    private static readonly string Good = SaveFolder.Envelope(17);
    private static readonly string Older = SaveFolder.Envelope(12);

    /// <param name="Offers">Continue (true) or New Game and Import (false).</param>
    /// <param name="Loads">The wave Continue restores, when it is offered.</param>
    /// <param name="Kept">Names left in the folder after the title and Continue ("*" ends a prefix).</param>
    /// <param name="Told">A piece of the popup the player sees (at the title, or after Continue), or null for none.</param>
    public sealed record Case(string Name, Action<SaveFolder> Setup, bool Offers, int Loads, string[] Kept, string? Told)
    {
        /// <summary>
        /// The test runner shows this text for each row, so a failing case is listed by its name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Edits the wave but leaves the old digest in place, so the JSON still parses and only the
    /// digest check can refuse it. It has an effect only on text that holds wave 17.
    /// </summary>
    private static string ChangedByte(string envelope) => envelope.Replace("\"NowWave\":17", "\"NowWave\":18");

    /// <summary>
    /// Kept must be listed in ordinal order, ".bak" before ".sav", because it is compared position
    /// by position with the sorted result of SaveFolder.Names.
    /// </summary>
    public static TheoryData<Case> Cases() => new()
    {
        new("good", f => f.Write("SaveData.sav", Good), true, 17, ["SaveData.sav"], null),
        new("editor's newline", f => f.Write("SaveData.sav", Good + "\n"), true, 17, ["SaveData.sav"], null),
        new("CRLF and spaces", f => f.Write("SaveData.sav", Good + " \r\n"), true, 17, ["SaveData.sav"], null),
        new("bad digest", f => f.Write("SaveData.sav", ChangedByte(Good)), false, 0, ["SaveData.sav.damaged-*"], "SaveData.sav.damaged-"),
        new("digest-valid {}", f => f.Write("SaveData.sav", SaveFolder.Seal("{}")), false, 0, ["SaveData.sav.damaged-*"], "可以开始新游戏"),
        new("truncated", f => f.Write("SaveData.sav", Good[..(Good.Length / 2)]), false, 0, ["SaveData.sav.damaged-*"], "存档文件已损坏"),
        new("zero bytes", f => f.WriteBytes("SaveData.sav", []), false, 0, ["SaveData.sav.damaged-*"], "SaveData.sav.damaged-"),
        new("backup only", f => f.Write("SaveData.bak", Older), true, 12, ["SaveData.bak"], "没有找到主存档"),
        new("main bad, backup good", f => { f.Write("SaveData.sav", ChangedByte(Good)); f.Write("SaveData.bak", Older); },
            true, 12, ["SaveData.bak", "SaveData.sav.damaged-*"], "SaveData.sav.damaged-"),
        new("both bad", f => { f.Write("SaveData.sav", "short"); f.Write("SaveData.bak", SaveFolder.Seal("{}")); },
            false, 0, ["SaveData.bak.damaged-*", "SaveData.sav.damaged-*"], "SaveData.bak.damaged-"),
        new("folder in the main file's place", f => { Directory.CreateDirectory(f.PathOf("SaveData.sav")); f.Write("SaveData.bak", Older); },
            true, 12, ["SaveData.bak", "SaveData.sav.damaged-*"], "已从备份存档"),
        new("interrupted save (temporary file, backup)", f => { f.Write("SaveData.sav.tmp", Good[..40]); f.Write("SaveData.bak", Older); },
            true, 12, ["SaveData.bak", "SaveData.sav.tmp"], "没有找到主存档"),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTitleOffersWhatTheFolderHoldsAndKeepsEveryDamagedFile(Case c)
    {
        using var folder = new SaveFolder();
        c.Setup(folder);
        // Read before Boot, which moves a damaged file away. It is null when there is no main
        // file, and also when a folder stands in its place, since File.Exists is false for a
        // folder.
        var damagedBytes = File.Exists(folder.PathOf("SaveData.sav")) ? File.ReadAllBytes(folder.PathOf("SaveData.sav")) : null;
        var host = folder.Boot();

        Assert.Equal(c.Offers, host.Find("ContinueButton")!.activeSelf);
        Assert.Equal(!c.Offers, host.Find("NewGameButton")!.activeSelf);
        Assert.Equal(!c.Offers, host.Find("ImportSaveButton")!.activeSelf);
        string told = SaveFolder.HelpText;
        if (c.Offers)
        {
            Assert.True(host.Tap("ContinueButton"));
            Assert.Equal(c.Loads, UI.gameData.NowWave);
            Assert.False(UI.useMain.StartMenu.activeSelf);
            // Continue can bring up its own popup, so the text is read again. Where Continue is
            // not offered, the text from the title is the one compared.
            told = SaveFolder.HelpText;
        }
        if (c.Told == null) Assert.Equal("", told);
        else Assert.Contains(c.Told, told);

        var names = folder.Names();
        // Comparing the counts first catches any extra file and keeps the index into Kept within
        // range below.
        Assert.Equal(c.Kept.Length, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            // The part after "damaged-" is not fixed, so for a name ending in "*" only the text
            // before the star has to match.
            if (c.Kept[i].EndsWith('*')) Assert.StartsWith(c.Kept[i][..^1], names[i]);
            else Assert.Equal(c.Kept[i], names[i]);
        }
        // A damaged main file is kept byte for byte under its new name.
        var moved = names.FirstOrDefault(n => n.StartsWith("SaveData.sav.damaged-"));
        if (moved != null && damagedBytes != null) Assert.Equal(damagedBytes, File.ReadAllBytes(folder.PathOf(moved)));
    }

    /// <summary>
    /// The first save finds no good main file to back up, as the damaged one was set aside at the
    /// title. The second turns wave 3 into the backup, which leaves three names: main file, backup
    /// and the kept damaged file.
    /// </summary>
    [Fact]
    public void NoUsableSaveLeavesTheTitleOnANewGameThatSavesBesideTheKeptFile()
    {
        using var folder = new SaveFolder();
        folder.Write("SaveData.sav", ChangedByte(Good));
        var host = folder.Boot();
        Assert.True(host.Tap("NewGameButton"));
        UI.gameData.NowWave = 3;
        Assert.True(UI.useSave.SaveNow());
        UI.gameData.NowWave = 4;
        Assert.True(UI.useSave.SaveNow());
        var names = folder.Names();
        Assert.Equal(3, names.Length);
        Assert.Equal(ChangedByte(Good), folder.Read(names.Single(n => n.Contains("damaged"))));
        Assert.Contains("\"NowWave\":3,", folder.Read("SaveData.bak"));
    }

    [Fact]
    public void AMainFileDamagedAfterLoadingNeverReplacesTheGoodBackup()
    {
        using var folder = new SaveFolder();
        folder.Write("SaveData.sav", Good);
        folder.Write("SaveData.bak", Older);
        var host = folder.Boot();
        host.Tap("ContinueButton");
        folder.Write("SaveData.sav", ChangedByte(Good)); // damaged on disk while the game runs

        // The save has to check the file on disk again before making it the backup. Trusting the
        // earlier load would replace the good wave 12 with a file whose digest is wrong.
        Assert.True(UI.useSave.SaveNow());
        Assert.Equal(Older, folder.Read("SaveData.bak"));
        Assert.Contains(folder.Names(), n => n.StartsWith("SaveData.sav.damaged-"));
        // Loading gives 17, the wave held in memory and just saved. A result of 12 would mean the
        // backup was used, and 18 the damaged file.
        Assert.True(UI.useSave.LoadGame());
        Assert.Equal(17, UI.gameData.NowWave);
    }

    [Fact]
    public void FieldsMissingFromALoadedFileTakeTheNewGameValues()
    {
        using var folder = new SaveFolder();
        // The envelope ends in "Check" (5 characters) and a digest of 32, so cutting 37 leaves the
        // bare JSON.
        string json = SaveFolder.Envelope(17)[..^37];
        foreach (var key in new[] { "BGMvolume", "SEvolume", "Set1", "Set2" })
            json = System.Text.RegularExpressions.Regex.Replace(json, ",\"" + key + "\":[^,}]+", "");
        // The digest covers the JSON, so the shortened text has to be sealed again or it would be
        // refused as damaged before any field is filled in.
        folder.Write("SaveData.sav", SaveFolder.Seal(json));
        var host = folder.Boot();
        host.Tap("ContinueButton");
        Assert.Equal(17, UI.gameData.NowWave);
        Assert.Equal((0.5f, 0.5f, 1, 1), (UI.gameData.BGMvolume, UI.gameData.SEvolume, UI.gameData.Set1, UI.gameData.Set2));
    }
}
