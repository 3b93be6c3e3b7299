namespace Wavekeeper.Platform;

/// <summary>A piece of a laid-out line: text in one colour or an inline picture, at an x offset from the line's start.</summary>
public readonly record struct RichPiece(RichRunKind Kind, string Text, Color? Color, float X, float Width);

public sealed class RichLine
{
    public List<RichPiece> Pieces { get; } = new();
    public float Width { get; internal set; }
}

/// <summary>
/// Breaks rich-text runs into lines no wider than a limit: Chinese and Japanese per character, Latin per word,
/// with the usual courtesy that a closing mark (，。！？…) never starts a line and an opening one (（「《…) never
/// ends it. A word longer than a whole line is cut between characters. Widths come from the caller's measure.
/// </summary>
public static class RichTextLayout
{
    private const string NoLineStart = "，。！？、；：）」』】》〉”’…·．,.!?;:)]}%‰～—-ー・〕｝｠〙〗";
    private const string NoLineEnd = "（「『【《〈“‘([{〔｛｟〘〖";

    /// <param name="advance">Width of one character (code point) in the caller's units.</param>
    /// <param name="spriteWidth">Width of an inline picture.</param>
    /// <param name="maxWidth">Line width limit; <see cref="float.PositiveInfinity"/> breaks only at line feeds.</param>
    public static List<RichLine> Layout(IReadOnlyList<RichRun> runs, float maxWidth, Func<int, float> advance, float spriteWidth)
    {
        var units = Split(runs, advance, spriteWidth);
        var lines = new List<RichLine> { new() };
        float x = 0;
        int i = 0;
        while (i < units.Count)
        {
            var u = units[i];
            if (u.Kind == RichRunKind.LineBreak)
            {
                Finish(lines[^1]);
                lines.Add(new RichLine());
                x = 0;
                i++;
                continue;
            }
            // A cluster is a unit and the units glued to it: they go on one line together.
            int end = i + 1;
            float w = u.Width;
            while (end < units.Count && units[end].Glued) { w += units[end].Width; end++; }

            bool lineEmpty = lines[^1].Pieces.Count == 0;
            if (!lineEmpty && x + w > maxWidth + 0.01f && !u.IsSpace)
            {
                Finish(lines[^1]);
                lines.Add(new RichLine());
                x = 0;
                lineEmpty = true;
            }
            if (lineEmpty && u.IsSpace && lines.Count > 1 && !units[i - 1].IsBreak) { i = end; continue; } // no leading space on a wrapped line

            for (int k = i; k < end; k++)
            {
                var unit = units[k];
                if (x + unit.Width > maxWidth + 0.01f && unit.Kind == RichRunKind.Text && unit.Text.Length > 1 && !unit.IsSpace)
                    x = PlaceCut(lines, unit, x, maxWidth, advance);
                else
                {
                    Place(lines[^1], unit.Kind, unit.Text, unit.Color, x, unit.Width);
                    x += unit.Width;
                }
            }
            i = end;
        }
        Finish(lines[^1]);
        return lines;
    }

    // A word wider than the room left: cut it between characters over as many lines as it needs.
    private static float PlaceCut(List<RichLine> lines, Unit unit, float x, float maxWidth, Func<int, float> advance)
    {
        var text = unit.Text;
        int start = 0;
        float segStart = x;
        for (int p = 0; p < text.Length;)
        {
            int cp = CodePointAt(text, p, out int len);
            float w = advance(cp);
            if (x + w > maxWidth + 0.01f && (p > start || lines[^1].Pieces.Count > 0))
            {
                if (p > start) Place(lines[^1], RichRunKind.Text, text[start..p], unit.Color, segStart, x - segStart);
                Finish(lines[^1]);
                lines.Add(new RichLine());
                x = 0;
                segStart = 0;
                start = p;
            }
            x += w;
            p += len;
        }
        if (text.Length > start) Place(lines[^1], RichRunKind.Text, text[start..], unit.Color, segStart, x - segStart);
        return x;
    }

    private static void Place(RichLine line, RichRunKind kind, string text, Color? color, float x, float width)
    {
        var p = line.Pieces;
        if (kind == RichRunKind.Text && p.Count > 0 && p[^1].Kind == RichRunKind.Text && p[^1].Color == color
            && MathF.Abs(p[^1].X + p[^1].Width - x) < 0.001f)
            p[^1] = p[^1] with { Text = p[^1].Text + text, Width = p[^1].Width + width };
        else p.Add(new RichPiece(kind, text, color, x, width));
    }

    // The line's width leaves out trailing spaces, so that centred and right-aligned lines sit where they look.
    private static void Finish(RichLine line)
    {
        var p = line.Pieces;
        while (p.Count > 0 && p[^1].Kind == RichRunKind.Text && p[^1].Text.TrimEnd(' ').Length < p[^1].Text.Length)
        {
            var last = p[^1];
            var trimmed = last.Text.TrimEnd(' ');
            if (trimmed.Length == 0) { p.RemoveAt(p.Count - 1); continue; }
            float spaceW = last.Width * (last.Text.Length - trimmed.Length) / last.Text.Length;
            p[^1] = last with { Text = trimmed, Width = last.Width - spaceW };
            break;
        }
        line.Width = p.Count == 0 ? 0 : p[^1].X + p[^1].Width;
    }

    private sealed record Unit(RichRunKind Kind, string Text, Color? Color, float Width, bool Glued, bool IsSpace, bool IsBreak);

    private static List<Unit> Split(IReadOnlyList<RichRun> runs, Func<int, float> advance, float spriteWidth)
    {
        var units = new List<Unit>();
        bool prevWordChar = false;   // last unit ended inside a Latin word
        bool prevOpens = false;      // last unit ended with an opening mark
        foreach (var run in runs)
        {
            if (run.Kind == RichRunKind.LineBreak)
            {
                units.Add(new Unit(RichRunKind.LineBreak, "", null, 0, false, false, true));
                prevWordChar = prevOpens = false;
                continue;
            }
            if (run.Kind == RichRunKind.Sprite)
            {
                units.Add(new Unit(RichRunKind.Sprite, run.Text, run.Color, spriteWidth, prevOpens, false, false));
                prevWordChar = prevOpens = false;
                continue;
            }
            var t = run.Text;
            int p = 0;
            while (p < t.Length)
            {
                int cp = CodePointAt(t, p, out int len);
                int start = p;
                float w = advance(cp);
                p += len;
                bool glued;
                if (cp == ' ')
                {
                    while (p < t.Length && t[p] == ' ') { w += advance(' '); p++; }
                    units.Add(new Unit(RichRunKind.Text, t[start..p], run.Color, w, false, true, false));
                    prevWordChar = prevOpens = false;
                    continue;
                }
                if (IsWordChar(cp))
                {
                    while (p < t.Length)
                    {
                        int c2 = CodePointAt(t, p, out int l2);
                        if (!IsWordChar(c2)) break;
                        w += advance(c2);
                        p += l2;
                    }
                    glued = prevWordChar || prevOpens;
                    units.Add(new Unit(RichRunKind.Text, t[start..p], run.Color, w, glued, false, false));
                    prevWordChar = true;
                    prevOpens = false;
                    continue;
                }
                // Any other character stands alone (CJK ideographs, punctuation).
                string s = t[start..p];
                glued = prevOpens || NoLineStart.Contains(s, StringComparison.Ordinal);
                units.Add(new Unit(RichRunKind.Text, s, run.Color, w, glued, false, false));
                prevOpens = NoLineEnd.Contains(s, StringComparison.Ordinal);
                prevWordChar = false;
            }
        }
        return units;
    }

    // Latin letters, digits and the marks that belong inside a word or a number ("1.5", "12:30", "-5%");
    // CJK text and stand-alone punctuation break per character.
    private static bool IsWordChar(int cp)
        => cp < 0x2E80 && !char.IsWhiteSpace((char)cp) && "([{)]}!?;…—·".IndexOf((char)cp) < 0;

    private static int CodePointAt(string s, int index, out int length)
    {
        if (char.IsHighSurrogate(s[index]) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            length = 2;
            return char.ConvertToUtf32(s[index], s[index + 1]);
        }
        length = 1;
        return s[index];
    }
}
