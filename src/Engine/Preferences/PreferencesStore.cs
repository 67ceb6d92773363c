using Microsoft.Data.Sqlite;

namespace Lanternfolk.Engine.Preferences;

/// <summary>
/// A typed key–value store kept in one SQLite file. Reads and writes work on an in-memory copy;
/// <see cref="Save"/> writes the changes since the last save in one transaction, so once it
/// returns they survive the process being killed or the machine losing power.
/// A file that SQLite cannot read is moved aside (logged as an error) and a fresh one is started.
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    private enum Kind : long { Int = 1, Float = 2, String = 3 }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly object _lock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // Keys changed since the last save; a key missing from _values was deleted.
    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);
    private bool _clearAll;
    private SqliteConnection? _connection;

    public string FilePath { get; }

    public PreferencesStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Open();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock)
            return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text ?? "" : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.Remove(key)) _dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            _dirty.Clear();
            _clearAll = true;
        }
    }

    /// <summary>Number of keys currently stored.</summary>
    public int Count
    {
        get { lock (_lock) return _values.Count; }
    }

    /// <summary>Writes every change since the last save and commits it durably.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!_clearAll && _dirty.Count == 0) return;
            try
            {
                WriteChanges(full: false);
            }
            catch (SqliteException e) when (IsDamaged(e))
            {
                // The file went bad under us: start a fresh one and write everything we hold.
                EngineLog.Error($"Preferences file {FilePath} is damaged ({e.Message}); moved aside as {MoveAside()}");
                OpenFresh();
                WriteChanges(full: true);
            }
            _dirty.Clear();
            _clearAll = false;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _connection?.Dispose();
            _connection = null;
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = entry;
            _dirty.Add(key);
        }
    }

    private void Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        try
        {
            Connect();
            Load();
        }
        catch (SqliteException e) when (IsDamaged(e))
        {
            EngineLog.Error($"Preferences file {FilePath} is damaged ({e.Message}); moved aside as {MoveAside()}");
            _values.Clear();
            OpenFresh();
        }
    }

    private void OpenFresh()
    {
        Connect();
        Load();
    }

    private void Connect()
    {
        _connection?.Dispose();
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        _connection = new SqliteConnection(cs);
        _connection.Open();
        // WAL with FULL sync: a commit is on disk when Save returns, and a reader never sees half a save.
        Exec("PRAGMA journal_mode=WAL;");
        Exec("PRAGMA synchronous=FULL;");
        Exec("CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
    }

    private void Load()
    {
        _values.Clear();
        using var check = _connection!.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var verdict = check.ExecuteScalar() as string;
        if (verdict != "ok") throw new SqliteException("quick_check: " + verdict, 11);

        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string key = r.GetString(0);
            var kind = (Kind)r.GetInt64(1);
            Entry? e = kind switch
            {
                Kind.Int when !r.IsDBNull(2) => new Entry(Kind.Int, r.GetInt64(2), 0, null),
                Kind.Float when !r.IsDBNull(2) => new Entry(Kind.Float, 0, r.GetDouble(2), null),
                Kind.String when !r.IsDBNull(2) => new Entry(Kind.String, 0, 0, r.GetString(2)),
                _ => null,
            };
            if (e is { } entry) _values[key] = entry;
        }
    }

    private void WriteChanges(bool full)
    {
        using var tx = _connection!.BeginTransaction();
        if (_clearAll || full)
        {
            using var clear = _connection.CreateCommand();
            clear.Transaction = tx;
            clear.CommandText = "DELETE FROM prefs;";
            clear.ExecuteNonQuery();
        }

        using var upsert = _connection.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = "INSERT INTO prefs (key, kind, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        var pk = upsert.Parameters.Add("$k", SqliteType.Text);
        var pt = upsert.Parameters.Add("$t", SqliteType.Integer);
        var pv = upsert.Parameters.Add("$v", SqliteType.Blob);

        using var delete = _connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM prefs WHERE key = $k;";
        var dk = delete.Parameters.Add("$k", SqliteType.Text);

        IEnumerable<string> keys = full ? _values.Keys : _dirty;
        foreach (var key in keys)
        {
            if (_values.TryGetValue(key, out var e))
            {
                pk.Value = key;
                pt.Value = (long)e.Kind;
                pv.SqliteType = e.Kind switch { Kind.Int => SqliteType.Integer, Kind.Float => SqliteType.Real, _ => SqliteType.Text };
                pv.Value = e.Kind switch { Kind.Int => e.Int, Kind.Float => e.Float, _ => (object)(e.Text ?? "") };
                upsert.ExecuteNonQuery();
            }
            else if (!full)
            {
                dk.Value = key;
                delete.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    private string MoveAside()
    {
        _connection?.Dispose();
        _connection = null;
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff");
        try
        {
            if (File.Exists(FilePath)) File.Move(FilePath, aside);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(FilePath + suffix)) File.Move(FilePath + suffix, aside + suffix);
        }
        catch (IOException e)
        {
            // Could not keep the bad file for inspection; it still must not block a fresh store.
            EngineLog.Error($"Could not move the damaged preferences file aside: {e.Message}");
            TryDelete(FilePath);
            TryDelete(FilePath + "-wal");
            TryDelete(FilePath + "-shm");
        }
        return aside;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static bool IsDamaged(SqliteException e) =>
        e.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private void Exec(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
