/*
 * Stores ended rounds and answers the progress queries from whichever source is current: SQL plus
 * pending rounds while a file is open, a RoundList otherwise. A new round waits in _unsaved until
 * Write inserts it and ForgetUnsaved drops it. When the file is damaged, HoldBack sets the pending
 * rounds aside, ReadDamaged salvages old rows, and CarryOver queues both for insertion again.
 * Prepare must have run before Write or a query with a file open uses the commands, and Release
 * ends their use.
 */
using Microsoft.Data.Sqlite;

namespace MindMint.Game;

/// <summary>
/// The ended rounds, a table of the settings file ("rounds", layout version 2). With the file open, the progress
/// figures come from SQL over its indexes plus the rounds not saved yet, so the table is never loaded whole; only a
/// file that is not kept open (read-only, short of space) is read into memory.
/// </summary>
public sealed class RoundTable : StoreTables, IRoundLog
{
    /// <summary>
    /// The layout version that creates the table; Check and LoadAll leave a file below it alone,
    /// since it has no rounds table yet.
    /// </summary>
    public const int Version = 2;

    private static readonly LayoutStep[] Steps =
    [
        new(Version, """
            CREATE TABLE rounds (
                id INTEGER PRIMARY KEY,
                game TEXT NOT NULL,
                score INTEGER NOT NULL,
                cash INTEGER NOT NULL,
                at INTEGER NOT NULL
            ) STRICT;
            """),
    ];

    // Rounds in memory: only while there is no file to ask (read-only or memory only).
    private readonly RoundList _rounds = new();
    /// <summary>
    /// Rounds waiting to be inserted, oldest first. The queries add these to what SQL returns, so a
    /// round must not stay here once its row is in the table, or it would count twice.
    /// </summary>
    private readonly List<RoundEntry> _unsaved = new();
    // Rounds kept out of a file found damaged, and those still readable from it at the close: for the fresh file.
    private readonly List<RoundEntry> _held = new();
    private readonly List<RoundEntry> _readable = new();
    /// <summary>
    /// Result of the last ReadDamaged, worded by CarryOver: above 0 is an approximate number of
    /// lost rounds, 0 means none, -1 means the read itself failed.
    /// </summary>
    private long _lost;
    private SqliteCommand? _write;
    private SqliteCommand? _readTotals;
    private SqliteCommand? _readRecent;
    /// <summary>
    /// Set at the first failed query and not reset, so a progress screen that keeps asking logs one
    /// error instead of many.
    /// </summary>
    private bool _readFailed;

    public override IReadOnlyList<LayoutStep> Layout => Steps;

    public override void Check(SqliteConnection c, long version)
    {
        if (version >= Version) RequireColumns(c, "rounds", "rounds with a game, score, cash and time", "game", "score", "cash", "at");
    }

    public void Add(RoundEntry entry)
    {
        // The game column is NOT NULL, so a nameless round is turned away here rather than failing
        // later inside Write.
        if (entry.Game == null) { Log.Error("Settings: a round was given no game; nothing stored."); return; }
        // With a file open the queries read _unsaved themselves, so the in-memory list is fed only
        // when there is no file.
        Change($"a round of '{entry.Game}'",
            show: () => { if (!HasFile) _rounds.Add(entry); },
            keep: () => _unsaved.Add(entry));
    }

    public IReadOnlyList<RoundEntry> Recent(string game, int count)
    {
        lock (Gate)
        {
            // A null game or a count of 0 or less also goes to the list, which answers both with
            // an empty array.
            if (!HasFile || game == null || count <= 0) return _rounds.Recent(game!, count);
            // The newest unsaved rounds, then the newest saved ones before them.
            var unsaved = _held.Concat(_unsaved).Where(r => r.Game == game).ToList();
            // SQL supplies only the shortfall: for count 10 with 3 pending rounds it reads 7 rows;
            // with 12 pending it is not asked, and the Skip below drops the 2 oldest.
            var saved = count > unsaved.Count ? ReadRecent(game, count - unsaved.Count) : new List<RoundEntry>();
            return saved.Concat(unsaved.Skip(Math.Max(0, unsaved.Count - count))).ToArray();
        }
    }

    public RoundTotals Totals(string game)
    {
        lock (Gate)
        {
            if (!HasFile || game == null) return _rounds.Totals(game!);
            var (rounds, cash, best) = ReadTotals(game);
            foreach (var r in _held.Concat(_unsaved))
            {
                if (r.Game != game) continue;
                // The first round sets the best outright, because the 0 that ReadTotals gives for
                // no rows would beat a negative score: a lone -5 must yield -5.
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
            // The count is capped to fit an int; the best needs no cap because the query admits
            // only scores in int range.
            return ((int)Math.Min(int.MaxValue, reader.GetInt64(0)), reader.GetInt64(1), (int)reader.GetInt64(2));
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            // Zeros let Totals carry on with the held and pending rounds alone.
            ReadFailed(e);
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
            // Rows read before the failure stay in the list and are still returned.
            ReadFailed(e);
        }
        // The query returns the newest rows first so that LIMIT keeps those; callers expect oldest
        // first.
        list.Reverse();
        return list;
    }

    private void ReadFailed(Exception e)
    {
        if (_readFailed) return;
        _readFailed = true;
        Log.Error(Unreadable(e));
    }

    public override void LoadFailed(Exception e) => Log.Warn(Unreadable(e));

    private string Unreadable(Exception e) =>
        $"Settings: the rounds in '{FilePath}' cannot be read ({e.Message.ReplaceLineEndings(" ").Trim()}); the progress shows this session's rounds only.";

    public override void Prepare(SqliteConnection c)
    {
        _write = c.CreateCommand();
        _write.CommandText = "INSERT INTO rounds (game, score, cash, at) VALUES ($game, $score, $cash, $at);";
        _write.Parameters.Add("$game", SqliteType.Text);
        _write.Parameters.Add("$score", SqliteType.Integer);
        _write.Parameters.Add("$cash", SqliteType.Integer);
        _write.Parameters.Add("$at", SqliteType.Integer);
        _write.Prepare();

        // What the progress screen asks: sums from a covering index, the newest rows of one game from another.
        Scalar(c, """
            CREATE INDEX IF NOT EXISTS rounds_sums ON rounds (game, score, cash);
            CREATE INDEX IF NOT EXISTS rounds_by_game ON rounds (game);
            """);
        // INDEXED BY makes SQLite reject a statement whose index is missing, so both indexes are
        // created before these two commands are prepared. coalesce turns the NULL that sum and max
        // give over no rows into 0, which GetInt64 can read.
        _readTotals = c.CreateCommand();
        _readTotals.CommandText = """
            SELECT count(*), coalesce(sum(cash), 0), coalesce(max(score), 0) FROM rounds INDEXED BY rounds_sums
            WHERE game = $game AND score BETWEEN -2147483648 AND 2147483647 AND cash BETWEEN -2147483648 AND 2147483647;
            """;
        _readTotals.Parameters.Add("$game", SqliteType.Text);
        _readTotals.Prepare();
        // Index entries of one game are ordered by id, so the newest rows come without a sort. The
        // bounds on at are the range FromUnixTimeMilliseconds accepts; a value beyond them would
        // throw while reading.
        _readRecent = c.CreateCommand();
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

    /// <summary>Reads every round into memory: only for a file that is not kept open, where SQL cannot be asked later.</summary>
    public override void LoadAll(SqliteConnection c, long version)
    {
        if (version < Version) return;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT game, score, cash, at FROM rounds ORDER BY id;";
        using var reader = cmd.ExecuteReader();
        var bad = 0;
        while (reader.Read())
        {
            // Type and range are tested on the raw values, so an odd row is counted as bad instead
            // of throwing and ending the load.
            if (reader.GetValue(0) is string game && reader.GetValue(1) is long score && reader.GetValue(2) is long cash
                && reader.GetValue(3) is long at && score is >= int.MinValue and <= int.MaxValue && cash is >= int.MinValue and <= int.MaxValue
                && at is >= -62135596800000 and <= 253402300799999)
                _rounds.Add(new RoundEntry(game, (int)score, (int)cash, DateTimeOffset.FromUnixTimeMilliseconds(at)));
            else bad++;
        }
        if (bad > 0) Log.Warn($"Settings: {bad} round(s) in '{FilePath}' cannot be read; they are left out.");
    }

    public override int Unsaved => _unsaved.Count;

    /// <summary>
    /// Inserts in list order, so ids rise with age, which Recent relies on when it sorts by id. The
    /// list is left full: until ForgetUnsaved is called, a failed transaction can be written again.
    /// </summary>
    public override void Write(SqliteTransaction tx)
    {
        foreach (var entry in _unsaved)
        {
            _write!.Transaction = tx;
            _write.Parameters["$game"].Value = entry.Game;
            _write.Parameters["$score"].Value = entry.Score;
            _write.Parameters["$cash"].Value = entry.Cash;
            _write.Parameters["$at"].Value = entry.At.ToUnixTimeMilliseconds();
            _write.ExecuteNonQuery();
        }
    }

    public override void ForgetUnsaved() => _unsaved.Clear();

    // The rounds table is not read at open, so a large file's open does not check it: the check beside the game does.
    public override bool UnsavedOutsideTheOpenCheck => _unsaved.Count > 0;

    /// <summary>
    /// Takes the pending rounds out of Write's reach while the queries still count them. They are
    /// appended, so _held stays older than whatever _unsaved collects next.
    /// </summary>
    public override void HoldBack()
    {
        _held.AddRange(_unsaved);
        _unsaved.Clear();
    }

    public override string CarriedWords => "the rounds that can still be read";

    public override void ReadDamaged(SqliteConnection? damaged, SqliteException? why)
    {
        _readable.Clear();
        try
        {
            // Without a connection the given reason is thrown, so that both kinds of failure end
            // in the catch below; why must then not be null.
            if (damaged == null) throw why!;
            _lost = ReadableRounds(damaged, _readable);
        }
        catch (SqliteException e)
        {
            _lost = -1;
            Log.Error($"Settings: no rounds could be read from the damaged '{FilePath}' ({e.Message.ReplaceLineEndings(" ").Trim()}).");
        }
    }

    public override string LostWithTheDamagedFile => $"{_held.Count + _unsaved.Count} round(s) of this session are lost";

    public override (string? Carried, string? Note) CarryOver()
    {
        // ToList copies before the lists are cleared, as Concat is lazy and would otherwise find
        // them empty. The order, salvaged then held then pending, gives the new rows ids in order
        // of age.
        var rounds = _readable.Concat(_held).Concat(_unsaved).ToList();
        _unsaved.Clear();
        _unsaved.AddRange(rounds);
        _held.Clear();
        _readable.Clear();
        return ($"{rounds.Count} round(s)",
            _lost > 0 ? $"about {_lost} round(s) in damaged parts could not be read" : _lost < 0 ? "its rounds could not be read" : null);
    }

    /// <summary>Reads every round that can be read, in order, stepping over damaged parts of the table with ever longer
    /// jumps until rows read again. Returns about how many rounds were lost (skipped stretches and unreadable rows).</summary>
    private static long ReadableRounds(SqliteConnection c, List<RoundEntry> into)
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
                    // Counts the ids between the last good row and this one: after id 10, a next
                    // readable id of 20 adds 9. Ids that never had a row count too, so the figure
                    // is approximate.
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
                // Only the first failure of a stretch records its start; the following ones just
                // move further on. Damage after id 10 retries after 11, 13, 17 and so on, until a
                // row reads and resets the jump to 1.
                if (!skipping) skippedFrom = last;
                skipping = true;
                // Gives up after 41 jumps in a row without a readable row, or when the next jump
                // would overflow the id.
                if (jump > 1L << 40 || last > long.MaxValue - jump) return lost;
                last += jump;
                jump *= 2;
            }
        }
    }

    public override void Reopened() => _rounds.Clear(); // those not yet in the file are among the unsaved

    /// <summary>
    /// The commands belong to the connection they were prepared on; Prepare has to build new ones
    /// before the next write or query on a file.
    /// </summary>
    public override void Release()
    {
        _write?.Dispose();
        _readTotals?.Dispose();
        _readRecent?.Dispose();
        _write = _readTotals = _readRecent = null;
    }

    /// <summary>
    /// Empties the in-memory list only; pending and held rounds and the table's rows are not
    /// touched here.
    /// </summary>
    public override void Clear() => _rounds.Clear();
}
