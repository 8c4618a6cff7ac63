/*
 * Saves one score per request, answers board fetches, and reports a place for the caller's IP
 * address. A fetch takes one of two paths, chosen by the current configuration: Provinces builds
 * totals by province and city, or Entry writes the asking player's row and then the ranked rows.
 * Scores are limited to 32 bits on the way in, while their totals may grow past that in the store
 * and are narrowed by Reported only when answered.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Cascade.Server.Store;
using Microsoft.AspNetCore.Mvc;

namespace Cascade.Server;

/// <summary>
/// Leaderboards and the IP location. A score names its board by the key of "rankContents": the
/// board id the game later fetches with "paramId". Boards listed as province boards in the online
/// configuration answer the fetch with province totals instead of entries.
/// </summary>
public static class BoardEndpoints
{
    /// <summary>
    /// Saving and fetching share this limit, so any board id length that can be saved can also be
    /// fetched.
    /// </summary>
    public const int MaxBoardIdLength = 64;

    private const string ScoreRange = "a score must be a whole number from -2147483648 to 2147483647";

    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        var archives = app.MapGroup("/mini/archives");
        archives.MapPost("/saveRankArchive", async (HttpRequest request) =>
        {
            var caller = Caller.Required(request);
            var body = await RequestInput.ObjectAsync(request, s.Options.MaxBodyBytes);
            // The 4096 limit applies to the Base64 text, which leaves at most 3072 bytes for the
            // decoded JSON.
            string contents = RequestInput.Base64Text(RequestInput.Text(body, "rankContents", 4096, required: true), "rankContents");
            JsonObject score = RequestInput.Parse(contents) as JsonObject ?? throw new RequestRefused(400, "\"rankContents\" must hold a JSON object {board: value}");
            if (score.Count != 1) throw new RequestRefused(400, "\"rankContents\" must hold exactly one board and its value");
            // Exactly one member is certain here, so First cannot fail: {"b12": 500} gives board
            // "b12" and value 500.
            var (board, valueNode) = score.First();
            if (board.Length is 0 or > MaxBoardIdLength) throw new RequestRefused(400, $"the board id must be 1 to {MaxBoardIdLength} characters");
            RequestInput.Kept(board, "board id");
            // A score may come as a number or as a text holding a whole number. A fraction such as
            // 1.5 fails TryGetValue<long> and falls to the last arm, as do null, true and nested
            // values.
            long value = valueNode?.GetValueKind() switch
            {
                JsonValueKind.Number when valueNode.AsValue().TryGetValue<long>(out long n) => n,
                JsonValueKind.String => RequestInput.Whole(valueNode.GetValue<string>(), board),
                _ => throw new RequestRefused(400, ScoreRange),
            };
            // Every total of a board stays exact in the store's 64-bit sums whatever one player sends.
            if (value is < int.MinValue or > int.MaxValue) throw new RequestRefused(400, ScoreRange);
            await s.Store.SaveScoreAsync(new ScoreEntry(caller.Game, board, caller.Player, value,
                RequestInput.Text(body, "userName", 64), RequestInput.Text(body, "avatar", 512), RequestInput.Text(body, "extendField", 1024),
                RequestInput.Text(body, "city", 64), RequestInput.Text(body, "province", 64), ServerContext.Now()), request.HttpContext.RequestAborted);
            return Reply.Ok();
        });

        archives.MapGet("/getRankArchive", async (HttpRequest request, [FromQuery] string? openId, [FromQuery(Name = "paramId")] string? board) =>
        {
            var caller = Caller.Of(request);
            openId = RequestInput.Kept(openId ?? "", "openId");
            board = RequestInput.Kept(board ?? "", "paramId");
            if (board.Length is 0 or > MaxBoardIdLength) throw new RequestRefused(400, "\"paramId\" names no board");
            if (openId.Length > RequestInput.MaxIdLength) throw new RequestRefused(400, "\"openId\" is longer than 128 characters");
            // Without an "openId" the caller's own row is looked up; with one, "userInfo"
            // describes that player instead.
            if (openId.Length == 0) openId = caller.Player;
            // The configuration is read once, so the board test and the virtual totals below come
            // from the same object.
            var config = s.Config.Current;
            var ct = request.HttpContext.RequestAborted;
            if (config.ProvinceBoards.Contains(board))
                return Reply.Ok(Provinces(await s.Store.ProvinceTotalsAsync(caller.Game, board, ct), config.ProvinceVirtual));
            var view = await s.Store.GetBoardAsync(caller.Game, board, openId, s.Options.BoardSize, ct);
            // A player with no score gets a row with value, rank and province totals of 0, so
            // "userInfo" is an object in every answer.
            var self = view.Self ?? new RankedEntry(new ScoreEntry(caller.Game, board, openId, 0, "", "", "", "", "", 0), 0, 0, 0);
            return Reply.Ok(w =>
            {
                w.WriteStartObject();
                w.WritePropertyName("userInfo");
                Entry(w, self);
                w.WriteStartArray("rankList");
                foreach (var e in view.Entries) Entry(w, e);
                w.WriteEndArray();
                w.WriteEndObject();
            });
        });

        archives.MapGet("/getProvinceByIp", (HttpContext http) =>
        {
            var place = s.Config.Current.Locate(http.Connection.RemoteIpAddress);
            // The answer is a single text that looks like a list, not a JSON array: parts A and B
            // give "[A,B]".
            return Reply.Ok(JsonValue.Create("[" + string.Join(",", place) + "]"));
        });
    }

    private static void Entry(Utf8JsonWriter w, RankedEntry r)
    {
        w.WriteStartObject();
        // The value is written as a text, unlike the rank and the totals, which are numbers. The
        // invariant culture keeps its form independent of the server's locale.
        w.WriteString("value", r.Entry.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("openId", r.Entry.Player);
        w.WriteString("userName", r.Entry.UserName);
        w.WriteString("avatar", r.Entry.Avatar);
        w.WriteString("extendField", r.Entry.ExtendField);
        w.WriteNumber("rank", r.Rank);
        w.WriteString("city", r.Entry.City);
        w.WriteString("province", r.Entry.Province);
        w.WriteNumber("provinceUserCount", Reported(r.ProvinceCount));
        w.WriteNumber("provinceValue", Reported(r.ProvinceSum));
        w.WriteEndObject();
    }

    /// <summary>
    /// A total as the game reads it, a 32-bit integer: one past its range is answered as the range's
    /// end, so a board stays readable however high its scores add up (the store keeps the exact sum).
    /// </summary>
    private static int Reported(Int128 total) => (int)Int128.Clamp(total, int.MinValue, int.MaxValue);

    /// <summary>Province name → totals, with each city's totals in "list" (named by an extra "name").</summary>
    private static JsonObject Provinces(IReadOnlyList<ProvinceTotal> totals, IReadOnlyDictionary<string, (int count, int sum)> virtuals)
    {
        var map = new JsonObject();
        foreach (var group in totals.GroupBy(t => t.Province))
        {
            // Virtual figures are reported beside the real ones and are not added to them; a
            // province without any gets zeros.
            var (vc, vs) = virtuals.TryGetValue(group.Key, out var v) ? v : (0, 0);
            var cities = new JsonArray();
            foreach (var t in group)
                cities.Add(new JsonObject { ["name"] = t.City, ["virtualSum"] = 0, ["count"] = Reported(t.Count), ["sum"] = Reported(t.Sum), ["list"] = new JsonArray(), ["virtualCount"] = 0 });
            // City totals are added up exactly as Int128 and clamped once at the end. With city
            // sums of 3000000000 and -2000000000 the province shows 1000000000; adding the clamped
            // city figures would give 147483647.
            map[group.Key] = new JsonObject
            {
                ["name"] = group.Key, ["virtualSum"] = vs, ["count"] = Reported(group.Aggregate(Int128.Zero, (n, t) => n + t.Count)), ["sum"] = Reported(group.Aggregate(Int128.Zero, (n, t) => n + t.Sum)),
                ["list"] = cities, ["virtualCount"] = vc,
            };
        }
        // Provinces that have only virtual figures are added with zero real totals and no cities.
        // The ContainsKey test keeps them from replacing provinces already built from scores.
        foreach (var (province, (vc, vs)) in virtuals)
            if (!map.ContainsKey(province))
                map[province] = new JsonObject { ["name"] = province, ["virtualSum"] = vs, ["count"] = 0, ["sum"] = 0, ["list"] = new JsonArray(), ["virtualCount"] = vc };
        return map;
    }
}
