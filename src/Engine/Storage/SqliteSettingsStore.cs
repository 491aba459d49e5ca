using Microsoft.Data.Sqlite;

namespace MindMint.Engine;

/// <summary>
/// The desktop settings store: one SQLite file in WAL mode. Every write is committed before the call
/// returns; reads come from a cache filled at open. A file that cannot be used is moved aside and a
/// fresh store takes its place. If the disk fails, values live on in the cache and the failure is logged.
/// The same file holds the round log (<see cref="IRoundLog"/>), written with the same discipline.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IRoundLog, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>The layout this code writes and reads (PRAGMA user_version).</summary>
    internal const int SchemaVersion = 2;

    private const int BusyTimeoutSeconds = 1;
    private static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _writeInt;
    private SqliteCommand? _writeString;
    private SqliteCommand? _writeRound;
    private readonly RoundList _rounds = new();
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

    public void Add(RoundEntry entry)
    {
        if (entry.Game == null) { Log.Error("Settings: a round was given no game; nothing stored."); return; }
        lock (_gate)
        {
            _rounds.Add(entry);
            if (_writeRound == null)
            {
                if (_disposed) Log.Error($"Settings: a round of '{entry.Game}' was recorded after '{Path}' was closed; kept in memory only.");
                return;
            }
            try
            {
                _writeRound.Parameters["$game"].Value = entry.Game;
                _writeRound.Parameters["$score"].Value = entry.Score;
                _writeRound.Parameters["$cash"].Value = entry.Cash;
                _writeRound.Parameters["$at"].Value = entry.At.ToUnixTimeMilliseconds();
                _writeRound.ExecuteNonQuery();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Log.Error($"Settings: could not save a round of '{entry.Game}' to '{Path}' ({OneLine(e.Message)}); it is kept in memory for this session.");
            }
        }
    }

    public IReadOnlyList<RoundEntry> Recent(string game, int count)
    {
        lock (_gate) return _rounds.Recent(game, count);
    }

    public RoundTotals Totals(string game)
    {
        lock (_gate) return _rounds.Totals(game);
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
            // Without a file since open, that was logged once already; a write after closing is a fault of its own.
            if (_disposed) Log.Error($"Settings: '{key}' was set after '{Path}' was closed; kept in memory only.");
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
        // A file under suspicion is examined through a read-only connection, so that nothing is
        // written to it (and SQLite does not tidy its journal away) before it is known to be ours.
        var found = 0L;
        if (File.Exists(Path) && new FileInfo(Path).Length > 0)
        {
            using var reader = Connect(SqliteOpenMode.ReadOnly);
            found = Inspect(reader);
            if (found > 0) Load(reader, found);
        }

        _connection = Connect(SqliteOpenMode.ReadWriteCreate);
        if (found < SchemaVersion) CreateSchema(_connection, found);

        var journal = Scalar(_connection, "PRAGMA journal_mode = WAL;") as string;
        if (!string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warn($"Settings: '{Path}' could not switch to WAL (journal mode is '{journal}').");
        Scalar(_connection, "PRAGMA synchronous = FULL;");

        _writeInt = PrepareUpsert(
            "INSERT INTO int_values (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            SqliteType.Integer);
        _writeString = PrepareUpsert(
            "INSERT INTO text_values (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            SqliteType.Text);
        _writeRound = _connection.CreateCommand();
        _writeRound.CommandText = "INSERT INTO rounds (game, score, cash, at) VALUES ($game, $score, $cash, $at);";
        _writeRound.Parameters.Add("$game", SqliteType.Text);
        _writeRound.Parameters.Add("$score", SqliteType.Integer);
        _writeRound.Parameters.Add("$cash", SqliteType.Integer);
        _writeRound.Parameters.Add("$at", SqliteType.Integer);
        _writeRound.Prepare();
    }

    private SqliteConnection Connect(SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = mode,
            Pooling = false, // a closed store must let go of the file at once
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Throws if the file cannot be used; returns its layout version, 0 for an empty database still to be laid out.</summary>
    private static long Inspect(SqliteConnection c)
    {
        var check = Scalar(c, "PRAGMA integrity_check(1);") as string;
        if (check != "ok") throw new UnusableFileException($"integrity check failed: {check}");

        var version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;"));
        if (version is >= 1 and <= SchemaVersion) return version;
        if (version != 0) throw new UnusableFileException($"unknown schema version {version}");
        if (Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_schema;")) != 0)
            throw new UnusableFileException("tables of an unknown layout");
        return 0;
    }

    /// <summary>Lays out an empty database, or brings one of layout <paramref name="from"/> up to date, in one transaction.</summary>
    private static void CreateSchema(SqliteConnection c, long from)
    {
        using var tx = c.BeginTransaction();
        if (from < 1)
            Scalar(c, """
                CREATE TABLE int_values (
                    key TEXT NOT NULL PRIMARY KEY,
                    value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)
                ) STRICT, WITHOUT ROWID;
                CREATE TABLE text_values (
                    key TEXT NOT NULL PRIMARY KEY,
                    value TEXT NOT NULL
                ) STRICT, WITHOUT ROWID;
                """, tx);
        if (from < 2)
            Scalar(c, """
                CREATE TABLE rounds (
                    id INTEGER PRIMARY KEY,
                    game TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    cash INTEGER NOT NULL,
                    at INTEGER NOT NULL
                ) STRICT;
                """, tx);
        Scalar(c, $"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    private void Load(SqliteConnection c, long version)
    {
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM int_values;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) _ints[reader.GetString(0)] = checked((int)reader.GetInt64(1));
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM text_values;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) _strings[reader.GetString(0)] = reader.GetString(1);
        }
        if (version < 2) return;
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT game, score, cash, at FROM rounds ORDER BY id;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                _rounds.Add(new RoundEntry(reader.GetString(0), checked((int)reader.GetInt64(1)), checked((int)reader.GetInt64(2)),
                    DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(3))));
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

    private static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        return cmd.ExecuteScalar();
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
        _writeRound?.Dispose();
        _connection?.Dispose();
        _writeInt = _writeString = _writeRound = null;
        _connection = null;
    }

    private void ClearCache()
    {
        _ints.Clear();
        _strings.Clear();
        _rounds.Clear();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private sealed class UnusableFileException(string message) : Exception(message);
}
