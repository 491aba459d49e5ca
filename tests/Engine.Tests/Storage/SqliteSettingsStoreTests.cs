using Microsoft.Data.Sqlite;
using MindMint.Testing;

namespace MindMint.Engine.Tests.Storage;

[Collection(StartsProcesses.Name)]
public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mindmint-settings-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    private string DbPath => Path.Combine(_dir, SqliteSettingsStore.FileName);

    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // Only lines about this test's folder count: other tests may log at the same time.
    private LogLine[] ErrorsHere() => _log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains(_dir)).ToArray();

    private static SqliteConnection RawConnection(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWrite)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = mode, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    private static object? RawScalar(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteScalar();
    }

    [Fact]
    public void ValuesSurviveReopenAndMissingKeysReadAsDefaults()
    {
        var nested = Path.Combine(_dir, "not", "yet", "there");
        using (var store = SqliteSettingsStore.Open(nested))
        {
            Assert.Equal(0, store.GetInt("BTC_Money"));
            Assert.Equal("", store.GetString("USER_INFO_D"));
            Assert.False(store.HasKey("BTC_Money"));
            store.SetInt("BTC_Money", 50000);
            store.SetInt("BTC_Money", 123456); // overwrite
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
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
            Assert.Equal(new[] { "BTC_Money", "USER_INFO_D", "empty", "max", "min", "zero" }, store.Keys.Order(StringComparer.Ordinal));
            Assert.Equal(0, store.GetInt("never"));
            Assert.Equal("", store.GetString("never"));
            Assert.False(store.HasKey("never"));
            Assert.Equal("", store.GetString("BTC_Money")); // an int does not answer for a string
        }
        Assert.Empty(ErrorsHere());
    }

    [Fact]
    public void IntAndStringUnderOneKeyAreIndependent()
    {
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("LOGIN_DAY", 7);
            store.SetString("LOGIN_DAY", "seven");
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

    [Fact]
    public void EachWriteIsCommittedToAWalFileBeforeTheCallReturns()
    {
        using var store = SqliteSettingsStore.Open(_dir);
        store.SetInt("AdCount", 3);
        store.SetString("DAILY_CHECK_TIME_D", "24");

        // A separate reader sees both values while the store stays open.
        using var reader = RawConnection(DbPath, SqliteOpenMode.ReadOnly);
        Assert.Equal("wal", RawScalar(reader, "PRAGMA journal_mode;"));
        Assert.True(File.Exists(DbPath + "-wal"));
        Assert.Equal(3L, RawScalar(reader, "SELECT value FROM int_values WHERE key = $k;", ("$k", "AdCount")));
        Assert.Equal("24", RawScalar(reader, "SELECT value FROM text_values WHERE key = $k;", ("$k", "DAILY_CHECK_TIME_D")));

        store.SetInt("AdCount", 4);
        Assert.Equal(4L, RawScalar(reader, "SELECT value FROM int_values WHERE key = $k;", ("$k", "AdCount")));
    }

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
        using var store = SqliteSettingsStore.Open(_dir);
        for (var i = 0; i < 400; i++) store.SetString($"key{i:D3}", new string((char)('a' + i % 26), 60));
    }

    private void MakeUnusable(string kind)
    {
        Directory.CreateDirectory(_dir);
        switch (kind)
        {
            case "garbage":
                File.WriteAllText(DbPath, string.Concat(Enumerable.Repeat("this is not a database at all\n", 200)));
                File.WriteAllText(DbPath + "-wal", "stray journal");
                break;
            case "truncated":
                WriteRealStore();
                using (var f = new FileStream(DbPath, FileMode.Open)) f.SetLength(f.Length / 2 + 100);
                break;
            case "corrupt-page":
                WriteRealStore();
                using (var f = new FileStream(DbPath, FileMode.Open))
                {
                    f.Position = 4096 * 2 + 16; // inside a data page, header page untouched
                    f.Write(Enumerable.Repeat((byte)0xEE, 2000).ToArray());
                }
                break;
            case "bad-freelist": // rows read fine; only a full check finds the damage
                WriteRealStore();
                using (var c = RawConnection(DbPath))
                    RawScalar(c, "DELETE FROM text_values WHERE key > 'key050';");
                using (var f = new FileStream(DbPath, FileMode.Open))
                {
                    var header = new byte[100];
                    f.ReadExactly(header);
                    var trunk = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(32));
                    Assert.True(trunk > 0);
                    f.Position = (trunk - 1) * 4096L;
                    f.Write(Enumerable.Repeat((byte)0x7F, 64).ToArray());
                }
                break;
            case "foreign-tables":
                using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate))
                    RawScalar(c, "CREATE TABLE notes (body TEXT);");
                break;
            case "missing-table":
                using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate))
                    RawScalar(c, "CREATE TABLE text_values (key TEXT PRIMARY KEY, value TEXT); PRAGMA user_version = 1;");
                break;
            case "future-version":
                WriteRealStore();
                using (var c = RawConnection(DbPath))
                    RawScalar(c, "PRAGMA user_version = 99;");
                break;
            default:
                throw new ArgumentException(kind);
        }
    }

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
        var original = File.ReadAllBytes(DbPath);
        var hadWal = File.Exists(DbPath + "-wal");
        _log.Clear();

        using (var store = SqliteSettingsStore.Open(_dir))
        {
            var error = Assert.Single(ErrorsHere());
            var moved = Assert.Single(Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".damaged-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
            Assert.Contains($"moved it to '{moved}'", error.Text);
            Assert.Equal(original, File.ReadAllBytes(moved));
            if (hadWal) Assert.Equal("stray journal", File.ReadAllText(moved + "-wal"));

            Assert.True(store.IsSaving);
            Assert.Empty(store.Keys);
            store.SetInt("AttentionGame", 1);
        }

        _log.Clear();
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(1, store.GetInt("AttentionGame"));
            Assert.Empty(ErrorsHere());
        }
    }

    public static TheoryData<string, bool> LargeFileDamage => new()
    {
        // where the damage is, whether every round can still be read
        { "rounds table page", false },
        { "last rounds table page", false }, // where the next round goes: the write meets the damage
        { "rounds index page", true },
        { "free list", true },
    };

    [Theory]
    [MemberData(nameof(LargeFileDamage))]
    public async Task ALargeFileDamagedOutsideWhatOpenReadsStartsAndIsMovedAsideAtTheCloseWithEverythingThatReads(string kind, bool allRounds)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        var day = new WorkoutDayRow(739000, "LogicGame,MemoryGame,RhythmGame", "LogicGame", false);
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 123456);
            store.SetString("USER_INFO_D", "kept");
            store.Put(day);
        }
        using (var c = RawConnection(DbPath))
        {
            using var tx = c.BeginTransaction();
            using var insert = c.CreateCommand();
            insert.CommandText = "INSERT INTO rounds (game, score, cash, at) VALUES ($g, $s, 10, $a);";
            var (g, sc, a) = (insert.Parameters.Add("$g", SqliteType.Text), insert.Parameters.Add("$s", SqliteType.Integer), insert.Parameters.Add("$a", SqliteType.Integer));
            for (var i = 0; i < 70_000; i++)
            {
                (g.Value, sc.Value, a.Value) = (i % 2 == 0 ? "AttentionGame" : "MemoryGame", i % 60, at.ToUnixTimeMilliseconds() + i);
                insert.ExecuteNonQuery();
            }
            tx.Commit();
            if (kind == "free list") RawScalar(c, "DELETE FROM rounds WHERE id > 60000;");
        }
        Assert.True(new FileInfo(DbPath).Length > SqliteSettingsStore.WholeCheckBytes);
        long stored;
        using (var c = RawConnection(DbPath)) stored = (long)RawScalar(c, "SELECT count(*) FROM rounds;")!;

        // The free list's first trunk page from the header; else the last or the 100th from last leaf page of a rowid table
        // (only the rounds table is that large, and its newest rows are at its end) or of an index (the settings tables are
        // one page each, at the start; the rest are the rounds' indexes).
        var bytes = File.ReadAllBytes(DbPath);
        var page = kind == "free list"
            ? System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(32))
            : Enumerable.Range(2, bytes.Length / 4096 - 1).Where(p => bytes[(p - 1) * 4096] == (kind.Contains("table") ? 0x0D : 0x0A))
                .Reverse().ElementAt(kind.StartsWith("last") ? 0 : 100);
        Assert.True(page > 1);
        using (var f = new FileStream(DbPath, FileMode.Open))
        {
            f.Position = (page - 1) * 4096L;
            f.Write(Enumerable.Repeat((byte)(kind == "free list" ? 0x7F : 0xEE), kind == "free list" ? 64 : 4096).ToArray());
        }
        _log.Clear();

        using (var store = new SqliteSettingsStore(DbPath, checkAfter: TimeSpan.Zero))
        {
            // The open reads only sound tables: no complaint, everything in place.
            Assert.Empty(ErrorsHere());
            Assert.Equal(123456, store.GetInt("BTC_Money"));
            Assert.Equal(day, Assert.Single(store.Days));
            // A round at once, likely before the check is through: a write that meets the damage holds the round back
            // and saves the rest.
            store.Add(new RoundEntry("LogicGame", 7, 70, at.AddDays(1)));
            await store.WholeCheck.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Contains(kind == "free list" ? "free" : "", Assert.Single(ErrorsHere(), l => l.Text.Contains($"found '{DbPath}' damaged")).Text, StringComparison.OrdinalIgnoreCase);
            // Reading the damaged part logs; it does not throw.
            foreach (var game in new[] { "AttentionGame", "MemoryGame" })
            {
                store.Totals(game);
                store.Recent(game, 30);
            }
            store.SetInt("BTC_Money", 200000);
            store.Add(new RoundEntry("LogicGame", 8, 80, at.AddDays(2)));
            Assert.Equal(new RoundTotals(2, 150, 8), store.Totals("LogicGame"));
            Assert.Equal(0, store.UnsavedChanges);
            Assert.DoesNotContain(ErrorsHere(), l => l.Text.Contains("could not save"));
        }

        var moved = Assert.Single(Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".damaged-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        var carried = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"moved it to '{moved}'"));
        Assert.Contains("2 setting(s), 1 workout day(s)", carried.Text);
        _log.Clear();
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(200000, store.GetInt("BTC_Money"));
            Assert.Equal("kept", store.GetString("USER_INFO_D"));
            Assert.Equal(day, Assert.Single(store.Days));
            Assert.Equal(new[] { 7, 8 }, store.Recent("LogicGame", 30).Select(r => r.Score));
            var rounds = store.Totals("AttentionGame").Rounds + store.Totals("MemoryGame").Rounds;
            if (allRounds) Assert.Equal(stored, rounds);
            else Assert.InRange(rounds, stored * 9 / 10, stored - 1);
        }
        using (var store = new SqliteSettingsStore(DbPath, checkAfter: TimeSpan.Zero))
        {
            await store.WholeCheck.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Empty(ErrorsHere());
        }
    }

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
            Assert.False(store.HasKey("Bad"));
            Assert.Equal(0, store.GetInt("Bad"));
            Assert.Equal("", store.GetString("Bad"));
            var warning = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(_dir));
            Assert.Contains("'Bad'", warning.Text);
            Assert.Empty(ErrorsHere());
            Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
            if (table == "int_values") store.SetInt("Bad", 5);
            else store.SetString("Bad", "five");
        }

        _log.Clear();
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(table == "int_values" ? "5" : "five", table == "int_values" ? store.GetInt("Bad").ToString() : store.GetString("Bad"));
            Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(_dir));
        }
    }

    public static TheoryData<string> ProtectedParts => new() { "file", "folder", "file and folder" };

    [Theory]
    [MemberData(nameof(ProtectedParts))]
    public void AStoreThatCanBeReadButNotWrittenIsUsedAndNeverTouched(string part)
    {
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 123456);
            store.SetString("USER_INFO_D", "kept");
        }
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
            Assert.Equal(new[] { DbPath }, Directory.GetFileSystemEntries(_dir));
            Assert.Equal(before, File.ReadAllBytes(DbPath));
        }
        finally
        {
            WriteProtection.Lift(_dir);
            WriteProtection.Lift(DbPath);
        }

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
        using (var store = SqliteSettingsStore.Open(_dir)) store.SetInt("BTC_Money", 1);
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 2);
            Directory.CreateDirectory(copy);
            foreach (var file in Directory.GetFiles(_dir)) File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
        }
        var files = Directory.GetFiles(copy);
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

    [Fact]
    public void FailedWriteIsLoggedAndTheValueLivesOnInMemory()
    {
        using var store = SqliteSettingsStore.Open(_dir);
        store.SetInt("BTC_Money", 100);

        using (var blocker = RawConnection(DbPath))
        {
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
        Assert.Single(ErrorsHere());
    }

    [SmallDiskFact]
    public void OnAFullDiskEveryChangeIsKeptAndWrittenOnceThereIsRoomAgain()
    {
        using var disk = SmallDisk.Mount(1024);
        var store = SqliteSettingsStore.Open(disk.Path);
        try
        {
            store.SetInt("BTC_Money", 50000);
            store.SetString("USER_INFO_D", "{}");
            disk.Fill();
            for (var i = 1; i <= 40; i++)
            {
                store.SetInt("BTC_Money", 50000 + i);
                store.Add(new RoundEntry("AttentionGame", i, 1, DateTimeOffset.FromUnixTimeMilliseconds(i)));
            }
            store.SetString("USER_INFO_D", new string('x', 20_000));
            Assert.Equal(50040, store.GetInt("BTC_Money"));
            Assert.Equal(1, store.DiskFullEpisodes);
            Assert.Equal(42, store.UnsavedChanges);
            var warning = Assert.Single(_log.Lines, l => l.Text.Contains(disk.Path) && l.Level != LogLevel.Info);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("the disk is full", warning.Text);

            disk.Free();
            store.SetInt("Rate", 1);
            Assert.Equal(0, store.UnsavedChanges);
            Assert.Contains(_log.Lines, l => l.Text == $"Settings: the 43 change(s) kept in memory are saved to '{store.Path}' now.");

            // A second episode, with no change after it: a retry of its own saves what is kept, as soon as there is room.
            disk.Fill();
            store.SetInt("BTC_Money", 60000);
            Assert.Equal(2, store.DiskFullEpisodes);
            store.SaveKept();
            Assert.Equal(1, store.UnsavedChanges);
            disk.Free();
            Thread.Sleep(1100);
            store.SaveKept();
            Assert.Equal(0, store.UnsavedChanges);

            // A third: written at the close, once there is room.
            disk.Fill();
            store.SetInt("BTC_Money", 61000);
            disk.Free();
        }
        finally { store.Dispose(); }

        using var again = SqliteSettingsStore.Open(disk.Path);
        Assert.Equal(61000, again.GetInt("BTC_Money"));
        Assert.Equal(20_000, again.GetString("USER_INFO_D").Length);
        Assert.Equal(new RoundTotals(40, 40, 40), again.Totals("AttentionGame"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(disk.Path));
    }

    [SmallDiskFact]
    public void AStoreOpenedOnAFullDiskShowsWhatWasSavedAndWritesWhenThereIsRoom()
    {
        using var disk = SmallDisk.Mount(1024);
        using (var store = SqliteSettingsStore.Open(disk.Path))
        {
            store.SetInt("BTC_Money", 123456);
            store.Add(new RoundEntry("MemoryGame", 30, 55, DateTimeOffset.UnixEpoch));
        }
        disk.Fill();
        using (var store = SqliteSettingsStore.Open(disk.Path))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(1, store.DiskFullEpisodes);
            Assert.Equal(123456, store.GetInt("BTC_Money"));
            Assert.Equal(new RoundTotals(1, 55, 30), store.Totals("MemoryGame"));
            store.SetInt("BTC_Money", 123500);
            store.Add(new RoundEntry("MemoryGame", 40, 60, DateTimeOffset.UnixEpoch));
            Assert.Equal(2, store.UnsavedChanges);
            disk.Free();
            // Tried again at the close at the latest.
        }
        using (var store = SqliteSettingsStore.Open(disk.Path))
        {
            Assert.False(store.IsReadOnly);
            Assert.Equal(123500, store.GetInt("BTC_Money"));
            Assert.Equal(new RoundTotals(2, 115, 40), store.Totals("MemoryGame"));
        }
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(disk.Path));
    }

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

    [Fact]
    public void WritesAfterCloseAreKeptInMemoryAndLogged()
    {
        var store = SqliteSettingsStore.Open(_dir);
        store.Dispose();
        store.SetString("soundKey", "x");
        Assert.Equal("x", store.GetString("soundKey"));
        Assert.Single(ErrorsHere());
    }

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

    [Fact]
    public void PrepareCreatesTheChosenFolder()
    {
        var chosen = Path.Combine(_dir, "data");
        Assert.Equal(chosen, DataFolder.Prepare(chosen));
        Assert.True(Directory.Exists(chosen));
    }

    [Fact]
    public void RoundsAreCommittedAtOnceAndSurviveReopen()
    {
        var at = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.Add(new RoundEntry("AttentionGame", 4, 20, at));
            store.Add(new RoundEntry("MemoryGame", 30, 165, at));
            store.Add(new RoundEntry("AttentionGame", 9, 45, at.AddMinutes(2)));
            // Another reader sees the rows while the store is still open: nothing waits for a close.
            using var reader = RawConnection(DbPath, SqliteOpenMode.ReadOnly);
            Assert.Equal(3L, RawScalar(reader, "SELECT count(*) FROM rounds;"));
        }
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(new[] { (4, 20, at), (9, 45, at.AddMinutes(2)) },
                store.Recent("AttentionGame", 30).Select(r => (r.Score, r.Cash, r.At)));
            Assert.Equal(new[] { 9 }, store.Recent("AttentionGame", 1).Select(r => r.Score));
            Assert.Equal(new RoundTotals(2, 65, 9), store.Totals("AttentionGame"));
            Assert.Equal(default, store.Totals("RhythmGame"));
            Assert.Empty(store.Recent("RhythmGame", 30));
        }
        Assert.Empty(ErrorsHere());
    }

    [Fact]
    public void ProgressFiguresAreAskedOfTheFileByIndexAndIncludeRoundsNotSavedYet()
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        using (var seed = SqliteSettingsStore.Open(_dir)) seed.Add(new RoundEntry("NumberGame", 5, 8, at));
        using var store = SqliteSettingsStore.Open(_dir);
        using (var writer = RawConnection(DbPath))
        {
            // Rows the store did not load at its open: the figures come from the file, not from a copy made then.
            for (var i = 1; i <= 40; i++)
                RawScalar(writer, "INSERT INTO rounds (game, score, cash, at) VALUES ('NumberGame', $s, 8, $a);", ("$s", i), ("$a", at.ToUnixTimeMilliseconds() + i));
            using var explain = writer.CreateCommand();
            explain.CommandText = "EXPLAIN QUERY PLAN SELECT count(*), sum(cash), max(score) FROM rounds WHERE game = 'NumberGame';";
            using var plan = explain.ExecuteReader();
            Assert.True(plan.Read());
            Assert.Contains("COVERING INDEX", plan.GetString(3));
        }
        Assert.Equal(new RoundTotals(41, 328, 40), store.Totals("NumberGame"));
        Assert.Equal(Enumerable.Range(11, 30), store.Recent("NumberGame", 30).Select(r => r.Score));

        // A round that cannot be written yet (another process holds the write lock) counts at once, newest last.
        using (var blocker = RawConnection(DbPath))
        {
            RawScalar(blocker, "BEGIN IMMEDIATE;");
            store.Add(new RoundEntry("NumberGame", 99, 8, at.AddDays(1)));
            Assert.Equal(1, store.UnsavedChanges);
            Assert.Equal(new RoundTotals(42, 336, 99), store.Totals("NumberGame"));
            Assert.Equal(new[] { 40, 99 }, store.Recent("NumberGame", 2).Select(r => r.Score));
            Assert.Equal(new[] { 99 }, store.Recent("NumberGame", 1).Select(r => r.Score));
            RawScalar(blocker, "ROLLBACK;");
        }
        store.SetInt("Rate", 1);
        Assert.Equal(0, store.UnsavedChanges);
        Assert.Equal(new RoundTotals(42, 336, 99), store.Totals("NumberGame"));
    }

    [Fact]
    public void AStoreOfTheFirstLayoutKeepsItsValuesAndTakesRounds()
    {
        Directory.CreateDirectory(_dir);
        using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate))
            RawScalar(c, """
                CREATE TABLE int_values (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;
                CREATE TABLE text_values (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID;
                INSERT INTO int_values VALUES ('BTC_Money', 51230);
                INSERT INTO text_values VALUES ('USER_INFO_D', '{}');
                PRAGMA user_version = 1;
                """);
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            Assert.Equal("{}", store.GetString("USER_INFO_D"));
            store.Add(new RoundEntry("LogicGame", 15, 210, DateTimeOffset.UnixEpoch));
        }
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            Assert.Equal(1, store.Totals("LogicGame").Rounds);
        }
        Assert.Empty(ErrorsHere());
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
    }

    [Fact]
    public void AStoreOfTheSecondLayoutTakesWorkoutDaysAndSkipsUnreadableOnes()
    {
        Directory.CreateDirectory(_dir);
        using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate))
            RawScalar(c, """
                CREATE TABLE int_values (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL) STRICT, WITHOUT ROWID;
                CREATE TABLE text_values (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID;
                CREATE TABLE rounds (id INTEGER PRIMARY KEY, game TEXT NOT NULL, score INTEGER NOT NULL, cash INTEGER NOT NULL, at INTEGER NOT NULL) STRICT;
                INSERT INTO int_values VALUES ('BTC_Money', 51230);
                INSERT INTO rounds (game, score, cash, at) VALUES ('LogicGame', 15, 210, 0);
                PRAGMA user_version = 2;
                """);
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Empty(store.Days);
            store.Put(new WorkoutDayRow(739000, "LogicGame,MemoryGame,RhythmGame", "LogicGame", false));
        }
        using (var c = RawConnection(DbPath))
        {
            Assert.Equal(3L, RawScalar(c, "PRAGMA user_version;"));
            RawScalar(c, "INSERT INTO workout_days VALUES (-5, 'LogicGame', '', 0);");
        }
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            Assert.Equal(1, store.Totals("LogicGame").Rounds);
            Assert.Equal(new WorkoutDayRow(739000, "LogicGame,MemoryGame,RhythmGame", "LogicGame", false), Assert.Single(store.Days));
        }
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(_dir) && l.Text.Contains("workout day(s)"));
        Assert.Empty(ErrorsHere());
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
    }

    [Fact]
    public void AWorkoutDayAndTheSettingWrittenWithItAreSavedTogetherOrNotAtAll()
    {
        var paid = new WorkoutDayRow(739001, "AttentionGame,LogicGame,NumberGame", "AttentionGame,LogicGame,NumberGame", true);
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 50000);
            using (var c = RawConnection(DbPath))
                RawScalar(c, "CREATE TRIGGER no_money BEFORE UPDATE ON int_values WHEN new.key = 'BTC_Money' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
            store.Put(paid, "BTC_Money", 50500);
            Assert.Equal(50500, store.GetInt("BTC_Money"));
            Assert.Equal(2, store.UnsavedChanges);
            using (var c = RawConnection(DbPath))
            {
                Assert.Equal(0L, RawScalar(c, "SELECT count(*) FROM workout_days;")); // the day waits with its money
                Assert.Equal(50000L, RawScalar(c, "SELECT value FROM int_values WHERE key = 'BTC_Money';"));
                RawScalar(c, "DROP TRIGGER no_money;");
            }
            store.SetInt("Rate", 1); // the next write takes both along
            Assert.Equal(0, store.UnsavedChanges);
        }
        using (var store = SqliteSettingsStore.Open(_dir))
        {
            Assert.Equal(50500, store.GetInt("BTC_Money"));
            Assert.Equal(paid, Assert.Single(store.Days));
        }
    }
}
