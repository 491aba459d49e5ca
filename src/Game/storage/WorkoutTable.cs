/*
 * Serves workout days from memory and mirrors changes into SQLite. Load fills the list from the
 * table, and Put passes Change one action that updates the list and one that marks the day
 * unsaved. Write then upserts the in-memory row of each marked day inside the caller's
 * transaction. Prepare has to run before Write, which uses the command built there, and Release
 * disposes that command.
 */
using Microsoft.Data.Sqlite;

namespace MindMint.Game;

/// <summary>The daily workout's days, a table of the settings file ("workout_days", layout version 3): one short row a
/// day, always all in memory.</summary>
public sealed class WorkoutTable : StoreTables, IWorkoutLog
{
    public const int Version = 3;

    private static readonly LayoutStep[] Steps =
    [
        new(Version, """
            CREATE TABLE workout_days (
                day INTEGER NOT NULL PRIMARY KEY,
                games TEXT NOT NULL,
                done TEXT NOT NULL,
                bonus_paid INTEGER NOT NULL CHECK (bonus_paid IN (0, 1))
            ) STRICT;
            """),
    ];

    private readonly WorkoutDayList _days = new();
    /// <summary>
    /// Holds day numbers, not rows: two puts of one day before a write become a single upsert
    /// carrying the later row.
    /// </summary>
    private readonly HashSet<int> _unsaved = new();
    private SqliteCommand? _write;

    public override IReadOnlyList<LayoutStep> Layout => Steps;

    public override void Check(SqliteConnection c, long version)
    {
        if (version >= Version)
            RequireColumns(c, "workout_days", "workout days with a day, games, done and bonus", "day", "games", "done", "bonus_paid");
    }

    /// <summary>
    /// The lock covers building the cached array; a later Put drops that cache instead of altering
    /// it, so a list already handed out stays unchanged.
    /// </summary>
    public IReadOnlyList<WorkoutDayRow> Days { get { lock (Gate) return _days.Days; } }

    public void Put(WorkoutDayRow row, string? key = null, int value = 0) =>
        Change($"the workout of day {row.Day}", show: () => _days.Put(row), keep: () => _unsaved.Add(row.Day), key, value);

    public override void Load(SqliteConnection c, long version)
    {
        // Layouts below 3 have no workout_days table, so the SELECT would throw; the list just
        // gets no rows.
        if (version < Version) return;
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT day, games, done, bonus_paid FROM workout_days ORDER BY day;";
        using var reader = cmd.ExecuteReader();
        var bad = 0;
        while (reader.Read())
        {
            // The upper bound is DateOnly.MaxValue.DayNumber; a day outside the range would make
            // DateOnly.FromDayNumber throw when the row is used.
            if (reader.GetValue(0) is long day && day is >= 0 and <= 3652058 && reader.GetValue(1) is string games
                && reader.GetValue(2) is string done && reader.GetValue(3) is long paid)
                _days.Put(new WorkoutDayRow((int)day, games, done, paid != 0));
            else bad++;
        }
        if (bad > 0) Log.Warn($"Settings: {bad} workout day(s) in '{FilePath}' cannot be read; they are left out.");
    }

    public override void Prepare(SqliteConnection c)
    {
        _write = c.CreateCommand();
        _write.CommandText = """
            INSERT INTO workout_days (day, games, done, bonus_paid) VALUES ($day, $games, $done, $paid)
            ON CONFLICT (day) DO UPDATE SET games = excluded.games, done = excluded.done, bonus_paid = excluded.bonus_paid;
            """;
        _write.Parameters.Add("$day", SqliteType.Integer);
        _write.Parameters.Add("$games", SqliteType.Text);
        _write.Parameters.Add("$done", SqliteType.Text);
        _write.Parameters.Add("$paid", SqliteType.Integer);
        _write.Prepare();
    }

    public override int Unsaved => _unsaved.Count;

    public override void Write(SqliteTransaction tx)
    {
        foreach (var day in _unsaved)
        {
            var row = _days.Days.First(d => d.Day == day);
            // Microsoft.Data.Sqlite refuses to execute a command whose Transaction is not the
            // connection's active one, so the reused command takes the current one.
            _write!.Transaction = tx;
            _write.Parameters["$day"].Value = row.Day;
            _write.Parameters["$games"].Value = row.Games;
            _write.Parameters["$done"].Value = row.Done;
            _write.Parameters["$paid"].Value = row.BonusPaid ? 1 : 0;
            _write.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Write leaves the marks in place, so after a rollback the same days can be written again
    /// until this is called.
    /// </summary>
    public override void ForgetUnsaved() => _unsaved.Clear();

    public override IReadOnlyList<string> TablesReadAtOpen(long version) => version >= Version ? ["workout_days"] : [];

    public override string CarriedWords => "workout days";

    public override (string? Carried, string? Note) CarryOver()
    {
        // Marks every day, not just changed ones: with 30 days held and 2 unsaved, the next Write
        // upserts all 30.
        _unsaved.UnionWith(_days.Days.Select(d => d.Day));
        return ($"{_days.Days.Count} workout day(s)", null);
    }

    public override void Release()
    {
        _write?.Dispose();
        _write = null;
    }

    public override void Clear() => _days.Clear();
}
