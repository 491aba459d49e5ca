using System.Runtime.CompilerServices;

namespace MindMint.Game;

/// <summary>
/// The game's settings file: the engine's store with the game's tables handed in, the rounds (<see cref="RoundTable"/>)
/// and the workout days (<see cref="WorkoutTable"/>). Every opener of the player's file opens it here: a store opened
/// without these tables does not know the file's layout and would move it aside.
/// </summary>
public static class GameStore
{
    /// <summary>Opens (or creates) "settings.db" in <paramref name="dataDir"/> with the game's tables. Never throws.</summary>
    public static SqliteSettingsStore Open(string dataDir) => SqliteSettingsStore.Open(dataDir, Tables());

    /// <summary>The game's tables for one store: the days first (read at every open), then the rounds (asked as needed);
    /// the log names what a mended file carries in this order.</summary>
    internal static StoreTables[] Tables() => [new WorkoutTable(), new RoundTable()];

    /// <summary>The round log of the current context's store.</summary>
    public static IRoundLog Rounds => RoundsOf(Settings.Store);

    /// <summary>The workout days of the current context's store.</summary>
    public static IWorkoutLog Workouts => WorkoutsOf(Settings.Store);

    /// <summary>The rounds kept in <paramref name="store"/>'s file; a store without the game's tables (one in memory)
    /// gets rounds that last as long as the store.</summary>
    public static IRoundLog RoundsOf(ISettingsStore store) =>
        (store as SqliteSettingsStore)?.Tables<RoundTable>() ?? (IRoundLog)KeptBeside(store).Rounds;

    /// <summary>The workout days kept in <paramref name="store"/>'s file; a store without them gets days that last as
    /// long as the store.</summary>
    public static IWorkoutLog WorkoutsOf(ISettingsStore store) =>
        (store as SqliteSettingsStore)?.Tables<WorkoutTable>() ?? (IWorkoutLog)KeptBeside(store).Workouts;

    private static readonly ConditionalWeakTable<ISettingsStore, InMemory> Beside = new();

    private static InMemory KeptBeside(ISettingsStore store) => Beside.GetValue(store, s => new InMemory(s));

    /// <summary>Rounds and days beside a store that has no tables for them.</summary>
    private sealed class InMemory(ISettingsStore store)
    {
        public RoundList Rounds { get; } = new();
        public DayLog Workouts { get; } = new(store);
    }

    private sealed class DayLog(ISettingsStore store) : IWorkoutLog
    {
        private readonly WorkoutDayList _days = new();

        public IReadOnlyList<WorkoutDayRow> Days => _days.Days;

        public void Put(WorkoutDayRow row, string? key = null, int value = 0)
        {
            _days.Put(row);
            if (key != null) store.SetInt(key, value);
        }
    }
}
