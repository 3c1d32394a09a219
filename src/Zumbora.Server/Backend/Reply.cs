using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zumbora.Server.Backend;

/// <summary>One field of a reply, written in the order given: the flat reader finds the first occurrence of a key.</summary>
public readonly record struct Field(string Key, object? Value);

/// <summary>
/// Reply bodies the game's two readers both understand: plain JSON objects for the flat reader, "result_push" or
/// "result" arrays for the JSON reader. Status is always the string "True" or "False", never a JSON boolean,
/// because the flat reader would see a boolean as lower-case "true".
/// </summary>
public static class Reply
{
    public const string True = "True";
    public const string False = "False";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // the flat reader strips quotes but never unescapes, so only what JSON requires is escaped
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>A flat reply: one object at the top.</summary>
    public static IResult Flat(params Field[] fields) => Json(w => WriteObject(w, fields));

    /// <summary>A JSON reply with one element in "result_push".</summary>
    public static IResult Push(params Field[] fields) => PushList([fields]);

    public static IResult PushList(IEnumerable<Field[]> rows) => Array("result_push", rows);

    public static IResult ResultList(IEnumerable<Field[]> rows) => Array("result", rows);

    public static IResult Refused(string message) => Push(new("status", False), new("message", message));

    public static IResult FlatRefused(string message, params Field[] extra) =>
        Flat([new("message", message), new("status", False), .. extra]);

    private static IResult Array(string member, IEnumerable<Field[]> rows) => Json(w =>
    {
        w.WriteStartObject();
        w.WritePropertyName(member);
        w.WriteStartArray();
        foreach (var row in rows) WriteObject(w, row);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static void WriteObject(Utf8JsonWriter w, Field[] fields)
    {
        w.WriteStartObject();
        foreach (var f in fields)
        {
            w.WritePropertyName(f.Key);
            switch (f.Value)
            {
                case null: w.WriteNullValue(); break;
                case long l: w.WriteNumberValue(l); break;
                case int i: w.WriteNumberValue(i); break;
                case string s: w.WriteStringValue(s); break;
                default: w.WriteStringValue(Convert.ToString(f.Value, CultureInfo.InvariantCulture)); break;
            }
        }
        w.WriteEndObject();
    }

    private static IResult Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions)) write(w);
        return new NoStoreResult(Results.Bytes(buffer.WrittenMemory.ToArray(), "application/json; charset=utf-8"));
    }

    /// <summary>Account replies must not sit in a shared cache.</summary>
    private sealed class NoStoreResult(IResult inner) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            httpContext.Response.Headers.CacheControl = "no-store";
            return inner.ExecuteAsync(httpContext);
        }
    }
}
