using System.Globalization;
using System.Reflection;
using System.Text;
using Cascade.Engine;

namespace Cascade.Framework;

/// <summary>
/// Reads the design tables shipped as text resources. A table is comma-separated text: line 1
/// holds the column names, lines 2 and 3 are the authors' type and description rows and are
/// skipped, every further line is a row. Cells cannot hold commas: there is no quoting. Tables may
/// ship XOR-enciphered with a one-byte key (<see cref="DecryptConfig(byte[], bool, int)"/>).
/// Numbers in cells are read in one fixed format ("1.5"), whatever the device's language.
/// </summary>
public sealed class ConfigReader
{
    private const char Separator = ',';
    private const int HeaderLines = 3;
    private static readonly CultureInfo Cells = CultureInfo.InvariantCulture;

    private static ConfigReader? _instance;

    /// <summary>The single instance, created at first use.</summary>
    public static ConfigReader Instance => _instance ??= new ConfigReader();

    /// <summary>Forgets the single instance, so the next use starts afresh (tests of the start-up).</summary>
    internal static void ResetInstance() => _instance = null;

    /// <summary>Made by the framework's start-up; logs "ConfigReader init".</summary>
    public ConfigReader()
    {
        Utility.Debug.LogFM("ConfigReader init");
    }

    /// <summary>Rows as maps column name → cell text, in file order.</summary>
    public List<Dictionary<string, string>> ParseToList(string _content)
    {
        var rows = new List<Dictionary<string, string>>();
        using var reader = new StringReader(_content ?? "");
        var titleLine = reader.ReadLine();
        if (titleLine == null)
            return rows;
        var titles = ParseTitle1(titleLine.Split(Separator));
        SkipDescriptionRows(reader);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            var row = ParseContent1(line.Split(Separator), titles);
            if (row != null)
                rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// Rows as new <typeparamref name="T"/> whose <see cref="CsvFieldAttribute"/> fields are filled
    /// from their columns. A bad title row, an unknown column, a short row or a cell that does not
    /// convert (a custom converter that throws included) raises <see cref="ConfigTableException"/>
    /// naming the line and the field, and no rows are returned.
    /// </summary>
    public List<T> ParseByAttribute<T>(string _content) where T : new()
    {
        var rows = new List<T>();
        var marked = typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => (Field: f, Mark: f.GetCustomAttribute<CsvFieldAttribute>()))
            .Where(x => x.Mark != null)
            .ToList();
        using var reader = new StringReader(_content ?? "");
        var titleLine = reader.ReadLine();
        if (titleLine == null)
            return rows;
        var columns = ParseTitle2(titleLine.Split(Separator));
        SkipDescriptionRows(reader);
        var lineNumber = HeaderLines;
        while (reader.ReadLine() is { } line)
        {
            lineNumber++;
            if (line.Length == 0)
                continue;
            var cells = line.Split(Separator);
            var record = new T();
            foreach (var (field, mark) in marked)
            {
                if (!columns.TryGetValue(mark!.title, out var index))
                    throw new ConfigTableException(1, field.Name, $"the table has no column \"{mark.title}\"");
                if (index >= cells.Length)
                    throw new ConfigTableException(lineNumber, field.Name, $"the row has no cell for column \"{mark.title}\"");
                try
                {
                    field.SetValue(record, CellValue(typeof(T), record, field, mark, cells[index]));
                }
                catch (Exception ex)
                {
                    var cause = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
                    throw new ConfigTableException(lineNumber, field.Name,
                        $"cell \"{cells[index]}\" of column \"{mark.title}\" is not a {field.FieldType.Name}: {cause.Message}", cause);
                }
            }
            rows.Add(record);
        }
        return rows;
    }

    /// <summary>
    /// Rows as new <typeparamref name="T"/> whose public properties are set by column name (see
    /// <see cref="ParseValue"/>). Empty lines are dropped; a row whose cell count differs from the
    /// title row is skipped quietly; fewer than four lines give an empty list.
    /// </summary>
    public List<T> ParseConfig<T>(string configData) where T : new()
    {
        var rows = new List<T>();
        // Any line break counts, so a table reads the same on every platform whichever way it was saved.
        var lines = (configData ?? "").Split(["\r\n", "\n", "\r"], StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length < HeaderLines + 1)
            return rows;
        var titles = lines[0].Split(Separator);
        for (var i = HeaderLines; i < lines.Length; i++)
        {
            var cells = lines[i].Split(Separator);
            if (cells.Length != titles.Length)
                continue;
            var record = new T();
            for (var c = 0; c < cells.Length; c++)
            {
                var property = typeof(T).GetProperty(titles[c].Trim(), BindingFlags.Public | BindingFlags.Instance);
                if (property == null || !property.CanWrite)
                    continue;
                property.SetValue(record, ParseValue(property.PropertyType, cells[c].Trim()));
            }
            rows.Add(record);
        }
        return rows;
    }

    /// <summary>The content of a text resource with any leading byte-order mark removed; empty text when missing.</summary>
    public string ReadJsonByResources(string _path)
    {
        var asset = ResourceRegistry.Load<TextAsset>(_path);
        string text;
        if (asset != null)
        {
            text = Encoding.UTF8.GetString(asset.Bytes);
        }
        else
        {
            Log.Error("not found json file");
            text = "";
        }
        if (text.Length == 0)
            Log.Warning("file not exit or empty");
        return text.TrimStart('\uFEFF');
    }

    /// <summary>The deciphered text of a table resource; a missing resource raises an error.</summary>
    public string LoadConfig(string path, bool bom = true, int key = -1)
    {
        var asset = ResourceRegistry.Load<TextAsset>(path)
            ?? throw new FileNotFoundException($"config resource not found: {path}", path);
        // Decipher a copy: the loaded asset stays as shipped, so a second load reads the same table.
        return DecryptConfig((byte[])asset.Bytes.Clone(), bom, key);
    }

    /// <summary>
    /// XORs every byte of <paramref name="content"/> in place with the low byte of
    /// <paramref name="key"/> (-1: <see cref="FrameworkConfig.ConfigKey"/>) and decodes it as UTF-8.
    /// With <paramref name="bom"/> false a byte-order mark found after deciphering is dropped;
    /// with it true the mark stays as U+FEFF. The same call enciphers plain text.
    /// </summary>
    public string DecryptConfig(byte[] content, bool bom = true, int key = -1)
    {
        var keyByte = (byte)((key == -1 ? FrameworkConfig.ConfigKey : key) & 0xFF);
        for (var i = 0; i < content.Length; i++)
            content[i] ^= keyByte;
        var start = 0;
        if (!bom && content.Length >= 3 && content[0] == 0xEF && content[1] == 0xBB && content[2] == 0xBF)
            start = 3;
        return Encoding.UTF8.GetString(content, start, content.Length - start);
    }

    /// <summary>Deciphers text taken as its UTF-8 bytes.</summary>
    public string DecryptConfig(string content, bool bom = true, int key = -1) =>
        DecryptConfig(Encoding.UTF8.GetBytes(content), bom, key);

    /// <summary>Column index → name.</summary>
    public Dictionary<int, string> ParseTitle1(string[] title)
    {
        var map = new Dictionary<int, string>();
        for (var i = 0; i < title.Length; i++)
            map[i] = title[i];
        return map;
    }

    /// <summary>Column name → index; an empty or repeated name raises <see cref="ConfigTableException"/> (line 1).</summary>
    public Dictionary<string, int> ParseTitle2(string[] title)
    {
        var map = new Dictionary<string, int>();
        for (var i = 0; i < title.Length; i++)
        {
            var name = title[i];
            if (string.IsNullOrEmpty(name))
                throw new ConfigTableException(1, $"#{i + 1}", $"title {i + 1} is empty");
            if (!map.TryAdd(name, i))
                throw new ConfigTableException(1, name, $"title \"{name}\" is repeated");
        }
        return map;
    }

    /// <summary>
    /// A row as column name → cell, or none when its first cell is empty. Cells beyond the last
    /// title are left out with one warning each.
    /// </summary>
    public Dictionary<string, string>? ParseContent1(string[] content, Dictionary<int, string> titleDic)
    {
        if (content.Length == 0 || content[0].Length == 0)
            return null;
        var row = new Dictionary<string, string>();
        for (var i = 0; i < content.Length; i++)
        {
            if (titleDic.TryGetValue(i, out var name))
                row[name] = content[i];
            else
                Log.Warning("The table format error");
        }
        return row;
    }

    /// <summary>
    /// A cell as a property value: integers and floats that do not parse give 0, booleans are
    /// read by name with case ignored (false otherwise), text is kept; any other type gives none.
    /// </summary>
    public object? ParseValue(Type type, string value)
    {
        if (type == typeof(int))
            return int.TryParse(value, NumberStyles.Integer, Cells, out var i) ? i : 0;
        if (type == typeof(string))
            return value;
        if (type == typeof(float))
            return float.TryParse(value, NumberStyles.Float, Cells, out var f) ? f : 0f;
        if (type == typeof(bool))
            return bool.TryParse(value, out var b) && b;
        return null;
    }

    private static void SkipDescriptionRows(StringReader reader)
    {
        for (var i = 1; i < HeaderLines; i++)
            reader.ReadLine();
    }

    private static object? CellValue(Type recordType, object record, FieldInfo field, CsvFieldAttribute mark, string cell)
    {
        if (mark.customProc != null)
        {
            var proc = recordType.GetMethod(mark.customProc, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static, [typeof(string)])
                ?? throw new MissingMethodException(recordType.Name, mark.customProc);
            return proc.Invoke(proc.IsStatic ? null : record, [cell]);
        }
        var type = field.FieldType;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (cell.Length == 0)
                return null;
            type = underlying;
        }
        if (type.IsEnum)
        {
            return long.TryParse(cell, NumberStyles.AllowLeadingSign, Cells, out var number)
                ? Enum.ToObject(type, number)
                : Enum.Parse(type, cell, ignoreCase: false);
        }
        return Convert.ChangeType(cell, type, Cells);
    }
}
