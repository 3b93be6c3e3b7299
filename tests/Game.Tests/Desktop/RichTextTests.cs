using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

public class RichTextTests
{
    private static string Show(IReadOnlyList<RichRun> runs) => string.Join("|", runs.Select(r => r.Kind switch
    {
        RichRunKind.LineBreak => "\\n",
        RichRunKind.Sprite => $"[{r.Text}]",
        _ => r.Color is Color c ? $"{r.Text}@{c.ToArgb():X8}" : r.Text,
    }));

    [Theory]
    [InlineData("攻击力", "攻击力")]
    [InlineData("a<color=red>b</color>c", "a|b@FFFF6B6B|c")]
    [InlineData("<color=#00FF00>x<color=#0000FF80>y</color>z</color>", "x@FF00FF00|y@800000FF|z@FF00FF00")]
    [InlineData("价格<sprite name=Coin>100", "价格|[Coin]|100")]
    [InlineData("<sprite name=\"Power\">", "[Power]")]
    [InlineData("一\n二", "一|\\n|二")]
    [InlineData("a<b>c</b>", "a<b>c</b>")]                       // unknown tags are text
    [InlineData("<color=nope>x</color>", "<color=nope>x</color>")] // a colour it cannot read is text too
    [InlineData("x</color>y", "x</color>y")]                       // a close with nothing open
    [InlineData("1 < 2 <color=red>!</color>", "1 < 2 |!@FFFF6B6B")]
    [InlineData("<color=red>open", "open@FFFF6B6B")]
    [InlineData("<sprite>", "<sprite>")]
    public void Parses_into_runs(string text, string expected) => Assert.Equal(expected, Show(RichText.Parse(text)));

    [Theory]
    [InlineData("<color=red>拒绝</color>\r\n<sprite name=Coin>", "<color=red>拒绝</color>|\\n|<sprite name=Coin>")]
    [InlineData("\n", "\\n")]
    [InlineData("", "")]
    public void Plain_text_keeps_its_tags_and_breaks_only_at_line_feeds(string text, string expected)
        => Assert.Equal(expected, Show(RichText.Plain(text)));

    [Fact]
    public void Parse_is_cached_and_strip_keeps_only_text()
    {
        Assert.Same(RichText.Parse("<color=red>金币</color>"), RichText.Parse("<color=red>金币</color>"));
        Assert.Equal("金币×3", RichText.StripTags("<color=#FFD700>金币</color><sprite name=Coin>×3"));
    }

    // Every character is one unit wide, so widths are character counts.
    private static List<string> Wrap(string text, float width) =>
        RichTextLayout.Layout(RichText.Parse(text), width, _ => 1f, 2f)
            .Select(l => string.Concat(l.Pieces.Select(p => p.Kind == RichRunKind.Sprite ? "[]" : p.Text))).ToList();

    [Theory]
    [InlineData("一二三四五六七", 3, "一二三/四五六/七")]
    [InlineData("一二三，四五", 3, "一二/三，四/五")]            // a comma never starts a line: it takes the char before it along
    [InlineData("一二（三四", 3, "一二/（三四")]                  // an opening bracket never ends a line
    [InlineData("hello big world", 9, "hello big/world")]          // Latin per word, the breaking space dropped
    [InlineData("abcdefghij", 4, "abcd/efgh/ij")]                  // a word longer than a line is cut
    [InlineData("攻击 up 1.5k", 5, "攻击 up/1.5k")]
    [InlineData("一\n\n二", 10, "一//二")]
    [InlineData("ab<sprite name=Coin>c", 3, "ab/[]c")]            // a picture is two units wide here
    public void Wraps(string text, float width, string expected) => Assert.Equal(expected, string.Join("/", Wrap(text, width)));

    [Fact]
    public void Colours_survive_wrapping_and_a_word_across_colours_is_not_split()
    {
        var lines = RichTextLayout.Layout(RichText.Parse("xx ab<color=red>cd</color>"), 4, _ => 1f, 1f);
        Assert.Equal(2, lines.Count);
        Assert.Equal("abcd", string.Concat(lines[1].Pieces.Select(p => p.Text)));
        Assert.Equal(Color.FromRgb(0xFF6B6B), lines[1].Pieces[1].Color);
        Assert.Equal(2f, lines[1].Pieces[1].X);
        Assert.Equal(4f, lines[1].Width);
    }

    [Fact]
    public void Unlimited_width_breaks_only_at_line_feeds()
    {
        var lines = RichTextLayout.Layout(RichText.Parse("很长的一行文字 with words\n下一行"), float.PositiveInfinity, _ => 1f, 1f);
        Assert.Equal(new[] { 18f, 3f }, lines.Select(l => l.Width));
    }
}
