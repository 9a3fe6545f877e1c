// The JSON envelope of the portal's API (version 3). A request is
//   {"version":3,"headers":[],"bodies":[{"targetURI":"…","responseURI":"/1","data":[{…call's data…}]}]}
// and an answer is
//   {"version":3,"headers":[],"bodies":[{"data":[{…answer's data…}]}]}
// Clients send exactly one body with exactly one data element; anything else is refused as malformed.
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PortalServer.Api;

/// <summary>A request that does not have the envelope's shape or whose data has a wrong or missing key.</summary>
internal sealed class MalformedRequestException(string message) : Exception(message);

internal sealed record RequestEnvelope(string TargetUri, RequestData Data);

internal static class Envelope
{
    public const int Version = 3;

    public static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 32 };

    // The answers are never placed in HTML, so only what JSON itself needs is escaped; Base64's '+' and
    // letters outside ASCII go out as they are.
    private static readonly JsonWriterOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static RequestEnvelope Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new MalformedRequestException("The request is not a JSON object.");
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || !version.TryGetInt32(out var number) || number != Version)
            throw new MalformedRequestException($"The request's version must be {Version}.");
        if (root.TryGetProperty("headers", out var headers) && headers.ValueKind != JsonValueKind.Array)
            throw new MalformedRequestException("The request's headers must be an array.");
        if (!root.TryGetProperty("bodies", out var bodies) || bodies.ValueKind != JsonValueKind.Array
            || bodies.GetArrayLength() != 1)
            throw new MalformedRequestException("The request must carry exactly one body.");

        var body = bodies[0];
        if (body.ValueKind != JsonValueKind.Object)
            throw new MalformedRequestException("The request's body is not an object.");
        if (!body.TryGetProperty("targetURI", out var target) || target.ValueKind != JsonValueKind.String)
            throw new MalformedRequestException("The request's body has no targetURI.");
        if (!body.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array
            || data.GetArrayLength() != 1 || data[0].ValueKind != JsonValueKind.Object)
            throw new MalformedRequestException("The request's body must carry exactly one data object.");

        return new RequestEnvelope(target.GetString()!, new RequestData(data[0]));
    }

    public static void Write(Stream output, JsonObject data)
    {
        using var writer = new Utf8JsonWriter(output, WriteOptions);
        writer.WriteStartObject();
        writer.WriteNumber("version", Version);
        writer.WriteStartArray("headers");
        writer.WriteEndArray();
        writer.WriteStartArray("bodies");
        writer.WriteStartObject();
        writer.WriteStartArray("data");
        data.WriteTo(writer);
        writer.WriteEndArray();
        writer.WriteEndObject();
        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}

/// <summary>The data object of a request, read key by key with the types the calls expect.</summary>
internal readonly struct RequestData(JsonElement element)
{
    /// <summary>A string key; JSON null reads as the empty text.</summary>
    public string Text(string key)
    {
        var value = Get(key);
        try
        {
            return value.ValueKind switch
            {
                JsonValueKind.String => value.GetString()!,
                JsonValueKind.Null => "",
                _ => throw new MalformedRequestException($"The key {key} must be a string."),
            };
        }
        catch (InvalidOperationException)
        {
            // A string with an unpaired surrogate escape cannot become text.
            throw new MalformedRequestException($"The key {key} holds text that is not valid Unicode.");
        }
    }

    public int Int32(string key)
    {
        var value = Get(key);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            throw new MalformedRequestException($"The key {key} must be a signed 32-bit whole number.");
        return number;
    }

    public IEnumerable<RequestData> Objects(string key)
    {
        var value = Get(key);
        if (value.ValueKind != JsonValueKind.Array)
            throw new MalformedRequestException($"The key {key} must be an array.");
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
                throw new MalformedRequestException($"Every element of {key} must be an object.");
            yield return new RequestData(item);
        }
    }

    private JsonElement Get(string key) =>
        element.TryGetProperty(key, out var value) ? value : throw new MalformedRequestException($"The key {key} is missing.");
}
