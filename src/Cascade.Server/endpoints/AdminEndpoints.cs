/*
 * Builds a small HTML console on the server and saves the online configuration from a posted form.
 * Map registers the routes behind one loopback filter and creates the form token that the page and
 * the post handler share. A page handler awaits a builder that reads the configuration or store
 * into an HTML string, and Page wraps that string in the document shell. A save goes through the
 * origin, content type and token checks, then through ApplyFields or the raw text to Config.Save,
 * and ends in a redirect or in the page again with the error. The Fields table drives both
 * directions, so drawing and saving stay in step.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cascade.Server;

/// <summary>
/// The makers' console at "/admin": the online configuration as a form (saving writes the file),
/// the latest events, and per player the archive versions, board entries and events. Served to
/// loopback callers only, addressed by a loopback name, and its form carries a per-process token so
/// that another web page cannot post to it.
/// </summary>
public static class AdminEndpoints
{
    /// <summary>
    /// Decides both how Home draws a field (checkbox, numeric box or wider text box) and which JSON
    /// type ApplyFields stores for it.
    /// </summary>
    private enum Kind { Int, Bool, Text }

    /// <summary>
    /// One row per editable setting. The path is also the input's name and id, so the posted value
    /// is found under the same string. Its parts are split at dots, and a numeric part is an index
    /// when the node reached is an array: "rates.1.rate" is the member rate of the second item of
    /// rates. A row added here is drawn by Home and saved by ApplyFields without further code.
    /// </summary>
    private static readonly (string path, string label, Kind kind)[] Fields =
    [
        ("gameConfig.isprotocol", "Privacy screen skipped (1 = skip, 0 = ask)", Kind.Int),
        ("gameConfig.isVerified", "Real-name check required", Kind.Bool),
        ("gameConfig.AgeAppropriate", "Age rating index (0 = 0+, 1 = 8+, 2 = 12+, else 16+)", Kind.Int),
        ("gameConfig.isAgeApp", "Age rating code on Android (1 = 8+, 2 = 12+, 5 = 7+, 100 = 0+, else 16+)", Kind.Int),
        ("gameConfig.ad_offer", "Banners (1 = on)", Kind.Int),
        ("gameConfig.ad_icon", "Interstitials (1 = on)", Kind.Int),
        ("gameConfig.otherspot", "Other interstitials (1 = on)", Kind.Int),
        ("gameConfig.spots", "Interstitial kinds, comma-separated", Kind.Text),
        ("gameConfig.ad_interval.interval", "Seconds between interstitials", Kind.Int),
        ("gameConfig.ad_interval.rates.0.rate", "Pause placement: one in every N", Kind.Int),
        ("gameConfig.ad_interval.rates.0.index", "Pause placement: from level", Kind.Int),
        ("gameConfig.ad_interval.rates.1.rate", "Finish placement: one in every N", Kind.Int),
        ("gameConfig.ad_interval.rates.1.index", "Finish placement: from level", Kind.Int),
        ("gameConfig.gameStartSpot.newOpen", "Start-up interstitial, new players (1 = on)", Kind.Int),
        ("gameConfig.gameStartSpot.newTime", "Start-up interstitial delay, new players (s)", Kind.Int),
        ("gameConfig.gameStartSpot.oldOpen", "Start-up interstitial, returning players (1 = on)", Kind.Int),
        ("gameConfig.gameStartSpot.oldTime", "Start-up interstitial delay, returning players (s)", Kind.Int),
        ("gameConfig.user_ad_rule.new_user_ad_time", "Hours a player counts as new", Kind.Int),
        ("gameConfig.refreshBannerTime", "Banner refresh (s)", Kind.Int),
        ("gameConfig.trackNum", "Level events (100 = on)", Kind.Text),
        ("gameConfig.orvik_reportFlag", "Custom and economy events (1 = on)", Kind.Int),
        ("userTag", "Tag given to new players", Kind.Text),
    ];

    // The style sheet ships inside the server and never changes while it runs.
    private static readonly Lazy<string> Style = new(() =>
    {
        // The name must match the resource embedded in the assembly; without it the stream is null
        // and the reader throws.
        using var css = typeof(AdminEndpoints).Assembly.GetManifestResourceStream("admin/admin.css")!;
        // Runs on the first page drawn; Lazy then hands the same string to later and concurrent
        // requests.
        return new StreamReader(css).ReadToEnd();
    });

    /// <summary>
    /// Call it once while the routes are set up: each call makes its own token, which the handlers
    /// below capture.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, ServerContext s)
    {
        // Sixteen random bytes give 32 hex digits. The token lives as long as the process, so a
        // page loaded before a restart fails the check on saving and has to be reloaded. Hex
        // digits need no escaping, which lets Home write the token into an unquoted attribute.
        string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var admin = app.MapGroup("/admin");
        // Being on the group, the filter covers the routes mapped on it below and runs before
        // their handlers, so a refused caller causes no store read and no save. Map new console
        // routes on this group to keep them behind it.
        admin.AddEndpointFilter(async (ctx, next) =>
            IsLocal(ctx.HttpContext) ? await next(ctx) : TypedResults.Text("The console answers on the loopback address only.", "text/plain; charset=utf-8", null, 403));

        // The saved=1 query comes from the redirect after a successful post; it only chooses the
        // notice.
        admin.MapGet("", async (HttpContext http, CancellationToken ct) => Page("Cascade server", await Home(s, token, http.Request.Query["saved"] == "1" ? "Saved." : null, null, null)));

        // The checks run from cheap to costly: the origin and content type need only headers,
        // while the token is known only after the form has been read.
        admin.MapPost("/config", async (HttpContext http, CancellationToken ct) =>
        {
            // Whatever the token, a post that is not this page's form is refused before it is read as one.
            if (!SameOrigin(http.Request)) return Plain("The form was sent from another site.", 403);
            // Answers 415 here because the catch below turns just unreadable form data and I/O
            // failures into a 400.
            if (!http.Request.HasFormContentType) return Plain("The console takes its form as a form post.", 415);
            IFormCollection form;
            try
            {
                form = await http.Request.ReadFormAsync(ct);
            }
            catch (Exception ex) when (ex is InvalidDataException or IOException)
            {
                return Plain("The form cannot be read: " + ex.Message, 400);
            }
            // The comparison takes the same time wherever the first difference lies. A missing
            // token becomes zero bytes against 32, and unequal lengths count as a mismatch.
            // Characters outside ASCII encode as '?', which is not a hex digit, so they cannot
            // match either.
            if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(form["token"].ToString()), Encoding.ASCII.GetBytes(token)))
                return TypedResults.Text("The form is out of date; reload the page.", "text/plain; charset=utf-8", null, 403);
            string text;
            string? error = null;
            // The page holds two forms told apart by the hidden mode input. Raw replaces the whole
            // text; any other mode, even a missing one, is treated as the field form and edits the
            // current text.
            if (form["mode"] == "raw") text = form["json"].ToString();
            else (text, error) = ApplyFields(s.Config.Current.Text, form);
            // Save runs only when ApplyFields reported no error, since ??= skips its right side
            // otherwise. A null result means the text was saved.
            error ??= s.Config.Save(text);
            // Redirecting to a GET means that reloading the page afterwards does not post the form
            // again.
            if (error == null) return TypedResults.Redirect("/admin?saved=1", false, false);
            // A refused raw text goes back into the textarea so the edit is not lost. For the
            // field form null is passed, and the inputs are drawn from the current configuration
            // beneath the message.
            return Page("Cascade server", await Home(s, token, null, error, form["mode"] == "raw" ? text : null), 400);
        });

        admin.MapGet("/board", async (HttpContext http, CancellationToken ct) =>
        {
            // An absent parameter arrives as an empty string, and one holding NUL is refused by
            // exception before the store is asked.
            string game = RequestInput.Query(http.Request, "game"), board = RequestInput.Query(http.Request, "board");
            return Page("Board " + board, await Board(s, game, board));
        });

        admin.MapGet("/player", async (HttpContext http, CancellationToken ct) =>
        {
            string game = RequestInput.Query(http.Request, "game"), player = RequestInput.Query(http.Request, "player");
            return Page("Player " + player, await Player(s, game, player));
        });
    }

    /// <summary>A browser's post from this console's own page; a post without an Origin (not from a browser page) passes to the token check.</summary>
    private static bool SameOrigin(HttpRequest request)
    {
        if (!request.Headers.TryGetValue("Origin", out var origin)) return true;
        return string.Equals(origin.ToString(), request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase);
    }

    private static IResult Plain(string text, int status) => TypedResults.Text(text, "text/plain; charset=utf-8", null, status);

    /// <summary>A loopback caller that also addressed the server by a loopback name (so a rebound name cannot reach it).</summary>
    public static bool IsLocal(HttpContext http)
    {
        var remote = http.Connection.RemoteIpAddress;
        if (remote == null || !IPAddress.IsLoopback(remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote)) return false;
        string host = http.Request.Host.Host;
        return host is "localhost" or "[::1]" or "::1" || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }

    /// <summary>
    /// Edits a freshly parsed tree, so the first bad number returns the unchanged text with its
    /// message and nothing is half applied. Members that no row of Fields names keep their values.
    /// An input missing from the post reads as empty text: an error for Int, false for Bool, an
    /// empty string for Text.
    /// </summary>
    private static (string text, string? error) ApplyFields(string current, IFormCollection form)
    {
        var root = OnlineConfig.ParseText(current)!.AsObject();
        foreach (var (path, label, kind) in Fields)
        {
            string value = form[path].ToString().Trim();
            JsonNode node;
            switch (kind)
            {
                // Browsers leave an unticked checkbox out of the post and send "on" for a ticked
                // one without a value attribute, so absence has to mean false.
                case Kind.Bool: node = JsonValue.Create(value == "on"); break;
                case Kind.Int:
                    // Accepts an optional leading sign and digits within the int range: "-3"
                    // passes, while "", "1.5" and "1,000" are refused.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return (current, $"{label}: '{value}' is not a whole number");
                    node = JsonValue.Create(n);
                    break;
                default: node = JsonValue.Create(value); break;
            }
            Set(root, path, node);
        }
        return (root.ToJsonString(OnlineConfig.Indented), null);
    }

    /// <summary>
    /// Follows the path one part at a time. A missing member, an index past the end or a plain
    /// value midway gives null, which stays null through the remaining parts, so Home can draw
    /// settings the file lacks.
    /// </summary>
    private static JsonNode? Get(JsonNode? node, string path)
    {
        foreach (var part in path.Split('.'))
            node = node is JsonArray a && int.TryParse(part, out int i) ? (i < a.Count ? a[i] : null) : (node as JsonObject)?[part];
        return node;
    }

    /// <summary>
    /// Writes a value at a path and creates what is missing on the way; steps that already exist
    /// must be objects or arrays. For "ad_interval.rates.1.rate" on an empty object it adds the
    /// object ad_interval and the array rates, pads rates with two empty objects, and sets rate in
    /// the second. The value must be a new node, as a JsonNode can have just one parent.
    /// </summary>
    private static void Set(JsonObject root, string path, JsonNode value)
    {
        var parts = path.Split('.');
        JsonNode node = root;
        for (int k = 0; k < parts.Length; k++)
        {
            bool last = k == parts.Length - 1;
            // The kind of a missing container depends on the part after it: a number calls for an
            // array, a name for an object.
            bool nextIsIndex = !last && int.TryParse(parts[k + 1], out _);
            if (node is JsonArray a && int.TryParse(parts[k], out int i))
            {
                while (a.Count <= i) a.Add(new JsonObject());
                if (last) { a[i] = value; return; }
                // A JSON null at this place counts as missing and is replaced by a container; the
                // line for objects below does the same.
                node = a[i] ??= nextIsIndex ? new JsonArray() : new JsonObject();
            }
            else
            {
                var o = (JsonObject)node;
                if (last) { o[parts[k]] = value; return; }
                node = o[parts[k]] ??= nextIsIndex ? new JsonArray() : new JsonObject();
            }
        }
    }

    /// <summary>
    /// Builds the front page. The notice and error are null when there is nothing to say, and
    /// rawText is set only to bring back a refused raw edit.
    /// </summary>
    private static async Task<string> Home(ServerContext s, string token, string? notice, string? error, string? rawText)
    {
        var config = s.Config.Current;
        // The tree feeds the field inputs, while the textarea shows the text itself with its own
        // layout.
        JsonNode? root = OnlineConfig.ParseText(config.Text);
        var b = new StringBuilder();
        b.Append("<h1>Cascade server</h1><p class=sub>").Append(H(s.Store.Kind)).Append(" store · data in ").Append(H(s.Options.DataDir)).Append("</p>");
        if (notice != null) b.Append("<p class=ok>").Append(H(notice)).Append("</p>");
        if (error != null) b.Append("<p class=err>Not saved: ").Append(H(error)).Append("</p>");
        b.Append("<section><h2>Online configuration</h2><form method=post action=/admin/config><input type=hidden name=token value=").Append(token)
         .Append("><input type=hidden name=mode value=fields><table class=form>");
        foreach (var (path, label, kind) in Fields)
        {
            var v = Get(root, path);
            b.Append("<tr><td><label for=\"").Append(H(path)).Append("\">").Append(H(label)).Append("</label><div class=path>").Append(H(path)).Append("</div></td><td>");
            // Ticked only for a JSON true. A missing member or the text "true" shows unticked, and
            // saving the form in that state stores false.
            if (kind == Kind.Bool)
                b.Append("<input type=checkbox id=\"").Append(H(path)).Append("\" name=\"").Append(H(path)).Append('"').Append(v?.GetValueKind() == JsonValueKind.True ? " checked" : "").Append('>');
            else
                b.Append("<input id=\"").Append(H(path)).Append("\" name=\"").Append(H(path)).Append("\" value=\"").Append(H(v is JsonValue jv ? (jv.TryGetValue<string>(out var t) ? t : jv.ToJsonString()) : "")).Append("\"")
                 .Append(kind == Kind.Int ? " inputmode=numeric size=8" : " size=24").Append('>');
            b.Append("</td></tr>");
        }
        b.Append("</table><button>Save</button></form>");
        // Encoding the text keeps a "</textarea>" within the configuration from closing the
        // element early.
        b.Append("<details><summary>The whole file (").Append(H(s.Config.FilePath)).Append(")</summary><form method=post action=/admin/config><input type=hidden name=token value=").Append(token)
         .Append("><input type=hidden name=mode value=raw><textarea name=json rows=24>").Append(H(rawText ?? config.Text)).Append("</textarea><button>Save the file</button></form></details></section>");

        var players = await s.Store.PlayersAsync(50);
        b.Append("<section><h2>Players</h2><table><tr><th>Game</th><th>Player</th><th>Tag</th><th>First seen</th><th>Last seen</th></tr>");
        foreach (var p in players)
            b.Append("<tr><td>").Append(H(p.Game)).Append("</td><td><a href=\"/admin/player?game=").Append(U(p.Game)).Append("&amp;player=").Append(U(p.Player)).Append("\">")
             .Append(H(p.Player)).Append("</a></td><td>").Append(H(p.UserTag)).Append("</td><td class=n>").Append(Time(p.FirstSeen)).Append("</td><td class=n>").Append(Time(p.LastSeen)).Append("</td></tr>");
        if (players.Count == 0) b.Append("<tr><td colspan=5 class=none>No player has logged in yet.</td></tr>");
        b.Append("</table></section>");
        var boards = await s.Store.BoardsAsync(50);
        b.Append("<section><h2>Boards</h2><table><tr><th>Game</th><th>Board</th><th>Players</th></tr>");
        foreach (var x in boards)
            b.Append("<tr><td>").Append(H(x.Game)).Append("</td><td><a href=\"/admin/board?game=").Append(U(x.Game)).Append("&amp;board=").Append(U(x.Board)).Append("\">")
             .Append(H(x.Board)).Append("</a></td><td>").Append(x.Players).Append("</td></tr>");
        if (boards.Count == 0) b.Append("<tr><td colspan=3 class=none>No score yet.</td></tr>");
        b.Append("</table></section>");
        b.Append(await Events(s, null, null));
        return b.ToString();
    }

    private static async Task<string> Board(ServerContext s, string game, string board)
    {
        var view = await s.Store.GetBoardAsync(game, board, "", s.Options.BoardSize);
        var b = new StringBuilder();
        b.Append("<p><a href=/admin>← Console</a></p><h1>Board ").Append(H(board)).Append("</h1><p class=sub>game ").Append(H(game.Length == 0 ? "(none)" : game))
         .Append(" · the best ").Append(s.Options.BoardSize).Append("</p>");
        b.Append("<section><table><tr><th>Rank</th><th>Player</th><th>Value</th><th>Name</th><th>Province</th><th>City</th><th>Saved</th></tr>");
        foreach (var r in view.Entries)
            b.Append("<tr><td>").Append(r.Rank).Append("</td><td><a href=\"/admin/player?game=").Append(U(game)).Append("&amp;player=").Append(U(r.Entry.Player)).Append("\">")
             .Append(H(r.Entry.Player)).Append("</a></td><td>").Append(r.Entry.Value).Append("</td><td>").Append(H(r.Entry.UserName)).Append("</td><td class=n>").Append(H(r.Entry.Province))
             .Append("</td><td class=n>").Append(H(r.Entry.City)).Append("</td><td class=n>").Append(Time(r.Entry.UpdatedAt)).Append("</td></tr>");
        if (view.Entries.Count == 0) b.Append("<tr><td colspan=7 class=none>No score.</td></tr>");
        return b.Append("</table></section>").ToString();
    }

    private static async Task<string> Player(ServerContext s, string game, string player)
    {
        var b = new StringBuilder();
        b.Append("<p><a href=/admin>← Console</a></p><h1>Player ").Append(H(player)).Append("</h1><p class=sub>game ").Append(H(game.Length == 0 ? "(none)" : game)).Append("</p>");
        // The list must come newest first, because its first item is shown below as the newest
        // content.
        var versions = await s.Store.ArchiveHistoryAsync(game, player, 20);
        // Channel 1 is shown as JSON and other values as gzip. The two key columns count the
        // top-level members of the version's Delta and its Content.
        b.Append("<section><h2>Archive versions</h2><table><tr><th>Version</th><th>Saved</th><th>Game version</th><th>Channel</th><th>Keys sent</th><th>Keys kept</th></tr>");
        foreach (var v in versions)
            b.Append("<tr><td>").Append(v.Version).Append("</td><td class=n>").Append(Time(v.SavedAt)).Append("</td><td>").Append(H(v.GameVersion)).Append("</td><td>")
             .Append(v.Channel == 1 ? "JSON" : "gzip").Append("</td><td>").Append(Keys(v.Delta)).Append("</td><td>").Append(Keys(v.Content)).Append("</td></tr>");
        if (versions.Count == 0) b.Append("<tr><td colspan=6 class=none>No archive.</td></tr>");
        b.Append("</table>");
        if (versions.Count > 0)
            b.Append("<details><summary>Newest content</summary><pre>").Append(H(JsonNode.Parse(versions[0].Content)!.ToJsonString(OnlineConfig.Indented))).Append("</pre></details>");
        b.Append("</section>");
        var scores = await s.Store.PlayerScoresAsync(game, player);
        b.Append("<section><h2>Boards</h2><table><tr><th>Board</th><th>Value</th><th>Rank</th><th>Name</th><th>Province</th><th>City</th><th>Saved</th></tr>");
        foreach (var r in scores)
            b.Append("<tr><td>").Append(H(r.Entry.Board)).Append("</td><td>").Append(r.Entry.Value).Append("</td><td>").Append(r.Rank).Append("</td><td>").Append(H(r.Entry.UserName))
             .Append("</td><td class=n>").Append(H(r.Entry.Province)).Append("</td><td class=n>").Append(H(r.Entry.City)).Append("</td><td class=n>").Append(Time(r.Entry.UpdatedAt)).Append("</td></tr>");
        if (scores.Count == 0) b.Append("<tr><td colspan=7 class=none>No score.</td></tr>");
        b.Append("</table></section>");
        b.Append(await Events(s, game, player));
        return b.ToString();
    }

    /// <summary>
    /// Shared by the front page, which passes null for game and player, and the player page. A body
    /// over 160 characters is cut and marked with an ellipsis, and the kept headers appear as the
    /// cell's tooltip.
    /// </summary>
    private static async Task<string> Events(ServerContext s, string? game, string? player)
    {
        var events = await s.Store.LatestEventsAsync(50, game, player);
        var b = new StringBuilder("<section><h2>Latest events</h2><table><tr><th>#</th><th>Received</th><th>Kind</th><th>Player</th><th>Body</th></tr>");
        foreach (var e in events)
            b.Append("<tr><td>").Append(e.Id).Append("</td><td class=n>").Append(Time(e.ReceivedAt)).Append("</td><td>").Append(H(e.Kind)).Append("</td><td>").Append(H(e.Player))
             .Append("</td><td class=body title=\"").Append(H(e.Headers)).Append("\">").Append(H(e.Body.Length > 160 ? e.Body[..160] + "…" : e.Body)).Append("</td></tr>");
        if (events.Count == 0) b.Append("<tr><td colspan=5 class=none>No event yet.</td></tr>");
        return b.Append("</table></section>").ToString();
    }

    /// <summary>
    /// Counts top-level members only: {"a":1,"b":{"c":2}} gives 2. JSON that is not an object gives
    /// 0, while text that is not JSON throws.
    /// </summary>
    private static int Keys(string content) => JsonNode.Parse(content) is JsonObject o ? o.Count : 0;

    /// <summary>
    /// Takes Unix milliseconds and shows them in the server's time zone, not the browser's: 0 reads
    /// 1970-01-01 01:00:00 where the offset was then one hour ahead of UTC. The invariant culture
    /// keeps the calendar and separators the same on each machine.
    /// </summary>
    private static string Time(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and quoted attributes. Stored text must pass through here, as the builders join plain
    /// strings.
    /// </summary>
    private static string H(string s) => WebUtility.HtmlEncode(s);

    /// <summary>
    /// For values inside a query string: "a&amp;b" becomes a%26b and stays one parameter.
    /// </summary>
    private static string U(string s) => Uri.EscapeDataString(s);

    /// <summary>
    /// Encodes the title but inserts the body as it is, so callers must have encoded the values
    /// within it.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200)
    {
        string style = Style.Value;
        string html = "<!doctype html><html lang=en><head><meta charset=utf-8><meta name=viewport content=\"width=device-width\"><title>" + H(title) +
            "</title><style>" + style + "</style></head><body><main>" + body + "</main></body></html>";
        return TypedResults.Text(html, "text/html; charset=utf-8", null, status);
    }
}
