using System.Numerics;
using Wavekeeper.Platform;

namespace Wavekeeper.Game;

/// <summary>A file path in a label: broken after its separators, at the largest size that fits the label's box.</summary>
public static class PathText
{
    /// <summary>
    /// Shows <paramref name="text"/> in <paramref name="label"/> from <paramref name="fontSize"/> down to 60 % of it,
    /// in steps of 2; the label's own wrapping would cut names between letters.
    /// </summary>
    public static void Show(Label label, string text, float fontSize)
    {
        var size = label.GetComponent<RectTransform>()?.sizeDelta ?? new Vector2(880, 120);
        var font = label.Scene.Fonts.For(label.bold);
        label.richText = false; // a folder name may hold what looks like a tag
        label.wrap = true;
        label.autoSize = true; // below the smallest size tried, it still shrinks into its box
        for (float em = fontSize; ; em -= 2)
        {
            var lines = WrapPath(text, s => Width(s, font) * em, size.X - 4);
            if (lines.Count * font.LineHeightPerEm * em <= size.Y || em <= fontSize * 0.6f)
            {
                label.fontSize = em;
                label.text = string.Join("\n", lines);
                return;
            }
        }
    }

    private static float Width(string s, IFontMetrics font)
    {
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[++i]) : s[i];
            w += font.Advance(cp);
        }
        return w;
    }

    /// <summary>
    /// Breaks a path into lines no wider than <paramref name="maxWidth"/>, after a separator where it can; a single
    /// name longer than a line is cut between characters.
    /// </summary>
    public static List<string> WrapPath(string text, Func<string, float> width, float maxWidth)
    {
        var pieces = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
            if (text[i] is '/' or '\\' || i == text.Length - 1)
            {
                pieces.Add(text[start..(i + 1)]);
                start = i + 1;
            }
        var lines = new List<string>();
        string line = "";
        foreach (var piece in pieces)
        {
            if (line.Length > 0 && width(line + piece) > maxWidth)
            {
                lines.Add(line);
                line = "";
            }
            line += piece;
            while (width(line) > maxWidth && line.Length > 1)
            {
                int cut = line.Length - 1;
                while (cut > 1 && width(line[..cut]) > maxWidth) cut--;
                if (char.IsLowSurrogate(line[cut]) && cut > 1) cut--;
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line);
        return lines;
    }
}
