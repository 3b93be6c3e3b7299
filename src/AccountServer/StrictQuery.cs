using System.Text;

namespace Wavekeeper.AccountServer;

/// <summary>
/// Reads query values from the raw query string with strict percent-decoding. ASP.NET Core keeps an escape it
/// cannot decode as UTF-8 as its literal text, so "%ff" and "%25ff" would both read "%ff" and name one account;
/// here an undecodable value is no value at all.
/// </summary>
public static class StrictQuery
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The value of <paramref name="key"/> when it occurs exactly once and decodes; otherwise null.</summary>
    public static string? Single(string? rawQuery, string key)
    {
        if (string.IsNullOrEmpty(rawQuery)) return null;
        var query = rawQuery.AsSpan(rawQuery[0] == '?' ? 1 : 0);
        string? found = null;
        var seen = 0;
        foreach (var range in query.Split('&'))
        {
            var pair = query[range];
            var equals = pair.IndexOf('=');
            var name = Decode(equals < 0 ? pair : pair[..equals]);
            if (name != key) continue;
            if (++seen > 1) return null;
            found = equals < 0 ? "" : Decode(pair[(equals + 1)..]);
            if (found is null) return null;
        }
        return found;
    }

    /// <summary>'+' is a space, %XX a byte; the bytes must be UTF-8. Null when they are not, or an escape is cut short.</summary>
    public static string? Decode(ReadOnlySpan<char> text)
    {
        if (text.IndexOfAny('%', '+') < 0) return text.ToString();
        var bytes = new byte[Encoding.UTF8.GetMaxByteCount(text.Length)];
        var length = 0;
        for (var index = 0; index < text.Length; index++)
        {
            var c = text[index];
            if (c == '+') bytes[length++] = (byte)' ';
            else if (c != '%') length += Encoding.UTF8.GetBytes(text.Slice(index, char.IsHighSurrogate(c) && index + 1 < text.Length ? 2 : 1), bytes.AsSpan(length));
            else if (index + 2 < text.Length && Uri.IsHexDigit(text[index + 1]) && Uri.IsHexDigit(text[index + 2]))
            {
                bytes[length++] = (byte)Convert.ToInt32(text.Slice(index + 1, 2).ToString(), 16);
                index += 2;
            }
            else return null;
            if (char.IsHighSurrogate(c) && c != '%' && c != '+') index++;
        }
        try
        {
            return Utf8.GetString(bytes, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
