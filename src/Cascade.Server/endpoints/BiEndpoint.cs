/*
 * Accepts a signed batch of tracker events on one POST route and appends them to the store as
 * records of kind "bi". The handler finds the application's key, checks the signature, and only
 * then parses the body. The events are all checked before the single append, so one bad event
 * refuses the whole batch.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Cascade.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Cascade.Server;

/// <summary>
/// The BI tracker's batch endpoint, "bi/v1/track/" + application id. A batch is taken only when its
/// "sign" header is the MD5 of the body followed by that application's key.
/// </summary>
public static class BiEndpoint
{
    public const int MaxEvents = 1000;

    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        app.MapGroup("/bi/v1").MapPost("/track/{appId?}", async (HttpRequest request, string? appId, [FromHeader] string? sign) =>
        {
            appId ??= "";
            if (!s.BiApps.TryGetValue(appId, out var key)) return Reply.Bad(404, "unknown BI application");
            var body = await RequestInput.BytesAsync(request, s.Options.MaxBodyBytes);
            // The signature covers the bytes as received, so it must be checked on the raw body;
            // JSON written out again could differ in spacing or escapes.
            if (!SignatureMatches(body, key, sign ?? "")) return Reply.Bad(403, "the batch signature does not match");
            string text = RequestInput.Utf8(body);
            if (RequestInput.Parse(text) is not JsonObject batch || batch["$events"] is not JsonArray list)
                throw new RequestRefused(400, "a batch is a JSON object with an \"$events\" array");
            if (list.Count > MaxEvents) throw new RequestRefused(413, $"a batch holds at most {MaxEvents} events");
            // A "$uid" that is missing or not a text becomes empty and does not refuse the batch.
            string uid = batch["$uid"] is JsonValue u && u.TryGetValue<string>(out var id) ? id : "";
            if (uid.Length > RequestInput.MaxIdLength) throw new RequestRefused(400, "\"$uid\" is longer than 128 characters");
            RequestInput.Kept(uid, "$uid");
            // A JsonNode can have only one parent, so these members are cloned; assigning them
            // directly would throw while they still belong to the batch.
            var headers = new JsonObject { ["appId"] = appId, ["$client"] = batch["$client"]?.DeepClone(), ["$timezone"] = batch["$timezone"]?.DeepClone() }.ToJsonString(Reply.Json);
            long now = ServerContext.Now();
            var events = new List<EventRecord>();
            foreach (var e in list)
            {
                if (e is not JsonObject) throw new RequestRefused(400, "every event must be a JSON object");
                // The application id fills the record's game field, and all events of the batch
                // share the same headers text and time.
                events.Add(new EventRecord(appId, uid, "bi", headers, e.ToJsonString(Reply.Json), now));
            }
            await s.Store.AppendEventsAsync(events, request.HttpContext.RequestAborted);
            return Reply.Ok();
        });
    }

    /// <summary>The tracker's signature: lower-case hex MD5 of the body bytes followed by the key's UTF-8 bytes.</summary>
    public static string Signature(byte[] body, string key)
    {
        var keyBytes = Encoding.UTF8.GetBytes(key);
        var all = new byte[body.Length + keyBytes.Length];
        body.CopyTo(all, 0);
        keyBytes.CopyTo(all, body.Length);
        return Convert.ToHexStringLower(MD5.HashData(all));
    }

    /// <summary>
    /// Upper-case hex is accepted because the header is lowered first. FixedTimeEquals returns
    /// false when the lengths differ, so a missing header, read as an empty text, does not match.
    /// </summary>
    private static bool SignatureMatches(byte[] body, string key, string sign) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Signature(body, key)), Encoding.ASCII.GetBytes(sign.ToLowerInvariant()));
}
