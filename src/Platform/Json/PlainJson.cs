using System.Buffers;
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
        var text = scratch ??= new ArrayBufferWriter<byte>(8192);
        text.ResetWrittenCount();
        SerializeUtf8(record, text, log);
        return Encoding.UTF8.GetString(text.WrittenSpan);
    }

    // Reused by each thread's texts: only the string made from it is new.
    [ThreadStatic] private static ArrayBufferWriter<byte>? scratch;

    /// <summary>
    /// Appends the text <see cref="Serialize"/> makes, as UTF-8 (it holds no lone surrogate: those are escaped), to
    /// <paramref name="output"/>. Into a reused buffer, a record of numbers, arrays and strings is written without
    /// allocating.
    /// </summary>
    public static void SerializeUtf8<[DynamicallyAccessedMembers(RecordMembers)] T>(T record, IBufferWriter<byte> output, ILog? log = null) where T : class
    {
        CheckExactType(record);
        var layout = LayoutOf(typeof(T));
        Put(output, (byte)'{');
        for (int i = 0; i < layout.Fields.Length; i++)
        {
            if (i > 0) Put(output, (byte)',');
            output.Write(layout.Names[i]);
            Put(output, (byte)':');
            WriteField(output, record, layout, i, log);
        }
        Put(output, (byte)'}');
    }

    private enum FieldKind { Int, Long, Float, Double, Bool, Text, Unsupported }

    /// <summary>A record type's fields with their kinds, their names as written, and the paths that read them in place.</summary>
    private sealed class Layout
    {
        public required FieldInfo[] Fields;
        public required FieldKind[] Kinds;
        public required bool[] IsArray;
        public required byte[][] Names;
        public required FieldInfo[][] Paths;
    }

    private static readonly ConcurrentDictionary<Type, Layout> LayoutCache = new();

    private static Layout LayoutOf([DynamicallyAccessedMembers(RecordMembers)] Type type)
    {
        if (LayoutCache.TryGetValue(type, out var known)) return known;
        var fields = (FieldInfo[])FieldsOf(type);
        var layout = new Layout
        {
            Fields = fields,
            Kinds = fields.Select(f => KindOf(f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType)).ToArray(),
            IsArray = fields.Select(f => f.FieldType.IsArray).ToArray(),
            Names = fields.Select(f =>
            {
                var name = new ArrayBufferWriter<byte>();
                WriteString(name, f.Name);
                return name.WrittenSpan.ToArray();
            }).ToArray(),
            Paths = fields.Select(f => new[] { f }).ToArray(),
        };
        return LayoutCache.GetOrAdd(type, layout);
    }

    private static FieldKind KindOf(Type type)
        => type == typeof(int) ? FieldKind.Int : type == typeof(long) ? FieldKind.Long : type == typeof(float) ? FieldKind.Float
            : type == typeof(double) ? FieldKind.Double : type == typeof(bool) ? FieldKind.Bool : type == typeof(string) ? FieldKind.Text
            : FieldKind.Unsupported;

    private static void WriteField(IBufferWriter<byte> output, object record, Layout layout, int i, ILog? log)
    {
        var field = layout.Fields[i];
        var kind = layout.Kinds[i];
        if (kind == FieldKind.Unsupported)
            throw new NotSupportedException($"Field {field.Name}: type {field.FieldType.Name} is not a plain-record type.");
        string name = field.Name;
        if (layout.IsArray[i])
        {
            // An array is a reference: reading it boxes nothing.
            Put(output, (byte)'[');
            switch (field.GetValue(record))
            {
                case int[] a: for (int k = 0; k < a.Length; k++) { Comma(output, k); WriteInt(output, a[k]); } break;
                case long[] a: for (int k = 0; k < a.Length; k++) { Comma(output, k); WriteLong(output, a[k]); } break;
                case float[] a: for (int k = 0; k < a.Length; k++) { Comma(output, k); WriteFloat(output, a[k], name, log); } break;
                case double[] a: for (int k = 0; k < a.Length; k++) { Comma(output, k); WriteDouble(output, a[k], name, log); } break;
                case bool[] a: for (int k = 0; k < a.Length; k++) { Comma(output, k); WriteBool(output, a[k]); } break;
                case string?[] a: for (int k = 0; k < a.Length; k++) { Comma(output, k); WriteString(output, a[k] ?? ""); } break;
            }
            Put(output, (byte)']');
            return;
        }
        if (kind == FieldKind.Text)
        {
            WriteString(output, (string?)field.GetValue(record) ?? "");
            return;
        }
        // A number or a flag is read where it lies (FieldInfo.GetValue would box it).
        var at = TypedReference.MakeTypedReference(record, layout.Paths[i]);
        switch (kind)
        {
            case FieldKind.Int: WriteInt(output, __refvalue(at, int)); break;
            case FieldKind.Long: WriteLong(output, __refvalue(at, long)); break;
            case FieldKind.Float: WriteFloat(output, __refvalue(at, float), name, log); break;
            case FieldKind.Double: WriteDouble(output, __refvalue(at, double), name, log); break;
            case FieldKind.Bool: WriteBool(output, __refvalue(at, bool)); break;
        }
    }

    private static void Put(IBufferWriter<byte> output, byte b)
    {
        output.GetSpan(1)[0] = b;
        output.Advance(1);
    }

    private static void Comma(IBufferWriter<byte> output, int index)
    {
        if (index > 0) Put(output, (byte)',');
    }

    // The longest number written: a double's shortest round-trip form is at most 24 characters.
    private const int NumberRoom = 32;

    private static void WriteInt(IBufferWriter<byte> output, int value)
    {
        value.TryFormat(output.GetSpan(NumberRoom), out int n, default, CultureInfo.InvariantCulture);
        output.Advance(n);
    }

    private static void WriteLong(IBufferWriter<byte> output, long value)
    {
        value.TryFormat(output.GetSpan(NumberRoom), out int n, default, CultureInfo.InvariantCulture);
        output.Advance(n);
    }

    private static void WriteDouble(IBufferWriter<byte> output, double value, string name, ILog? log)
    {
        Finite(value, name, log).TryFormat(output.GetSpan(NumberRoom), out int n, "R", CultureInfo.InvariantCulture);
        output.Advance(n);
    }

    private static void WriteFloat(IBufferWriter<byte> output, float value, string name, ILog? log)
    {
        ((float)Finite(value, name, log)).TryFormat(output.GetSpan(NumberRoom), out int n, "R", CultureInfo.InvariantCulture);
        output.Advance(n);
    }

    private static void WriteBool(IBufferWriter<byte> output, bool value) => output.Write(value ? "true"u8 : "false"u8);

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

    private static void WriteString(IBufferWriter<byte> output, string s)
    {
        Put(output, (byte)'"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': output.Write("\\\""u8); break;
                case '\\': output.Write("\\\\"u8); break;
                case '\n': output.Write("\\n"u8); break;
                case '\r': output.Write("\\r"u8); break;
                case '\t': output.Write("\\t"u8); break;
                case '\b': output.Write("\\b"u8); break;
                case '\f': output.Write("\\f"u8); break;
                default:
                    if (c < 0x20 || IsLoneSurrogate(s, i))
                    {
                        // A lone surrogate has no UTF-8 form; escaped it survives a write and read exactly.
                        var span = output.GetSpan(6);
                        "\\u"u8.CopyTo(span);
                        ((int)c).TryFormat(span[2..], out _, "x4", CultureInfo.InvariantCulture);
                        output.Advance(6);
                    }
                    else if (c < 0x80) Put(output, (byte)c);
                    else
                    {
                        var rune = char.IsHighSurrogate(c) ? new Rune(c, s[++i]) : new Rune(c);
                        output.Advance(rune.EncodeToUtf8(output.GetSpan(4)));
                    }
                    break;
            }
        }
        Put(output, (byte)'"');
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
