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
/// again once there is room. The same file holds the round log (<see cref="IRoundLog"/>), written with the same discipline.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IRoundLog, IWorkoutLog, IDisposable
{
    public const string FileName = "settings.db";

    /// <summary>The layout this code writes and reads (PRAGMA user_version).</summary>
    internal const int SchemaVersion = 3;

    private const int BusyTimeoutSeconds = 1;
    private const int SqliteIoErr = 10, SqliteCorrupt = 11, SqliteFull = 13, SqliteCantOpen = 14, SqliteNotADatabase = 26;
    /// <summary>Below this much free space an I/O error opening or writing the file is taken for a full disk.</summary>
    private const long NearlyFullBytes = 1 << 20;
    /// <summary>How often a store opened read-only for want of space tries to open for writing again.</summary>
    private const int ReopenMilliseconds = 1000;
    private static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };
    /// <summary>A file up to this size is checked whole at open; a larger one only in the tables read at open, and
    /// whole on a connection of its own beside the game, so that start-up does not grow with the rounds table.</summary>
    internal const long WholeCheckBytes = 4 << 20;
    /// <summary>How long after the open the check beside the game starts: past the start-up, whose work it would slow.</summary>
    private static readonly TimeSpan CheckAfter = TimeSpan.FromSeconds(2);

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private SqliteConnection? _connection;
    private SqliteCommand? _writeInt;
    private SqliteCommand? _writeString;
    private SqliteCommand? _writeRound;
    private SqliteCommand? _writeDay;
    // The workout days, one short row a day: always all in memory.
    private readonly WorkoutDayList _days = new();
    private readonly HashSet<int> _unsavedDays = new();
    // Rounds in memory: only while there is no file to ask (read-only or memory only). With a file, the progress figures
    // come from SQL over its indexes plus the rounds not saved yet, so the rounds table is never loaded whole.
    private readonly RoundList _rounds = new();
    private SqliteCommand? _readTotals;
    private SqliteCommand? _readRecent;
    private bool _roundReadFailed;
    private bool _disposed;
    // The whole-file check of a large file, beside the game; what it (or a write) found damaged; the rounds recorded
    // since, kept out of the damaged file. The file goes aside at the close, its contents carried into a fresh one.
    private Task? _check;
    private readonly TimeSpan _checkAfter;
    private readonly CancellationTokenSource _closing = new();
    private string? _damage;
    private readonly List<RoundEntry> _heldRounds = new();

    // Changes not yet in the file: written together with the next change, or at the close.
    private readonly HashSet<string> _unsavedInts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unsavedStrings = new(StringComparer.Ordinal);
    private readonly List<RoundEntry> _unsavedRounds = new();
    private bool _failing;
    private bool _reopenLater;
    private long _nextReopen;
    private long _layout;
    private int _diskFullEpisodes;
    private long _nextRetry;

    /// <summary>Opens (or creates) "settings.db" in <paramref name="dataDir"/>.</summary>
    public static SqliteSettingsStore Open(string dataDir) => new(System.IO.Path.Combine(dataDir, FileName));

    /// <summary>Opens (or creates) the store at <paramref name="filePath"/>. Never throws.</summary>
    public SqliteSettingsStore(string filePath) : this(filePath, CheckAfter) { }

    /// <param name="checkAfter">when the whole-file check of a large file starts after the open</param>
    internal SqliteSettingsStore(string filePath, TimeSpan checkAfter)
    {
        Path = System.IO.Path.GetFullPath(filePath);
        _checkAfter = checkAfter;
        lock (_gate) Start();
    }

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

    private int Unsaved => _unsavedInts.Count + _unsavedStrings.Count + _unsavedRounds.Count + _unsavedDays.Count;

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
            Save(key);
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
            Save(key);
        }
    }

    public void Add(RoundEntry entry)
    {
        if (entry.Game == null) { Log.Error("Settings: a round was given no game; nothing stored."); return; }
        lock (_gate)
        {
            if (_connection == null) _rounds.Add(entry);
            if (_disposed)
            {
                Log.Error($"Settings: a round of '{entry.Game}' was recorded after '{Path}' was closed; kept in memory only.");
                return;
            }
            _unsavedRounds.Add(entry);
            Save($"a round of '{entry.Game}'");
        }
    }

    public IReadOnlyList<WorkoutDayRow> Days { get { lock (_gate) return _days.Days; } }

    public void Put(WorkoutDayRow row, string? key = null, int value = 0)
    {
        lock (_gate)
        {
            _days.Put(row);
            if (key != null) _ints[key] = value;
            if (_disposed)
            {
                Log.Error($"Settings: the workout of day {row.Day} was recorded after '{Path}' was closed; kept in memory only.");
                return;
            }
            _unsavedDays.Add(row.Day);
            if (key != null) _unsavedInts.Add(key);
            Save($"the workout of day {row.Day}");
        }
    }

    public IReadOnlyList<RoundEntry> Recent(string game, int count)
    {
        lock (_gate)
        {
            if (_connection == null || game == null || count <= 0) return _rounds.Recent(game!, count);
            // The newest unsaved rounds, then the newest saved ones before them.
            var unsaved = _heldRounds.Concat(_unsavedRounds).Where(r => r.Game == game).ToList();
            var saved = count > unsaved.Count ? ReadRecent(game, count - unsaved.Count) : new List<RoundEntry>();
            return saved.Concat(unsaved.Skip(Math.Max(0, unsaved.Count - count))).ToArray();
        }
    }

    public RoundTotals Totals(string game)
    {
        lock (_gate)
        {
            if (_connection == null || game == null) return _rounds.Totals(game!);
            var (rounds, cash, best) = ReadTotals(game);
            foreach (var r in _heldRounds.Concat(_unsavedRounds))
            {
                if (r.Game != game) continue;
                best = rounds == 0 ? r.Score : Math.Max(best, r.Score);
                rounds++;
                cash += r.Cash;
            }
            return rounds == 0 ? default : new RoundTotals(rounds, cash, best);
        }
    }

    private (int Rounds, long Cash, int Best) ReadTotals(string game)
    {
        try
        {
            _readTotals!.Parameters["$game"].Value = game;
            using var reader = _readTotals.ExecuteReader();
            if (!reader.Read() || reader.GetInt64(0) == 0) return (0, 0, 0);
            return ((int)Math.Min(int.MaxValue, reader.GetInt64(0)), reader.GetInt64(1), (int)reader.GetInt64(2));
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            RoundReadFailed(e);
            return (0, 0, 0);
        }
    }

    private List<RoundEntry> ReadRecent(string game, int count)
    {
        var list = new List<RoundEntry>();
        try
        {
            _readRecent!.Parameters["$game"].Value = game;
            _readRecent.Parameters["$count"].Value = count;
            using var reader = _readRecent.ExecuteReader();
            while (reader.Read())
                list.Add(new RoundEntry(game, (int)reader.GetInt64(0), (int)reader.GetInt64(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2))));
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            RoundReadFailed(e);
        }
        list.Reverse();
        return list;
    }

    private void RoundReadFailed(Exception e)
    {
        if (_roundReadFailed) return;
        _roundReadFailed = true;
        Log.Error($"Settings: the rounds in '{Path}' cannot be read ({OneLine(e.Message)}); the progress shows this session's rounds only.");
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
    /// (for the log); null at the close.</summary>
    private void Save(string? what)
    {
        if (_disposed || (_connection == null && !_reopenLater))
        {
            // Without a file since open, that was logged once already; a write after closing is a fault of its own.
            if (_disposed && what != null) Log.Error($"Settings: '{what}' was set after '{Path}' was closed; kept in memory only.");
            ForgetUnsaved();
            return;
        }
        if (_connection == null && !Reopen()) return;
        if (_damage != null)
        {
            _heldRounds.AddRange(_unsavedRounds);
            _unsavedRounds.Clear();
        }
        var count = Unsaved;
        try
        {
            using var tx = _connection!.BeginTransaction();
            foreach (var key in _unsavedInts) Put(_writeInt!, tx, key, _ints[key]);
            foreach (var key in _unsavedStrings) Put(_writeString!, tx, key, _strings[key]);
            foreach (var entry in _unsavedRounds)
            {
                _writeRound!.Transaction = tx;
                _writeRound.Parameters["$game"].Value = entry.Game;
                _writeRound.Parameters["$score"].Value = entry.Score;
                _writeRound.Parameters["$cash"].Value = entry.Cash;
                _writeRound.Parameters["$at"].Value = entry.At.ToUnixTimeMilliseconds();
                _writeRound.ExecuteNonQuery();
            }
            foreach (var day in _unsavedDays)
            {
                var row = _days.Days.First(d => d.Day == day);
                _writeDay!.Transaction = tx;
                _writeDay.Parameters["$day"].Value = row.Day;
                _writeDay.Parameters["$games"].Value = row.Games;
                _writeDay.Parameters["$done"].Value = row.Done;
                _writeDay.Parameters["$paid"].Value = row.BonusPaid ? 1 : 0;
                _writeDay.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            if (IsDamage(e) && _damage == null && _unsavedRounds.Count > 0)
            {
                // Most likely the rounds table (the rest was checked at open): the rest is written without the rounds.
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
        _unsavedRounds.Clear();
        _unsavedDays.Clear();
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
        var text = $"Settings: could not save {(what == null ? "the changes" : what.StartsWith("a round", StringComparison.Ordinal) || what.StartsWith("the workout", StringComparison.Ordinal) ? what : $"'{what}'")} to '{Path}' "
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
            OpenForWriting(_layout);
        }
        catch (SqliteException)
        {
            CloseConnection();
            return false;
        }
        _reopenLater = false;
        IsReadOnly = false;
        _rounds.Clear(); // the file answers for its rounds now; those not yet in it are among the unsaved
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
        Log.Error($"Settings: {by} found '{Path}' damaged ({what}); the game goes on with what can be read, and at the close "
                  + "the file is moved aside and its settings, workout days and the rounds that can still be read go into a fresh store.");
    }

    /// <summary>At the close of a file found damaged beside the game: moves it aside the way an open does, and writes
    /// the settings and workout days in memory, the rounds that can still be read from it and this session's rounds into
    /// a fresh store.</summary>
    private void MendAtClose()
    {
        var why = _damage;
        CloseConnection();
        var (rounds, lost) = (new List<RoundEntry>(), 0L);
        try
        {
            using var reader = Connect(SqliteOpenMode.ReadOnly);
            lost = ReadableRounds(reader, rounds);
        }
        catch (SqliteException e)
        {
            lost = -1;
            Log.Error($"Settings: no rounds could be read from the damaged '{Path}' ({OneLine(e.Message)}).");
        }
        string moved;
        try
        {
            moved = MoveAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings: the damaged '{Path}' could not be moved aside ({OneLine(e.Message)}); it is left as it is, "
                      + $"with the settings saved in it; {_heldRounds.Count + _unsavedRounds.Count} round(s) of this session are lost.");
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
        rounds.AddRange(_heldRounds);
        rounds.AddRange(_unsavedRounds);
        _unsavedRounds.Clear();
        _unsavedRounds.AddRange(rounds);
        _heldRounds.Clear();
        _unsavedInts.UnionWith(_ints.Keys);
        _unsavedStrings.UnionWith(_strings.Keys);
        _unsavedDays.UnionWith(_days.Days.Select(d => d.Day));
        var (settings, days) = (_ints.Count + _strings.Count, _days.Days.Count);
        _damage = null;
        Save(null);
        if (Unsaved > 0)
        {
            Log.Error($"Settings: moved the damaged '{Path}' to '{moved}' (its settings are in it), but the fresh store could not take what was carried; {Unsaved} change(s) are lost.");
            return;
        }
        Log.Warn($"Settings: '{Path}' was damaged ({why}); moved it to '{moved}' and carried {settings} setting(s), {days} workout day(s) "
                 + $"and {rounds.Count} round(s) into a fresh store"
                 + (lost > 0 ? $"; about {lost} round(s) in damaged parts could not be read." : lost < 0 ? "; its rounds could not be read." : "."));
    }

    /// <summary>Reads every round that can be read, in order, stepping over damaged parts of the table with ever longer
    /// jumps until rows read again. Returns about how many rounds were lost (skipped stretches and unreadable rows).</summary>
    private long ReadableRounds(SqliteConnection c, List<RoundEntry> into)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, game, score, cash, at FROM rounds WHERE id > $after ORDER BY id;";
        var after = cmd.Parameters.Add("$after", SqliteType.Integer);
        long last = 0, jump = 1, lost = 0, skippedFrom = 0; // the store's ids start at 1
        var skipping = false;
        while (true)
        {
            after.Value = last;
            try
            {
                using var reader = cmd.ExecuteReader();
                while (reader.Read())
                {
                    var id = reader.GetInt64(0);
                    if (skipping) lost += Math.Max(0, id - skippedFrom - 1);
                    skipping = false;
                    last = id;
                    jump = 1;
                    if (reader.GetValue(1) is string game && reader.GetValue(2) is long score && reader.GetValue(3) is long cash
                        && reader.GetValue(4) is long at && score is >= int.MinValue and <= int.MaxValue && cash is >= int.MinValue and <= int.MaxValue
                        && at is >= -62135596800000 and <= 253402300799999)
                        into.Add(new RoundEntry(game, (int)score, (int)cash, DateTimeOffset.FromUnixTimeMilliseconds(at)));
                    else lost++;
                }
                return lost;
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                if (!skipping) skippedFrom = last;
                skipping = true;
                if (jump > 1L << 40 || last > long.MaxValue - jump) return lost;
                last += jump;
                jump *= 2;
            }
        }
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

    private static bool IsDamage(Exception e) =>
        e is UnusableFileException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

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
                if (found > 0) Load(reader, found, withRounds: false);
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
            if (found >= 2)
            {
                try
                {
                    using var reader = Connect(SqliteOpenMode.ReadOnly, unchangeable: !File.Exists(Path + "-wal"));
                    LoadRounds(reader);
                }
                catch (SqliteException again) { Log.Warn($"Settings: the rounds in '{Path}' cannot be read ({OneLine(again.Message)}); the progress shows this session's rounds only."); }
            }
            OpenedShortOfSpace(found, e);
        }
    }

    /// <summary>What was read is used, and changes wait in memory until the file can be opened for writing.</summary>
    private void OpenedShortOfSpace(long found, SqliteException e)
    {
        _layout = found;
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
        _layout = SchemaVersion;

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
        _writeDay = _connection.CreateCommand();
        _writeDay.CommandText = """
            INSERT INTO workout_days (day, games, done, bonus_paid) VALUES ($day, $games, $done, $paid)
            ON CONFLICT (day) DO UPDATE SET games = excluded.games, done = excluded.done, bonus_paid = excluded.bonus_paid;
            """;
        _writeDay.Parameters.Add("$day", SqliteType.Integer);
        _writeDay.Parameters.Add("$games", SqliteType.Text);
        _writeDay.Parameters.Add("$done", SqliteType.Text);
        _writeDay.Parameters.Add("$paid", SqliteType.Integer);
        _writeDay.Prepare();

        // What the progress screen asks: sums from a covering index, the newest rows of one game from another.
        Scalar(_connection, """
            CREATE INDEX IF NOT EXISTS rounds_sums ON rounds (game, score, cash);
            CREATE INDEX IF NOT EXISTS rounds_by_game ON rounds (game);
            """);
        _readTotals = _connection.CreateCommand();
        _readTotals.CommandText = """
            SELECT count(*), coalesce(sum(cash), 0), coalesce(max(score), 0) FROM rounds INDEXED BY rounds_sums
            WHERE game = $game AND score BETWEEN -2147483648 AND 2147483647 AND cash BETWEEN -2147483648 AND 2147483647;
            """;
        _readTotals.Parameters.Add("$game", SqliteType.Text);
        _readTotals.Prepare();
        _readRecent = _connection.CreateCommand();
        _readRecent.CommandText = """
            SELECT score, cash, at FROM rounds INDEXED BY rounds_by_game
            WHERE game = $game AND score BETWEEN -2147483648 AND 2147483647 AND cash BETWEEN -2147483648 AND 2147483647
              AND at BETWEEN -62135596800000 AND 253402300799999
            ORDER BY id DESC LIMIT $count;
            """;
        _readRecent.Parameters.Add("$game", SqliteType.Text);
        _readRecent.Parameters.Add("$count", SqliteType.Integer);
        _readRecent.Prepare();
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
            if ((version = Inspect(reader, whole: true, out _)) > 0) Load(reader, version, withRounds: true);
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
    /// one only the schema and the tables read at open are, and <paramref name="checkedWhole"/> is false: the rest is
    /// left to <see cref="CheckTheRest"/>.</summary>
    private static long Inspect(SqliteConnection c, bool whole, out bool checkedWhole)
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
        if (version is < 1 or > SchemaVersion) throw new UnusableFileException($"unknown schema version {version}");
        foreach (var table in new[] { "int_values", "text_values" })
        {
            var columns = Convert.ToInt64(Scalar(c, $"SELECT count(*) FROM pragma_table_info('{table}') WHERE name IN ('key', 'value');"));
            if (columns != 2) throw new UnusableFileException($"tables of an unknown layout (no {table} with a key and a value)");
        }
        if (version >= 2
            && Convert.ToInt64(Scalar(c, "SELECT count(*) FROM pragma_table_info('rounds') WHERE name IN ('game', 'score', 'cash', 'at');")) != 4)
            throw new UnusableFileException("tables of an unknown layout (no rounds with a game, score, cash and time)");
        if (version >= 3
            && Convert.ToInt64(Scalar(c, "SELECT count(*) FROM pragma_table_info('workout_days') WHERE name IN ('day', 'games', 'done', 'bonus_paid');")) != 4)
            throw new UnusableFileException("tables of an unknown layout (no workout days with a day, games, done and bonus)");
        if (!checkedWhole)
            foreach (var table in version >= 3 ? new[] { "int_values", "text_values", "workout_days" } : new[] { "int_values", "text_values" })
                if (Scalar(c, $"PRAGMA quick_check({table});") is var part && part as string != "ok")
                    throw new UnusableFileException($"integrity check failed: {part}");
        return version;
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
        if (from < 3)
            Scalar(c, """
                CREATE TABLE workout_days (
                    day INTEGER NOT NULL PRIMARY KEY,
                    games TEXT NOT NULL,
                    done TEXT NOT NULL,
                    bonus_paid INTEGER NOT NULL CHECK (bonus_paid IN (0, 1))
                ) STRICT;
                """, tx);
        Scalar(c, $"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
    }

    /// <summary>Fills the cache. A value that is not what its table holds is left out, with one warning naming its key.</summary>
    private void Load(SqliteConnection c, long version, bool withRounds)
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
        if (version >= 2 && withRounds) LoadRounds(c);
        if (version >= 3) LoadDays(c);
    }

    private void LoadDays(SqliteConnection c)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT day, games, done, bonus_paid FROM workout_days ORDER BY day;";
        using var reader = cmd.ExecuteReader();
        var bad = 0;
        while (reader.Read())
        {
            if (reader.GetValue(0) is long day && day is >= 0 and <= 3652058 && reader.GetValue(1) is string games
                && reader.GetValue(2) is string done && reader.GetValue(3) is long paid)
                _days.Put(new WorkoutDayRow((int)day, games, done, paid != 0));
            else bad++;
        }
        if (bad > 0) Log.Warn($"Settings: {bad} workout day(s) in '{Path}' cannot be read; they are left out.");
    }

    /// <summary>Reads every round into memory: only for a file that is not kept open (read-only), where SQL cannot be asked later.</summary>
    private void LoadRounds(SqliteConnection c)
    {
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT game, score, cash, at FROM rounds ORDER BY id;";
            using var reader = cmd.ExecuteReader();
            var bad = 0;
            while (reader.Read())
            {
                if (reader.GetValue(0) is string game && reader.GetValue(1) is long score && reader.GetValue(2) is long cash
                    && reader.GetValue(3) is long at && score is >= int.MinValue and <= int.MaxValue && cash is >= int.MinValue and <= int.MaxValue
                    && at is >= -62135596800000 and <= 253402300799999)
                    _rounds.Add(new RoundEntry(game, (int)score, (int)cash, DateTimeOffset.FromUnixTimeMilliseconds(at)));
                else bad++;
            }
            if (bad > 0) Log.Warn($"Settings: {bad} round(s) in '{Path}' cannot be read; they are left out.");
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
        _writeDay?.Dispose();
        _readTotals?.Dispose();
        _readRecent?.Dispose();
        _connection?.Dispose();
        _writeInt = _writeString = _writeRound = _writeDay = _readTotals = _readRecent = null;
        _connection = null;
    }

    private void ClearCache()
    {
        _ints.Clear();
        _strings.Clear();
        _rounds.Clear();
        _days.Clear();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    private sealed class UnusableFileException(string message) : Exception(message);
}
