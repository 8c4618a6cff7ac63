/*
 * Registers one POST handler for each row of Paths and turns every accepted request into event
 * records. The handlers share their code and differ only in the Body kind, which decides how the
 * body is checked and how many records it yields. Checks throw before the single append at the
 * end, so a refused request stores nothing.
 */
using System.Text.Json.Nodes;
using Cascade.Server.Store;

namespace Cascade.Server;

/// <summary>The analytics endpoints: every event is appended with the caller's headers and its body.</summary>
public static class EventEndpoints
{
    /// <summary>Most records one batch may carry.</summary>
    public const int MaxBatch = 1000;

    /// <summary>
    /// Object and Any store one record per request; Batch stores one per array item, so an empty
    /// array stores none.
    /// </summary>
    private enum Body { Object, Any, Batch }

    /// <summary>
    /// The last segment of a path is also stored as the record's Kind, so renaming a route changes
    /// what later records are called.
    /// </summary>
    private static readonly (string path, Body body)[] Paths =
    [
        ("/mini/events/levelRecord", Body.Object),
        ("/mini/events/adRecord", Body.Object),
        ("/app/events/customEventsPro", Body.Object),
        ("/app/events/consumeOutputEvents", Body.Object),
        // These two carry their data in headers; a body, when sent, must still be JSON.
        ("/mini/events/shareEvents", Body.Any),
        ("/mini/events/saveInviteeData", Body.Any),
        ("/app/events/batchOutputConsumeRecord", Body.Batch),
    ];

    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        var groups = new Dictionary<string, RouteGroupBuilder>(StringComparer.Ordinal);
        foreach (var (path, kind) in Paths)
        {
            int slash = path.LastIndexOf('/');
            string name = path[(slash + 1)..];
            // "/mini/events/adRecord" splits into the group "/mini/events" and the name
            // "adRecord"; paths with the same prefix reuse one group.
            if (!groups.TryGetValue(path[..slash], out var group)) groups[path[..slash]] = group = app.MapGroup(path[..slash]);
            // The variables kind and name are new in each pass of the loop, so each handler keeps
            // the values of its own row.
            group.MapPost("/" + name, async (HttpRequest request) =>
            {
                var caller = Caller.Of(request);
                string text = await RequestInput.TextAsync(request, s.Options.MaxBodyBytes);
                string headers = RequestInput.HeadersJson(request);
                long now = ServerContext.Now();
                var events = new List<EventRecord>();
                switch (kind)
                {
                    case Body.Object:
                        if (RequestInput.Parse(text) is not JsonObject) throw new RequestRefused(400, "the request body is not a JSON object");
                        // The body is stored as it was received, whereas batch items are written
                        // out again from the parsed array.
                        events.Add(new EventRecord(caller.Game, caller.Player, name, headers, text, now));
                        break;
                    case Body.Any:
                        // Parse is called only so that bad JSON is refused; its result is dropped.
                        // A blank body skips it and is stored as it came.
                        if (text.Trim().Length > 0) RequestInput.Parse(text);
                        events.Add(new EventRecord(caller.Game, caller.Player, name, headers, text, now));
                        break;
                    case Body.Batch:
                        if (RequestInput.Parse(text) is not JsonArray list) throw new RequestRefused(400, "the request body is not a JSON array");
                        if (list.Count > MaxBatch) throw new RequestRefused(413, $"a batch holds at most {MaxBatch} records");
                        foreach (var item in list)
                        {
                            if (item is not JsonObject) throw new RequestRefused(400, "every record of the batch must be a JSON object");
                            // Every record repeats the request's headers and time, so each can be
                            // read without the rest of its batch.
                            events.Add(new EventRecord(caller.Game, caller.Player, name, headers, item.ToJsonString(Reply.Json), now));
                        }
                        break;
                }
                await s.Store.AppendEventsAsync(events, request.HttpContext.RequestAborted);
                return Reply.Ok();
            });
        }
    }
}
