/*
 * Collects the texts of the game from two sources, the string literals in its C# files and the
 * labels of a scene built without a window, and looks up their characters in both shipped fonts.
 * AssertCovered does the lookup and reports what is missing with the place it came from.
 * SourceLiterals is a small hand-written scanner that supplies the literals, and it has a test of
 * its own because a literal it overlooked would go unchecked. Further tests pin down the font
 * reader and the choice between the bold face and its fallback.
 */
using System.Text;
using Wavekeeper.Desktop.Text;
using Wavekeeper.Game;
using Wavekeeper.Platform;
using Xunit;

namespace Wavekeeper.Tests.Desktop;

/// <summary>Every text the game can show has a glyph in the fonts the host ships.</summary>
public class FontCoverageTests
{
    private static readonly string Repo = RepoPaths.Root;
    private static readonly string[] Fonts = { "NotoSansSC-Regular.ttf", "NotoSansSC-Bold.ttf" };

    private static TrueTypeInfo Font(string name) => TrueTypeInfo.Read(File.ReadAllBytes(Path.Combine(Repo, "assets", "fonts", name)));

    private static void AssertCovered(IEnumerable<(string Where, string Text)> texts)
    {
        foreach (var name in Fonts)
        {
            var font = Font(name);
            // Keyed by code point, so a missing character is listed once, in code point order.
            var missing = new SortedDictionary<int, string>();
            foreach (var (where, text) in texts)
            {
                // Markup tags are not drawn, so their characters need no glyphs.
                var shown = RichText.StripTags(text);
                for (int i = 0; i < shown.Length; i++)
                {
                    int cp = shown[i];
                    // Characters beyond U+FFFF take two chars: U+1F600 is stored as D83D DE00. The
                    // pair is joined into one code point, and the increment skips its second half.
                    if (char.IsHighSurrogate(shown[i]) && i + 1 < shown.Length) cp = char.ConvertToUtf32(shown[i], shown[++i]);
                    // Control characters such as line breaks need no glyph. TryAdd keeps the first
                    // place where a character was found.
                    if (cp >= 0x20 && !font.Has(cp)) missing.TryAdd(cp, where);
                }
            }
            // The bold face holds only the characters of the source: a new text needs tools/font/make-subset.sh run again.
            Assert.True(missing.Count == 0, $"{name} lacks (run tools/font/make-subset.sh): " + string.Join(", ", missing.Select(m => $"'{char.ConvertFromUtf32(m.Key)}' U+{m.Key:X4} ({m.Value})")));
        }
    }

    [Fact]
    public void Font_reads_as_expected()
    {
        var font = Font(Fonts[0]);
        Assert.True(font.Has('A') && font.Has('守') && font.Has('，') && font.Has('…') && font.Has('★'));
        Assert.False(font.Has(0x1F600)); // no emoji in the subset
        Assert.InRange(font.LineHeightPerEm, 1.2f, 1.6f);
        Assert.InRange(font.CodePoints.Count, 7000, 12000);
    }

    [Fact]
    public void Bold_face_holds_the_games_own_characters_and_the_regular_face_draws_the_rest()
    {
        var regular = Font(Fonts[0]).Metrics;
        var bold = Font(Fonts[1]).Metrics;
        var boldText = new FallbackFontMetrics(bold, regular);
        // Cut to the game's own texts: far fewer characters than the regular face, none the regular one lacks.
        Assert.InRange(bold.CodePoints.Count, 1000, regular.CodePoints.Count / 3);
        Assert.DoesNotContain(bold.CodePoints, cp => !regular.Has(cp));
        foreach (var cp in "0123456789,.%+-×：…★！（）防线失守".EnumerateRunes().Select(r => r.Value))
            Assert.True(bold.Has(cp), $"bold lacks '{char.ConvertFromUtf32(cp)}'");

        // A name a player types: rare characters and accented Latin come from the regular face, measured as drawn.
        foreach (var (cp, fromRegular) in new[] { ('鑫', true), ('珏', true), ('é', false), ('守', false), ('W', false), (' ', false), ('\t', false) })
        {
            // TakesFallback names the face, and Advance must measure with that same face. The rows
            // for é, space and tab expect the bold face's width.
            Assert.Equal(fromRegular, FallbackFontMetrics.TakesFallback(bold, regular, cp));
            Assert.Equal(fromRegular ? regular.Advance(cp) : bold.Advance(cp), boldText.Advance(cp));
        }
        // The loop would prove little if both faces had equal widths; W shows that they differ.
        Assert.NotEqual(regular.Advance('W'), boldText.Advance('W')); // what the bold face has keeps its own width

        // A character neither face has keeps the bold face's missing-glyph box, as before the cut.
        Assert.False(FallbackFontMetrics.TakesFallback(bold, regular, 0x1F600));
        Assert.Equal(bold.Advance(0x1F600), boldText.Advance(0x1F600));
    }

    [Fact]
    public void Every_string_literal_of_the_game_has_glyphs()
    {
        var texts = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Repo, "src", "Game"), "*.cs", SearchOption.AllDirectories))
            foreach (var literal in SourceLiterals.Read(File.ReadAllText(file)))
                texts.Add((Path.GetFileName(file), literal));
        // With no texts at all, AssertCovered would pass without checking anything.
        Assert.NotEmpty(texts);
        AssertCovered(texts);
    }

    [Fact]
    public void Every_label_of_the_built_scene_has_glyphs()
    {
        using var host = new HeadlessHost(s => GameSetup.BuildScene(s, new GameOptions { DeveloperMode = true }));
        host.Step(2);
        // Inactive objects are included, so labels hidden at the start are checked too. An input
        // field contributes both its placeholder and its text.
        var texts = host.Scene.FindAll<Label>(includeInactive: true).Select(l => (l.gameObject.Name, l.text))
            .Concat(host.Scene.FindAll<InputField>(includeInactive: true).Select(f => (f.gameObject.Name, f.placeholder + f.text)))
            .ToList();
        Assert.NotEmpty(texts);
        AssertCovered(texts);
    }

    [Fact]
    public void Literal_reader_finds_every_kind_of_literal()
    {
        const string q = "\"";
        var found = SourceLiterals.Read(
            "// " + q + "not this" + q + "\n" +
            "var a = " + q + "普通\\u2605\\" + q + "q" + q + "; /* " + q + "nor this" + q + " */ var b = @" + q + "逐字" + q + q + "x" + q + ";" +
            " var c = $" + q + "插值{n}" + q + "; var d = '字';\n" +
            "var e = " + q + q + ";\nvar f = " + q + q + q + "\n    原始\n    " + q + q + q + ";");
        // Results come in source order. The empty literal counts as an entry, and the raw one
        // keeps its line breaks and indentation because the reader does not trim them.
        Assert.Equal(new[] { "普通★\"q", "逐字\"x", "插值{n}", "字", "", "\n    原始\n    " }, found);
    }
}

/// <summary>
/// Scans the source once from left to right, with i at the first character not yet consumed. The
/// order of the branches matters: comments go first so that quotes inside them are ignored, and raw
/// and verbatim literals go before ordinary ones, which begin with the same quote but end by other
/// rules.
/// </summary>
internal static class SourceLiterals
{
    /// <summary>The contents of the string and character literals of C# source, with escapes decoded; comments skipped.</summary>
    public static List<string> Read(string src)
    {
        var list = new List<string>();
        int i = 0;
        while (i < src.Length)
        {
            char c = src[i];
            // IndexOf gives -1 when the comment is on the last line, and the scan then ends.
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '/') { i = src.IndexOf('\n', i) is int n and >= 0 ? n : src.Length; continue; }
            if (c == '/' && i + 1 < src.Length && src[i + 1] == '*') { int e = src.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? src.Length : e + 2; continue; }
            if (c == '"' && string.CompareOrdinal(src, i, "\"\"\"", 0, 3) == 0)
            {
                int q = i;
                while (q < src.Length && src[q] == '"') q++;
                // A raw literal ends at as many quotes as opened it, so one opened with four may
                // contain three.
                string fence = new('"', q - i);
                int end = src.IndexOf(fence, q, StringComparison.Ordinal);
                // An unclosed raw literal ends the scan, and the literals found so far are
                // returned.
                if (end < 0) break;
                list.Add(src[q..end]);
                i = end + fence.Length;
                continue;
            }
            // Matches @" as well as the two-character prefixes $@" and @$". A plain $" is not
            // caught here: the dollar sign is stepped over and the rest is read as an ordinary
            // literal, with {n} kept as text.
            if (c == '@' && i + 1 < src.Length && src[i + 1] == '"' || (c == '$' || c == '@') && i + 2 < src.Length && (src[i + 1] is '@' or '$') && src[i + 2] == '"')
            {
                int q = src.IndexOf('"', i);
                var sb = new StringBuilder();
                int j = q + 1;
                for (; j < src.Length; j++)
                {
                    // In a verbatim literal two quotes stand for one and a single quote ends it;
                    // backslashes are ordinary characters.
                    if (src[j] == '"') { if (j + 1 < src.Length && src[j + 1] == '"') { sb.Append('"'); j++; continue; } break; }
                    sb.Append(src[j]);
                }
                list.Add(sb.ToString());
                i = j + 1;
                continue;
            }
            if (c is '"' or '\'')
            {
                var sb = new StringBuilder();
                int j = i + 1;
                // Only the quote that opened the literal closes it, so '"' is read as a character
                // and opens no string. A line break also stops the loop, which confines an
                // unclosed literal to its line.
                for (; j < src.Length && src[j] != c && src[j] != '\n'; j++)
                {
                    if (src[j] != '\\' || j + 1 >= src.Length) { sb.Append(src[j]); continue; }
                    // The escaped character is consumed here, so an escaped quote is added to the
                    // text and does not end the literal.
                    char e = src[++j];
                    if (e == 'u' && j + 4 < src.Length) { sb.Append((char)Convert.ToInt32(src.Substring(j + 1, 4), 16)); j += 4; }
                    else if (e == 'U' && j + 8 < src.Length) { sb.Append(char.ConvertFromUtf32(Convert.ToInt32(src.Substring(j + 1, 8), 16))); j += 8; }
                    else sb.Append(e switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => e });
                }
                list.Add(sb.ToString());
                i = j + 1;
                continue;
            }
            i++;
        }
        return list;
    }
}
