using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Wavekeeper.Platform;

/// <summary>
/// JSON for plain records: the public instance fields in declaration order, written compactly, read back by
/// overwriting only the members present. Field types: int, long, float, double, bool, string and arrays of these.
/// The record's type is a type argument annotated for its public fields, so a trimmed build keeps every field
/// even when the code only ever reaches it through here.
/// </summary>
public static class PlainJson
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Public instance fields in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf([DynamicallyAccessedMembers(RecordMembers)] Type type)
    {
        if (FieldCache.TryGetValue(type, out var known)) return known;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).ToArray();
        return FieldCache.GetOrAdd(type, fields);
    }

    private const DynamicallyAccessedMemberTypes RecordMembers = DynamicallyAccessedMemberTypes.PublicFields;

    // A derived instance would carry fields the annotated type argument does not promise to keep.
    private static void CheckExactType<T>(T record) where T : class
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.GetType() != typeof(T))
            throw new ArgumentException($"Pass the record as its own type {record.GetType().Name}, not as {typeof(T).Name}.", nameof(record));
    }

    /// <summary>
    /// Writes the record as one compact JSON object. A NaN is written as 0 and an infinity as the largest
    /// finite value of its sign (JSON has no such numbers); each is reported to <paramref name="log"/>.
    /// </summary>
    public static string Serialize<[DynamicallyAccessedMembers(RecordMembers)] T>(T record, ILog? log = null) where T : class
    {
        CheckExactType(record);
        var sb = new StringBuilder(1024);
        sb.Append('{');
        bool first = true;
        foreach (var field in FieldsOf(typeof(T)))
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, field.Name);
            sb.Append(':');
            WriteValue(sb, field.FieldType, field.GetValue(record), field.Name, log);
        }
        sb.Append('}');
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, Type type, object? value, string name, ILog? log)
    {
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            CheckSupported(element, name);
            sb.Append('[');
            if (value is Array array)
            {
                for (int i = 0; i < array.Length; i++)
                {
                    if (i > 0) sb.Append(',');
                    WriteScalar(sb, element, array.GetValue(i), name, log);
                }
            }
            sb.Append(']');
            return;
        }
        CheckSupported(type, name);
        WriteScalar(sb, type, value, name, log);
    }

    private static void CheckSupported(Type type, string name)
    {
        if (type != typeof(int) && type != typeof(long) && type != typeof(float) && type != typeof(double)
            && type != typeof(bool) && type != typeof(string))
            throw new NotSupportedException($"Field {name}: type {type.Name} is not a plain-record type.");
    }

    private static void WriteScalar(StringBuilder sb, Type type, object? value, string name, ILog? log)
    {
        switch (value)
        {
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case double d: sb.Append(Finite(d, name, log).ToString("R", CultureInfo.InvariantCulture)); break;
            case float f: sb.Append(((float)Finite(f, name, log)).ToString("R", CultureInfo.InvariantCulture)); break;
            case string s: WriteString(sb, s); break;
            case null when type == typeof(string): sb.Append("\"\""); break;
            default: throw new NotSupportedException($"Field {name}: value of type {value?.GetType().Name} cannot be written.");
        }
    }

    private static double Finite(double d, string name, ILog? log)
    {
        if (double.IsFinite(d)) return d;
        log?.Warning($"JSON: {name} held {d.ToString(CultureInfo.InvariantCulture)}, written as " + (double.IsNaN(d) ? "0" : "the largest finite value"));
        return double.IsNaN(d) ? 0 : d > 0 ? double.MaxValue : double.MinValue;
    }

    private static double Finite(float f, string name, ILog? log)
    {
        if (float.IsFinite(f)) return f;
        log?.Warning($"JSON: {name} held {f.ToString(CultureInfo.InvariantCulture)}, written as " + (float.IsNaN(f) ? "0" : "the largest finite value"));
        return float.IsNaN(f) ? 0 : f > 0 ? float.MaxValue : float.MinValue;
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20 || IsLoneSurrogate(s, i))
                        // A lone surrogate has no UTF-8 form; escaped it survives a write and read exactly.
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else if (char.IsHighSurrogate(c))
                    {
                        sb.Append(c).Append(s[i + 1]);
                        i++;
                    }
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static bool IsLoneSurrogate(string s, int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c)) return i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1]);
        return char.IsLowSurrogate(c);
    }

    /// <summary>
    /// Parses the whole text, checks every member that names a field against the field's type, and only then
    /// overwrites those fields. Members that name no field are ignored; fields without a member keep their
    /// values; an array member replaces the array with the values read, at the length read. On any error the
    /// record is left untouched and <paramref name="error"/> says why.
    /// </summary>
    public static bool TryOverwrite<[DynamicallyAccessedMembers(RecordMembers)] T>(T record, string json, out string error) where T : class
    {
        CheckExactType(record);
        if (json == null) { error = "JSON: no text"; return false; }
        if (!JsonReader.TryParse(json, out var root, out error)) return false;
        if (root.Kind != JsonKind.Object) { error = "JSON: the text is " + root.Describe() + ", not an object"; return false; }

        var staged = new List<(FieldInfo Field, object? Value)>();
        foreach (var field in FieldsOf(typeof(T)))
        {
            if (!root.Members.TryGetValue(field.Name, out var member)) continue;
            if (!TryConvert(member, field.FieldType, out var value, out string why))
            {
                error = $"JSON: member {field.Name}: {why}";
                return false;
            }
            staged.Add((field, value));
        }
        foreach (var (field, value) in staged) field.SetValue(record, value);
        error = "";
        return true;
    }

    private static bool TryConvert(JsonValue v, Type type, out object? value, out string why)
    {
        value = null;
        why = "";
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (v.Kind == JsonKind.Null) { value = System.Array.CreateInstance(element, 0); return true; }
            if (v.Kind != JsonKind.Array) { why = "expected an array, found " + v.Describe(); return false; }
            var array = System.Array.CreateInstance(element, v.Items.Count);
            for (int i = 0; i < v.Items.Count; i++)
            {
                if (!TryConvertScalar(v.Items[i], element, out var item, out why)) { why = $"entry {i}: {why}"; return false; }
                array.SetValue(item, i);
            }
            value = array;
            return true;
        }
        return TryConvertScalar(v, type, out value, out why);
    }

    private static bool TryConvertScalar(JsonValue v, Type type, out object? value, out string why)
    {
        value = null;
        why = "";
        if (type == typeof(string))
        {
            if (v.Kind == JsonKind.String) { value = v.Text; return true; }
            if (v.Kind == JsonKind.Null) { value = ""; return true; }
            why = "expected a string, found " + v.Describe();
            return false;
        }
        if (type == typeof(bool))
        {
            if (v.Kind is JsonKind.True or JsonKind.False) { value = v.Kind == JsonKind.True; return true; }
            why = "expected true or false, found " + v.Describe();
            return false;
        }
        if (v.Kind != JsonKind.Number) { why = "expected a number, found " + v.Describe(); return false; }
        string t = v.Text;
        if (type == typeof(int))
        {
            if (TryWhole(t, int.MinValue, int.MaxValue, out long n)) { value = (int)n; return true; }
            why = t + " is not a 32-bit whole number";
            return false;
        }
        if (type == typeof(long))
        {
            if (TryWhole(t, long.MinValue, long.MaxValue, out long n)) { value = n; return true; }
            why = t + " is not a 64-bit whole number";
            return false;
        }
        if (type == typeof(double))
        {
            if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)) { value = d; return true; }
            why = t + " is out of range for a 64-bit float";
            return false;
        }
        if (type == typeof(float))
        {
            if (float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) { value = f; return true; }
            why = t + " is out of range for a 32-bit float";
            return false;
        }
        why = "unsupported field type " + type.Name;
        return false;
    }

    /// <summary>A whole number in range; written plainly, or with a fraction or exponent that leaves it whole (5.0, 1e3).</summary>
    private static bool TryWhole(string t, long min, long max, out long n)
    {
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n)) return n >= min && n <= max;
        // decimal keeps 28 places, so a tiny fraction such as 1e-30 reads as 0: the double check refuses it.
        if (decimal.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal m) && decimal.Truncate(m) == m
            && m >= min && m <= max && (m != 0 || double.Parse(t, CultureInfo.InvariantCulture) == 0))
        {
            n = (long)m;
            return true;
        }
        n = 0;
        return false;
    }
}
