/*
 * Builds the list of fuzz targets, each pairing a reader with valid seed inputs and a rule for
 * which exceptions it may raise. Target.Make draws everything random from the Mutator at once and
 * returns a Case whose closures hold the finished input, so Run and Describe speak of the same
 * data. Some targets only look for exceptions; others also check the result, such as a cut stream
 * that decodes or a cipher that does not undo itself. The seed tables, replies and record types
 * stand at the end.
 */
using System.Text;
using Cascade.Framework;
using Cascade.Game.Content;

namespace Cascade.Fuzz;

/// <summary>One damaged input ready to feed: run it (a non-null result is a wrong result), which errors its reader documents, and how to show it.</summary>
internal sealed record Case(Func<string?> Run, Func<Exception, bool> Allowed, Func<string> Describe);

/// <summary>
/// Make must do its drawing before it returns: Describe may be called from the watchdog's thread
/// while Run is still going.
/// </summary>
internal sealed record Target(string Name, Func<Mutator, Case> Make);

/// <summary>The readers fed, each with the valid inputs it starts from.</summary>
internal static class Targets
{
    private static readonly ConfigReader Config = new();

    public static IReadOnlyList<Target> All(string levelsFolder)
    {
        // Ordinal order keeps the index of each level independent of the order the file system
        // lists them in. At least one level is needed, or picking one in Make fails.
        var levels = Directory.GetFiles(levelsFolder, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        var scratch = Directory.CreateTempSubdirectory("cascade-fuzz-");
        // Also runs when the watchdog calls Environment.Exit, so the folder is removed after a
        // hang too; an IOException on deletion is ignored.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { scratch.Delete(true); } catch (IOException) { } };
        var texts = new[] { "", "plain", "混合 text ✓ \"quoted\" \\ back", string.Concat(Enumerable.Repeat("第一行 line\n", 400)) };
        var gzips = texts.Select(Utility.Ecryption.GzipEncryptByte).ToArray();
        // The compressor gives Base64, decoded here so that cuts fall on the compressed bytes
        // themselves.
        var brotlis = texts.Select(t => Convert.FromBase64String(Utility.Ecryption.CompressBrotliString(t))).ToArray();

        return
        [
            new("level file text", m =>
            {
                var json = m.Text(levels[m.Next(levels.Length)]);
                return new(() => { LevelFile.Parse("fuzz.json", json); return null; }, IsLevelRefusal, () => Show(json));
            }),
            new("level file bytes", m =>
            {
                var bytes = m.Bytes(Encoding.UTF8.GetBytes(levels[m.Next(levels.Length)]));
                var path = Path.Combine(scratch.FullName, "fuzz.json");
                // Unlike the text target, this one goes through a file, so bytes that are not
                // valid UTF-8 reach the loader. Each case overwrites the same file.
                return new(() => { File.WriteAllBytes(path, bytes); LevelFile.Load(path); return null; }, IsLevelRefusal, () => Show(bytes));
            }),
            new("config ParseToList", m =>
            {
                var table = m.Text(Tables[m.Next(Tables.Length)]);
                return new(() => { Config.ParseToList(table); return null; }, None, () => Show(table));
            }),
            new("config ParseByAttribute", m =>
            {
                var table = m.Text(Tables[m.Next(Tables.Length)]);
                return new(() => { Config.ParseByAttribute<Row>(table); return null; }, ex => ex is ConfigTableException, () => Show(table));
            }),
            new("config ParseConfig", m =>
            {
                var table = m.Text(Tables[m.Next(Tables.Length)]);
                return new(() => { Config.ParseConfig<Row>(table); return null; }, None, () => Show(table));
            }),
            new("config DecryptConfig", m =>
            {
                var bytes = m.Bytes(Encoding.UTF8.GetBytes(Tables[m.Next(Tables.Length)]));
                // Keys run from -300 to 299, so negative ones and ones beyond a byte are tried.
                var key = m.Next(600) - 300;
                return new(() =>
                {
                    // The cipher changes the array in place, so it works on a copy and leaves the
                    // input whole for the comparison and for Describe.
                    var once = (byte[])bytes.Clone();
                    Config.DecryptConfig(once, true, key);
                    // Twice with one key gives the content back.
                    Config.DecryptConfig(once, true, key);
                    return once.AsSpan().SequenceEqual(bytes) ? null : "deciphering twice did not give the content back";
                }, None, () => Show(bytes));
            }),
            new("gzip bytes", m =>
            {
                var i = m.Next(gzips.Length);
                var cut = m.Next(3) == 0;
                // The cut length is below the full length, so at least one byte is missing: a
                // 30-byte stream keeps 0 to 29. Only for such cuts is decoded text wrong; other
                // damage may still decode.
                var bytes = cut ? gzips[i][..m.Next(gzips[i].Length)] : m.Bytes(gzips[i]);
                return new(() =>
                {
                    var text = Utility.Ecryption.GzipDecrypt(bytes);
                    // A stream cut short is never read as the part that did decode.
                    return cut && text.Length > 0 ? $"a stream cut at {bytes.Length} of {gzips[i].Length} bytes decoded to {text.Length} characters" : null;
                }, None, () => Show(bytes));
            }),
            new("gzip Base64 text", m =>
            {
                // Damage lands on the encoded text, so it can break the Base64 or, where that
                // still decodes, the gzip stream inside.
                var text = m.Text(Convert.ToBase64String(gzips[m.Next(gzips.Length)]));
                return new(() => { Utility.Ecryption.GzipDecrypt(text); return null; }, None, () => Show(text));
            }),
            new("Brotli Base64 text", m =>
            {
                var i = m.Next(brotlis.Length);
                var cut = m.Next(3) == 0 && brotlis[i].Length > 1;
                var text = cut ? Convert.ToBase64String(brotlis[i][..m.Next(brotlis[i].Length)]) : m.Text(Convert.ToBase64String(brotlis[i]));
                return new(() =>
                {
                    var decoded = Utility.Ecryption.DecompressBrotliString(text);
                    return cut && decoded.Length > 0 ? $"a Brotli stream cut short decoded to {decoded.Length} characters" : null;
                }, None, () => Show(text));
            }),
            new("Base64 text", m =>
            {
                var text = m.Text(Utility.Ecryption.Base64Encrypt(texts[m.Next(texts.Length)]));
                // Invalid Base64 raising its error is the documented behaviour.
                return new(() => { Utility.Ecryption.Base64Decrypt(text); return null; }, ex => ex is FormatException, () => Show(text));
            }),
            new("reply text", m =>
            {
                var text = m.Text(Replies[m.Next(Replies.Length)]);
                return new(() =>
                {
                    var plain = ApiServer.ReadReply(text);
                    // ReplyData does not fit every reply: with "data":"later" the typed read is
                    // still expected to give code 500 and msg "busy".
                    var typed = ApiServer.ReadReply<ReplyData>(text);
                    // Whenever the reply shape reads, the typed read keeps its code and msg.
                    if (plain != null && (typed == null || typed.code != plain.code || typed.msg != plain.msg))
                        return $"typed read lost code/msg of {Show(text)}";
                    return null;
                }, None, () => Show(text));
            }),
        ];
    }

    /// <summary>
    /// For readers that should swallow bad input: any exception counts as escaped.
    /// </summary>
    private static bool None(Exception _) => false;

    private static bool IsLevelRefusal(Exception ex) => ex is LevelFileException;

    private static string Show(string text) =>
        $"({text.Length} chars) \"{Escape(text.Length > 160 ? text[..160] + "…" : text)}\"";

    /// <summary>
    /// Shows at most the first 80 bytes, as 160 hex digits; the count before them is the full
    /// length.
    /// </summary>
    private static string Show(byte[] bytes) =>
        $"({bytes.Length} bytes) {Convert.ToHexString(bytes, 0, Math.Min(bytes.Length, 80))}";

    private static string Escape(string text)
    {
        var sb = new StringBuilder();
        foreach (var c in text)
            sb.Append(c < ' ' || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }

    public enum Kind { Plain, Gold, Bomb = 5 }

    /// <summary>A table record with every kind of cell the readers convert.</summary>
    public sealed class Row
    {
        [CsvField("id")] public int id;
        [CsvField("name")] public string name = "";
        [CsvField("speed")] public float speed;
        [CsvField("kind")] public Kind kind;
        [CsvField("on")] public bool on;
        [CsvField("big")] public long big;
        [CsvField("weight")] public double? weight;
        [CsvField("tags", nameof(SplitTags))] public string[] tags = [];

        /// <summary>
        /// Called by the name given in the tags attribute. "a|b" gives two tags; an empty cell
        /// gives one empty string, not an empty array.
        /// </summary>
        public string[] SplitTags(string cell) => cell.Split('|');

        /// <summary>
        /// These names match the header of the second table, as the attribute names above match the
        /// first.
        /// </summary>
        public int Id { get; set; }
        public string Name { get; set; } = "";
        public float Speed { get; set; }
        public bool On { get; set; }
        public long Big { get; set; }
    }

    /// <summary>
    /// Three heading lines (names, types, notes) come before the data. Some cells are awkward
    /// before any damage: 9000000000 is too big for an int, a weight is empty, and "x" and "no"
    /// stand in float and bool columns.
    /// </summary>
    private static readonly string[] Tables =
    [
        "id,name,speed,kind,on,big,weight,tags\nint,string,float,enum,bool,long,double,list\nkey,name,m/s,kind,switch,big,kg,tags\n1,red,2.5,Gold,true,9000000000,1.5,a|b\n2,蓝,-0.25,5,False,-1,,c\n\n3,green,0,Plain,true,0,2,\n",
        "Id,Name,Speed,On,Big\nint,string,float,bool,long\nnotes\n1,a,1.5,true,3\n2,b,x,TRUE,4\r\n3,c,2,no,5\n",
        "id,name\n\n\n",
        "",
    ];

    public sealed class ReplyData
    {
        public long time;
        public string? name;
        public int[]? list;
    }

    private static readonly string[] Replies =
    [
        "{\"code\":200,\"msg\":\"成功\",\"data\":{\"time\":1700000000,\"name\":\"x\",\"list\":[1,2]}}",
        "{\"code\":500,\"msg\":\"busy\",\"data\":\"later\"}",
        "{\"code\":403,\"msg\":\"no\",\"data\":null}",
        "{\"code\":200,\"msg\":\"\",\"data\":[{\"a\":1}]}",
    ];
}
