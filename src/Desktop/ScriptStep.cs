using System.Globalization;

namespace Wavekeeper.Desktop;

public enum ScriptOp { Wait, Tap, TapAt, Hold, Key, HoldKey, Type, Drop, Screenshot, Quit }

/// <summary>One step of a replay script; <see cref="Line"/> is its line number for messages.</summary>
public sealed record ScriptStep(int Line, ScriptOp Op, string Text = "", float X = 0, float Y = 0, float Seconds = 0, int Frames = 0);

public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads a replay script: one step per line, '#' starts a comment.
///   wait N · tap NAME · tapat X Y · hold X Y SECONDS · key NAME · holdkey Left|Right SECONDS · type TEXT ·
///   drop FILE · screenshot FILE · quit
/// Points are in the pixels of a 1080 × 1920 screenshot, origin top-left, y down.
/// </summary>
public static class ScriptParser
{
    public static readonly string[] KeyNames =
        { "Escape", "Space", "Enter", "Backspace", "1", "2", "3", "4", "5", "Up", "Down", "Left", "Right", "F3", "F11", "F12", "Ctrl+V" };

    /// <summary>The keys a script can hold down (the steering keys).</summary>
    public static readonly string[] HeldKeyNames = { "Left", "Right" };

    public static List<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int n = 1; n <= lines.Length; n++)
        {
            var line = lines[n - 1];
            // "type" keeps its text as written (a '#' in it included); everything else drops comments.
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#') continue;
            int sp = trimmed.IndexOfAny(new[] { ' ', '\t' });
            string op = (sp < 0 ? trimmed : trimmed[..sp]).ToLowerInvariant();
            string rest = sp < 0 ? "" : trimmed[(sp + 1)..].Trim();
            if (op != "type")
            {
                int hash = rest.IndexOf('#');
                if (hash >= 0) rest = rest[..hash].Trim();
            }
            var args = rest.Length == 0 ? Array.Empty<string>() : rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            ScriptException Error(string what) => new($"line {n}: {what}: {trimmed}");
            float Num(int i, float min)
            {
                if (i >= args.Length || !float.TryParse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min)
                    throw Error("expected a number");
                return v;
            }
            void Count(int expected) { if (args.Length != expected) throw Error($"expected {expected} argument(s)"); }

            switch (op)
            {
                case "wait":
                    Count(1);
                    if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frames)) throw Error("expected a frame count");
                    steps.Add(new ScriptStep(n, ScriptOp.Wait, Frames: frames));
                    break;
                case "tap":
                    // The whole rest of the line: object names may hold spaces.
                    if (rest.Length == 0) throw Error("expected an object name");
                    steps.Add(new ScriptStep(n, ScriptOp.Tap, rest));
                    break;
                case "tapat":
                    Count(2);
                    steps.Add(new ScriptStep(n, ScriptOp.TapAt, X: Num(0, 0), Y: Num(1, 0)));
                    break;
                case "hold":
                    Count(3);
                    steps.Add(new ScriptStep(n, ScriptOp.Hold, X: Num(0, 0), Y: Num(1, 0), Seconds: Num(2, 0)));
                    break;
                case "key":
                    Count(1);
                    var key = KeyNames.FirstOrDefault(k => k.Equals(args[0], StringComparison.OrdinalIgnoreCase))
                              ?? throw Error($"unknown key (known: {string.Join(", ", KeyNames)})");
                    steps.Add(new ScriptStep(n, ScriptOp.Key, key));
                    break;
                case "holdkey":
                    Count(2);
                    var held = HeldKeyNames.FirstOrDefault(k => k.Equals(args[0], StringComparison.OrdinalIgnoreCase))
                               ?? throw Error($"unknown key (known: {string.Join(", ", HeldKeyNames)})");
                    steps.Add(new ScriptStep(n, ScriptOp.HoldKey, held, Seconds: Num(1, 0)));
                    break;
                case "type":
                    if (rest.Length == 0) throw Error("expected text");
                    steps.Add(new ScriptStep(n, ScriptOp.Type, rest));
                    break;
                case "drop":
                    // The whole rest of the line: paths may hold spaces.
                    if (rest.Length == 0) throw Error("expected a file path");
                    steps.Add(new ScriptStep(n, ScriptOp.Drop, rest));
                    break;
                case "screenshot":
                    if (rest.Length == 0) throw Error("expected a file name");
                    steps.Add(new ScriptStep(n, ScriptOp.Screenshot, rest));
                    break;
                case "quit":
                    Count(0);
                    steps.Add(new ScriptStep(n, ScriptOp.Quit));
                    break;
                default:
                    throw Error($"unknown step '{op}'");
            }
        }
        return steps;
    }
}
