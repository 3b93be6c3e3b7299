using System.Globalization;
using System.Text;

namespace Wavekeeper.Platform;

public enum RichRunKind { Text, Sprite, LineBreak }

/// <summary>A piece of rich text: plain text in one colour (null = the label's own), an inline picture, or a line feed.</summary>
public readonly record struct RichRun(RichRunKind Kind, string Text, Color? Color = null);

/// <summary>
/// Parses label text into runs: &lt;color=name&gt;, &lt;color=#RRGGBB&gt; and &lt;color=#RRGGBBAA&gt; … &lt;/color&gt;
/// (nested), &lt;sprite name=X&gt; and line feeds. A tag it does not know, or a malformed one, is shown as text.
/// </summary>
public static class RichText
{
    private const int CacheLimit = 4096;
    private static readonly Dictionary<string, RichRun[]> Cache = new();

    // The game's texts sit on dark panels: the names its texts use (blue, green, red) are the bright tones that
    // read there, not the pure web colours.
    private static readonly Dictionary<string, Color> NamedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromRgb(0x00FFFF), ["black"] = Color.FromRgb(0x000000), ["blue"] = Color.FromRgb(0x6FB2FF),
        ["brown"] = Color.FromRgb(0xA52A2A), ["cyan"] = Color.FromRgb(0x00FFFF), ["darkblue"] = Color.FromRgb(0x0000A0),
        ["fuchsia"] = Color.FromRgb(0xFF00FF), ["green"] = Color.FromRgb(0x6BDB8F), ["grey"] = Color.FromRgb(0x808080),
        ["gray"] = Color.FromRgb(0x808080), ["lightblue"] = Color.FromRgb(0xADD8E6), ["lime"] = Color.FromRgb(0x00FF00),
        ["magenta"] = Color.FromRgb(0xFF00FF), ["maroon"] = Color.FromRgb(0x800000), ["navy"] = Color.FromRgb(0x000080),
        ["olive"] = Color.FromRgb(0x808000), ["orange"] = Color.FromRgb(0xFFA500), ["purple"] = Color.FromRgb(0x800080),
        ["red"] = Color.FromRgb(0xFF6B6B), ["silver"] = Color.FromRgb(0xC0C0C0), ["teal"] = Color.FromRgb(0x008080),
        ["white"] = Color.FromRgb(0xFFFFFF), ["yellow"] = Color.FromRgb(0xFFFF00),
    };

    /// <summary>The runs of a text; results are cached per string (the same label text is parsed once).</summary>
    public static IReadOnlyList<RichRun> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<RichRun>();
        lock (Cache)
        {
            if (Cache.TryGetValue(text, out var cached)) return cached;
        }
        var runs = ParseUncached(text);
        lock (Cache)
        {
            // Texts with changing numbers would grow the cache without end: start over past a limit.
            if (Cache.Count >= CacheLimit) Cache.Clear();
            Cache[text] = runs;
        }
        return runs;
    }

    /// <summary>Text shown as it is: no tags, only its line feeds break lines.</summary>
    public static IReadOnlyList<RichRun> Plain(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<RichRun>();
        var runs = new List<RichRun>();
        var lines = text.Replace("\r", "").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            if (i > 0) runs.Add(new RichRun(RichRunKind.LineBreak, ""));
            if (lines[i].Length > 0) runs.Add(new RichRun(RichRunKind.Text, lines[i]));
        }
        return runs;
    }

    /// <summary>The text as shown, without tags (pictures and line feeds dropped).</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text))
            if (r.Kind == RichRunKind.Text) sb.Append(r.Text);
        return sb.ToString();
    }

    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        value = value.Trim().Trim('"', '\'');
        if (NamedColors.TryGetValue(value, out color)) return true;
        if (value.Length is not (7 or 9) || value[0] != '#') return false;
        if (!uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (value.Length == 7) { color = Color.FromRgb((int)v); return true; }
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private static RichRun[] ParseUncached(string text)
    {
        var runs = new List<RichRun>();
        var colors = new Stack<Color>();
        var sb = new StringBuilder();
        Color? Current() => colors.Count > 0 ? colors.Peek() : null;
        void Flush()
        {
            if (sb.Length == 0) return;
            var c = Current();
            // Text next to text of the same colour joins it, so a tag shown as text does not split a run.
            if (runs.Count > 0 && runs[^1].Kind == RichRunKind.Text && runs[^1].Color == c)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + sb };
            else runs.Add(new RichRun(RichRunKind.Text, sb.ToString(), c));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n') { Flush(); runs.Add(new RichRun(RichRunKind.LineBreak, "")); i++; continue; }
            if (ch == '\r') { i++; continue; }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && ReadTag(text.Substring(i + 1, close - i - 1), colors.Count > 0, out var tag))
                {
                    Flush();
                    if (tag.Kind == TagKind.Pop) colors.Pop();
                    else if (tag.Kind == TagKind.Push) colors.Push(tag.Color);
                    else runs.Add(new RichRun(RichRunKind.Sprite, tag.Sprite, Current()));
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs.ToArray();
    }

    private enum TagKind { Push, Pop, Sprite }

    private readonly record struct Tag(TagKind Kind, Color Color, string Sprite);

    // Reads a tag it knows; false leaves it to be shown as text (unknown, malformed, or a close with nothing open).
    private static bool ReadTag(string body, bool anyOpen, out Tag tag)
    {
        tag = default;
        var t = body.Trim();
        if (t.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            tag = new Tag(TagKind.Pop, default, "");
            return anyOpen;
        }
        if (t.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            if (!TryParseColor(t["color=".Length..], out var c)) return false;
            tag = new Tag(TagKind.Push, c, "");
            return true;
        }
        if (t.StartsWith("sprite ", StringComparison.OrdinalIgnoreCase))
        {
            var rest = t["sprite".Length..].Trim();
            if (!rest.StartsWith("name=", StringComparison.OrdinalIgnoreCase)) return false;
            var name = rest["name=".Length..].Trim().Trim('"', '\'');
            if (name.Length == 0) return false;
            tag = new Tag(TagKind.Sprite, default, name);
            return true;
        }
        return false;
    }
}
