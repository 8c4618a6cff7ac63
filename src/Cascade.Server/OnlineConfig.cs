using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cascade.Server;

/// <summary>
/// The online configuration the makers edit: "online-config.json" in the data folder, read at start
/// and again whenever the file changes (by hand or from the admin page; a hand edit is seen within
/// a second). A file that does not validate is refused with a log line and the last good
/// configuration stays in force.
/// </summary>
public sealed class OnlineConfig : IDisposable
{
    public const string FileName = "online-config.json";

    /// <summary>Kinds of the members of the game configuration the game reads; others pass through unchecked.</summary>
    public static readonly IReadOnlyDictionary<string, JsonValueKind> GameConfigKinds = new Dictionary<string, JsonValueKind>
    {
        ["serverVersoin"] = JsonValueKind.String, ["isOpenVideo"] = JsonValueKind.String, ["trackNum"] = JsonValueKind.String,
        ["isbn"] = JsonValueKind.String, ["spots"] = JsonValueKind.String, ["ad_track_log"] = JsonValueKind.True,
        ["isprotocol"] = JsonValueKind.Number, ["ad_offer"] = JsonValueKind.Number, ["ad_icon"] = JsonValueKind.Number,
        ["otherspot"] = JsonValueKind.Number, ["isVerified"] = JsonValueKind.True, ["ad_interval"] = JsonValueKind.Object,
        ["ascribeto"] = JsonValueKind.Object, ["gameCustom"] = JsonValueKind.Object, ["videoErrorEvent"] = JsonValueKind.Object,
        ["gameStartSpot"] = JsonValueKind.Object, ["opSpotNew"] = JsonValueKind.Object, ["isGameData"] = JsonValueKind.String,
        ["onFileIntervalTime"] = JsonValueKind.Number, ["spot_Interval"] = JsonValueKind.String, ["AgeAppropriate"] = JsonValueKind.Number,
        ["isAgeApp"] = JsonValueKind.Number, ["orvik_reportFlag"] = JsonValueKind.Number, ["refreshBannerTime"] = JsonValueKind.Number,
        ["startGameADTime"] = JsonValueKind.String, ["startGameADTime_new"] = JsonValueKind.Object, ["isvideo_openAD"] = JsonValueKind.Number,
        ["user_ad_rule"] = JsonValueKind.Object,
    };

    // The makers edit the file by hand: comments and a trailing comma are forgiven.
    private static readonly JsonDocumentOptions HandEdited = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    internal static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The text "null" parses without an exception and gives a null node, so a caller has to check
    /// the result as well as catch JsonException.
    /// </summary>
    internal static JsonNode? ParseText(string text) => JsonNode.Parse(text, documentOptions: HandEdited);

    private readonly string _path;
    private readonly Action<string> _log;
    private readonly Timer _poll;
    private (DateTime written, long length) _stamp;
    private readonly object _gate = new();
    private Snapshot _current;

    public OnlineConfig(string dataDir, Action<string> log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
        if (!File.Exists(_path))
            Write(DefaultDocument().ToJsonString(Indented));
        _current = Parse(DefaultDocument());
        Reload();
        // The file's stamp is looked at once a second rather than watching the folder: the store's
        // database and its log live in the same folder, and a watch there wakes on every write they take.
        _stamp = Stamp();
        _poll = new Timer(_ => ReloadIfTouched(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
    }

    private (DateTime, long) Stamp()
    {
        var file = new FileInfo(_path);
        return file.Exists ? (file.LastWriteTimeUtc, file.Length) : default;
    }

    private void ReloadIfTouched()
    {
        try
        {
            var stamp = Stamp();
            if (stamp == _stamp) return;
            _stamp = stamp;
            Reload();
        }
        catch (UnauthorizedAccessException ex)
        {
            // A timer's fault would end the process; the configuration in force stays.
            _log($"online configuration not read: {ex.Message}");
        }
    }

    /// <summary>The file the configuration is read from.</summary>
    public string FilePath => _path;

    /// <summary>The configuration in force.</summary>
    public Snapshot Current { get { lock (_gate) return _current; } }

    /// <summary>Re-reads the file; keeps the configuration in force when it does not validate.</summary>
    public bool Reload()
    {
        string text;
        try
        {
            // Read before the lock is taken: the retries may sleep, and readers of Current would
            // have to wait for them.
            text = ReadShared();
        }
        catch (IOException ex)
        {
            _log($"online configuration not read: {ex.Message}");
            return false;
        }
        lock (_gate)
        {
            // One edit can raise several events, and a Save raises them for its own write. When
            // the text is the one already in force this counts as success, with no second parse
            // and no log line.
            if (text == _current.Text) return true;
            var (snapshot, error) = TryParse(text);
            if (snapshot == null)
            {
                _log($"online configuration refused ({_path}): {error}; the previous one stays in force");
                return false;
            }
            _current = snapshot;
            _log($"online configuration loaded from {_path}");
            return true;
        }
    }

    /// <summary>Validates a new file text, writes it and puts it in force; the reason when it does not validate.</summary>
    public string? Save(string text)
    {
        // Validation comes before the write, so a refused text never reaches the disk and the
        // caller gets the reason. Null means the text was saved.
        var (snapshot, error) = TryParse(text);
        if (snapshot == null) return error;
        lock (_gate)
        {
            // The file goes first: if writing throws, _current is unchanged and the exception
            // reaches the caller. Holding the lock keeps a Reload from swapping the snapshot
            // between the two steps.
            Write(text);
            _current = snapshot;
        }
        return null;
    }

    public void Dispose() => _poll.Dispose();

    private string ReadShared()
    {
        // The file may be mid-write by an editor; a few short tries ride that out.
        for (int attempt = 0; ; attempt++)
        {
            // Attempts 0 to 4 sleep 20 ms and try again; the sixth failure leaves the method as an
            // IOException, after about 100 ms of waiting. A missing file is an IOException too, so
            // it is retried in the same way.
            try
            {
                // The wide sharing lets an editor write, or Write move a new file over this one,
                // while it is being read.
                using var s = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var r = new StreamReader(s);
                return r.ReadToEnd();
            }
            catch (IOException) when (attempt < 5)
            {
                Thread.Sleep(20);
            }
        }
    }

    private void Write(string text)
    {
        // Written beside and moved over, so a reader never sees half a file.
        string temp = _path + ".tmp";
        // The temporary name does not match the watcher's filter, so only the move below raises an
        // event for the configuration.
        File.WriteAllText(temp, text);
        File.Move(temp, _path, overwrite: true);
    }

    /// <summary>A parsed configuration; none and the reason when the text does not validate.</summary>
    public static (Snapshot? snapshot, string? error) TryParse(string text)
    {
        JsonNode? root;
        try
        {
            root = ParseText(text);
        }
        catch (JsonException ex)
        {
            return (null, "not JSON: " + ex.Message);
        }
        if (root is not JsonObject o) return (null, "the file is not a JSON object");
        try
        {
            var s = Parse(o);
            // Parse stores re-serialised JSON as the text; the raw text replaces it here, comments
            // and spacing included, because Reload compares it with what it reads from the file.
            return (s with { Text = text }, null);
        }
        catch (FormatException ex)
        {
            return (null, ex.Message);
        }
    }

    private static Snapshot Parse(JsonObject o)
    {
        // The only member that must be present; the others fall back to empty values when they are
        // missing.
        var gameConfig = o["gameConfig"] as JsonObject ?? throw new FormatException("\"gameConfig\" must be an object");
        foreach (var (name, value) in gameConfig)
        {
            // A null value and a name outside the table are accepted as they stand.
            if (value == null || !GameConfigKinds.TryGetValue(name, out var kind)) continue;
            var actual = value.GetValueKind();
            // True in the table stands for either boolean, and Number for a value that fits an
            // int: 30 passes, while 1.5 and 3000000000 are refused. The remaining kinds must match
            // exactly.
            bool fits = kind switch
            {
                JsonValueKind.True => actual is JsonValueKind.True or JsonValueKind.False,
                JsonValueKind.Number => actual == JsonValueKind.Number && value.AsValue().TryGetValue<int>(out _),
                _ => actual == kind,
            };
            if (!fits) throw new FormatException($"gameConfig.{name} must be {KindName(kind)}");
        }
        var adConfig = o["adConfig"] ?? new JsonObject();
        if (adConfig is not JsonObject) throw new FormatException("\"adConfig\" must be an object");
        string userTag = Text(o, "userTag");
        var provinceBoards = new HashSet<string>(StringComparer.Ordinal);
        // Ids end up as texts, so 11 and "11" name the same board and are held once. A null entry
        // becomes an empty id.
        if (o["provinceBoards"] is JsonArray boards)
            foreach (var b in boards)
                provinceBoards.Add(b?.GetValueKind() == JsonValueKind.Number ? b.ToJsonString() : b?.GetValue<string>() ?? "");
        else if (o["provinceBoards"] != null) throw new FormatException("\"provinceBoards\" must be a list of board ids");
        var virtuals = new Dictionary<string, (int count, int sum)>(StringComparer.Ordinal);
        // A province that leaves out a count or a sum gets 0 for it.
        if (o["provinceVirtual"] is JsonObject pv)
            foreach (var (province, v) in pv)
                virtuals[province] = (Int(v, "virtualCount"), Int(v, "virtualSum"));
        var locations = new List<(IPNetwork network, string[] place)>();
        if (o["locations"] is JsonArray list)
            foreach (var item in list)
            {
                // A missing "network" comes back as an empty text, which fails to parse, so the
                // entry is refused instead of being skipped.
                string net = Text(item, "network");
                if (!IPNetwork.TryParse(net, out var network)) throw new FormatException($"locations: '{net}' is not a network such as 10.0.0.0/8");
                // File order is kept, and it matters: Locate takes the first network that contains
                // the address, so a narrow network has to stand before a wider one that includes
                // it.
                locations.Add((network, Place(item?["location"], $"locations[{net}]")));
            }
        var unknown = o["unknownLocation"] == null ? ["", "", ""] : Place(o["unknownLocation"], "unknownLocation");
        // GameConfig, and AdConfig when the file has one, are still children of the parsed root. A
        // JsonNode has one parent, so code that puts them into another document must clone them
        // first.
        return new Snapshot(o.ToJsonString(), gameConfig, (JsonObject)adConfig, userTag, provinceBoards, virtuals, locations, unknown);
    }

    private static string[] Place(JsonNode? node, string where)
    {
        // Exactly three entries are needed, each a JSON string; a number or a null among them is
        // refused. An empty string is accepted.
        if (node is not JsonArray a || a.Count != 3 || a.Any(x => x?.GetValueKind() != JsonValueKind.String))
            throw new FormatException($"{where} must be three texts: country, province, city");
        var parts = a.Select(x => x!.GetValue<string>()).ToArray();
        // The game splits the answer at commas and drops brackets, so a part may hold neither.
        if (parts.Any(p => p.IndexOfAny([',', '[', ']']) >= 0)) throw new FormatException($"{where}: a place name may not hold ',', '[' or ']'");
        return parts;
    }

    private static string Text(JsonNode? o, string name)
    {
        // A missing parent, a missing member and a JSON null give an empty text alike; a value of
        // another kind is refused.
        var v = o?[name];
        if (v == null) return "";
        if (v.GetValueKind() != JsonValueKind.String) throw new FormatException($"\"{name}\" must be a text");
        return v.GetValue<string>();
    }

    private static int Int(JsonNode? o, string name)
    {
        var v = o?[name];
        if (v == null) return 0;
        // Unlike a missing value, which counts as 0, a fraction or a number outside the int range
        // is refused.
        if (v.GetValueKind() != JsonValueKind.Number || !v.AsValue().TryGetValue<int>(out int n)) throw new FormatException($"\"{name}\" must be a whole number");
        return n;
    }

    /// <summary>
    /// Wording for the error messages. Object is the one kind in GameConfigKinds that reaches the
    /// last arm; a new kind there needs its own arm here.
    /// </summary>
    private static string KindName(JsonValueKind k) => k switch
    {
        JsonValueKind.True => "true or false",
        JsonValueKind.Number => "a whole number",
        JsonValueKind.String => "a text",
        _ => "an object",
    };

    /// <summary>The configuration a new data folder starts with: every switch the game reads, set for a first run.</summary>
    public static JsonObject DefaultDocument() => new()
    {
        ["gameConfig"] = new JsonObject
        {
            ["serverVersoin"] = "1", ["isOpenVideo"] = "1", ["trackNum"] = "100", ["isbn"] = "", ["spots"] = "spot_sys",
            ["ad_track_log"] = false, ["isprotocol"] = 0, ["ad_offer"] = 1, ["ad_icon"] = 1, ["otherspot"] = 1, ["isVerified"] = false,
            ["ad_interval"] = new JsonObject
            {
                ["interval"] = 30, ["pause"] = 4, ["rate"] = 5, ["result"] = 2, ["resume"] = 30,
                ["rates"] = new JsonArray(
                    new JsonObject { ["rate"] = 3, ["name"] = "pause", ["index"] = 2 },
                    new JsonObject { ["rate"] = 2, ["name"] = "finish", ["index"] = 2 }),
            },
            ["ascribeto"] = new JsonObject { ["ckcount"] = 0, ["isopen"] = 0, ["lvcount"] = 0, ["adcount"] = 0, ["isOpenGravity"] = 0, ["isOpenTenjin"] = 0 },
            ["gameCustom"] = new JsonObject(),
            ["videoErrorEvent"] = new JsonObject { ["isopen"] = 0, ["count"] = 0, ["time"] = 0 },
            ["gameStartSpot"] = new JsonObject { ["newOpen"] = 0, ["oldOpen"] = 1, ["newTime"] = 3, ["oldTime"] = 3 },
            ["opSpotNew"] = new JsonObject { ["addTempSpotNum"] = 0, ["tempADScale"] = 0, ["typeDelTime"] = 0, ["isGamePage"] = 0, ["autoShowTime"] = 0, ["tempADTop"] = 0 },
            ["isGameData"] = "", ["onFileIntervalTime"] = 0, ["spot_Interval"] = "",
            ["AgeAppropriate"] = 2, ["isAgeApp"] = 2, ["orvik_reportFlag"] = 1, ["refreshBannerTime"] = 30,
            ["startGameADTime"] = "",
            ["startGameADTime_new"] = new JsonObject { ["spot"] = 0, ["banner"] = 0, ["grid"] = 0, ["more"] = 0, ["reward"] = 0 },
            ["isvideo_openAD"] = 0,
            ["user_ad_rule"] = new JsonObject { ["new_user_ad"] = 0, ["old_user_ad"] = 1, ["new_user_ad_type"] = 3, ["new_user_ad_time"] = 24, ["old_user_ad_type"] = 3 },
        },
        ["adConfig"] = new JsonObject
        {
            ["bid"] = new JsonArray(), ["spoid"] = new JsonArray(), ["awardid"] = new JsonArray(), ["nativeid"] = new JsonArray(),
            ["nativeBannerid"] = new JsonArray(), ["nativeplay"] = new JsonArray(), ["nativeall"] = new JsonArray(), ["spsid"] = new JsonArray(),
            ["template"] = new JsonArray(), ["boxBanner"] = new JsonArray(), ["boxPort"] = new JsonArray(), ["boxDrawer"] = new JsonArray(),
            ["wxVideoId"] = "",
        },
        ["userTag"] = "player",
        ["provinceBoards"] = new JsonArray(),
        ["provinceVirtual"] = new JsonObject(),
        ["locations"] = new JsonArray(
            new JsonObject { ["network"] = "127.0.0.0/8", ["location"] = new JsonArray("本机", "本机", "本机") },
            new JsonObject { ["network"] = "::1/128", ["location"] = new JsonArray("本机", "本机", "本机") }),
        ["unknownLocation"] = new JsonArray("未知", "未知", "未知"),
    };

    /// <summary>One validated configuration. <c>Text</c> is the file as read.</summary>
    public sealed record Snapshot(string Text, JsonObject GameConfig, JsonObject AdConfig, string UserTag, IReadOnlySet<string> ProvinceBoards,
        IReadOnlyDictionary<string, (int count, int sum)> ProvinceVirtual, IReadOnlyList<(IPNetwork network, string[] place)> Locations, string[] UnknownLocation)
    {
        /// <summary>Country, province and city of an address, from the configured networks.</summary>
        public string[] Locate(IPAddress? address)
        {
            if (address != null)
            {
                if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
                // The array returned is the snapshot's own and is shared by all callers, so it
                // must not be changed.
                foreach (var (network, place) in Locations)
                    if (network.Contains(address)) return place;
            }
            return UnknownLocation;
        }
    }
}
