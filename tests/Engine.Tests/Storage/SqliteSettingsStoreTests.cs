/*
 * Checks a settings store against real SQLite files in a temporary folder made for the test. The
 * usual path is to write through the store, dispose it, and then reopen it or look at the file
 * through a raw connection, so that a value held only in memory cannot pass for a saved one.
 * MakeUnusable and the raw SQL damage a file while no store has it open. Log lines are part of the
 * expected result, which is why the capture is cleared after the setup and before the opening
 * under test. The last two tests cover how the data folder is chosen and created.
 */
using Microsoft.Data.Sqlite;
using MindMint.Testing;
using static MindMint.Testing.RawSqlite;

namespace MindMint.Engine.Tests.Storage;

/// <summary>
/// StoreTablesTests names the same collection, so xUnit does not run the two classes in parallel.
/// </summary>
[Collection(StartsProcesses.Name)]
public sealed class SqliteSettingsStoreTests : IDisposable
{
    /// <summary>
    /// The random part gives each test case a folder of its own, and it also lets ErrorsHere pick
    /// out this test's log lines by path. Nothing is created here: several tests rely on the folder
    /// not existing yet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mindmint-settings-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    private string DbPath => Path.Combine(_dir, SqliteSettingsStore.FileName);

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs after each one. The folder is
    /// checked first because some tests, such as the one for the Linux path, never create it, and
    /// deleting a missing folder throws.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // Only lines about this test's folder count: other tests may log at the same time.
    private LogLine[] ErrorsHere() => _log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains(_dir)).ToArray();

    /// <summary>
    /// The folder lies three levels below one that does not exist either, so opening has to create
    /// the whole chain.
    /// </summary>
    [Fact]
    public void ValuesSurviveReopenAndMissingKeysReadAsDefaults()
    {
        var nested = Path.Combine(_dir, "not", "yet", "there");
        using (var store = SqliteSettingsStore.Open(nested))
        {
            // Reading comes before HasKey on purpose: asking for a missing value must return the
            // default without creating the key.
            Assert.Equal(0, store.GetInt("BTC_Money"));
            Assert.Equal("", store.GetString("USER_INFO_D"));
            Assert.False(store.HasKey("BTC_Money"));
            store.SetInt("BTC_Money", 50000);
            store.SetInt("BTC_Money", 123456); // overwrite
            // The two ends of the int range show that nothing is narrowed or wrapped on the way to
            // the file and back.
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            // Zero and the empty string equal the defaults for a missing key, so after reopening
            // only HasKey can tell that they were stored.
            store.SetInt("zero", 0);
            store.SetString("USER_INFO_D", "{\"name\":\"玩家\",\"coins\":3}");
            store.SetString("empty", "");
        }

        using (var store = SqliteSettingsStore.Open(nested))
        {
            Assert.True(store.IsSaving);
            Assert.Equal(123456, store.GetInt("BTC_Money"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            Assert.True(store.HasKey("zero"));
            Assert.Equal("{\"name\":\"玩家\",\"coins\":3}", store.GetString("USER_INFO_D"));
            Assert.True(store.HasKey("empty"));
            // Sorting makes the check independent of the order Keys returns. Ordinal order puts
            // capitals before small letters, hence USER_INFO_D before empty.
            Assert.Equal(new[] { "BTC_Money", "USER_INFO_D", "empty", "max", "min", "zero" }, store.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(0, store.GetInt("never"));
            Assert.Equal("", store.GetString("never"));
            Assert.False(store.HasKey("never"));
            Assert.Equal("", store.GetString("BTC_Money")); // an int does not answer for a string
        }
        Assert.Empty(ErrorsHere());
    }

    /// <summary>
    /// Ints and strings live in separate tables, so one key can hold a value of each type. Keys
    /// joins the two and must list such a key once.
    /// </summary>
    [Fact]
    public void IntAndStringUnderOneKeyAreIndependent()
    {
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("LOGIN_DAY", 7);
            store.SetString("LOGIN_DAY", "seven");
            // Overwriting the int after the string was set shows that neither write replaces the
            // other type's row.
            store.SetInt("LOGIN_DAY", 8);
            Assert.Equal("seven", store.GetString("LOGIN_DAY"));
            Assert.Single(store.Keys);
        }
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(8, store.GetInt("LOGIN_DAY"));
            Assert.Equal("seven", store.GetString("LOGIN_DAY"));
        }
    }

    /// <summary>
    /// The store is kept open throughout. Disposing it first would let the closing do the saving,
    /// and the test would no longer show that the write call itself commits.
    /// </summary>
    [Fact]
    public void EachWriteIsCommittedToAWalFileBeforeTheCallReturns()
    {
        using var store = SqliteSettingsStore.Open(_dir);
        store.SetInt("AdCount", 3);
        store.SetString("DAILY_CHECK_TIME_D", "24");

        // A separate reader sees both values while the store stays open.
        using var reader = RawConnection(DbPath, SqliteOpenMode.ReadOnly);
        // WAL mode is recorded in the database file, so a second connection reports the mode the
        // store chose.
        Assert.Equal("wal", RawScalar(reader, "PRAGMA journal_mode;"));
        Assert.True(File.Exists(DbPath + "-wal"));
        // SQLite hands integers back as 64-bit values, so the expected number has to be a long: a
        // boxed 3 does not equal a boxed 3L.
        Assert.Equal(3L, RawScalar(reader, "SELECT value FROM int_values WHERE key = $k;", ("$k", "AdCount")));
        Assert.Equal("24", RawScalar(reader, "SELECT value FROM text_values WHERE key = $k;", ("$k", "DAILY_CHECK_TIME_D")));

        // The reader stays open across this write. Its next query starts a new read and so sees
        // the newly committed 4.
        store.SetInt("AdCount", 4);
        Assert.Equal(4L, RawScalar(reader, "SELECT value FROM int_values WHERE key = $k;", ("$k", "AdCount")));
    }

    /// <summary>
    /// These keys would go wrong if a key were pasted into SQL text, taken for a parameter name or
    /// a wildcard, trimmed, or treated as missing when empty. The key is stored as its own string
    /// value too, so values get the same trial.
    /// </summary>
    [Theory]
    [InlineData("it's")]
    [InlineData("say \"hi\"")]
    [InlineData("x'); DROP TABLE int_values; --")]
    [InlineData("$value")]
    [InlineData("% _ \\ ?1 :k @k")]
    [InlineData("")]
    [InlineData("  padded  ")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("最高记录: ")]
    [InlineData("emoji 🧠")]
    public void OddKeysAreStoredVerbatim(string key)
    {
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt(key, 42);
            store.SetString(key, key);
        }
        using (var reader = RawConnection(DbPath, SqliteOpenMode.ReadOnly))
        {
            // No WHERE clause here: the table holds a single row, and reading its key back shows
            // the stored text itself, not merely that a lookup matches.
            Assert.Equal(key, RawScalar(reader, "SELECT key FROM int_values;"));
            Assert.Equal(key, RawScalar(reader, "SELECT value FROM text_values WHERE key = $k;", ("$k", key)));
        }
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(42, store.GetInt(key));
            Assert.Equal(key, store.GetString(key));
            Assert.Equal(new[] { key }, store.Keys);
        }
    }

    /// <summary>Writes a real store with enough rows to span several pages, then closes it.</summary>
    private void WriteRealStore()
    {
        // The store is disposed on return, which the callers need because they then edit the
        // database file directly.
        using var store = SqliteSettingsStore.Open(_dir);
        // Keys and values alone come to 400 × 66 = 26,400 bytes, more than six pages of 4096.
        // Three-digit numbers make text order equal number order, which the 'key050' comparison in
        // MakeUnusable depends on.
        for (var i = 0; i < 400; i++) store.SetString($"key{i:D3}", new string((char)('a' + i % 26), 60));
    }

    /// <summary>
    /// Leaves a database file in the test's folder that the store must refuse, with no connection
    /// of its own left in use. The kinds run from a file that is no database at all to a sound one
    /// with the wrong tables or version.
    /// </summary>
    private void MakeUnusable(string kind)
    {
        Directory.CreateDirectory(_dir);
        switch (kind)
        {
            case "garbage":
                // Thirty characters repeated 200 times make 6,000 bytes, longer than a page but
                // without the header SQLite looks for.
                File.WriteAllText(DbPath, string.Concat(Enumerable.Repeat("this is not a database at all\n", 200)));
                // A journal with known text lets the test see that the companion file is moved
                // along with the database.
                File.WriteAllText(DbPath + "-wal", "stray journal");
                break;
            case "truncated":
                WriteRealStore();
                // The extra 100 bytes make the cut fall inside a page. A file of ten pages, 40,960
                // bytes, would keep 20,580: five whole pages and 100 bytes of the sixth.
                using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length / 2 + 100);
                break;
            case "corrupt-page":
                WriteRealStore();
                using (var f = new FileStream(DbPath, FileMode.Open))
                {
                    // The offset is 8208, 16 bytes into the third page. The 2000 bytes written end
                    // at 10,208, before the fourth page starts at 12,288, so a single page is
                    // damaged.
                    f.Position = 4096 * 2 + 16; // inside a data page, header page untouched
                    f.Write(Enumerable.Repeat((byte)0xEE, 2000).ToArray());
                }
                break;
            case "bad-freelist": // rows read fine; only a full check finds the damage
                WriteRealStore();
                // This removes key051 to key399, 349 of the 400 rows. The pages they filled go on
                // SQLite's list of free pages, which the next step damages.
                using (var c = RawConnection(DbPath))
                    RawScalar(c, "DELETE FROM text_values WHERE key > 'key050';");
                using (var f = new FileStream(DbPath, FileMode.Open))
                {
                    // An SQLite file starts with a 100-byte header. The big-endian number at
                    // offset 32 is the page where the list of free pages begins, or zero if there
                    // is none.
                    var header = new byte[100];
                    f.ReadExactly(header);
                    var trunk = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(32));
                    // Makes sure the delete really freed pages. With zero here the position below
                    // would be negative and there would be no list to damage.
                    Assert.True(trunk > 0);
                    // SQLite counts pages from 1, so page 5, for example, starts at byte 16,384.
                    f.Position = (trunk - 1) * 4096L;
                    f.Write(Enumerable.Repeat((byte)0x7F, 64).ToArray());
                }
                break;
            // A healthy database that belongs to something else: it opens without complaint but
            // has none of the store's tables.
            case "foreign-tables":
                using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate))
                    RawScalar(c, "CREATE TABLE notes (body TEXT);");
                break;
            // The version is the one the store writes for its own values, yet int_values is
            // absent, so trusting the version number alone would let this file through.
            case "missing-table":
                using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate))
                    RawScalar(c, "CREATE TABLE text_values (key TEXT PRIMARY KEY, value TEXT); PRAGMA user_version = 1;");
                break;
            // The tables and rows are intact here. The version number alone is reason to refuse
            // the file, as it is higher than the store knows.
            case "future-version":
                WriteRealStore();
                using (var c = RawConnection(DbPath))
                    RawScalar(c, "PRAGMA user_version = 99;");
                break;
            // A misspelt kind in the test data fails at once; otherwise the test would go on with
            // a file nobody damaged.
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// For each kind the store must report one error, keep the old file byte for byte under a new
    /// name, and go on saving in a fresh file.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("corrupt-page")]
    [InlineData("bad-freelist")]
    [InlineData("foreign-tables")]
    [InlineData("missing-table")]
    [InlineData("future-version")]
    public void UnusableFileIsMovedAsideAndAFreshStoreStarts(string kind)
    {
        MakeUnusable(kind);
        // Read before the store opens, since afterwards the same path holds the fresh database.
        var original = File.ReadAllBytes(DbPath);
        var hadWal = File.Exists(DbPath + "-wal");
        // MakeUnusable opens a store of its own for some kinds. Clearing here leaves the lines of
        // the opening below as the ones counted.
        _log.Clear();

        using (var store = SqliteSettingsStore.Open(_dir))
        {
            var error = Assert.Single(ErrorsHere());
            // Companion files keep their endings after the move, so they match the pattern as well
            // and are left out to find the database itself.
            var moved = Assert.Single(Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".damaged-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
            Assert.Contains($"moved it to '{moved}'", error.Text);
            Assert.Equal(original, File.ReadAllBytes(moved));
            if (hadWal) Assert.Equal("stray journal", File.ReadAllText(moved + "-wal"));

            Assert.True(store.IsSaving);
            Assert.Empty(store.Keys);
            store.SetInt("AttentionGame", 1);
        }

        // A second opening shows that the replacement is a valid store: the value is there and
        // nothing is reported again.
        _log.Clear();
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(1, store.GetInt("AttentionGame"));
            Assert.Empty(ErrorsHere());
        }
    }

    /// <summary>
    /// An INTEGER column holds 64 bits, so even a strict table takes 5000000000, above
    /// int.MaxValue, and -2147483649, one below int.MinValue. The other rows need columns without
    /// types: a strict table refuses 1.5, 'many' or a blob as an integer, and a TEXT column would
    /// turn 7 into '7'.
    /// </summary>
    public static TheoryData<string, string, bool> UnreadableValues => new()
    {
        // table, the stored value as SQL, whether the table is the store's own strict one
        { "int_values", "5000000000", true },
        { "int_values", "-2147483649", true },
        { "int_values", "1.5", false },
        { "int_values", "'many'", false },
        { "int_values", "x'00ff'", false },
        { "int_values", "NULL", false },
        { "text_values", "7", false },
        { "text_values", "x'c0'", false },
        { "text_values", "NULL", false },
    };

    /// <summary>
    /// One bad row must cost only itself. The store stays in use with its other values, in contrast
    /// to the unusable files above, which are moved aside whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableValues))]
    public void AnUnreadableValueReadsAsItsDefaultAndTheRestOfTheStoreStays(string table, string sql, bool strict)
    {
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 123456);
            store.SetString("USER_INFO_D", "kept");
        }
        using (var c = RawConnection(DbPath))
        {
            // The good rows are copied over before the old tables are dropped, and the renaming
            // gives the copies the names the store looks for. A column without a type converts
            // nothing, so 7 stays a number in text_values.
            if (!strict) // the same layout without the column types, as a hand-made file may have it
                RawScalar(c, """
                    CREATE TABLE loose_int (key TEXT PRIMARY KEY, value); INSERT INTO loose_int SELECT * FROM int_values;
                    CREATE TABLE loose_text (key TEXT PRIMARY KEY, value); INSERT INTO loose_text SELECT * FROM text_values;
                    DROP TABLE int_values; DROP TABLE text_values;
                    ALTER TABLE loose_int RENAME TO int_values; ALTER TABLE loose_text RENAME TO text_values;
                    """);
            RawScalar(c, $"PRAGMA ignore_check_constraints = ON; INSERT INTO {table} (key, value) VALUES ('Bad', {sql});");
        }
        _log.Clear();

        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.True(store.IsSaving);
            Assert.Equal(123456, store.GetInt("BTC_Money"));
            Assert.Equal("kept", store.GetString("USER_INFO_D"));
            // The unreadable row counts as absent, so both getters give their defaults.
            Assert.False(store.HasKey("Bad"));
            Assert.Equal(0, store.GetInt("Bad"));
            Assert.Equal("", store.GetString("Bad"));
            var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(_dir));
            Assert.Contains("'Bad'", warning.Text);
            Assert.Empty(ErrorsHere());
            // A single bad value is a warning, not an error, and the file stays where it is.
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
            // Writing the key again must replace the bad row. The next opening then has nothing to
            // warn about.
            if (table == "int_values") store.SetInt("Bad", 5);
            else store.SetString("Bad", "five");
        }

        _log.Clear();
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            // Both cases are compared as text, so the int 5 is turned into "5" first.
            Assert.Equal(table == "int_values" ? "5" : "five", table == "int_values" ? store.GetInt("Bad").ToString() : store.GetString("Bad"));
            Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(_dir));
        }
    }

    /// <summary>
    /// The test looks for the words "file" and "folder" in these names, so the third one protects
    /// both.
    /// </summary>
    public static TheoryData<string> ProtectedParts => new() { "file", "folder", "file and folder" };

    /// <summary>
    /// Read-only use has two sides: new values must be visible while the store is open, and nothing
    /// may reach the disk, then or later.
    /// </summary>
    [Theory]
    [MemberData(nameof(ProtectedParts))]
    public void AStoreThatCanBeReadButNotWrittenIsUsedAndNeverTouched(string part)
    {
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 123456);
            store.SetString("USER_INFO_D", "kept");
        }
        // Taken once the store is closed, so the bytes are final and any later difference comes
        // from the read-only opening.
        var before = File.ReadAllBytes(DbPath);
        if (part.Contains("file")) WriteProtection.Protect(DbPath);
        if (part.Contains("folder")) WriteProtection.Protect(_dir);
        _log.Clear();
        try
        {
            using (var store = SqliteSettingsStore.Open(_dir))
            {
                Assert.True(store.IsReadOnly);
                Assert.False(store.IsSaving);
                Assert.Equal(123456, store.GetInt("BTC_Money"));
                Assert.Equal("kept", store.GetString("USER_INFO_D"));
                store.SetInt("BTC_Money", 7);
                store.SetString("new", "x");
                Assert.Equal(7, store.GetInt("BTC_Money"));
                Assert.Equal("x", store.GetString("new"));
            }
            var warning = Assert.Single(_log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(_dir));
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("can be read but not written", warning.Text);
            // The database must be the sole entry: no journal, no shared-memory file and no copy
            // moved aside.
            Assert.Equal(new[] { DbPath }, Directory.GetFileSystemEntries(_dir));
            Assert.Equal(before, File.ReadAllBytes(DbPath));
        }
        finally
        {
            // Runs even when an assertion fails, because Dispose could not delete a folder that is
            // still protected. Lifting a part that was never protected is allowed, so both are
            // lifted in each case.
            WriteProtection.Lift(_dir);
            WriteProtection.Lift(DbPath);
        }

        // With writing possible again the old 123456 is back: the 7 and the new key lived in
        // memory and were not saved afterwards.
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.False(store.IsReadOnly);
            Assert.Equal(123456, store.GetInt("BTC_Money"));
            Assert.False(store.HasKey("new"));
        }
    }

    [Fact]
    public void AReadOnlyStoreLeftWithItsJournalShowsTheLastSave()
    {
        // A copy taken while the game was running: the last save is still in the journal beside the file.
        var copy = Path.Combine(_dir, "copy");
        // Closing this first store puts 1 into the main file, while the 2 written next is still in
        // the journal when the copy is made. A reader that ignored the journal would return 1.
        using (var store = SqliteSettingsStore.Open(_dir)) store.SetInt("BTC_Money", 1);
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 2);
            Directory.CreateDirectory(copy);
            // The copy is made before the store closes, since closing would fold the journal into
            // the main file. GetFiles does not list folders, so the copy folder inside the source
            // is passed over.
            foreach (var file in Directory.GetFiles(_dir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        // Listed once before protecting, so that the finally block lifts the same files.
        var files = Directory.GetFiles(copy);
        // Without a journal in the copy the test would prove nothing, so its presence is checked
        // first.
        Assert.Contains(Path.Combine(copy, SqliteSettingsStore.FileName + "-wal"), files);
        foreach (var file in files) WriteProtection.Protect(file);
        WriteProtection.Protect(copy);
        try
        {
            using var store = SqliteSettingsStore.Open(copy);
            Assert.True(store.IsReadOnly);
            Assert.Equal(2, store.GetInt("BTC_Money"));
        }
        finally
        {
            WriteProtection.Lift(copy);
            foreach (var file in files) WriteProtection.Lift(file);
        }
    }

    /// <summary>
    /// A write that cannot be saved must not throw: the caller gets one logged error and goes on
    /// reading the new value.
    /// </summary>
    [Fact]
    public void FailedWriteIsLoggedAndTheValueLivesOnInMemory()
    {
        using var store = SqliteSettingsStore.Open(_dir);
        store.SetInt("BTC_Money", 100);

        using (var blocker = RawConnection(DbPath))
        {
            // SQLite allows one writer at a time, and IMMEDIATE takes that place at once instead
            // of at the first change. The store's write therefore fails until the ROLLBACK.
            RawScalar(blocker, "BEGIN IMMEDIATE;"); // hold the write lock
            store.SetInt("BTC_Money", 200);
            var error = Assert.Single(ErrorsHere());
            Assert.Contains("'BTC_Money'", error.Text);
            Assert.Equal(200, store.GetInt("BTC_Money"));
            RawScalar(blocker, "ROLLBACK;");
        }

        store.SetInt("BTC_Money", 300); // the store recovers once the disk does
        using var reader = RawConnection(DbPath, SqliteOpenMode.ReadOnly);
        Assert.Equal(300L, RawScalar(reader, "SELECT value FROM int_values WHERE key = 'BTC_Money';"));
        // The count is still one, so the later successful write logged no error.
        Assert.Single(ErrorsHere());
    }

    /// <summary>
    /// Opening must neither throw nor replace the file standing in the way. Two writes follow but
    /// the log holds one error, so the failure is not repeated for each value.
    /// </summary>
    [Fact]
    public void FolderThatCannotBeMadeGivesAMemoryOnlyStoreAndOneError()
    {
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");

        using var store = SqliteSettingsStore.Open(blocker);
        Assert.False(store.IsSaving);
        store.SetInt("Rate", 1);
        store.SetInt("Rate", 2);
        Assert.Equal(2, store.GetInt("Rate"));
        Assert.Single(ErrorsHere());
        Assert.Equal("a file where the folder should be", File.ReadAllText(blocker));
    }

    /// <summary>
    /// Disposed by hand because the store is used after it is closed. Such a write still shows in
    /// memory, and the one error tells that it was not saved.
    /// </summary>
    [Fact]
    public void WritesAfterCloseAreKeptInMemoryAndLogged()
    {
        var store = SqliteSettingsStore.Open(_dir);
        store.Dispose();
        store.SetString("soundKey", "x");
        Assert.Equal("x", store.GetString("soundKey"));
        Assert.Single(ErrorsHere());
    }

    /// <summary>
    /// An unset, empty or relative XDG_DATA_HOME falls back to .local/share under the home folder;
    /// only an absolute path is taken. The variable lookup, home folder and platform are passed in,
    /// so the machine's own environment plays no part.
    /// </summary>
    [Theory]
    [InlineData("/xdg/data", "/xdg/data/MindMint")]
    [InlineData(null, "/home/p/.local/share/MindMint")]
    [InlineData("", "/home/p/.local/share/MindMint")]
    [InlineData("relative/data", "/home/p/.local/share/MindMint")]
    public void LinuxDataFolderFollowsXdg(string? xdgDataHome, string expected)
    {
        var path = DataFolder.DefaultPath(name => name == "XDG_DATA_HOME" ? xdgDataHome : null, "/home/p", linux: true);
        Assert.Equal(expected, path);
    }

    /// <summary>
    /// Not even the parent folder exists at this point, so Prepare has to create both levels before
    /// it returns the path it was given.
    /// </summary>
    [Fact]
    public void PrepareCreatesTheChosenFolder()
    {
        var chosen = Path.Combine(_dir, "data");
        Assert.Equal(chosen, DataFolder.Prepare(chosen));
        Assert.True(Directory.Exists(chosen));
    }
}
