using Microsoft.Data.Sqlite;

namespace MindMint.Engine.Storage;

/// <summary>
/// The desktop settings store: one SQLite file in WAL mode. Every write is committed before the call
/// returns; reads come from a cache filled at open. A value that cannot be read reads as its default (one
/// warning names its key); only a file SQLite finds damaged, or of a layout this code does not know, is
/// moved aside for a fresh store. A file that can be read but not written is opened read-only: what it holds
/// is used, and changes live in the cache for the session. If a write fails (a full disk), every change since the last
/// good write is kept in memory and written with the next change that goes through, or at the close; the failure is
/// logged once. A file that cannot be opened for writing for want of space is opened read-only and opened for writing
/// again once there is room. A caller may hand in tables of its own (<see cref="StoreTables"/>): they live in the same
/// file, laid out, checked, loaded and written with the same discipline.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>The layout of the store's own tables, the values (PRAGMA user_version).</summary>
    internal const int ValuesVersion = 1;

    private const int BusyTimeoutSeconds = 1;
    private const int SqliteIoErr = 10, SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADatabase = 26;
    /// <summary>Below this much free space an I/O error opening or writing the file is taken for a full disk.</summary>
    private const long NearlyFullBytes = 1 << 20;
    /// <summary>How often a store opened read-only for want of space tries to open for writing again.</summary>
    private const int ReopenMilliseconds = 1000;
    private static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };
    /// <summary>A file up to this size is checked whole at open; a larger one only in the tables read at open, and
    /// whole on a connection of its own beside the game, so that start-up does not grow with the tables it does not read.</summary>
    internal const long WholeCheckBytes = 4 << 20;
    /// <summary>How long after the open the check beside the game starts: past the start-up, whose work it would slow.</summary>
    private static readonly TimeSpan CheckAfter = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _writeInt;
    private SqliteCommand? _writeString;
    private readonly StoreTables[] _tables;
    private readonly LayoutStep[] _layout;
    private bool _disposed;
    // The whole-file check of a large file, beside the game; what it (or a write) found damaged. From then on the tables
    // the open did not check hold their changes back (StoreTables.HoldBack); the file goes aside at the close, its
    // contents carried into a fresh one.
    private Task? _check;
    private readonly TimeSpan _checkAfter;
    private readonly CancellationTokenSource _closing = new();
    private string? _damage;

    // Changes not yet in the file: written together with the next change, or at the close.
    private readonly HashSet<string> _unsavedInts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unsavedStrings = new(StringComparer.Ordinal);
    private bool _failing;
    private bool _reopenLater;
    private long _nextReopen;
    private long _found;
    private int _diskFullEpisodes;
    private long _nextRetry;

    /// <summary>Opens (or creates) "settings.db" in <paramref name="dataDir"/>, with the tables <paramref name="tables"/>
    /// beside the values. A file is only ever opened with the tables it was laid out with: without them, its version
    /// is unknown here and it is moved aside.</summary>
    public static SqliteSettingsStore Open(string dataDir, params StoreTables[] tables) => new(System.IO.Path.Combine(dataDir, FileName), tables);

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>, with the tables <paramref name="tables"/>.
    /// Never throws, except for tables whose layout steps clash.</summary>
    public SqliteSettingsStore(string filePath, params StoreTables[] tables) : this(filePath, CheckAfter, tables) { }

    /// <param name="checkAfter">when the whole-file check of a large file starts after the open</param>
    internal SqliteSettingsStore(string filePath, TimeSpan checkAfter, params StoreTables[] tables)
    {
        Path = System.IO.Path.GetFullPath(filePath);
        _checkAfter = checkAfter;
        _tables = tables.ToArray();
        _layout = LayoutOf(_tables);
        SchemaVersion = _layout.Length == 0 ? ValuesVersion : _layout[^1].Version;
        foreach (var t in _tables) t.Join(this);
        lock (_gate) Start();
    }

    /// <summary>The steps of every set, by version: each set's versions come after the values' and are its own.</summary>
    private static LayoutStep[] LayoutOf(StoreTables[] tables)
    {
        var steps = tables.SelectMany(t => t.Layout.Select(step => (Step: step, Set: t.GetType().Name))).OrderBy(s => s.Step.Version).ToList();
        for (var i = 0; i < steps.Count; i++)
        {
            var (step, set) = steps[i];
            if (step.Version <= ValuesVersion)
                throw new ArgumentException($"the layout step {step.Version} of {set} does not come after the values' version {ValuesVersion}");
            if (i > 0 && steps[i - 1].Step.Version == step.Version)
                throw new ArgumentException($"the layout step {step.Version} of {set} has the version of a step of {steps[i - 1].Set}");
        }
        return steps.Select(s => s.Step).ToArray();
    }

    /// <summary>The layout this store writes and reads (PRAGMA user_version): its own values' and its tables' steps.</summary>
    public int SchemaVersion { get; }

    /// <summary>The tables of type <typeparamref name="T"/> handed in at the open, if any.</summary>
    public T? Tables<T>() where T : StoreTables => _tables.OfType<T>().FirstOrDefault();

    internal object Gate => _gate;

    internal bool HasConnection => _connection != null;

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>False when no file could be opened, or only for reading, and changes are kept in memory only.</summary>
    public bool IsSaving { get { lock (_gate) return _connection != null; } }

    /// <summary>True when the file could be read but not written: its values are in use, changes are not saved.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>How many times the disk has been found full: once at an open that could only read for want of space,
    /// and once each time writes start failing for want of space after they went through.</summary>
    public int DiskFullEpisodes => Volatile.Read(ref _diskFullEpisodes);

    /// <summary>Changes kept in memory that are not in the file yet.</summary>
    public int UnsavedChanges { get { lock (_gate) return Unsaved; } }

    private int Unsaved
    {
        get
        {
            var count = _unsavedInts.Count + _unsavedStrings.Count;
            foreach (var t in _tables) count += t.Unsaved;
            return count;
        }
    }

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
            _unsavedInts.Add(key);
            Save($"'{key}'");
        }
    }

    public void SetString(string key, string value)
    {
        if (key == null) { Log.Error("Settings: SetString was given no key; nothing stored."); return; }
        value ??= "";
        lock (_gate)
        {
            _strings[key] = value;
            _unsavedStrings.Add(key);
            Save($"'{key}'");
        }
    }

    /// <summary>A change to tables handed in (see <see cref="StoreTables.Change"/>).</summary>
    internal void Change(string what, Action show, Action keep, string? key, int value)
    {
        lock (_gate)
        {
            show();
            if (key != null) _ints[key] = value;
            if (_disposed)
            {
                Log.Error($"Settings: {what} was recorded after '{Path}' was closed; kept in memory only.");
                return;
            }
            keep();
            if (key != null) _unsavedInts.Add(key);
            Save(what);
        }
    }

    /// <summary>Tries again, at most once a second, to write what is kept in memory, for a game that makes no change for
    /// a while: what was earned is saved as soon as the disk takes writes again. Cheap when nothing waits.</summary>
    public void SaveKept()
    {
        lock (_gate)
        {
            if (Unsaved == 0 || _disposed || Environment.TickCount64 < _nextRetry) return;
            _nextRetry = Environment.TickCount64 + ReopenMilliseconds;
            Save(null);
        }
    }

    /// <summary>Makes a last try at what is kept in memory, then lets go of the file.</summary>
    public void Dispose()
    {
        // A check not begun yet is left to the next start; one under way is waited for. Never faults: the check catches
        // what it meets.
        _closing.Cancel();
        WholeCheck.Wait();
        lock (_gate)
        {
            if (_disposed) return;
            if (_damage != null && _connection != null)
            {
                MendAtClose();
                _disposed = true;
                CloseConnection();
                return;
            }
            if (Unsaved > 0)
            {
                _nextReopen = 0;
                Save(null);
                if (Unsaved > 0)
                    Log.Error($"Settings: {Unsaved} change(s) could not be saved to '{Path}' before it was closed; they are lost.");
            }
            _disposed = true;
            CloseConnection();
        }
    }

    /// <summary>Writes every change kept in memory in one transaction. <paramref name="what"/> names the change that asked
    /// (for the log: a key in quotes, or a change of the tables'); null at the close.</summary>
    private void Save(string? what)
    {
        if (_disposed || (_connection == null && !_reopenLater))
        {
            // Without a file since open, that was logged once already; a write after closing is a fault of its own.
            if (_disposed && what != null) Log.Error($"Settings: {what} was set after '{Path}' was closed; kept in memory only.");
            ForgetUnsaved();
            return;
        }
        if (_connection == null && !Reopen()) return;
        if (_damage != null)
            foreach (var t in _tables) t.HoldBack();
        var count = Unsaved;
        try
        {
            using var tx = _connection!.BeginTransaction();
            foreach (var key in _unsavedInts) Put(_writeInt!, tx, key, _ints[key]);
            foreach (var key in _unsavedStrings) Put(_writeString!, tx, key, _strings[key]);
            foreach (var t in _tables) t.Write(tx);
            tx.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            if (IsDamage(e) && _damage == null && _tables.Any(t => t.UnsavedOutsideTheOpenCheck))
            {
                // Most likely a table the open did not check (the rest was): the rest is written without its changes.
                DamageFound(OneLine(e.Message), "a write");
                Save(what);
                return;
            }
            Failed(e, what);
            return;
        }
        ForgetUnsaved();
        if (!_failing) return;
        _failing = false;
        Log.Info($"Settings: the {count} change(s) kept in memory are saved to '{Path}' now.");
    }

    private void ForgetUnsaved()
    {
        _unsavedInts.Clear();
        _unsavedStrings.Clear();
        foreach (var t in _tables) t.ForgetUnsaved();
    }

    private static void Put(SqliteCommand command, SqliteTransaction tx, string key, object value)
    {
        command.Transaction = tx;
        command.Parameters["$key"].Value = key;
        command.Parameters["$value"].Value = value;
        command.ExecuteNonQuery();
    }

    /// <summary>A write that failed: logged once until writes go through again.</summary>
    private void Failed(Exception e, string? what)
    {
        if (_failing) return;
        _failing = true;
        var full = IsOutOfSpace(e);
        if (full) Interlocked.Increment(ref _diskFullEpisodes);
        var text = $"Settings: could not save {what ?? "the changes"} to '{Path}' "
                   + $"({(full ? "the disk is full: " : "")}{OneLine(e.Message)}); every change is kept in memory and saved with the next one that goes through, or at the close.";
        if (full) Log.Warn(text);
        else Log.Error(text);
    }

    /// <summary>For a store opened read-only for want of space: tries to open it for writing, at most once a second
    /// (and always at the close).</summary>
    private bool Reopen()
    {
        if (!_reopenLater || Environment.TickCount64 < _nextReopen) return false;
        _nextReopen = Environment.TickCount64 + ReopenMilliseconds;
        try
        {
            OpenForWriting(_found);
        }
        catch (SqliteException)
        {
            CloseConnection();
            return false;
        }
        _reopenLater = false;
        IsReadOnly = false;
        foreach (var t in _tables) t.Reopened(); // the file answers for its tables now; what is not in it yet is among the unsaved
        Log.Info($"Settings: '{Path}' can be written again.");
        return true;
    }

    /// <summary>The whole-file check beside the game, waiting or running (a finished task when there is none).</summary>
    internal Task WholeCheck => _check ?? Task.CompletedTask;

    /// <summary>Checks the whole file on a read-only connection of its own, beside the game.</summary>
    private void CheckTheRest()
    {
        string? found;
        try
        {
            using var reader = Connect(SqliteOpenMode.ReadOnly);
            using var cmd = reader.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check(5);";
            var lines = new List<string>();
            using (var rows = cmd.ExecuteReader())
                while (rows.Read()) lines.Add(rows.GetValue(0) as string ?? "?");
            found = lines is ["ok"] ? null : OneLine(string.Join("; ", lines));
        }
        catch (Exception e) when (IsDamage(e))
        {
            found = OneLine(e.Message);
        }
        catch (Exception e)
        {
            Log.Warn($"Settings: '{Path}' could not be checked beside the game ({OneLine(e.Message)}); the tables read at open were checked.");
            return;
        }
        if (found == null) return;
        lock (_gate) DamageFound(found, "a check beside the game");
    }

    private void DamageFound(string what, string by)
    {
        if (_damage != null || _disposed) return;
        _damage = what;
        var carried = And(_tables.Select(t => t.CarriedWords).OfType<string>().Prepend("its settings"));
        Log.Error($"Settings: {by} found '{Path}' damaged ({what}); the game goes on with what can be read, and at the close "
                  + $"the file is moved aside and {carried} go into a fresh store.");
    }

    /// <summary>At the close of a file found damaged beside the game: moves it aside the way an open does, and writes
    /// the settings in memory and what each set of tables carries (<see cref="StoreTables.CarryOver"/>: what it holds in
    /// memory and can still read from the damaged file) into a fresh store.</summary>
    private void MendAtClose()
    {
        var why = _damage;
        CloseConnection();
        try
        {
            using var reader = Connect(SqliteOpenMode.ReadOnly);
            foreach (var t in _tables) t.ReadDamaged(reader, null);
        }
        catch (SqliteException e)
        {
            foreach (var t in _tables) t.ReadDamaged(null, e);
        }
        string moved;
        try
        {
            moved = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: the damaged '{Path}' could not be moved aside ({OneLine(e.Message)}); it is left as it is, "
                      + $"with the settings saved in it{string.Concat(_tables.Select(t => t.LostWithTheDamagedFile).OfType<string>().Select(l => "; " + l))}.");
            return;
        }
        try
        {
            OpenForWriting(0);
        }
        catch (SqliteException e)
        {
            CloseConnection();
            Log.Error($"Settings: moved the damaged '{Path}' to '{moved}' (its settings are in it), but a fresh store could not be created ({OneLine(e.Message)}).");
            return;
        }
        _unsavedInts.UnionWith(_ints.Keys);
        _unsavedStrings.UnionWith(_strings.Keys);
        var carried = _tables.Select(t => t.CarryOver()).ToList();
        var settings = _ints.Count + _strings.Count;
        _damage = null;
        Save(null);
        if (Unsaved > 0)
        {
            Log.Error($"Settings: moved the damaged '{Path}' to '{moved}' (its settings are in it), but the fresh store could not take what was carried; {Unsaved} change(s) are lost.");
            return;
        }
        var notes = string.Concat(carried.Select(c => c.Note).OfType<string>().Select(n => "; " + n));
        Log.Warn($"Settings: '{Path}' was damaged ({why}); moved it to '{moved}' and carried "
                 + And(carried.Select(c => c.Carried).OfType<string>().Prepend($"{settings} setting(s)"))
                 + $" into a fresh store{notes}.");
    }

    /// <summary>"a", "a and b", "a, b and c".</summary>
    private static string And(IEnumerable<string> items)
    {
        var list = items.ToList();
        return list.Count < 2 ? string.Concat(list) : string.Join(", ", list.Take(list.Count - 1)) + " and " + list[^1];
    }

    /// <summary>SQLite's "disk full", or an I/O error where the disk has (next to) no room left.</summary>
    private bool IsOutOfSpace(Exception e)
    {
        if (e is not SqliteException sql) return false;
        if (sql.SqliteErrorCode == SqliteFull) return true;
        if (sql.SqliteErrorCode is not (SqliteIoErr or SqliteCantOpen)) return false;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            return dir != null && new DriveInfo(dir).AvailableFreeSpace < NearlyFullBytes;
        }
        catch (Exception) { return false; }
    }

    private void Start()
    {
        string reason;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            OpenAndLoad();
            if (!IsReadOnly) Log.Info($"Settings: opened '{Path}' ({Keys.Count} keys).");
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
            IsReadOnly = false;
            reason = OneLine(e.Message);
            if (!File.Exists(Path))
            {
                Log.Error($"Settings: cannot create '{Path}' ({reason}); settings will not be saved this session.");
                return;
            }
            // Only a file that is damaged or not ours goes aside; one that merely cannot be opened now stays as it is.
            if (!IsDamage(e))
            {
                Log.Error($"Settings: '{Path}' cannot be opened ({reason}); it is left as it is and settings will not be saved this session.");
                return;
            }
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

    internal static bool IsDamage(Exception e) =>
        e is UnusableFileException or StoreLayoutException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private void OpenAndLoad()
    {
        // A file under suspicion is examined through a read-only connection, so that nothing is
        // written to it (and SQLite does not tidy its journal away) before it is known to be ours.
        var found = 0L;
        var checkedWhole = true;
        if (File.Exists(Path) && new FileInfo(Path).Length > 0)
        {
            if (!FileIsWritable())
            {
                OpenReadOnly("the file is write-protected");
                return;
            }
            try
            {
                using var reader = Connect(SqliteOpenMode.ReadOnly);
                found = Inspect(reader, whole: false, out checkedWhole);
                if (found > 0) Load(reader, found, whole: false);
            }
            catch (SqliteException e) when (IsOutOfSpace(e) && File.Exists(Path))
            {
                // Not even the reader's shared-memory file fits: read the file as it is, write later.
                ClearCache();
                var (journalRead, version) = OpenReadOnly("the disk is full", quiet: true);
                if (journalRead) OpenedShortOfSpace(version, e);
                else Log.Warn($"Settings: '{Path}' has a journal that cannot be read for want of space; changes this session are kept in memory only, so they never overwrite it.");
                return;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == SqliteCantOpen && File.Exists(Path))
            {
                // The file is there and writable, but its folder cannot take the journal beside it.
                ClearCache();
                OpenReadOnly("its folder cannot be written");
                return;
            }
        }

        try
        {
            OpenForWriting(found);
            if (!checkedWhole)
                _check = Task.Delay(_checkAfter, _closing.Token).ContinueWith(
                    t => { if (!t.IsCanceled) CheckTheRest(); }, CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
        }
        catch (SqliteException e) when (IsOutOfSpace(e))
        {
            CloseConnection();
            if (found > ValuesVersion && _tables.Length > 0)
            {
                // What the tables would have asked of the open file is read whole now.
                SqliteConnection? reader = null;
                try
                {
                    reader = Connect(SqliteOpenMode.ReadOnly, unchangeable: !File.Exists(Path + "-wal"));
                }
                catch (SqliteException again) { foreach (var t in _tables) t.LoadFailed(again); }
                using (reader)
                    if (reader != null)
                        foreach (var t in _tables)
                        {
                            try { t.LoadAll(reader, found); }
                            catch (SqliteException again) { t.LoadFailed(again); }
                        }
            }
            OpenedShortOfSpace(found, e);
        }
    }

    /// <summary>What was read is used, and changes wait in memory until the file can be opened for writing.</summary>
    private void OpenedShortOfSpace(long found, SqliteException e)
    {
        _found = found;
        IsReadOnly = true;
        _reopenLater = true;
        _failing = true;
        _nextReopen = Environment.TickCount64 + ReopenMilliseconds;
        Interlocked.Increment(ref _diskFullEpisodes);
        Log.Warn($"Settings: '{Path}' can be read but not written (the disk is full: {OneLine(e.Message)}); the saved settings are used, and changes are kept in memory and saved once there is room.");
    }

    private void OpenForWriting(long found)
    {
        _connection = Connect(SqliteOpenMode.ReadWriteCreate);
        if (found < SchemaVersion) CreateSchema(_connection, found);
        _found = SchemaVersion;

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
        foreach (var t in _tables) t.Prepare(_connection);
    }

    /// <summary>Whether SQLite may open the file for writing; it quietly falls back to reading one that is protected.</summary>
    private bool FileIsWritable()
    {
        using var probe = Connect(SqliteOpenMode.ReadWrite);
        return SQLitePCL.raw.sqlite3_db_readonly(probe.Handle, "main") == 0;
    }

    /// <summary>
    /// Loads a file that may only be read, and keeps no connection: changes stay in the cache. Without a journal
    /// beside it the file is read as unchangeable, so SQLite creates nothing next to it; a journal left by a
    /// session that ended abruptly is read too where SQLite can.
    /// </summary>
    /// <returns>whether a journal left beside the file (if any) was read, and the file's layout version</returns>
    private (bool JournalRead, long Version) OpenReadOnly(string why, bool quiet = false)
    {
        var journal = new FileInfo(Path + "-wal");
        SqliteConnection? reader = null;
        var journalRead = true;
        if (journal.Exists && journal.Length > 0)
        {
            try
            {
                reader = Connect(SqliteOpenMode.ReadOnly);
                Scalar(reader, "SELECT count(*) FROM sqlite_schema;");
            }
            catch (SqliteException e) when (e.SqliteErrorCode is SqliteCantOpen or SqliteIoErr or SqliteFull)
            {
                reader?.Dispose();
                reader = null;
                journalRead = false;
            }
        }
        long version;
        using (reader ??= Connect(SqliteOpenMode.ReadOnly, unchangeable: true))
            if ((version = Inspect(reader, whole: true, out _)) > 0) Load(reader, version, whole: true);
        IsReadOnly = true;
        if (!quiet) Log.Warn($"Settings: '{Path}' can be read but not written ({why}); the saved settings are used, and changes this session are kept in memory only.");
        return (journalRead, version);
    }

    private SqliteConnection Connect(SqliteOpenMode mode, bool unchangeable = false)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = unchangeable ? UnchangeableUri(Path) : Path,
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

    /// <summary>A URI that opens <paramref name="path"/> as a file nobody changes, so SQLite writes nothing beside it.</summary>
    private static string UnchangeableUri(string path)
    {
        var escaped = path.Replace("%", "%25").Replace("?", "%3f").Replace("#", "%23");
        if (OperatingSystem.IsWindows()) escaped = "/" + escaped.Replace('\\', '/');
        return $"file:{escaped}?immutable=1";
    }

    /// <summary>Throws if the file cannot be used; returns its layout version, 0 for an empty database still to be laid out.
    /// A file up to <see cref="WholeCheckBytes"/> (or any file when <paramref name="whole"/>) is checked whole; in a larger
    /// one only the schema and the tables read at open are (the values and each set's <see cref="StoreTables.TablesReadAtOpen"/>),
    /// and <paramref name="checkedWhole"/> is false: the rest is left to <see cref="CheckTheRest"/>.</summary>
    private long Inspect(SqliteConnection c, bool whole, out bool checkedWhole)
    {
        // The quick check reads every page (a damaged one, a broken free list) but does not match indexes against their
        // table, which with many rounds is most of the time a full check takes.
        var size = Convert.ToInt64(Scalar(c, "PRAGMA page_count;")) * Convert.ToInt64(Scalar(c, "PRAGMA page_size;"));
        checkedWhole = whole || size <= WholeCheckBytes;
        // (Naming the schema table would take the free list in too; a damaged schema fails every statement anyway.)
        var check = checkedWhole ? Scalar(c, "PRAGMA quick_check(1);") as string : "ok";
        if (check != "ok") throw new UnusableFileException($"integrity check failed: {check}");

        var version = Convert.ToInt64(Scalar(c, "PRAGMA user_version;"));
        if (version == 0)
        {
            if (Convert.ToInt64(Scalar(c, "SELECT count(*) FROM sqlite_schema;")) != 0)
                throw new UnusableFileException("tables of an unknown layout");
            return 0;
        }
        if (version < ValuesVersion || version > SchemaVersion) throw new UnusableFileException($"unknown schema version {version}");
        foreach (var table in new[] { "int_values", "text_values" })
        {
            var columns = Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM pragma_table_info('{table}') WHERE name IN ('key', 'value');"));
            if (columns != 2) throw new UnusableFileException($"tables of an unknown layout (no {table} with a key and a value)");
        }
        foreach (var t in _tables) t.Check(c, version);
        if (!checkedWhole)
            foreach (var table in new[] { "int_values", "text_values" }.Concat(_tables.SelectMany(t => t.TablesReadAtOpen(version))))
                if (Scalar(c, $"PRAGMA quick_check({table});") is var part && part as string != "ok")
                    throw new UnusableFileException($"integrity check failed: {part}");
        return version;
    }

    /// <summary>Lays out an empty database, or brings one of layout <paramref name="from"/> up to date, in one transaction.</summary>
    private void CreateSchema(SqliteConnection c, long from)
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
        foreach (var step in _layout)
            if (from < step.Version) Scalar(c, step.Sql, tx);
        Scalar(c, $"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    /// <summary>Fills the cache. A value that is not what its table holds is left out, with one warning naming its key.</summary>
    private void Load(SqliteConnection c, long version, bool whole)
    {
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM int_values;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.IsDBNull(0) ? null : reader.GetString(0);
                var value = reader.GetValue(1);
                if (key != null && value is long n && n >= int.MinValue && n <= int.MaxValue) _ints[key] = (int)n;
                else Unreadable(key, value, "a whole number from -2147483648 to 2147483647");
            }
        }
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT key, value FROM text_values;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.IsDBNull(0) ? null : reader.GetString(0);
                var value = reader.GetValue(1);
                if (key != null && value is string text) _strings[key] = text;
                else Unreadable(key, value, "text");
            }
        }
        foreach (var t in _tables)
        {
            t.Load(c, version);
            if (whole) t.LoadAll(c, version);
        }
    }

    private void Unreadable(string? key, object value, string expected)
    {
        var found = value switch
        {
            long n => $"the number {n}",
            double d => $"the number {d.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            string => "text",
            byte[] => "binary data",
            _ => "no value",
        };
        Log.Warn(key == null
            ? $"Settings: '{Path}' holds a value without a key ({found}); it is ignored."
            : $"Settings: the value of '{key}' in '{Path}' cannot be read ({found} where {expected} belongs); '{key}' reads as its default until it is set again.");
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

    internal static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null)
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
        foreach (var t in _tables) t.Release();
        _connection?.Dispose();
        _writeInt = _writeString = null;
        _connection = null;
    }

    private void ClearCache()
    {
        _ints.Clear();
        _strings.Clear();
        foreach (var t in _tables) t.Clear();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private sealed class UnusableFileException(string message) : Exception(message);
}
