/*
 * Builds a tree of JsonValue nodes by recursive descent over one string, with pos as the cursor
 * every method shares. TryParse creates a reader for each text; ReadValue chooses a branch by the
 * first character, and ReadObject and ReadArray call it again for their contents. Each Read method
 * starts with pos on the first character of its token and leaves it just past the last. Bad input
 * throws FormatException at any depth, and TryParse turns that into a false result with a message.
 */
using System.Globalization;
using System.Text;

namespace Wavekeeper.Platform;

/// <summary>A strict JSON (RFC 8259) parser: the whole text must be one value with nothing but whitespace around it.</summary>
internal sealed class JsonReader
{
    /// <summary>
    /// Bounds the recursion, because a stack overflow cannot be caught. Only objects and arrays
    /// count: 64 nested arrays parse, the 65th fails.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly string text;
    private int pos;

    private JsonReader(string text) => this.text = text;

    /// <summary>
    /// The text must not be null: only FormatException is caught here, and PlainJson.TryOverwrite
    /// tests for null before it calls.
    /// </summary>
    public static bool TryParse(string text, out JsonValue value, out string error)
    {
        var reader = new JsonReader(text);
        try
        {
            reader.SkipWhitespace();
            value = reader.ReadValue(0);
            reader.SkipWhitespace();
            if (reader.pos < text.Length) throw reader.Fail("unexpected text after the end of the value");
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            // Also replaces a value already read: for "1 2" the caller gets Null, not 1.
            value = JsonValue.Null;
            error = e.Message;
            return false;
        }
    }

    private FormatException Fail(string what) => new($"JSON: {what} at position {pos}");

    private void SkipWhitespace()
    {
        while (pos < text.Length && text[pos] is ' ' or '\t' or '\n' or '\r') pos++;
    }

    private JsonValue ReadValue(int depth)
    {
        if (pos >= text.Length) throw Fail("unexpected end of text");
        char c = text[pos];
        switch (c)
        {
            case '{': return ReadObject(depth + 1);
            case '[': return ReadArray(depth + 1);
            case '"': return JsonValue.String(ReadString());
            case 't': Expect("true"); return JsonValue.True;
            case 'f': Expect("false"); return JsonValue.False;
            case 'n': Expect("null"); return JsonValue.Null;
            default:
                if (c == '-' || char.IsAsciiDigit(c)) return JsonValue.Number(ReadNumber());
                throw Fail($"unexpected character '{c}'");
        }
    }

    private void Expect(string word)
    {
        // CompareOrdinal stops at the end of the text, so a cut-off "tru" compares unequal instead
        // of throwing. For "truex" the word matches and the caller refuses the x.
        if (string.CompareOrdinal(text, pos, word, 0, word.Length) != 0) throw Fail("unknown word");
        pos += word.Length;
    }

    private JsonValue ReadObject(int depth)
    {
        if (depth > MaxDepth) throw Fail("nesting too deep");
        var obj = JsonValue.Object();
        pos++; // '{'
        SkipWhitespace();
        // The empty object must be taken here, since the loop demands a name each time round; that
        // is also why {"a":1,} fails.
        if (pos < text.Length && text[pos] == '}') { pos++; return obj; }
        while (true)
        {
            SkipWhitespace();
            if (pos >= text.Length || text[pos] != '"') throw Fail("expected a member name");
            string name = ReadString();
            SkipWhitespace();
            if (pos >= text.Length || text[pos] != ':') throw Fail("expected ':'");
            pos++;
            SkipWhitespace();
            // The indexer lets a repeated name overwrite; Add would throw an ArgumentException,
            // which TryParse does not catch.
            obj.Members[name] = ReadValue(depth);
            SkipWhitespace();
            if (pos >= text.Length) throw Fail("unexpected end of text");
            if (text[pos] == ',') { pos++; continue; }
            if (text[pos] == '}') { pos++; return obj; }
            throw Fail("expected ',' or '}'");
        }
    }

    private JsonValue ReadArray(int depth)
    {
        if (depth > MaxDepth) throw Fail("nesting too deep");
        var array = JsonValue.Array();
        pos++; // '['
        SkipWhitespace();
        if (pos < text.Length && text[pos] == ']') { pos++; return array; }
        while (true)
        {
            SkipWhitespace();
            // After a comma a value must follow: in [1,] the bracket reaches ReadValue and fails
            // as an unexpected character.
            array.Items.Add(ReadValue(depth));
            SkipWhitespace();
            if (pos >= text.Length) throw Fail("unexpected end of text");
            if (text[pos] == ',') { pos++; continue; }
            if (text[pos] == ']') { pos++; return array; }
            throw Fail("expected ',' or ']'");
        }
    }

    private string ReadString()
    {
        pos++; // opening quote
        var sb = new StringBuilder();
        while (true)
        {
            if (pos >= text.Length) throw Fail("unterminated string");
            char c = text[pos++];
            if (c == '"') return sb.ToString();
            if (c < 0x20) throw Fail("control character in string");
            if (c != '\\') { sb.Append(c); continue; }
            if (pos >= text.Length) throw Fail("unterminated string");
            char e = text[pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length test comes first because AsSpan past the end would throw
                    // something other than FormatException. AllowHexSpecifier alone admits no sign
                    // or spaces.
                    if (pos + 4 > text.Length
                        || !ushort.TryParse(text.AsSpan(pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                        throw Fail("bad \\u escape");
                    sb.Append((char)code);
                    pos += 4;
                    break;
                default:
                    throw Fail($"bad escape '\\{e}'");
            }
        }
    }

    // -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
    private string ReadNumber()
    {
        int start = pos;
        if (text[pos] == '-') pos++;
        if (pos >= text.Length || !char.IsAsciiDigit(text[pos])) throw Fail("bad number");
        // A leading zero ends the whole part: 012 yields 0, and the caller then fails on the 1.
        if (text[pos] == '0') pos++;
        else while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
        if (pos < text.Length && text[pos] == '.')
        {
            pos++;
            if (pos >= text.Length || !char.IsAsciiDigit(text[pos])) throw Fail("bad number");
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
        }
        if (pos < text.Length && text[pos] is 'e' or 'E')
        {
            pos++;
            if (pos < text.Length && text[pos] is '+' or '-') pos++;
            if (pos >= text.Length || !char.IsAsciiDigit(text[pos])) throw Fail("bad number");
            while (pos < text.Length && char.IsAsciiDigit(text[pos])) pos++;
        }
        // Only the form is checked, not the range: 1e999 passes here and is refused when PlainJson
        // converts it for a double field.
        return text[start..pos];
    }
}
