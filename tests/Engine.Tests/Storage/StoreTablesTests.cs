/*
 * Checks how the settings store works with tables handed in by its caller, using NoteTable as the
 * example. The store asks such a table for its layout, lets it check and load an opened file, and
 * later has it write its pending rows in the same transaction as the settings. NoteTable keeps
 * what is shown apart from what is still unsaved, so a failed save loses nothing and can be tried
 * again. Raw SQL statements on connections of their own set up files and look at what really
 * reached the disk.
 */
using Microsoft.Data.Sqlite;
using MindMint.Testing;

namespace MindMint.Engine.Tests.Storage;

/// <summary>Tables a caller hands to the store, with a small table of notes of the test's own.</summary>
[Collection(StartsProcesses.Name)]
public sealed class StoreTablesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mindmint-tables-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    private string DbPath => Path.Combine(_dir, SqliteSettingsStore.FileName);

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Opens and closes a connection for one call, so no lock is left behind to disturb the store's
    /// next write. The create mode also lets a test build a database from nothing.
    /// </summary>
    private static object? RawScalar(string path, string sql)
    {
        using var c = RawSqlite.RawConnection(path, SqliteOpenMode.ReadWriteCreate);
        return RawSqlite.RawScalar(c, sql);
    }

    /// <summary>Notes in a table of their own (layout version 2), all kept in memory.</summary>
    private sealed class NoteTable(int version = 2) : StoreTables
    {
        /// <summary>
        /// Notes shown but not yet on disk. Kept apart from Notes, which also holds the ones loaded
        /// from the file.
        /// </summary>
        private readonly List<string> _unsaved = new();
        /// <summary>
        /// Set by Prepare and null again after Release; writing rows needs it in between.
        /// </summary>
        private SqliteCommand? _write;

        public List<string> Notes { get; } = new();
        /// <summary>
        /// Counted so the tests can tell an ordinary opening, (1, 0), from one that reads the file
        /// whole, (1, 1).
        /// </summary>
        public int Loads, WholeLoads;

        /// <summary>
        /// The version comes from the constructor, which lets the clash tests build tables whose
        /// steps collide.
        /// </summary>
        public override IReadOnlyList<LayoutStep> Layout => [new(version, "CREATE TABLE notes (id INTEGER PRIMARY KEY, body TEXT NOT NULL) STRICT;")];

        /// <summary>
        /// A file below this version has no notes table yet and is merely older, so it is not
        /// checked. Otherwise the body column must be there; the description passed along turns up
        /// in the logged error.
        /// </summary>
        public override void Check(SqliteConnection c, long found)
        {
            if (found >= version) RequireColumns(c, "notes", "notes with a body", "body");
        }

        /// <summary>
        /// The two callbacks are separate because a note can be shown without being queued: after
        /// the store is closed the test finds it in memory with nothing unsaved. The key and value,
        /// if given, are a setting to be saved together with the note.
        /// </summary>
        public void Write(string body, string? key = null, int value = 0) =>
            Change($"the note '{body}'", show: () => Notes.Add(body), keep: () => _unsaved.Add(body), key, value);

        /// <summary>
        /// The call is counted before the version check, so an older file counts as loaded too.
        /// Returning early matters there because the table to select from does not exist. Ordering
        /// by id brings the notes back in the order they were written.
        /// </summary>
        public override void Load(SqliteConnection c, long found)
        {
            Loads++;
            if (found < version) return;
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT body FROM notes ORDER BY id;";
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) Notes.Add(reader.GetString(0));
        }

        public override void LoadAll(SqliteConnection c, long found) => WholeLoads++;

        /// <summary>
        /// Builds the insert once for reuse; Write then only changes the parameter's value.
        /// </summary>
        public override void Prepare(SqliteConnection c)
        {
            _write = c.CreateCommand();
            _write.CommandText = "INSERT INTO notes (body) VALUES ($body);";
            _write.Parameters.Add("$body", SqliteType.Text);
        }

        /// <summary>
        /// Feeds the store's own count: a note saved with one setting makes UnsavedChanges 2.
        /// </summary>
        public override int Unsaved => _unsaved.Count;

        /// <summary>
        /// Leaves the list untouched, because the transaction may still fail. The command has to
        /// carry the current transaction, or Microsoft.Data.Sqlite refuses to run it.
        /// </summary>
        public override void Write(SqliteTransaction tx)
        {
            foreach (var body in _unsaved)
            {
                _write!.Transaction = tx;
                _write.Parameters["$body"].Value = body;
                _write.ExecuteNonQuery();
            }
        }

        /// <summary>
        /// Separate from Write so that notes are dropped from the queue only when told to; after a
        /// refused save they must still be there for the next one.
        /// </summary>
        public override void ForgetUnsaved() => _unsaved.Clear();

        /// <summary>
        /// The null check makes this harmless before Prepare and when called twice.
        /// </summary>
        public override void Release()
        {
            _write?.Dispose();
            _write = null;
        }

        public override void Clear() => Notes.Clear();
    }

    /// <summary>
    /// Follows one file from version 1, values alone, through the added notes table, a refused
    /// save, a later successful one and a reopening.
    /// </summary>
    [Fact]
    public void HandedInTablesAreLaidOutAfterTheValuesAndSavedWithThemInOneTransaction()
    {
        using (var bare = SqliteSettingsStore.Open(_dir)) bare.SetInt("BTC_Money", 7); // a file of the values alone
        Assert.Equal(1L, RawScalar(DbPath, "PRAGMA user_version;"));

        var notes = new NoteTable();
        var store = SqliteSettingsStore.Open(_dir, notes);
        try
        {
            Assert.Equal(2L, RawScalar(DbPath, "PRAGMA user_version;"));
            Assert.Equal(7, store.GetInt("BTC_Money"));
            Assert.Same(notes, store.Tables<NoteTable>());
            Assert.Equal((1, 0), (notes.Loads, notes.WholeLoads)); // the file stays open: nothing is read whole

            // The trigger makes inserting a note fail while int_values stays writable. The setting
            // can then be missing from the file only because it shares the note's transaction.
            RawScalar(DbPath, "CREATE TRIGGER no_notes BEFORE INSERT ON notes BEGIN SELECT RAISE(ABORT, 'refused'); END;");
            notes.Write("first", "BTC_Money", 8);
            Assert.Equal(8, store.GetInt("BTC_Money"));
            Assert.Equal(["first"], notes.Notes);
            // One for the note and one for the setting that goes with it.
            Assert.Equal(2, store.UnsavedChanges);
            Assert.Equal(7L, RawScalar(DbPath, "SELECT value FROM int_values WHERE key = 'BTC_Money';")); // waits with its note
            var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(_dir));
            Assert.StartsWith($"Settings: could not save the note 'first' to '{store.Path}'", error.Text);

            RawScalar(DbPath, "DROP TRIGGER no_notes;");
            // A later write of something unrelated saves what is pending as well, so nobody has to
            // repeat the note.
            store.SetInt("Rate", 1); // takes the note and its setting along
            Assert.Equal(0, store.UnsavedChanges);
        }
        finally { store.Dispose(); }

        notes.Write("late");
        Assert.Contains(_log.Lines, l => l.Text == $"Settings: the note 'late' was recorded after '{store.Path}' was closed; kept in memory only.");
        Assert.Equal(0, store.UnsavedChanges);

        // A new object starts with no notes, so "first" can only have come from the file, and
        // "late" is rightly missing.
        var again = new NoteTable();
        using (var reopened = SqliteSettingsStore.Open(_dir, again))
        {
            Assert.Equal(8, reopened.GetInt("BTC_Money"));
            Assert.Equal(["first"], again.Notes);
        }
    }

    /// <summary>
    /// With the file protected the store cannot keep using it as usual, so LoadAll is called once
    /// in addition to Load. A new note then lives in memory.
    /// </summary>
    [Fact]
    public void AFileThatCanOnlyBeReadIsReadWholeForItsTables()
    {
        using (var store = SqliteSettingsStore.Open(_dir, new NoteTable())) store.SetInt("BTC_Money", 7);
        WriteProtection.Protect(DbPath);
        try
        {
            var notes = new NoteTable();
            using var store = SqliteSettingsStore.Open(_dir, notes);
            Assert.True(store.IsReadOnly);
            Assert.Equal((1, 1), (notes.Loads, notes.WholeLoads));
            notes.Write("kept in memory");
            Assert.Equal(["kept in memory"], notes.Notes);
        }
        finally { WriteProtection.Lift(DbPath); }
    }

    [Fact]
    public void AFileWhoseHandedInTableIsNotAsLaidOutIsMovedAside()
    {
        Directory.CreateDirectory(_dir);
        // The two value tables and the version fit, but notes has a column text instead of body.
        // The refusal can therefore come only from NoteTable's own check.
        RawScalar(DbPath, """
            CREATE TABLE int_values (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;
            CREATE TABLE text_values (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID;
            CREATE TABLE notes (id INTEGER PRIMARY KEY, text TEXT);
            PRAGMA user_version = 2;
            """);
        using var store = SqliteSettingsStore.Open(_dir, new NoteTable());
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(_dir));
        Assert.Contains("(no notes with a body)", error.Text);
        Assert.Single(Directory.GetFiles(_dir, "*.damaged-*"));
        Assert.True(store.IsSaving);
    }

    /// <summary>
    /// Versions 1 and 0 do not lie above the version of the values. In the last row 3 before 2 is
    /// not the complaint; the second 3 is.
    /// </summary>
    public static TheoryData<int[], string> ClashingSteps => new()
    {
        { new[] { 1 }, "does not come after the values' version 1" },
        { new[] { 0 }, "does not come after the values' version 1" },
        { new[] { 2, 2 }, "has the version of a step of NoteTable" },
        { new[] { 3, 2, 3 }, "has the version of a step of NoteTable" },
    };

    /// <summary>
    /// The fault is found in the constructor, before any disk access, so no database file may
    /// appear.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClashingSteps))]
    public void LayoutStepsComeAfterTheValuesEachWithAVersionOfItsOwn(int[] versions, string fault)
    {
        var tables = versions.Select(v => (StoreTables)new NoteTable(v)).ToArray();
        var e = Assert.Throws<ArgumentException>(() => new SqliteSettingsStore(DbPath, tables));
        Assert.Contains(fault, e.Message);
        Assert.False(File.Exists(DbPath));
    }
}
