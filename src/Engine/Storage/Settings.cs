namespace MindMint.Engine.Storage;

/// <summary>The store the running game reads and writes.</summary>
public static class Settings
{
    /// <summary>The current context's store.</summary>
    public static ISettingsStore Store => EngineContext.Current.Store;

    public static void Use(ISettingsStore store) => EngineContext.Current.Store = store;

    public static int GetInt(string key) => Store.GetInt(key);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key) => Store.GetString(key);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>The round log kept with the store; a store without one gets rounds that last as long as the context.</summary>
    public static IRoundLog Rounds => Store as IRoundLog ?? EngineContext.Current.UnsavedRounds;

    /// <summary>The workout days kept with the store; a store without them gets days that last as long as the context.</summary>
    public static IWorkoutLog Workouts => Store as IWorkoutLog ?? new UnsavedWorkoutLog(Store, EngineContext.Current.UnsavedWorkouts);

    private sealed class UnsavedWorkoutLog(ISettingsStore store, WorkoutDayList days) : IWorkoutLog
    {
        public IReadOnlyList<WorkoutDayRow> Days => days.Days;

        public void Put(WorkoutDayRow row, string? key = null, int value = 0)
        {
            days.Put(row);
            if (key != null) store.SetInt(key, value);
        }
    }
}
