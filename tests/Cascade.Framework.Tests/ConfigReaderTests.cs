/*
 * Checks ConfigReader's three table parsers, its conversion of single cells, and its loading of
 * enciphered and JSON resources. The parsers differ in how strict they are: ParseToList keeps what
 * it can and logs warnings, ParseConfig silently skips rows of the wrong width and defaults bad
 * cells, and ParseByAttribute raises a ConfigTableException. All three take titles from the first
 * line and data from the fourth. Tests that load resources create a HeadlessHost first.
 */
using System.Text;
using Cascade.Engine;
using Cascade.Framework;

namespace Cascade.Framework.Tests;

public class ConfigReaderTests
{
    /// <summary>
    /// Three heading lines: titles, types and descriptions. A table of only these has no data rows.
    /// </summary>
    private const string Header = "id,name,speed\nint,string,float\nkey,display name,metres per second\n";

    private readonly ConfigReader _reader = new();

    /// <summary>
    /// Bomb is 5 and not 2, so a cell "5" shows that the number is read as the enum's value and not
    /// as a position.
    /// </summary>
    public enum BallKind { Plain, Gold, Bomb = 5 }

    public sealed class BallRow
    {
        [CsvField("id")] public int id;
        [CsvField("name")] public string name = "";
        [CsvField("speed")] public float speed;
        [CsvField("kind")] public BallKind kind;
        /// <summary>
        /// The second argument names the method that converts the cell. SplitTags throws on "!" so
        /// that a failing converter can be tested.
        /// </summary>
        [CsvField("tags", nameof(SplitTags))] public string[] tags = [];
        /// <summary>
        /// Without CsvField the parser leaves the field alone, so it must still be -1 after
        /// parsing.
        /// </summary>
        public int unmarked = -1;

        public string[] SplitTags(string cell) => cell == "!" ? throw new InvalidDataException("no tags") : cell.Split('|');
    }

    /// <summary>
    /// Has plain properties and no attributes, because ParseConfig matches titles to property
    /// names.
    /// </summary>
    public sealed class GateRow
    {
        public int id { get; set; }
        public string name { get; set; } = "";
        public float speed { get; set; }
        public bool moving { get; set; }
    }

    [Fact]
    public void Table_without_data_rows_gives_empty_lists_from_all_parsers()
    {
        Assert.Empty(_reader.ParseToList(Header));
        Assert.Empty(_reader.ParseByAttribute<BallRow>("id,name,speed,kind,tags\na\nb\n"));
        Assert.Empty(_reader.ParseConfig<GateRow>(Header));
        Assert.Empty(_reader.ParseToList(""));
    }

    [Fact]
    public void List_rows_keep_titled_cells_warn_per_extra_cell_and_skip_rows_without_first_cell()
    {
        using var cap = Log.Capture();
        // The blank line and the row starting with a comma are dropped without a warning. Row 2
        // has two cells too many, x and y, which gives the two warnings below. Row 3 is short, so
        // it has no "speed" entry at all, and its carriage return does not end up in the name.
        var rows = _reader.ParseToList(Header + "1,red,2.5\n\n,blue,3\n2,green,1,x,y\n3,short\r\n");

        Assert.Equal(3, rows.Count);
        Assert.Equal(new Dictionary<string, string> { ["id"] = "1", ["name"] = "red", ["speed"] = "2.5" }, rows[0]);
        Assert.Equal(new Dictionary<string, string> { ["id"] = "2", ["name"] = "green", ["speed"] = "1" }, rows[1]);
        Assert.Equal(new Dictionary<string, string> { ["id"] = "3", ["name"] = "short" }, rows[2]);
        Assert.Equal(2, cap.Lines.Count);
        Assert.All(cap.Lines, l => Assert.Equal(new LogLine(LogLevel.Warning, "The table format error"), l));
    }

    [Fact]
    public void Attribute_rows_convert_scalars_enums_by_number_or_name_and_custom_procs()
    {
        // The columns stand in another order than the fields, so the match goes by title. Kind is
        // given once by name (Gold) and once by number (5, which is Bomb).
        var rows = _reader.ParseByAttribute<BallRow>(
            "id,kind,name,speed,tags\ntypes\nnotes\n1,Gold,red,2.5,a|b\n\n2,5,blue,-0.25,c\n");

        Assert.Equal(2, rows.Count);
        Assert.Equal((1, BallKind.Gold, "red", 2.5f), (rows[0].id, rows[0].kind, rows[0].name, rows[0].speed));
        Assert.Equal(["a", "b"], rows[0].tags);
        Assert.Equal((2, BallKind.Bomb, "blue", -0.25f), (rows[1].id, rows[1].kind, rows[1].name, rows[1].speed));
        Assert.Equal(-1, rows[1].unmarked);
    }

    /// <summary>Every bad table is one kind of error naming the line and the field.</summary>
    [Theory]
    [InlineData("id,kind,name,speed,tags\nt\nd\nx,Gold,red,1,a\n", 4, "id")]              // not an integer
    [InlineData("id,kind,name,speed,tags\nt\nd\n99999999999,Gold,red,1,a\n", 4, "id")]    // too large
    [InlineData("id,kind,name,speed,tags\nt\nd\n1,Gold,red,1,a\n\n2,gold,red,1,a\n", 6, "kind")] // enum names match exactly
    [InlineData("id,kind,name,speed,tags\nt\nd\n1,Gold,red,fast,a\n", 4, "speed")]        // not a number
    [InlineData("id,kind,name,speed,tags\nt\nd\n1,Gold,red,1,!\n", 4, "tags")]            // the converter throws
    [InlineData("id,kind,name,speed\nt\nd\n1,Gold,red,1\n", 1, "tags")]                   // no column for a marked field
    [InlineData("id,kind,name,speed,tags,id\nt\nd\n1,Gold,red,1,a,1\n", 1, "id")]         // repeated title
    [InlineData("id,kind,,speed,tags\nt\nd\n1,Gold,red,1,a\n", 1, "#3")]                  // empty title
    [InlineData("id,kind,name,speed,tags\nt\nd\n1,Gold\n", 4, "name")]                    // short row
    public void Attribute_parsing_raises_one_kind_of_error_with_line_and_field(string table, int line, string field)
    {
        var error = Assert.Throws<ConfigTableException>(() => _reader.ParseByAttribute<BallRow>(table));
        Assert.Equal((line, field), (error.Line, error.Field));
        Assert.Contains($"line {line}", error.Message);
    }

    [Fact]
    public void Config_rows_set_properties_by_name_and_skip_rows_of_other_width()
    {
        using var cap = Log.Capture();
        // Titles and cells are trimmed, and the unknown column is ignored. The table has five
        // columns, so row 2 with three cells and row 3 with six are skipped. Row 4 has the right
        // width and is kept, with "bad" read as 0 and "no" as false.
        var rows = _reader.ParseConfig<GateRow>(
            " id , name ,speed,moving,unknown\nt\nd\n1, red ,2.5,TRUE,z\n2,blue,1\n3,green,x,maybe,z,extra\n4,grey,bad,no,z\n");

        Assert.Equal(2, rows.Count);
        Assert.Equal((1, "red", 2.5f, true), (rows[0].id, rows[0].name, rows[0].speed, rows[0].moving));
        Assert.Equal((4, "grey", 0f, false), (rows[1].id, rows[1].name, rows[1].speed, rows[1].moving));
        // Neither skipped rows nor bad cells are logged, unlike the extra cells in ParseToList.
        Assert.Empty(cap.Lines);
    }

    [Theory]
    [InlineData(typeof(int), "42", 42)]
    [InlineData(typeof(int), "4.2", 0)]
    [InlineData(typeof(float), "1.5", 1.5f)]
    [InlineData(typeof(float), "abc", 0f)]
    [InlineData(typeof(bool), "False", false)]
    [InlineData(typeof(bool), "tRuE", true)]
    [InlineData(typeof(bool), "1", false)]
    [InlineData(typeof(string), " kept ", " kept ")]
    [InlineData(typeof(double), "1.5", null)]
    public void Values_convert_by_type(Type type, string cell, object? expected)
    {
        // Unreadable numbers give 0, only "true" in any letter case gives true, and an unsupported
        // type such as double gives null. Text keeps its spaces, so the trimming seen in
        // ParseConfig does not come from here.
        Assert.Equal(expected, _reader.ParseValue(type, cell));
    }

    [Fact]
    public void Numbers_read_the_same_whatever_the_device_language()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma as decimal sign and the dot to group digits, so a parse that
        // followed the device language would read "1.5" as 15.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(1.5f, _reader.ParseValue(typeof(float), "1.5"));
            Assert.Equal(2.5f, _reader.ParseByAttribute<BallRow>("id,kind,name,speed,tags\nt\nd\n1,Gold,red,2.5,a\n")[0].speed);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(0x5A, true)]
    [InlineData(0x5A, false)]
    [InlineData(0x1A7, false)] // only the low byte counts
    public void Deciphering_undoes_the_xor_and_drops_the_mark_only_when_asked(int key, bool bom)
    {
        const string table = "id,名字\n1,红球\n";
        // The byte order mark goes in front before the XOR, so it is enciphered along with the
        // text.
        var plain = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(table)).ToArray();
        // The key is cut to its low byte: 0x1A7 works as 0xA7.
        var shipped = plain.Select(b => (byte)(b ^ (key & 0xFF))).ToArray();

        // The mark is looked for after deciphering: the shipped bytes do not start with it.
        Assert.NotEqual(0xEF, shipped[0]);
        var text = _reader.DecryptConfig(shipped, bom, key);
        Assert.Equal(bom ? "\uFEFF" + table : table, text);
        // DecryptConfig overwrites the array it is given, so a caller that still needs the
        // enciphered bytes must pass a copy.
        Assert.Equal(plain, shipped); // deciphered in place
    }

    [Fact]
    public void Key_with_zero_low_byte_leaves_content_and_default_key_is_the_framework_setting()
    {
        // The low byte of 256 is 0, and XOR with 0 changes nothing.
        Assert.Equal("abc", _reader.DecryptConfig("abc", key: 256));
        // Enciphered with the framework's own key, because the call below passes none.
        var shipped = Encoding.UTF8.GetBytes("x,y").Select(b => (byte)(b ^ (FrameworkConfig.ConfigKey & 0xFF))).ToArray();
        Assert.Equal("x,y", _reader.DecryptConfig(shipped));
    }

    [Fact]
    public void Load_config_deciphers_the_resource_and_leaves_it_as_shipped()
    {
        using var host = new HeadlessHost(); // resources belong to the running engine
        var shipped = Encoding.UTF8.GetBytes("id\n1\n").Select(b => (byte)(b ^ 0x21)).ToArray();
        ResourceRegistry.Register("Config/Enciphered", new TextAsset("Enciphered", shipped));

        Assert.Equal("id\n1\n", _reader.LoadConfig("Config/Enciphered", key: 0x21));
        // The second load proves that the resource's bytes were not deciphered in place: a second
        // XOR with the same key would turn them back into enciphered ones.
        Assert.Equal("id\n1\n", _reader.LoadConfig("Config/Enciphered", key: 0x21));
        // A missing table raises, whereas ReadJsonByResources below logs and returns "".
        Assert.ThrowsAny<Exception>(() => _reader.LoadConfig("Config/NoSuchTable"));
    }

    [Fact]
    public void Json_resources_lose_their_byte_order_mark_and_missing_ones_are_reported()
    {
        using var host = new HeadlessHost(); // resources belong to the running engine
        ResourceRegistry.Register("Config/Marked", new TextAsset("Marked", "\uFEFF{\"a\":1}"));
        ResourceRegistry.Register("Config/Empty", new TextAsset("Empty", ""));
        using (var cap = Log.Capture())
        {
            Assert.Equal("{\"a\":1}", _reader.ReadJsonByResources("Config/Marked"));
            Assert.Empty(cap.Lines);
        }
        using (var cap = Log.Capture())
        {
            Assert.Equal("", _reader.ReadJsonByResources("Config/Missing"));
            // A missing resource logs the error first and then the same warning that an empty one
            // gets. The lists are compared in order.
            Assert.Equal([new LogLine(LogLevel.Error, "not found json file"), new LogLine(LogLevel.Warning, "file not exit or empty")], cap.Lines);
        }
        using (var cap = Log.Capture())
        {
            Assert.Equal("", _reader.ReadJsonByResources("Config/Empty"));
            Assert.Equal([new LogLine(LogLevel.Warning, "file not exit or empty")], cap.Lines);
        }
    }
}
