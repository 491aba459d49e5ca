namespace MindMint.Game;

/// <summary>One day of the daily workout as stored: the day (<see cref="DateOnly.DayNumber"/>), its games and the games
/// done (identifiers separated by commas), and whether its bonus is paid.</summary>
public readonly record struct WorkoutDayRow(int Day, string Games, string Done, bool BonusPaid)
{
    public static string[] Split(string list) =>
        string.IsNullOrEmpty(list) ? Array.Empty<string>() : list.Split(',', StringSplitOptions.RemoveEmptyEntries);

    public static string Join(IEnumerable<string> ids) => string.Join(',', ids);
}

/// <summary>The workout days kept with the settings.</summary>
public interface IWorkoutLog
{
    /// <summary>Every stored day, oldest first.</summary>
    IReadOnlyList<WorkoutDayRow> Days { get; }

    /// <summary>Stores <paramref name="row"/> (replacing the row of its day), and with it, in the same write, the setting
    /// <paramref name="key"/> set to <paramref name="value"/> when a key is given: both are kept or neither is.</summary>
    void Put(WorkoutDayRow row, string? key = null, int value = 0);
}

/// <summary>Workout days in memory; the stores keep theirs in one too.</summary>
public sealed class WorkoutDayList
{
    private readonly SortedDictionary<int, WorkoutDayRow> _days = new();
    private WorkoutDayRow[]? _ordered;

    public IReadOnlyList<WorkoutDayRow> Days => _ordered ??= _days.Values.ToArray();

    public void Put(WorkoutDayRow row)
    {
        _days[row.Day] = row with { Games = row.Games ?? "", Done = row.Done ?? "" };
        _ordered = null;
    }

    public void Clear()
    {
        _days.Clear();
        _ordered = null;
    }
}
