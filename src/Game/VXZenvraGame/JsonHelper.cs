using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bowling.Engine;

namespace VXZenvraGame;

/// <summary>
/// Reads and writes the operator service's JSON records, whose keys are their field names. Reading never throws:
/// a text that is not JSON, nests too deep, is too large or has a value of the wrong type yields null, and keys
/// the record does not have are ignored.
/// </summary>
public static class JsonHelper
{
    /// <summary>Largest text read, in UTF-8 bytes; the records are far smaller, so anything larger is not one of them.</summary>
    public const int MaxJsonBytes = 64 * 1024;

    /// <summary>Deepest nesting read; the records nest at most three levels.</summary>
    public const int MaxJsonDepth = 32;

    /// <summary>The options every record goes through: fields as keys, a bounded depth, JSON null strings read as empty.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        IgnoreReadOnlyProperties = true,
        MaxDepth = MaxJsonDepth,
        // The texts go to the service and other players, never into a page: quotes as \" and names in their own script.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new EmptyForNullString() },
    };

    /// <summary>The "items" list of a list wrapper <c>{"items":[...]}</c>; null when the key is absent or the text cannot be read. Null entries are dropped.</summary>
    public static List<T>? FromJson<T>(string? json)
    {
        var wrapper = FromJsonRecord<Wrapper<T>>(json);
        if (wrapper?.items == null) return null;
        wrapper.items.RemoveAll(static item => item is null);
        return wrapper.items;
    }

    /// <summary>Writes <paramref name="list"/> as a list wrapper <c>{"items":[...]}</c>.</summary>
    public static string ToJson<T>(List<T>? list) => JsonSerializer.Serialize(new Wrapper<T> { items = list }, Options);

    /// <summary>One record read from <paramref name="json"/>; null when the text is empty or cannot be read as the record.</summary>
    public static T? FromJsonRecord<T>(string? json) where T : class
    {
        if (string.IsNullOrEmpty(json)) return null;
        if (json.Length > MaxJsonBytes || Encoding.UTF8.GetByteCount(json) > MaxJsonBytes)
        {
            Log.Warning($"JSON of {typeof(T).Name} dropped: larger than {MaxJsonBytes} bytes.");
            return null;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warning($"JSON of {typeof(T).Name} not read: {e.Message}");
            return null;
        }
    }

    /// <summary>Writes one record; its keys are its field names, in their order.</summary>
    public static string ToJsonRecord<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The list wrapper of the service's list replies.</summary>
    private sealed class Wrapper<T>
    {
        public List<T>? items;
    }

    /// <summary>Reads a JSON null as an empty string, as the records' absent strings are; any other non-string value is a fault.</summary>
    private sealed class EmptyForNullString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.Null => "",
            JsonTokenType.String => reader.GetString() ?? "",
            _ => throw new JsonException($"expected a string, found {reader.TokenType}"),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");
    }
}
