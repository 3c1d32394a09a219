/*
 * Converts the loosely typed values inside protocol frames between JSON and .NET objects, allowing
 * the same three kinds in both directions. WireValue holds the rule; WireValueConverter applies it
 * to a single value and WireMapConverter to each value of a string-keyed object. Message
 * properties opt in through a JsonConverter attribute, and a value outside the rule surfaces as a
 * JsonException whether it is being read or written.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zumbora.Protocol;

/// <summary>
/// The values the wire carries as event contents and room properties: null, a 32-bit integer or a string.
/// Anything else (a fraction, a number out of range, an object, an array, a boolean) is a malformed frame.
/// </summary>
public static class WireValue
{
    /// <summary>
    /// Has to accept the same types as Write. The test is on the runtime type, so a long holding 5
    /// is not valid even though it would fit.
    /// </summary>
    public static bool IsValid(object? value) => value is null or int or string;

    public static object? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.Number:
                // TryGetInt32 returns false for a fraction such as 1.5 and for 2147483648, one
                // past the maximum, so both end in the exception.
                if (reader.TryGetInt32(out var i)) return i;
                throw new JsonException("numbers are 32-bit integers");
            default:
                throw new JsonException("a value is null, a 32-bit integer or a string");
        }
    }

    public static void Write(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case int i: writer.WriteNumberValue(i); break;
            case string s: writer.WriteStringValue(s); break;
            default: throw new JsonException($"cannot send a {value.GetType().Name}; use null, int or string");
        }
    }
}

public sealed class WireValueConverter : JsonConverter<object?>
{
    /// <summary>
    /// By default the serializer deals with null itself for a reference type; true sends it through
    /// WireValue like other values.
    /// </summary>
    public override bool HandleNull => true;

    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => WireValue.Read(ref reader);

    public override void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions options) => WireValue.Write(writer, value);
}

public sealed class WireMapConverter : JsonConverter<Dictionary<string, object?>>
{
    public override Dictionary<string, object?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("properties are an object");
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return map;
            // Each pass starts on a property name or the closing brace, and the second Read moves
            // on to the value. WireValue refuses nested objects, so the next EndObject is this
            // map's own. A repeated key overwrites: {"a":1,"a":2} gives a = 2.
            var key = reader.GetString()!;
            reader.Read();
            map[key] = WireValue.Read(ref reader);
        }
        throw new JsonException("unterminated properties");
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<string, object?> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var (k, v) in value)
        {
            writer.WritePropertyName(k);
            WireValue.Write(writer, v);
        }
        writer.WriteEndObject();
    }
}
