using Microsoft.Data.Sqlite;

namespace MindMint.Engine;

/// <summary>
/// The desktop settings store: one SQLite file in WAL mode. Every write is committed before the call
/// returns; reads come from a cache filled at open. A file that cannot be used is moved aside and a
/// fresh store takes its place. If the disk fails, values live on in the cache and the failure is logged.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>The layout this code writes and reads (PRAGMA user_version).</summary>
    internal const int SchemaVersion = 1;

    private const int BusyTimeoutSeconds = 1;
    private static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _writeInt;
    private SqliteCommand? _writeString;
    private bool _disposed;

    /// <summary>Opens (or creates) "settings.db" in <paramref name="dataDir"/>.</summary>
    public static SqliteSettingsStore Open(string dataDir) => new(System.IO.Path.Combine(dataDir, FileName));

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>. Never throws.</summary>
    public SqliteSettingsStore(string filePath)
    {
        Path = System.IO.Path.GetFullPath(filePath);
        lock (_gate) Start();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>False when no file could be opened and values are kept in memory only.</summary>
    public bool IsSaving { get { lock (_gate) return _connection != null; } }

    public int GetInt(string key)
    {
        lock (_gate) return key != null && _ints.TryGetValue(key, out var v) ? v : 0;
    }

    public string GetString(string key)
    {
        lock (_gate) return key != null && _strings.TryGetValue(key, out var v) ? v : "";
    }

    public bool HasKey(string key)
    {
        lock (_gate) return key != null && (_ints.ContainsKey(key) || _strings.ContainsKey(key));
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_gate) return _ints.Keys.Union(_strings.Keys, StringComparer.Ordinal).ToArray(); }
    }

    public void SetInt(string key, int value)
    {
        if (key == null) { Log.Error("Settings: SetInt was given no key; nothing stored."); return; }
        lock (_gate)
        {
            _ints[key] = value;
            Write(_writeInt, key, value);
        }
    }

    public void SetString(string key, string value)
    {
        if (key == null) { Log.Error("Settings: SetString was given no key; nothing stored."); return; }
        value ??= "";
        lock (_gate)
        {
            _strings[key] = value;
            Write(_writeString, key, value);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseConnection();
        }
    }

    private void Write(SqliteCommand? command, string key, object value)
    {
        if (command == null)
        {
            Log.Error(_disposed
                ? $"Settings: '{key}' was set after '{Path}' was closed; kept in memory only."
                : $"Settings: '{key}' kept in memory only; '{Path}' is not open.");
            return;
        }
        try
        {
            command.Parameters["$key"].Value = key;
            command.Parameters["$value"].Value = value;
            command.ExecuteNonQuery();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Log.Error($"Settings: could not save '{key}' to '{Path}' ({OneLine(e.Message)}); the value is kept in memory for this session.");
        }
    }

    private void Start()
    {
        string reason;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            OpenAndLoad();
            Log.Info($"Settings: opened '{Path}' ({Keys.Count} keys).");
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // SQLITE_BUSY, SQLITE_LOCKED
        {
            // Another process holds the file; it is not ours to move.
            CloseConnection();
            ClearCache();
            Log.Error($"Settings: '{Path}' is locked by another process ({OneLine(e.Message)}); settings will not be saved this session.");
            return;
        }
        catch (Exception e) // open must never take the game down
        {
            CloseConnection();
            ClearCache();
            reason = OneLine(e.Message);
        }

        if (!File.Exists(Path))
        {
            Log.Error($"Settings: cannot create '{Path}' ({reason}); settings will not be saved this session.");
            return;
        }

        string moved;
        try
        {
            moved = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: '{Path}' could not be used ({reason}) nor moved aside ({OneLine(e.Message)}); settings will not be saved this session.");
            return;
        }

        try
        {
            OpenAndLoad();
            Log.Error($"Settings: '{Path}' could not be used ({reason}); moved it to '{moved}' and started a fresh store.");
        }
        catch (Exception e)
        {
            CloseConnection();
            ClearCache();
            Log.Error($"Settings: '{Path}' could not be used ({reason}); moved it to '{moved}', but a fresh store could not be created ({OneLine(e.Message)}); settings will not be saved this session.");
        }
    }

    private void OpenAndLoad()
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false, // a closed store must let go of the file at once
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString();
        _connection = new SqliteConnection(connectionString);
        _connection.Open();

        var journal = Scalar("PRAGMA journal_mode = WAL;") as string;
        if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warn($"Settings: '{Path}' could not switch to WAL (journal mode is '{journal}').");
        Execute("PRAGMA synchronous = FULL;");

        var check = Scalar("PRAGMA integrity_check(1);") as string;
        if (check != "ok") throw new UnusableFileException($"integrity check failed: {check}");

        var version = Convert.ToInt64(Scalar("PRAGMA user_version;"));
        if (version == 0)
        {
            if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_schema;")) != 0)
                throw new UnusableFileException("tables of an unknown layout");
            CreateSchema();
        }
        else if (version != SchemaVersion)
        {
            throw new UnusableFileException($"unknown schema version {version}");
        }

        Load();
        _writeInt = PrepareUpsert(
            "INSERT INTO int_values (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            SqliteType.Integer);
        _writeString = PrepareUpsert(
            "INSERT INTO text_values (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            SqliteType.Text);
    }

    private void CreateSchema()
    {
        using var tx = _connection!.BeginTransaction();
        Execute("""
            CREATE TABLE int_values (
                key TEXT NOT NULL PRIMARY KEY,
                value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)
            ) STRICT, WITHOUT ROWID;
            CREATE TABLE text_values (
                key TEXT NOT NULL PRIMARY KEY,
                value TEXT NOT NULL
            ) STRICT, WITHOUT ROWID;
            """, tx);
        Execute($"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    private void Load()
    {
        using (var cmd = _connection!.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM int_values;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) _ints[reader.GetString(0)] = checked((int)reader.GetInt64(1));
        }
        using (var cmd = _connection.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM text_values;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) _strings[reader.GetString(0)] = reader.GetString(1);
        }
    }

    private SqliteCommand PrepareUpsert(string sql, SqliteType valueType)
    {
        var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.Add("$key", SqliteType.Text);
        cmd.Parameters.Add("$value", valueType);
        cmd.Prepare();
        return cmd;
    }

    private object? Scalar(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private void Execute(string sql, SqliteTransaction? tx = null)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Renames the file and its journal companions to "settings.db.damaged-&lt;time&gt;"; returns the new path.</summary>
    private string MoveAside()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var target = $"{Path}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || CompanionSuffixes.Any(s => File.Exists(target + s)); n++)
            target = $"{Path}.damaged-{stamp}-{n}";

        if (File.Exists(Path)) File.Move(Path, target);
        foreach (var suffix in CompanionSuffixes)
            if (File.Exists(Path + suffix)) File.Move(Path + suffix, target + suffix);
        return target;
    }

    private void CloseConnection()
    {
        _writeInt?.Dispose();
        _writeString?.Dispose();
        _connection?.Dispose();
        _writeInt = _writeString = null;
        _connection = null;
    }

    private void ClearCache()
    {
        _ints.Clear();
        _strings.Clear();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private sealed class UnusableFileException(string message) : Exception(message);
}
