using Microsoft.Data.Sqlite;

namespace Cascade.Engine;

/// <summary>
/// Persistent texts, 32-bit integers and floats by key, in one SQLite file. Every write commits
/// at once, so a crash loses nothing already written. An absent key, or a value stored with
/// another type, reads as the caller's default.
/// Two kinds of trouble are told apart. A damaged file (not a database, failing its check) is
/// moved aside once with one error line, and a fresh store is used. A store that cannot be
/// opened or written (a folder where the file should be, no write access, a full disk) is never
/// moved: it is reported once with its path and the reason, what could be read of it is kept,
/// and the rest of the run keeps its values in memory (<see cref="IsPersistent"/> false).
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private const int TypeText = 0, TypeInt = 1, TypeFloat = 2;
    // SQLite result codes that mean the file itself is damaged.
    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;
    private SqliteConnection? _db;
    private readonly Dictionary<string, (int type, object value)> _cache = new(StringComparer.Ordinal);

    /// <summary>Opens (or creates) the store in the SQLite file <paramref name="file"/>; a damaged file is set aside and a fresh one used.</summary>
    public PreferenceStore(string file)
    {
        FilePath = Path.GetFullPath(file);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            Open();
        }
        catch (SqliteException ex) when (IsDamage(ex))
        {
            if (SetAside(ex))
                TryOpen("cannot be opened");
        }
        catch (Exception ex) when (IsStoreFault(ex))
        {
            ReadWhatCanBeRead();
            InMemory("cannot be opened", ex);
        }
    }

    /// <summary>The store's file.</summary>
    public string FilePath { get; }

    /// <summary>False when this run keeps its values in memory only (the store could not be opened or written).</summary>
    public bool IsPersistent => _db != null;

    private static bool IsDamage(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    private static bool IsStoreFault(Exception ex) => ex is SqliteException or IOException or UnauthorizedAccessException;

    private void TryOpen(string what)
    {
        try { Open(); }
        catch (Exception ex) when (IsStoreFault(ex)) { InMemory(what, ex); }
    }

    private void Open()
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString());
        try
        {
            db.Open();
            _db = db;
            Exec("PRAGMA journal_mode=WAL;");
            Exec("PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, value) WITHOUT ROWID;");
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok") throw new SqliteException($"preference store check failed: {result}", SqliteCorrupt);
            LoadAll(db);
        }
        catch
        {
            _db = null;
            db.Dispose();
            throw;
        }
    }

    /// <summary>Best effort: the values of a store that cannot be opened for writing, so the run still sees them.</summary>
    private void ReadWhatCanBeRead()
    {
        if (!File.Exists(FilePath)) return;
        // In a read-only folder even reading needs the "immutable" form: the shared-memory file cannot be made.
        foreach (var source in new[] { FilePath, new Uri(FilePath).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
                db.Open();
                LoadAll(db);
                return;
            }
            catch (Exception ex) when (IsStoreFault(ex))
            {
                _cache.Clear();
            }
        }
    }

    /// <summary>The rest of the run keeps values in memory; said once, with the path and the reason.</summary>
    private void InMemory(string what, Exception why)
    {
        _db?.Dispose();
        _db = null;
        Log.Error($"preference store '{FilePath}' {what} ({why.Message}); this run keeps preferences in memory and will not save them");
    }

    /// <summary>Moves a damaged store aside; false (and in memory) when it cannot be moved, for nothing is ever deleted.</summary>
    private bool SetAside(Exception why)
    {
        SqliteConnection.ClearAllPools();
        var aside = FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            foreach (var suffix in new[] { "", "-wal", "-shm" })
            {
                var f = FilePath + suffix;
                if (File.Exists(f)) File.Move(f, aside + suffix, overwrite: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            InMemory($"is damaged ({why.Message}) and cannot be moved aside", ex);
            return false;
        }
        Log.Error($"preference store '{FilePath}' was damaged ({why.Message}); moved to '{aside}' and started fresh");
        return true;
    }

    private void Exec(string sql)
    {
        using var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void LoadAll(SqliteConnection db)
    {
        _cache.Clear();
        using var cmd = db.CreateCommand();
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

    /// <summary>The text at <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _cache.TryGetValue(key, out var v) && v.type == TypeText ? (string)v.value : defaultValue;

    /// <summary>The integer at <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var v) && v.type == TypeInt ? (int)v.value : defaultValue;

    /// <summary>The float at <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another type.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(key, out var v) && v.type == TypeFloat ? (float)v.value : defaultValue;

    /// <summary>Whether the key holds a value of any type.</summary>
    public bool HasKey(string key) => _cache.ContainsKey(key);

    /// <summary>Stores a text (none stores "").</summary>
    public void SetString(string key, string value) => Write(key, TypeText, value ?? "");
    /// <summary>Stores a 32-bit integer.</summary>
    public void SetInt(string key, int value) => Write(key, TypeInt, value);
    /// <summary>Stores a float.</summary>
    public void SetFloat(string key, float value) => Write(key, TypeFloat, value);

    /// <summary>Removes the key; nothing when absent.</summary>
    public void DeleteKey(string key)
    {
        if (!_cache.Remove(key)) return;
        Store(cmd =>
        {
            cmd.CommandText = "DELETE FROM prefs WHERE key = $k;";
            cmd.Parameters.AddWithValue("$k", key);
        });
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        _cache.Clear();
        Store(cmd => cmd.CommandText = "DELETE FROM prefs;");
    }

    /// <summary>Writes are already durable; kept for callers that flush explicitly.</summary>
    public void Save() { }

    /// <summary>The stored keys.</summary>
    public IReadOnlyCollection<string> Keys => _cache.Keys;

    private void Write(string key, int type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _cache[key] = (type, value);
        Store(cmd =>
        {
            cmd.CommandText = "INSERT INTO prefs (key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value;";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$t", type);
            cmd.Parameters.AddWithValue("$v", type == TypeFloat ? (double)(float)value : value);
        });
    }

    /// <summary>Runs one write on the file; the first write that fails turns the run to memory (reported once).</summary>
    private void Store(Action<SqliteCommand> build)
    {
        if (_db == null) return;
        try
        {
            using var cmd = _db.CreateCommand();
            build(cmd);
            cmd.ExecuteNonQuery();
        }
        catch (Exception ex) when (IsStoreFault(ex))
        {
            InMemory("cannot be written", ex);
        }
    }

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        _db?.Dispose();
        _db = null;
    }
}

/// <summary>The current runtime's preference store.</summary>
public static class Prefs
{
    private static PreferenceStore Store => (Runtime.Current ?? throw Runtime.NotRunning()).Prefs;

    /// <summary>The text at the key in the running engine's store, else <paramref name="defaultValue"/>.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>The integer at the key, else <paramref name="defaultValue"/>.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>The float at the key, else <paramref name="defaultValue"/>.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>Whether the key holds a value.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Stores a 32-bit integer.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Stores a float.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>Removes the key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every key.</summary>
    public static void DeleteAll() => Store.DeleteAll();
    /// <summary>Nothing to do: writes are durable when they return (kept for callers that flush).</summary>
    public static void Save() => Store.Save();
}
