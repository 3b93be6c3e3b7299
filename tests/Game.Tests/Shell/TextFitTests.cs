/*
 * Measures the game's texts with the fonts from assets/fonts and fails when one leaves its box.
 * RealFonts loads the metrics once, and TextFitTests hands them to a headless host that builds the
 * whole game scene, so layout works with real glyph widths. A test then brings up a popup, card or
 * counter through the game's static entry points and passes it to the helpers at the end of the
 * class, which compare the laid-out size and the world rectangles. FontMetricsTests checks the
 * metrics and the shrinking on their own, without a scene.
 */
using System.Numerics;
using System.Reflection;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Shell;

/// <summary>The fonts the desktop host ships, read from assets/fonts (no window needed).</summary>
internal static class RealFonts
{
    /// <summary>
    /// Static fields are initialised from top to bottom: Read needs Repo, and Set needs Regular.
    /// Moving one of them up would hand a null to the next.
    /// </summary>
    public static readonly string Repo = FindRepo();
    public static readonly FontMetrics Regular = Read("NotoSansSC-Regular.ttf");
    /// <summary>
    /// The bold metrics are wrapped together with the regular ones, which serve as their fallback.
    /// </summary>
    public static readonly FontSet Set = new(Regular, new FallbackFontMetrics(Read("NotoSansSC-Bold.ttf"), Regular));

    private static FontMetrics Read(string name) => FontMetrics.Read(File.ReadAllBytes(Path.Combine(Repo, "assets", "fonts", name)));

    private static string FindRepo()
    {
        // Climbs from the folder of the test binaries towards the drive root until a folder holds
        // the solution file, so the tests don't depend on the working directory or the depth of
        // the build output.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Wavekeeper.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Every text of the help, teaching, statistics and to-do panels, and the top bar's counters, fit their boxes.</summary>
public sealed class TextFitTests : IDisposable
{
    private readonly HeadlessHost host;

    public TextFitTests()
    {
        TestGame.ResetBattleCounters();
        // Without the real fonts passed here, the fit checks would say nothing about the shipped
        // glyph widths.
        host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions()), fonts: RealFonts.Set);
        host.Step();
        host.Tap("NewGameButton");
        // Hides the teaching panel, so each test starts without that popup on screen.
        Help.TeachPanel.SetActive(false);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yields each topic as a name and an action that shows it. Parameterless topics are found by
    /// reflection, so a new public static method on Help whose name ends in lower-case "help" is
    /// tested without being listed. The match is case-sensitive. FacilityHelp and EquipHelp take an
    /// id, so their ranges, 1 to 11 and 1 to 6, are written out and must grow with the game.
    /// </summary>
    private static IEnumerable<(string Name, Action Show)> Topics()
    {
        foreach (var m in typeof(Help).GetMethods(BindingFlags.Public | BindingFlags.Static))
            if (m.Name.EndsWith("help", StringComparison.Ordinal) && m.GetParameters().Length == 0)
                yield return (m.Name, () => m.Invoke(null, null));
        // The copy gives each lambda its own id. A for variable is shared by all its lambdas, so
        // without the copy a stored list of topics would show only the final value.
        for (int id = 1; id <= 11; id++) { int f = id; yield return ("facility " + f, () => Help.FacilityHelp(f)); }
        for (int id = 1; id <= 6; id++) { int e = id; yield return ("equipment " + e, () => Help.EquipHelp(e)); }
    }

    [Fact]
    public void Every_help_and_teaching_topic_fits_its_popup()
    {
        var shown = new List<string>();
        foreach (var (name, show) in Topics())
        {
            // Both panels are hidden first, so the one found active afterwards was opened by this
            // topic and not by the one before.
            Help.helpPanel.SetActive(false);
            Help.TeachPanel.SetActive(false);
            show();
            var panel = Help.helpPanel.activeSelf ? Help.helpPanel : Help.TeachPanel.activeSelf ? Help.TeachPanel : null;
            Assert.True(panel != null, name + " showed no popup");
            AssertPopupFits(name, panel!);
            shown.Add(name);
        }
        // The long lessons are among them (their texts once ran over the title and the close button).
        Assert.Contains("推进进度help", shown);
        Assert.Contains("Extra难度help", shown);
    }

    [Fact]
    public void Statistics_of_many_attacks_stay_below_the_title()
    {
        for (int hero = 1; hero <= 12; hero++)
        {
            // Two ids per hero, such as 3 and 1003, make 24 different entries for the statistics
            // text.
            Damage.RecordDamage(hero, 100 + hero);
            Damage.RecordDamage(1000 + hero, 50 + hero);
        }
        Damage.PrintDamageStats();
        Assert.True(Help.helpPanel.activeSelf);
        AssertPopupFits("statistics", Help.helpPanel);
    }

    [Fact]
    public void A_text_longer_than_the_screen_scrolls_inside_the_largest_box_and_an_empty_one_keeps_the_smallest()
    {
        // Sixty short lines are more than the largest box can show, which forces scrolling. The
        // box must stop growing at PopupTextMax.
        Help.GetHelp(string.Join("\n", Enumerable.Range(1, 60).Select(i => "第" + i + "行")));
        AssertPopupFits("long", Help.helpPanel);
        var view = ViewOf(Help.helpPanelTxt);
        Assert.Equal(Help.PopupTextMax, Rect(view.gameObject).Size.Y, 1);
        Assert.True(view.MaxOffset > 1000);
        var bar = Help.helpPanel.transform.Find("Box")!.Find("ScrollBar")!.gameObject;
        Assert.True(bar.activeSelf);
        // Y grows upwards, so the top edge is Min.Y plus the height, and a bar that moves down
        // gets a smaller value.
        float barTop = Rect(bar).Min.Y + Rect(bar).Size.Y;
        host.Scroll("TextView", -5);
        Assert.True(view.verticalOffset > 0);
        Assert.True(Rect(bar).Min.Y + Rect(bar).Size.Y < barTop, "the bar follows the text");
        // The text view's rectangle is widened by 40 to the right, because the bar may stand
        // beside the text but not above or below it.
        AssertInside("bar", Rect(bar), Rect(view.gameObject) with { Size = Rect(view.gameObject).Size + new Vector2(40, 0) });

        // The next text starts from its top in a box that fits it.
        Help.GetHelp("");
        AssertPopupFits("empty", Help.helpPanel);
        Assert.Equal(0, view.verticalOffset);
        Assert.Equal(Help.PopupTextMin, Rect(view.gameObject).Size.Y, 1);
        Assert.False(bar.activeSelf);
    }

    [Fact]
    public void Every_to_do_entry_stays_inside_its_card()
    {
        var build = host.Scene.FindAll<Build>(includeInactive: true).Single();
        build.ToDoListOpen();
        host.Step();
        int cards = 0;
        for (int id = 0; id <= build.ToDoMaxNum; id++)
        {
            var card = build.ToDoListGrid[id]!;
            var label = card.transform.Find("Txt")!.gameObject.GetComponent<Label>()!;
            AssertLabelFits("to-do " + id, label);
            AssertInside("to-do " + id, Rect(label.gameObject), Rect(card));
            cards++;
        }
        Assert.Equal(20, cards);
        // Entry 13 has three lines.
        Assert.Equal(3, TextFit.Fit(build.ToDoListGrid[13]!.transform.Find("Txt")!.gameObject.GetComponent<Label>()!, new Vector2(920, 1000)).Lines.Count);
    }

    [Theory]
    [InlineData(double.MaxValue)]
    [InlineData(-double.MaxValue)]
    [InlineData(12345678901234.5)]
    [InlineData(0)]
    public void Counters_shrink_any_number_into_their_box_on_one_line(double value)
    {
        var data = UI.gameData;
        // One value goes into all four counters, so each box has to cope with the same extreme,
        // including the minus sign of -double.MaxValue.
        data.ScorePoint = data.PowerPoint = data.FullPower = data.Coin = value;
        Damage.ShowScoreTxt();
        Damage.ShowPowerTxt();
        Damage.ShowFullTxt();
        Damage.ShowCoinTxt();
        foreach (var name in new[] { "ScoreTxt", "PowerTxt", "FullTxt", "CoinTxt" })
        {
            var label = host.Find(name)!.GetComponent<Label>()!;
            var layout = TextFit.Fit(label, label.GetComponent<RectTransform>()!.sizeDelta);
            Assert.Single(layout.Lines);
            AssertLabelFits(name, label);
            // A short number keeps its full size.
            if (label.text.Length <= 5) Assert.Equal(label.fontSize, layout.Em);
        }
    }

    /// <summary>
    /// The four cases cover a number shown whole, one shortened by a unit (9.876543210987654E+19 /
    /// 1E+16 = 9876.54京), one in exponent form, and a fraction that is cut and not rounded: 12345.9
    /// gives 12345.
    /// </summary>
    [Theory]
    [InlineData(99999999, "99999999")]
    [InlineData(9.876543210987654E+19, "9876.54京")]
    [InlineData(1.7976931348623157E+308, "1.798e308")]
    [InlineData(12345.9, "12345")]
    public void Counters_show_any_number_at_full_size_and_a_tap_shows_it_whole(double value, string shown)
    {
        UI.gameData.PowerPoint = value;
        Damage.ShowPowerTxt();
        var label = host.Find("PowerTxt")!.GetComponent<Label>()!;
        Assert.Equal(shown, label.text);
        Assert.Equal(label.fontSize, TextFit.Fit(label, label.GetComponent<RectTransform>()!.sizeDelta).Em);

        Assert.True(host.Tap("PowerGrid"));
        // The popup adds the full number only when the counter had to shorten it. 12345.9 floors
        // to "12345", equal to the counter, so no second line appears, while 9876.54京 is followed
        // by the whole value.
        string full = Math.Floor(value).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string popup = Help.helpPanelTxt.GetComponent<Label>()!.text;
        Assert.Equal("<sprite name=Power>" + shown + (shown == full ? "" : "\n完整数值：" + full), popup);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------

    private static void AssertPopupFits(string name, GameObject panel)
    {
        // Accepts just the two popup panels: anything other than helpPanel is measured with the
        // label of TeachPanel.
        var label = (panel == Help.helpPanel ? Help.helpPanelTxt : Help.TeachPanelTxt).GetComponent<Label>()!;
        var view = ViewOf(label.gameObject);
        var box = panel.transform.Find("Box")!.gameObject;
        var (boxMin, boxSize) = Rect(box);
        Assert.True(boxSize.Y <= Canvas.Height, $"{name}: box {boxSize.Y} taller than the screen");
        AssertInside(name, (boxMin, boxSize), Rect(panel));

        // All of the text is in the scroll content, and every part of it can be scrolled into view.
        float needed = TextFit.PreferredHeight(label, label.GetComponent<RectTransform>()!.sizeDelta.X);
        AssertLabelFits(name, label);
        var (viewMin, viewSize) = Rect(view.gameObject);
        // The scroll range must cover what the view can't show. For example, 1500 of text in a
        // view 900 high needs a MaxOffset of at least 599.5; with less, the last lines could not
        // be reached.
        Assert.True(view.MaxOffset >= needed - viewSize.Y - 0.5f, $"{name}: {needed} of text, {viewSize.Y} shown, scrolls {view.MaxOffset}");

        // The visible text lies inside the box, below the title and above the close button.
        AssertInside(name, (viewMin, viewSize), (boxMin, boxSize));
        var (titleMin, _) = Rect(box.transform.Find("Title")!.gameObject);
        var (closeMin, closeSize) = Rect(box.transform.Find("Close")!.gameObject);
        // With Y pointing up, the view's top edge may not pass the title's bottom edge, and in the
        // next check its bottom edge may not pass the close button's top edge. Half a unit of
        // overlap is allowed.
        Assert.True(viewMin.Y + viewSize.Y <= titleMin.Y + 0.5f, $"{name}: text reaches the title");
        Assert.True(viewMin.Y >= closeMin.Y + closeSize.Y - 0.5f, $"{name}: text reaches the close button");
    }

    private static void AssertLabelFits(string name, Label label)
    {
        // Lays the text out in the label's own size, with the same TextFit call that the counter
        // tests use, and puts the text and both sizes in the failure message.
        var size = label.GetComponent<RectTransform>()!.sizeDelta;
        var layout = TextFit.Fit(label, size);
        Assert.True(layout.FitsIn(size), $"{name}: '{label.text}' needs {layout.Width}×{layout.Height} in {size.X}×{size.Y}");
    }

    private static void AssertInside(string name, (Vector2 Min, Vector2 Size) inner, (Vector2 Min, Vector2 Size) outer)
    {
        // Absorbs float rounding in the world rectangles: an edge may stick out by up to half a
        // unit on each side.
        const float e = 0.5f;
        Assert.True(inner.Min.X >= outer.Min.X - e && inner.Min.Y >= outer.Min.Y - e
            && inner.Min.X + inner.Size.X <= outer.Min.X + outer.Size.X + e && inner.Min.Y + inner.Size.Y <= outer.Min.Y + outer.Size.Y + e,
            $"{name}: {inner} is not inside {outer}");
    }

    /// <summary>
    /// The scroll view is the direct parent of the text object. Another level between them would
    /// make this return null.
    /// </summary>
    private static ScrollRect ViewOf(GameObject text) => text.transform.parent!.gameObject.GetComponent<ScrollRect>()!;

    private static (Vector2 Min, Vector2 Size) Rect(GameObject go) => go.GetComponent<RectTransform>()!.WorldRect;
}

public class FontMetricsTests
{
    [Fact]
    public void Advances_come_from_the_font_and_one_line_labels_shrink_exactly_to_their_box()
    {
        var font = RealFonts.Regular;
        Assert.Equal(1f, font.Advance('守'), 2);                 // ideographs are one em
        Assert.True(font.Advance('i') < font.Advance('W'));     // Latin is proportional
        Assert.Equal(0f, font.Advance('\n'));
        Assert.Equal(font.Advance(' '), font.Advance('\t'));
        Assert.True(font.Advance(0x1F600) > 0);                 // a missing glyph takes its box's room

        var runs = RichText.Parse("1.7976931348623157E+308");
        var box = new Vector2(196, 56);
        // Without auto-size the 38 high text must be wider than 196. This shows that the fit below
        // comes from shrinking and not from a text that was short enough already.
        var natural = TextFit.Fit(runs, box, 38, wrap: false, autoSize: false, font);
        Assert.True(natural.Width > box.X);
        var fitted = TextFit.Fit(runs, box, 38, wrap: false, autoSize: true, font);
        // The lower bound stops over-shrinking: the width must lie between about 192 (0.98 × 196)
        // and 196.
        Assert.True(fitted.FitsIn(box) && fitted.Width > box.X * 0.98f, $"{fitted.Width}");
        // Five bytes can't hold a font, and the reader must answer with InvalidDataException and
        // not with an index error.
        Assert.Throws<InvalidDataException>(() => FontMetrics.Read(new byte[5]));
    }
}
