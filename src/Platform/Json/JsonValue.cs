namespace Wavekeeper.Platform;

internal enum JsonKind { Object, Array, String, Number, True, False, Null }

/// <summary>One parsed JSON value. Numbers keep their text so each field type can read them exactly.</summary>
internal sealed class JsonValue
{
    private JsonValue(JsonKind kind) => Kind = kind;

    public JsonKind Kind { get; }
    /// <summary>The text of a string (unescaped) or of a number (as written).</summary>
    public string Text { get; private init; } = "";
    public List<JsonValue> Items { get; } = new();
    /// <summary>Members of an object; a repeated name keeps its last value, as most readers do.</summary>
    public Dictionary<string, JsonValue> Members { get; } = new(StringComparer.Ordinal);

    public static JsonValue Object() => new(JsonKind.Object);
    public static JsonValue Array() => new(JsonKind.Array);
    public static JsonValue String(string text) => new(JsonKind.String) { Text = text };
    public static JsonValue Number(string text) => new(JsonKind.Number) { Text = text };
    public static readonly JsonValue True = new(JsonKind.True);
    public static readonly JsonValue False = new(JsonKind.False);
    public static readonly JsonValue Null = new(JsonKind.Null);

    public string Describe() => Kind switch
    {
        JsonKind.Object => "an object",
        JsonKind.Array => "an array",
        JsonKind.String => "a string",
        JsonKind.Number => "the number " + Text,
        JsonKind.True => "true",
        JsonKind.False => "false",
        _ => "null",
    };
}
