/*
 * Runs the game's store against real SQLite files and checks what it shows in memory, what reaches
 * the file and what it logs. Most tests write through a store, disturb the file or its disk from
 * outside (a filled disk, a held write lock, a trigger, overwritten pages, an older schema), then
 * close and reopen to see what lasted. Raw connections to the same path play the second process
 * and prepare or inspect the file without the store's help. The extension methods at the end let a
 * test call the round and workout tables as if they were members of the store. The named
 * collection keeps these tests from running beside others.
 */
using Microsoft.Data.Sqlite;
using MindMint.Testing;
using static MindMint.Testing.RawSqlite;

namespace MindMint.Game.Tests.storage;

/// <summary>The game's tables in the settings file: the rounds and the workout days, laid out, upgraded, read and written
/// with the store's values under its discipline (a full disk, a refused write, a file of an older layout).</summary>
[Collection(StoreFiles.Name)]
public sealed class GameStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the GUID gives each case a folder of its
    /// own. The folder is not created here: GameStore.Open copes with a path that does not exist
    /// yet, while tests that lay out a raw file first create it themselves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mindmint-gamestore-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    private string DbPath => Path.Combine(_dir, SqliteSettingsStore.FileName);

    /// <summary>
    /// The folder check is needed because the small-disk tests put their store on the mounted disk
    /// and never create this one.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Filters by this instance's folder, so it cannot see errors about a store on a mounted small
    /// disk; those tests search the log for disk.Path themselves.
    /// </summary>
    private LogLine[] ErrorsHere() => _log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains(_dir)).ToArray();

    /// <summary>
    /// Goes through three full-disk episodes on one open store, each ended another way: by the next
    /// change, by SaveKept, and by the close. A last reopen proves that the file holds the final
    /// values.
    /// </summary>
    [SmallDiskFact]
    public void OnAFullDiskEveryChangeIsKeptAndWrittenOnceThereIsRoomAgain()
    {
        using var disk = SmallDisk.Mount(1024);
        var store = GameStore.Open(disk.Path);
        // The store is closed in a finally, not by a using declaration, because the close itself
        // is the third way of saving under test and has to happen before the reopen below. It also
        // closes the store before the disk is disposed when an assertion fails.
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
            // Changes are counted by what is left to write, not by calls: the 40 writes of
            // BTC_Money are one change, the 40 rounds are 40 and the text is one, so 42 from 81
            // calls.
            Assert.Equal(42, store.UnsavedChanges);
            // Many refused writes in one episode leave just one line above Info, and it is a
            // warning, since nothing is lost yet.
            var warning = Assert.Single(_log.Lines, l => l.Text.Contains(disk.Path) && l.Level != LogLevel.Info);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("the disk is full", warning.Text);

            disk.Free();
            // An unrelated change is enough to take the kept ones along. It counts itself, which
            // is why the log line speaks of 43 and not 42.
            store.SetInt("Rate", 1);
            Assert.Equal(0, store.UnsavedChanges);
            Assert.Contains(_log.Lines, l => l.Text == $"Settings: the 43 change(s) kept in memory are saved to '{store.Path}' now.");

            // A second episode, with no change after it: a retry of its own saves what is kept, as soon as there is room.
            disk.Fill();
            store.SetInt("BTC_Money", 60000);
            Assert.Equal(2, store.DiskFullEpisodes);
            // The disk is still full here, so the retry leaves the one change kept and must not
            // drop it.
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

        using var again = GameStore.Open(disk.Path);
        Assert.Equal(61000, again.GetInt("BTC_Money"));
        Assert.Equal(20_000, again.GetString("USER_INFO_D").Length);
        // The totals are rounds, cash and best score: 40 rounds of 1 cash each, with scores 1 to
        // 40, give (40, 40, 40).
        Assert.Equal(new RoundTotals(40, 40, 40), again.Totals("AttentionGame"));
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(disk.Path));
    }

    /// <summary>
    /// Here the disk is full before the store opens. It must still serve the saved values
    /// read-only, take changes in memory and write them at its close, with no change or retry after
    /// the space is freed.
    /// </summary>
    [SmallDiskFact]
    public void AStoreOpenedOnAFullDiskShowsWhatWasSavedAndWritesWhenThereIsRoom()
    {
        using var disk = SmallDisk.Mount(1024);
        using (var store = GameStore.Open(disk.Path))
        {
            store.SetInt("BTC_Money", 123456);
            store.Add(new RoundEntry("MemoryGame", 30, 55, DateTimeOffset.UnixEpoch));
        }
        disk.Fill();
        using (var store = GameStore.Open(disk.Path))
        {
            Assert.True(store.IsReadOnly);
            Assert.Equal(1, store.DiskFullEpisodes);
            Assert.Equal(123456, store.GetInt("BTC_Money"));
            // Saved is one round of score 30 and cash 55. After the kept round of score 40 and
            // cash 60 the reopened store must show 2 rounds, 55 + 60 = 115 cash and a best of 40.
            Assert.Equal(new RoundTotals(1, 55, 30), store.Totals("MemoryGame"));
            store.SetInt("BTC_Money", 123500);
            store.Add(new RoundEntry("MemoryGame", 40, 60, DateTimeOffset.UnixEpoch));
            Assert.Equal(2, store.UnsavedChanges);
            disk.Free();
            // Tried again at the close at the latest.
        }
        using (var store = GameStore.Open(disk.Path))
        {
            Assert.False(store.IsReadOnly);
            Assert.Equal(123500, store.GetInt("BTC_Money"));
            Assert.Equal(new RoundTotals(2, 115, 40), store.Totals("MemoryGame"));
        }
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(disk.Path));
    }

    [Fact]
    public void RoundsAreCommittedAtOnceAndSurviveReopen()
    {
        var at = new DateTimeOffset(2026, 5, 1, 10, 0, 0, TimeSpan.Zero);
        using (var store = GameStore.Open(_dir))
        {
            store.Add(new RoundEntry("AttentionGame", 4, 20, at));
            store.Add(new RoundEntry("MemoryGame", 30, 165, at));
            store.Add(new RoundEntry("AttentionGame", 9, 45, at.AddMinutes(2)));
            // Another reader sees the rows while the store is still open: nothing waits for a close.
            using var reader = RawConnection(DbPath, SqliteOpenMode.ReadOnly);
            // SQLite hands integers back as long and RawScalar returns an object, so the expected
            // value must be 3L; a plain int would not compare equal. The same holds for the other
            // raw counts and versions.
            Assert.Equal(3L, RawScalar(reader, "SELECT count(*) FROM rounds;"));
        }
        using (var store = GameStore.Open(_dir))
        {
            // Recent gives the rounds oldest first, yet its limit keeps the newest: asked for one
            // round, it returns the score 9 and not 4.
            Assert.Equal(new[] { (4, 20, at), (9, 45, at.AddMinutes(2)) },
                store.Recent("AttentionGame", 30).Select(r => (r.Score, r.Cash, r.At)));
            Assert.Equal(new[] { 9 }, store.Recent("AttentionGame", 1).Select(r => r.Score));
            Assert.Equal(new RoundTotals(2, 65, 9), store.Totals("AttentionGame"));
            // A game without rounds gives zero totals and an empty list, not null or an exception.
            Assert.Equal(default, store.Totals("RhythmGame"));
            Assert.Empty(store.Recent("RhythmGame", 30));
        }
        Assert.Empty(ErrorsHere());
    }

    [Fact]
    public void ProgressFiguresAreAskedOfTheFileByIndexAndIncludeRoundsNotSavedYet()
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        // The first open and close creates the tables, so that the raw connection further down has
        // a rounds table to insert into.
        using (var seed = GameStore.Open(_dir)) seed.Add(new RoundEntry("NumberGame", 5, 8, at));
        using var store = GameStore.Open(_dir);
        using (var writer = RawConnection(DbPath))
        {
            // Rows the store did not load at its open: the figures come from the file, not from a copy made then.
            for (var i = 1; i <= 40; i++)
                RawScalar(writer, "INSERT INTO rounds (game, score, cash, at) VALUES ('NumberGame', $s, 8, $a);", ("$s", i), ("$a", at.ToUnixTimeMilliseconds() + i));
            // The sums must be answered from an index that holds game, score and cash, without
            // reading the table rows, so their cost stays low as rounds pile up. Column 3 of
            // EXPLAIN QUERY PLAN is the text of the step, and SQLite writes COVERING INDEX there
            // only when the table itself is not needed.
            using var explain = writer.CreateCommand();
            explain.CommandText = "EXPLAIN QUERY PLAN SELECT count(*), sum(cash), max(score) FROM rounds WHERE game = 'NumberGame';";
            using var plan = explain.ExecuteReader();
            Assert.True(plan.Read());
            Assert.Contains("COVERING INDEX", plan.GetString(3));
        }
        // One seeded round and 40 inserted ones at 8 cash each: 41 rounds, 41 × 8 = 328 cash, best
        // 40. The newest 30 are the scores 11 to 40, as the seeded round is the oldest.
        Assert.Equal(new RoundTotals(41, 328, 40), store.Totals("NumberGame"));
        Assert.Equal(Enumerable.Range(11, 30), store.Recent("NumberGame", 30).Select(r => r.Score));

        // A round that cannot be written yet (another process holds the write lock) counts at once, newest last.
        using (var blocker = RawConnection(DbPath))
        {
            // BEGIN IMMEDIATE takes SQLite's write lock at once, without a change of its own. The
            // store can still read the file but not write to it, so its figures must join the 41
            // stored rounds with the one kept in memory.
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
        // The same totals as before the save: once written, the round must be counted from the
        // file and no longer from memory, or it would show up twice as 43 rounds.
        Assert.Equal(new RoundTotals(42, 336, 99), store.Totals("NumberGame"));
    }

    /// <summary>
    /// Version 1 has only the two value tables. Opening it must add what rounds need without
    /// touching the values, and the second open shows that the upgraded file is accepted as it
    /// stands.
    /// </summary>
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
        using (var store = GameStore.Open(_dir))
        {
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            Assert.Equal("{}", store.GetString("USER_INFO_D"));
            store.Add(new RoundEntry("LogicGame", 15, 210, DateTimeOffset.UnixEpoch));
        }
        using (var store = GameStore.Open(_dir))
        {
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            Assert.Equal(1, store.Totals("LogicGame").Rounds);
        }
        Assert.Empty(ErrorsHere());
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
    }

    /// <summary>
    /// Version 2 has rounds but no workout days. Besides the upgrade, this checks that one bad row
    /// costs only itself and does not get the whole file moved aside.
    /// </summary>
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
        using (var store = GameStore.Open(_dir))
        {
            Assert.Empty(store.Days());
            store.Put(new WorkoutDayRow(739000, "LogicGame,MemoryGame,RhythmGame", "LogicGame", false));
        }
        using (var c = RawConnection(DbPath))
        {
            Assert.Equal(3L, RawScalar(c, "PRAGMA user_version;"));
            // The row satisfies the table but not the program: a day is a DateOnly day number,
            // which cannot be below 0. The next open must leave it out, still give the good day
            // and log one warning, not an error.
            RawScalar(c, "INSERT INTO workout_days VALUES (-5, 'LogicGame', '', 0);");
        }
        using (var store = GameStore.Open(_dir))
        {
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            Assert.Equal(1, store.Totals("LogicGame").Rounds);
            Assert.Equal(new WorkoutDayRow(739000, "LogicGame,MemoryGame,RhythmGame", "LogicGame", false), Assert.Single(store.Days()));
        }
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(_dir) && l.Text.Contains("workout day(s)"));
        Assert.Empty(ErrorsHere());
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
    }

    /// <summary>
    /// Covers the pairing of a workout day with the money paid for it. If the day were saved alone,
    /// the bonus would count as paid without the money; if the money were saved alone, it could be
    /// paid again.
    /// </summary>
    [Fact]
    public void AWorkoutDayAndTheSettingWrittenWithItAreSavedTogetherOrNotAtAll()
    {
        var paid = new WorkoutDayRow(739001, "AttentionGame,LogicGame,NumberGame", "AttentionGame,LogicGame,NumberGame", true);
        using (var store = GameStore.Open(_dir))
        {
            // Puts the BTC_Money row in the file first. The trigger below fires on an update, so
            // without an existing row the later write would be an insert and would pass.
            store.SetInt("BTC_Money", 50000);
            using (var c = RawConnection(DbPath))
                RawScalar(c, "CREATE TRIGGER no_money BEFORE UPDATE ON int_values WHEN new.key = 'BTC_Money' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
            // Memory takes both changes at once, though the file refuses the money. RAISE(ABORT)
            // undoes only the statement that failed, not the transaction around it, so SQLite
            // alone does not keep the day out of the file; the store has to.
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
        using (var store = GameStore.Open(_dir))
        {
            Assert.Equal(50500, store.GetInt("BTC_Money"));
            Assert.Equal(paid, Assert.Single(store.Days()));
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

    /// <summary>
    /// Builds a file too large to be checked whole at the open, overwrites one page of it, and
    /// follows it through a start, play, the close and the next start. The store must keep working
    /// on the damaged file and, at its close, move it aside and leave a sound one with what could
    /// still be read.
    /// </summary>
    [Theory]
    [MemberData(nameof(LargeFileDamage))]
    public async Task ALargeFileDamagedOutsideWhatOpenReadsStartsAndIsMovedAsideAtTheCloseWithEverythingThatReads(string kind, bool allRounds)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        var day = new WorkoutDayRow(739000, "LogicGame,MemoryGame,RhythmGame", "LogicGame", false);
        using (var store = GameStore.Open(_dir))
        {
            store.SetInt("BTC_Money", 123456);
            store.SetString("USER_INFO_D", "kept");
            store.Put(day);
        }
        using (var c = RawConnection(DbPath))
        {
            // One transaction for the 70,000 inserts; without it each insert would commit by
            // itself and the setup would take far longer.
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
            // Deleting the newest 10,000 rows empties whole pages, which SQLite puts on the free
            // list without shrinking the file. For this case the stored count is therefore 60,000,
            // for the others 70,000.
            if (kind == "free list") RawScalar(c, "DELETE FROM rounds WHERE id > 60000;");
        }
        // Guards the premise of the test: if the limit grew past this file's size, the cases would
        // no longer exercise a file that is too large to be checked at the open.
        Assert.True(new FileInfo(DbPath).Length > SqliteSettingsStore.WholeCheckBytes);
        long stored;
        using (var c = RawConnection(DbPath)) stored = (long)RawScalar(c, "SELECT count(*) FROM rounds;")!;

        // The free list's first trunk page from the header; else the last or the 100th from last leaf page of a rowid table
        // (only the rounds table is that large, and its newest rows are at its end) or of an index (the settings tables are
        // one page each, at the start; the rest are the rounds' indexes).
        var bytes = File.ReadAllBytes(DbPath);
        // Offset 32 of the SQLite header holds the first free-list trunk page as a big-endian
        // number. Otherwise the page is found by its first byte, 0x0D for a table leaf and 0x0A
        // for an index leaf. The search starts at page 2, as page 1 begins with the file header
        // instead of a page type.
        var page = kind == "free list"
            ? System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(32))
            : Enumerable.Range(2, bytes.Length / 4096 - 1).Where(p => bytes[(p - 1) * 4096] == (kind.Contains("table") ? 0x0D : 0x0A))
                .Reverse().ElementAt(kind.StartsWith("last") ? 0 : 100);
        // Page numbers start at 1, and a header without a free list holds 0. Either would make the
        // write below hit the wrong place, the header at worst.
        Assert.True(page > 1);
        using (var f = new FileStream(DbPath, FileMode.Open))
        {
            f.Position = (page - 1) * 4096L;
            // On the trunk page 64 bytes suffice: they cover the pointer to the next trunk page,
            // the count of entries and the first entries. A table or index page is overwritten
            // whole, so none of its rows or keys can be read from it.
            f.Write(Enumerable.Repeat((byte)(kind == "free list" ? 0x7F : 0xEE), kind == "free list" ? 64 : 4096).ToArray());
        }
        _log.Clear();

        // Built directly and not through GameStore.Open, so that the check of the whole file can
        // start with no delay. GameStore.Tables() supplies the same game tables.
        using (var store = new SqliteSettingsStore(DbPath, checkAfter: TimeSpan.Zero, GameStore.Tables()))
        {
            // The open reads only sound tables: no complaint, everything in place.
            Assert.Empty(ErrorsHere());
            Assert.Equal(123456, store.GetInt("BTC_Money"));
            Assert.Equal(day, Assert.Single(store.Days()));
            // A round at once, likely before the check is through: a write that meets the damage holds the round back
            // and saves the rest.
            store.Add(new RoundEntry("LogicGame", 7, 70, at.AddDays(1)));
            // Waits for the background check so that the assertions after it do not race with it.
            // If it hangs, WaitAsync throws after 30 seconds.
            await store.WholeCheck.WaitAsync(TimeSpan.FromSeconds(30));
            // Exactly one error may report the damage. Only the free-list case also has to name
            // the place; for the others the empty string matches any text.
            Assert.Contains(kind == "free list" ? "free" : "", Assert.Single(ErrorsHere(), l => l.Text.Contains($"found '{DbPath}' damaged")).Text, StringComparison.OrdinalIgnoreCase);
            // Reading the damaged part logs; it does not throw.
            foreach (var game in new[] { "AttentionGame", "MemoryGame" })
            {
                store.Totals(game);
                store.Recent(game, 30);
            }
            store.SetInt("BTC_Money", 200000);
            store.Add(new RoundEntry("LogicGame", 8, 80, at.AddDays(2)));
            // Both rounds added since the damage count: 70 + 80 = 150 cash, best 8. Nothing may
            // stay unsaved, even when the damaged page is the one where new rounds would go.
            Assert.Equal(new RoundTotals(2, 150, 8), store.Totals("LogicGame"));
            Assert.Equal(0, store.UnsavedChanges);
            Assert.DoesNotContain(ErrorsHere(), l => l.Text.Contains("could not save"));
        }

        // The move happens at the close, so the folder is searched only after the using block.
        // SQLite's -wal and -shm companions may have moved along and are left out, so that just
        // the database file is counted.
        var moved = Assert.Single(Directory.GetFiles(_dir, SqliteSettingsStore.FileName + ".damaged-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm"));
        var carried = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"moved it to '{moved}'"));
        Assert.Contains("2 setting(s), 1 workout day(s)", carried.Text);
        _log.Clear();
        using (var store = GameStore.Open(_dir))
        {
            Assert.Equal(200000, store.GetInt("BTC_Money"));
            Assert.Equal("kept", store.GetString("USER_INFO_D"));
            Assert.Equal(day, Assert.Single(store.Days()));
            Assert.Equal(new[] { 7, 8 }, store.Recent("LogicGame", 30).Select(r => r.Score));
            var rounds = store.Totals("AttentionGame").Rounds + store.Totals("MemoryGame").Rounds;
            // A damaged index or free list costs no round, because the rows are in the table. A
            // lost table page costs at least one round but no more than a tenth: of 70,000 between
            // 63,000 and 69,999 must remain. The two LogicGame rounds are in neither figure.
            if (allRounds) Assert.Equal(stored, rounds);
            else Assert.InRange(rounds, stored * 9 / 10, stored - 1);
        }
        // The replacement gets a whole check of its own, to show that the damage was not carried
        // into it.
        using (var store = new SqliteSettingsStore(DbPath, checkAfter: TimeSpan.Zero, GameStore.Tables()))
        {
            await store.WholeCheck.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Empty(ErrorsHere());
        }
    }

    // A player's file as each earlier build left it: values from the first layout on, rounds from the second, workout
    // days from the third.
    private const string Values = """
        CREATE TABLE int_values (key TEXT NOT NULL PRIMARY KEY, value INTEGER NOT NULL CHECK (value BETWEEN -2147483648 AND 2147483647)) STRICT, WITHOUT ROWID;
        CREATE TABLE text_values (key TEXT NOT NULL PRIMARY KEY, value TEXT NOT NULL) STRICT, WITHOUT ROWID;
        INSERT INTO int_values VALUES ('BTC_Money', 51230);
        INSERT INTO text_values VALUES ('USER_INFO_D', '{}');
        """;
    /// <summary>
    /// The two rounds add up to 300 cash with a best score of 20, the totals that the upgrade test
    /// expects from version 2 on.
    /// </summary>
    private const string Rounds = """
        CREATE TABLE rounds (id INTEGER PRIMARY KEY, game TEXT NOT NULL, score INTEGER NOT NULL, cash INTEGER NOT NULL, at INTEGER NOT NULL) STRICT;
        CREATE INDEX rounds_sums ON rounds (game, score, cash);
        CREATE INDEX rounds_by_game ON rounds (game);
        INSERT INTO rounds (game, score, cash, at) VALUES ('LogicGame', 15, 210, 1000), ('LogicGame', 20, 90, 2000);
        """;
    private const string Days = """
        CREATE TABLE workout_days (day INTEGER NOT NULL PRIMARY KEY, games TEXT NOT NULL, done TEXT NOT NULL, bonus_paid INTEGER NOT NULL CHECK (bonus_paid IN (0, 1))) STRICT;
        INSERT INTO workout_days VALUES (739000, 'LogicGame,MemoryGame,RhythmGame', 'LogicGame', 1);
        """;

    private static string FileOf(int version) => version switch
    {
        1 => Values,
        2 => Values + Rounds,
        3 => Values + Rounds + Days,
        _ => throw new ArgumentOutOfRangeException(nameof(version)),
    } + $"PRAGMA user_version = {version};";

    /// <summary>The tables and indexes of the file, their definitions without white space.</summary>
    private (string Type, string Name, string Sql)[] Layout()
    {
        using var c = RawConnection(DbPath, SqliteOpenMode.ReadOnly);
        using var cmd = c.CreateCommand();
        // Sorted by name, so that two files compare equal whatever order their tables were created
        // in. White space is dropped because SQLite stores a definition as it was typed. GetString
        // needs a definition in each row; SQLite stores null for automatic indexes, which tables
        // with an integer key or WITHOUT ROWID do not create for their primary key.
        cmd.CommandText = "SELECT type, name, sql FROM sqlite_schema ORDER BY name;";
        using var reader = cmd.ExecuteReader();
        var rows = new List<(string, string, string)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1), System.Text.RegularExpressions.Regex.Replace(reader.GetString(2), @"\s+", "")));
        return rows.ToArray();
    }

    /// <summary>
    /// Opens a file of each version, checks that its content is there, adds a round and a day, and
    /// checks both after a reopen. Upgrades must log nothing at Warning or above.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AFileOfEveryStoredLayoutOpensWithEverythingItHeldAndTakesTheRest(int version)
    {
        // The layout a fresh file gets, to compare the upgraded one with.
        using (GameStore.Open(_dir)) { }
        var fresh = Layout();
        // The fresh file is only a model for its schema. It has to go before the old layout is
        // written, or the CREATE TABLE statements would fail on tables that exist.
        Directory.Delete(_dir, recursive: true);

        Directory.CreateDirectory(_dir);
        using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate)) RawScalar(c, FileOf(version));
        // What the file should hold before anything is added: version 1 has no rounds and no days,
        // version 2 the two rounds, version 3 the paid day as well.
        var rounds = version >= 2 ? new RoundTotals(2, 300, 20) : default;
        var days = version >= 3 ? new[] { new WorkoutDayRow(739000, "LogicGame,MemoryGame,RhythmGame", "LogicGame", true) } : [];
        var day = new WorkoutDayRow(739001, "AttentionGame,LogicGame,NumberGame", "", false);
        using (var store = GameStore.Open(_dir))
        {
            Assert.True(store.IsSaving);
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            Assert.Equal("{}", store.GetString("USER_INFO_D"));
            Assert.Equal(rounds, store.Totals("LogicGame"));
            Assert.Equal(days, store.Days());
            store.Add(new RoundEntry("LogicGame", 30, 5, DateTimeOffset.FromUnixTimeMilliseconds(3000)));
            store.Put(day);
        }
        using (var c = RawConnection(DbPath, SqliteOpenMode.ReadOnly)) Assert.Equal(3L, RawScalar(c, "PRAGMA user_version;"));
        // Whatever version it started from, the file must end with the same tables and indexes as
        // a new one. A change to the fresh layout without a matching upgrade step fails here.
        Assert.Equal(fresh, Layout());
        using (var store = GameStore.Open(_dir))
        {
            Assert.Equal(51230, store.GetInt("BTC_Money"));
            // One round of score 30 and 5 cash on top of what was there: version 1 ends at (1, 5,
            // 30), versions 2 and 3 at (3, 305, 30).
            Assert.Equal(new RoundTotals(rounds.Rounds + 1, rounds.Cash + 5, 30), store.Totals("LogicGame"));
            Assert.Equal([30], store.Recent("LogicGame", 1).Select(r => r.Score));
            Assert.Equal(days.Append(day), store.Days());
        }
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains(_dir));
        Assert.Empty(Directory.GetFiles(_dir, "*damaged*"));
    }

    /// <summary>
    /// Each entry claims a version that its tables do not bear out, or a version above 3.
    /// Split("INSERT")[0] keeps the CREATE statements of a script and cuts off its rows.
    /// </summary>
    public static TheoryData<string, string> NotTheGamesLayout => new()
    {
        // a file that says it holds the game's tables, and what it lacks
        { "CREATE TABLE rounds (id INTEGER PRIMARY KEY, game TEXT, score INTEGER); PRAGMA user_version = 2;", "no rounds with a game, score, cash and time" },
        { Rounds.Split("INSERT")[0] + "PRAGMA user_version = 3;", "no workout days with a day, games, done and bonus" },
        { Rounds.Split("INSERT")[0] + Days.Split("INSERT")[0] + "PRAGMA user_version = 4;", "unknown schema version 4" },
    };

    /// <summary>
    /// The value tables in these files are sound, and still the whole file is moved aside: the
    /// store starts with no keys, so the 51230 of BTC_Money is not carried over. The one error must
    /// give both the reason and the move.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotTheGamesLayout))]
    public void AFileWithoutTheGamesTablesAsTheyWereLaidOutIsMovedAside(string tables, string reason)
    {
        Directory.CreateDirectory(_dir);
        using (var c = RawConnection(DbPath, SqliteOpenMode.ReadWriteCreate)) RawScalar(c, Values + tables);
        using (var store = GameStore.Open(_dir))
        {
            var error = Assert.Single(ErrorsHere());
            Assert.Contains(reason, error.Text);
            Assert.Contains("moved it to", error.Text);
            Assert.Empty(store.Keys);
            Assert.Equal(default, store.Totals("LogicGame"));
        }
        Assert.Single(Directory.GetFiles(_dir, "*damaged*"));
    }
}

/// <summary>The game's tables of a store opened by <see cref="GameStore.Open"/>, reached as the store's own.</summary>
internal static class GameTablesOfAStore
{
    /// <summary>
    /// The ! rests on the store having been opened with the game's tables, through GameStore.Open
    /// or GameStore.Tables(). These helpers are not meant for a store without them.
    /// </summary>
    private static RoundTable Rounds(SqliteSettingsStore s) => s.Tables<RoundTable>()!;
    private static WorkoutTable Workouts(SqliteSettingsStore s) => s.Tables<WorkoutTable>()!;

    public static void Add(this SqliteSettingsStore s, RoundEntry entry) => Rounds(s).Add(entry);
    public static RoundTotals Totals(this SqliteSettingsStore s, string game) => Rounds(s).Totals(game);
    public static IReadOnlyList<RoundEntry> Recent(this SqliteSettingsStore s, string game, int count) => Rounds(s).Recent(game, count);
    public static IReadOnlyList<WorkoutDayRow> Days(this SqliteSettingsStore s) => Workouts(s).Days;
    /// <summary>
    /// With a key, the day and that setting are put as one change that is saved together or not at
    /// all. Without one, the day is put alone.
    /// </summary>
    public static void Put(this SqliteSettingsStore s, WorkoutDayRow row, string? key = null, int value = 0) => Workouts(s).Put(row, key, value);
}

/// <summary>Tests of real store files run alone: they mount and fill small disks, and a process being started holds copies
/// of this process's open files until it runs its program, so a filled disk would not give its space back at once.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreFiles
{
    /// <summary>
    /// A constant because attributes accept nothing else, and shared because xUnit joins test
    /// classes to a collection by comparing this string. A class with a name of its own would lose
    /// the exclusive run.
    /// </summary>
    public const string Name = "tests of real store files";
}
