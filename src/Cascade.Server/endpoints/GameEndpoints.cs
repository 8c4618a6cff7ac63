using System.Text.Json.Nodes;
using Cascade.Server.Store;

namespace Cascade.Server;

/// <summary>Server time, login with the online configuration, the real-name check, and the health check.</summary>
public static class GameEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        // Unix milliseconds; the one request the game sends without its header set.
        app.MapGroup("/tool").MapGet("/time", () => Reply.Ok(JsonValue.Create(ServerContext.Now())));

        // For a load balancer: 200 while this process and its database answer, 503 when the database does not.
        app.MapGet("/health", async (CancellationToken ct) =>
            await s.Store.PingAsync(ct)
                ? Reply.Ok(new JsonObject { ["store"] = s.Store.Kind })
                : Reply.Bad(503, "the database does not answer"));

        app.MapGroup("/mini/login").MapGet("/login", async (HttpRequest request) =>
        {
            var caller = Caller.Of(request);
            var config = s.Config.Current;
            string tag = config.UserTag;
            long version = 0;
            if (caller.Player.Length > 0)
            {
                tag = await s.Store.LoginAsync(caller.Game, caller.Player, config.UserTag, ServerContext.Now(), request.HttpContext.RequestAborted);
                version = await s.Store.LatestArchiveVersionAsync(caller.Game, ArchiveEndpoints.Owner(s, request).Player, request.HttpContext.RequestAborted);
            }
            return Reply.Ok(new JsonObject
            {
                ["archivesVersion"] = version,
                ["gameConfig"] = config.GameConfig.DeepClone(),
                ["adConfig"] = config.AdConfig.DeepClone(),
                ["userTag"] = tag,
            });
        });

        app.MapGroup("/app/antiAddiction").MapPost("/authenticationCheck", async (HttpRequest request) =>
        {
            var caller = Caller.Of(request);
            var body = await RequestInput.ObjectAsync(request, s.Options.MaxBodyBytes);
            string number = RequestInput.Text(body, "idNum", 32, required: true);
            string name = RequestInput.Text(body, "realName", 64, required: true);
            string uuid = RequestInput.Text(body, "uuid", RequestInput.MaxIdLength);
            string player = caller.Player.Length > 0 ? caller.Player : uuid;
            if (player.Length == 0) throw new RequestRefused(400, "the request names no player: send the openid or uuid header, or \"uuid\"");
            var outcome = IdentityCheck.Check(name, number, DateOnly.FromDateTime(DateTime.Now));
            // The client shows the refusal as it stands: in the player's language where the request names one.
            if (outcome.Code != Reply.Success) return Reply.Refused(outcome.Code, IdentityCheck.Message(outcome, request.GetTypedHeaders().AcceptLanguage));
            string pi = IdentityCheck.Pi(number, s.IdentityKey);
            await s.Store.SaveVerificationAsync(new Verification(caller.Game, player, pi, outcome.IsAdult, ServerContext.Now()), request.HttpContext.RequestAborted);
            return Reply.Ok(new JsonObject { ["authenticationStatus"] = 0, ["isAdult"] = outcome.IsAdult ? 1 : 0, ["pi"] = pi });
        });
    }
}
