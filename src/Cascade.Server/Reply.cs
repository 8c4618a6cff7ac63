using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cascade.Server;

/// <summary>
/// The reply every caller reads: a JSON object of <c>code</c> (200 = success), <c>msg</c> and
/// <c>data</c>. A request that the server cannot take (bad body, missing identity) also gets an
/// HTTP error status; an answer the game should show or act on (a refused real-name check, no
/// archive yet) is HTTP 200 with its own <c>code</c>, so the game reads it as a delivered reply.
/// </summary>
public static class Reply
{
    public const int Success = 200;

    public static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static IResult Ok(JsonNode? data = null, string msg = "success") => Send(200, Success, msg, data);

    /// <summary>An answer the game reads as delivered, with a code other than 200.</summary>
    public static IResult Refused(int code, string msg, JsonNode? data = null) => Send(200, code, msg, data);

    /// <summary>A request the server does not take: HTTP status and code are the same.</summary>
    public static IResult Bad(int status, string msg) => Send(status, status, msg, null);

    public static IResult Send(int status, int code, string msg, JsonNode? data) =>
        TypedResults.Text(Text(code, msg, data), "application/json; charset=utf-8", null, status);

    private static readonly JsonWriterOptions Writer = new() { Encoder = Json.Encoder };

    /// <summary>A success whose data is written straight into the answer (for large ones); the same bytes as the tree would give.</summary>
    public static IResult Ok(Action<Utf8JsonWriter> data) => new Written(data);

    private sealed class Written(Action<Utf8JsonWriter> data) : IResult
    {
        public async Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = 200;
            http.Response.ContentType = "application/json; charset=utf-8";
            using (var w = new Utf8JsonWriter(http.Response.BodyWriter, Writer))
            {
                w.WriteStartObject();
                w.WriteNumber("code", Success);
                w.WriteString("msg", "success");
                w.WritePropertyName("data");
                data(w);
                w.WriteEndObject();
            }
            await http.Response.BodyWriter.FlushAsync(http.RequestAborted);
        }
    }

    public static string Text(int code, string msg, JsonNode? data) =>
        new JsonObject { ["code"] = code, ["msg"] = msg, ["data"] = data }.ToJsonString(Json);
}

/// <summary>A request the server refuses, with the status and message its reply carries.</summary>
public sealed class RequestRefused(int status, string message) : Exception(message)
{
    public int Status { get; } = status;
}
