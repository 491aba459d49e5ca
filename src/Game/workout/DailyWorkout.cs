
namespace MindMint.Game;

/// <summary>One day's workout: its games, those done, whether its bonus is paid.</summary>
public sealed record WorkoutDay(DateOnly Date, IReadOnlyList<string> Games, IReadOnlyList<string> Done, bool BonusPaid)
{
    public bool IsDone(string game) => Done.Contains(game);
    public int DoneCount => Games.Count(IsDone);
    public bool Finished => Games.Count > 0 && DoneCount == Games.Count;
}

/// <summary>
/// The daily workout over the store's workout days and the wall clock: today's games (drawn and stored at the first look
/// of the day), the rounds that count, the bonus once a day, and the streak of finished days. The day it goes by is the
/// later of the clock's date and the latest stored day, so a clock set back never adds or removes a day.
/// </summary>
public sealed class DailyWorkout
{
    public const int Bonus = 500;

    private readonly IWorkoutLog _log;
    private readonly GameCatalogue _games;
    private readonly Func<DateTime> _clock;

    public DailyWorkout(IWorkoutLog log, GameCatalogue games, Func<DateTime> clock)
    {
        _log = log;
        _games = games;
        _clock = clock;
    }

    /// <summary>The running game's workout: the current store, the catalogue, the wall clock.</summary>
    public static DailyWorkout Current => new(GameStore.Workouts, GameCatalogue.Default, () => WallClock.Now);

    /// <summary>The day the workout goes by: the clock's date, or the latest stored day if the clock is behind it.</summary>
    public DateOnly Date
    {
        get
        {
            var clock = DateOnly.FromDateTime(_clock());
            var days = _log.Days;
            if (days.Count == 0) return clock;
            var latest = DateOnly.FromDayNumber(days[^1].Day);
            return latest > clock ? latest : clock;
        }
    }

    /// <summary>Today's workout; drawn and stored the first time it is asked for on a day.</summary>
    public WorkoutDay Today()
    {
        var date = Date;
        var row = Find(date.DayNumber);
        if (row == null)
        {
            var fresh = new WorkoutDayRow(date.DayNumber, WorkoutDayRow.Join(WorkoutDraw.For(date, _games.Ids)), "", false);
            _log.Put(fresh);
            row = fresh;
        }
        return Of(row.Value);
    }

    /// <summary>Whether a round ended with <paramref name="score"/> counts: played to the end of its countdown, or any
    /// score above 0. A round ended at once with nothing scored does not.</summary>
    public static bool Counts(int score, bool timeUp) => timeUp || score > 0;

    /// <summary>Ticks <paramref name="game"/> off today's workout if the round counts and the game is in it and not done
    /// yet; true when it was ticked off now.</summary>
    public bool RoundEnded(string game, int score, bool timeUp)
    {
        if (!Counts(score, timeUp)) return false;
        var today = Today();
        if (!today.Games.Contains(game) || today.IsDone(game)) return false;
        var done = today.Games.Where(g => g == game || today.IsDone(g));
        _log.Put(Row(today with { Done = done.ToArray() }));
        return true;
    }

    /// <summary>A finished day whose bonus is not paid yet (one a kill left due, for instance), or null.</summary>
    public WorkoutDay? BonusDue()
    {
        foreach (var row in _log.Days)
        {
            var day = Of(row);
            if (day.Finished && !day.BonusPaid) return day;
        }
        return null;
    }

    /// <summary>Pays the bonus of every finished day not yet paid: the balance under <paramref name="moneyKey"/> grows by
    /// <see cref="Bonus"/> a day, written together with the day's mark. Returns what was paid.</summary>
    public int PayBonus(string moneyKey, Func<int> balance)
    {
        var paid = 0;
        while (BonusDue() is { } day)
        {
            var after = (int)Math.Clamp((long)balance() + Bonus, int.MinValue, int.MaxValue);
            _log.Put(Row(day with { BonusPaid = true }), moneyKey, after);
            paid += Bonus;
        }
        return paid;
    }

    /// <summary>Days in a row with a finished workout, up to today; a streak still stands today if yesterday was finished.</summary>
    public int Streak
    {
        get
        {
            var finished = FinishedDays();
            var day = Date.DayNumber;
            if (!finished.Contains(day)) day--;
            var streak = 0;
            while (finished.Contains(day - streak)) streak++;
            return streak;
        }
    }

    /// <summary>The longest run of finished days there has been.</summary>
    public int BestStreak
    {
        get
        {
            int best = 0, run = 0, last = int.MinValue;
            foreach (var day in FinishedDays().Order())
            {
                run = day == last + 1 ? run + 1 : 1;
                best = Math.Max(best, run);
                last = day;
            }
            return best;
        }
    }

    /// <summary>Whether the workout of <paramref name="date"/> was finished.</summary>
    public bool FinishedOn(DateOnly date) => Find(date.DayNumber) is { } row && Of(row).Finished;

    private HashSet<int> FinishedDays() => _log.Days.Where(r => Of(r).Finished).Select(r => r.Day).ToHashSet();

    private WorkoutDayRow? Find(int day)
    {
        foreach (var row in _log.Days)
            if (row.Day == day) return row;
        return null;
    }

    private static WorkoutDay Of(WorkoutDayRow row) =>
        new(DateOnly.FromDayNumber(row.Day), WorkoutDayRow.Split(row.Games), WorkoutDayRow.Split(row.Done), row.BonusPaid);

    private static WorkoutDayRow Row(WorkoutDay day) =>
        new(day.Date.DayNumber, WorkoutDayRow.Join(day.Games), WorkoutDayRow.Join(day.Done), day.BonusPaid);
}
