using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zumbora.Backend;

/// <summary>
/// The two ways the game reads the backend's replies. JSON: every value as text (a string unchanged, a number as
/// its decimal text, a boolean "True"/"False", a null as no value). Flat: the reply with brackets and quotes
/// removed, a value being the text after the first occurrence of its key up to the next comma.
/// </summary>
public static class BackendReply
{
    /// <summary>What a flat reader removes unless its row says otherwise.</summary>
    public const string FlatRemoved = "{}[]\"";
    /// <summary>The flat readers of rows 22 and 26 keep the square brackets.</summary>
    public const string BracesAndQuotes = "{}\"";
    /// <summary>The statistics reader keeps the opening square bracket.</summary>
    public const string StatsRemoved = "{}]\"";

    /// <summary>The reply with every character of <paramref name="removed"/> taken out.</summary>
    public static string Reduce(string? reply, string removed = FlatRemoved)
    {
        if (string.IsNullOrEmpty(reply)) return "";
        var sb = new StringBuilder(reply.Length);
        foreach (var c in reply) if (removed.IndexOf(c) < 0) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>
    /// The text after the first occurrence of <paramref name="key"/> (which ends in ":") up to the next comma, or to
    /// the end. A key found inside an earlier key name yields that earlier place. An absent key yields "".
    /// </summary>
    public static string GetDataValue(string text, string key)
    {
        var i = text.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return "";
        var start = i + key.Length;
        var comma = text.IndexOf(',', start);
        return comma < 0 ? text[start..] : text[start..comma];
    }

    /// <summary>Parses a reply as a JSON object; null when it is not one.</summary>
    public static JsonObject? ParseObject(string? reply)
    {
        if (string.IsNullOrWhiteSpace(reply)) return null;
        try { return JsonNode.Parse(reply) as JsonObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>The array under <paramref name="member"/> ("result_push" or "result"); null when absent or not an array.</summary>
    public static JsonArray? Array(JsonObject? reply, string member = "result_push") => reply?[member] as JsonArray;

    /// <summary>Element <paramref name="index"/> of the reply's array as an object; null when there is none.</summary>
    public static JsonObject? Element(string? reply, int index = 0, string member = "result_push") =>
        Array(ParseObject(reply), member) is { } a && index < a.Count ? a[index] as JsonObject : null;

    /// <summary>A member's value as text; null for a JSON null, an absent member, or a nested object or array.</summary>
    public static string? Text(JsonObject? element, string key)
    {
        if (element == null || !element.TryGetPropertyValue(key, out var node) || node == null) return null;
        if (node is not JsonValue v) return null;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: return v.GetValue<string>();
            case JsonValueKind.True: return "True";
            case JsonValueKind.False: return "False";
            case JsonValueKind.Number: return v.ToJsonString();
            default: return null;
        }
    }

    /// <summary>A member's value as an integer; false when absent or not a whole number.</summary>
    public static bool TryInt(JsonObject? element, string key, out int value) => TryInt(Text(element, key), out value);

    public static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>The success rule: the status text equals "True" exactly (a JSON true reads as "True", a string "true" does not).</summary>
    public static bool IsTrue(string? status) => status == "True";

    /// <summary>The JSON success rule on element 0 of "result_push".</summary>
    public static bool JsonSucceeded(string? reply) => IsTrue(Text(Element(reply), "status"));
}
