using Microsoft.Data.Sqlite;

namespace Cascade.Engine;

/// <summary>
/// Persistent texts, 32-bit integers and floats by key, in one SQLite file. Every write commits
/// at once, so a crash loses nothing already written. An absent key, or a value stored with
/// another type, reads as the caller's default. A damaged file is moved aside (one error line)
/// and a fresh store is used.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const int TypeText = 0, TypeInt = 1, TypeFloat = 2;
    private SqliteConnection _db = null!;
    private readonly Dictionary<string, (int type, object value)> _cache = new(StringComparer.Ordinal);

    public PreferenceStore(string file)
    {
        FilePath = Path.GetFullPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        try
        {
            Open();
        }
        catch (SqliteException ex)
        {
            SetAside(ex);
            Open();
        }
    }

    public string FilePath { get; }

    private void Open()
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        try
        {
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            using var check = _db.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"preference store check failed: {result}", 11);
            LoadAll();
        }
        catch
        {
            _db.Dispose();
            throw;
        }
    }

    private void SetAside(Exception why)
    {
        SqliteConnection.ClearAllPools();
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            var f = FilePath + suffix;
            if (!File.Exists(f)) continue;
            try { File.Move(f, aside + suffix, overwrite: true); }
            catch (IOException) { File.Delete(f); }
        }
        Log.Error($"preference store '{FilePath}' was damaged ({why.Message}); moved to '{aside}' and started fresh");
    }

    private void Exec(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void LoadAll()
    {
        _cache.Clear();
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            int type = r.GetInt32(1);
            object value = type switch
            {
                TypeInt => (int)r.GetInt64(2),
                TypeFloat => (float)r.GetDouble(2),
                _ => r.IsDBNull(2) ? "" : r.GetString(2),
            };
            _cache[key] = (type, value);
        }
    }

    public string GetString(string key, string defaultValue = "") =>
        _cache.TryGetValue(key, out var v) && v.type == TypeText ? (string)v.value : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var v) && v.type == TypeInt ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(key, out var v) && v.type == TypeFloat ? (float)v.value : defaultValue;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void SetString(string key, string value) => Write(key, TypeText, value ?? "");
    public void SetInt(string key, int value) => Write(key, TypeInt, value);
    public void SetFloat(string key, float value) => Write(key, TypeFloat, value);

    public void DeleteKey(string key)
    {
        if (!_cache.Remove(key)) return;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
    }

    public void DeleteAll()
    {
        _cache.Clear();
        Exec("DELETE FROM prefs;");
    }

    /// <summary>Writes are already durable; kept for callers that flush explicitly.</summary>
    public void Save() { }

    public IReadOnlyCollection<string> Keys => _cache.Keys;

    private void Write(string key, int type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache[key] = (type, value);
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$t", type);
        cmd.Parameters.AddWithValue("$v", type == TypeFloat ? (double)(float)value : value);
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        _db.Dispose();
    }
}

/// <summary>The current runtime's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore Store => (Runtime.Current ?? throw new InvalidOperationException("no engine runtime is running")).Prefs;

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
