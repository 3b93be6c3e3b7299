using System.Reflection;
using System.Runtime.CompilerServices;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Arithmetic;

/// <summary>
/// The help topics and the to-do entries as a new game shows them, held against a recorded copy: texts that quote
/// a rule's figures read them from the rule's table, and must read exactly as they did when they were written out.
/// After a deliberate change of a text, running the test with WAVEKEEPER_RECORD_TEXTS=1 writes the copy anew.
/// </summary>
public class ShownTextsTests
{
    private static string RecordPath([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "ShownTexts.txt");

    /// <summary>Every topic by its operation, then facilities, equipment and to-do entries, one block each.</summary>
    private static string RenderAll()
    {
        using var host = TestGame.NewGame();
        static Label LabelOf(GameObject o) => o.GetComponent<Label>() ?? o.GetComponentInChildren<Label>(true)!;
        Label help = LabelOf(Help.helpPanelTxt), teach = LabelOf(Help.TeachPanelTxt);
        var blocks = new List<string>();
        // A topic opens the help popup or, for the lessons, the teaching popup.
        string Shown(Action open)
        {
            help.text = teach.text = "";
            open();
            return help.text + teach.text;
        }
        var topics = typeof(Help).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.Name.EndsWith("help", StringComparison.Ordinal) && m.GetParameters().Length == 0)
            .Select(m => m.Name).Order(StringComparer.Ordinal);
        foreach (var name in topics)
            blocks.Add($"[{name}]\n" + Shown(() => Help.SwitchHelp(name[..^4])));
        for (int id = 1; id <= 11; id++) blocks.Add($"[facility {id}]\n" + Shown(() => Help.FacilityHelp(id)));
        for (int id = 1; id <= 6; id++) blocks.Add($"[equipment {id}]\n" + Shown(() => Help.EquipHelp(id)));
        var build = UI.useMain.GetComponent<Build>()!;
        for (int id = 0; id < 20; id++) blocks.Add($"[to-do {id}]\n" + build.ToDoInf(id));
        return string.Join("\n\n", blocks) + "\n";
    }

    [Fact]
    public void EveryTopicAndToDoEntryReadsAsRecorded()
    {
        string shown = RenderAll();
        if (Environment.GetEnvironmentVariable("WAVEKEEPER_RECORD_TEXTS") == "1") File.WriteAllText(RecordPath(), shown);
        Assert.Equal(File.ReadAllText(RecordPath()), shown);
    }
}
