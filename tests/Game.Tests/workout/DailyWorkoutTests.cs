
namespace MindMint.Game.Tests.workout;

/// <summary>The workout's rules over a store and a clock of the test's own.</summary>
public sealed class DailyWorkoutTests
{
    private readonly MemorySettingsStore _store = new();
    private DateTime _now = new(2026, 3, 10, 9, 0, 0);
    private DailyWorkout Workout => new(GameStore.WorkoutsOf(_store), GameCatalogue.Default, () => _now);
    private IReadOnlyList<WorkoutDayRow> StoredDays => GameStore.WorkoutsOf(_store).Days;

    private void FinishOn(DateTime day)
    {
        _now = day.AddHours(10);
        var workout = Workout;
        foreach (var game in workout.Today().Games) workout.RoundEnded(game, 1, timeUp: false);
        Assert.True(workout.Today().Finished);
    }

    [Fact]
    public void Each_day_draws_three_different_games_of_the_catalogue_and_never_the_three_of_the_day_before()
    {
        var ids = GameCatalogue.Default.Ids;
        var seen = new HashSet<string>();
        string[]? before = null;
        for (var day = new DateOnly(2025, 1, 1); day < new DateOnly(2028, 1, 1); day = day.AddDays(1))
        {
            var games = WorkoutDraw.For(day, ids);
            Assert.Equal(3, games.Distinct().Count());
            Assert.Equal(games.OrderBy(g => Array.IndexOf(ids, g)), games); // catalogue order
            Assert.Equal(games, WorkoutDraw.For(day, ids)); // the same all day
            if (before != null) Assert.NotEqual(before, games);
            before = games;
            seen.UnionWith(games);
        }
        Assert.Equal(ids.OrderBy(i => i), seen.OrderBy(i => i));
        // The draw is the date's alone: fixed on every machine and runtime.
        Assert.Equal(["MemoryGame", "ImageAttentionGame", "RhythmGame"], WorkoutDraw.For(new DateOnly(2026, 12, 26), ids));
    }

    [Fact]
    public void The_first_look_of_a_day_stores_its_games_and_a_restart_finds_them()
    {
        var today = Workout.Today();
        var row = Assert.Single(StoredDays);
        Assert.Equal(DateOnly.FromDateTime(_now).DayNumber, row.Day);
        Assert.Equal(today.Games, Workout.Today().Games);
        Assert.Single(StoredDays);
    }

    [Theory]
    [InlineData(0, false, false)] // ended at once with nothing scored
    [InlineData(0, true, true)]   // played to the end of its countdown
    [InlineData(1, false, true)]  // ended early with a score
    [InlineData(-3, false, false)]
    public void A_round_counts_when_played_out_or_scored(int score, bool timeUp, bool counts)
    {
        Assert.Equal(counts, DailyWorkout.Counts(score, timeUp));
        var workout = Workout;
        var game = workout.Today().Games[1];
        Assert.Equal(counts, workout.RoundEnded(game, score, timeUp));
        Assert.Equal(counts ? 1 : 0, workout.Today().DoneCount);
        Assert.Equal(!counts, workout.RoundEnded(game, 50, timeUp: true)); // a game is ticked off once
        Assert.Equal(1, workout.Today().DoneCount);
    }

    [Fact]
    public void A_game_outside_today_does_not_count()
    {
        var workout = Workout;
        var other = GameCatalogue.Default.Ids.Except(workout.Today().Games).First();
        Assert.False(workout.RoundEnded(other, 99, timeUp: true));
        Assert.Equal(0, workout.Today().DoneCount);
    }

    [Fact]
    public void The_bonus_is_paid_once_a_finished_day_even_when_a_kill_left_two_days_due()
    {
        _store.SetInt("BTC_Money", 50000);
        Assert.Equal(0, Workout.PayBonus("BTC_Money", () => _store.GetInt("BTC_Money")));
        FinishOn(new DateTime(2026, 3, 10));
        FinishOn(new DateTime(2026, 3, 11));
        Assert.NotNull(Workout.BonusDue());
        Assert.Equal(1000, Workout.PayBonus("BTC_Money", () => _store.GetInt("BTC_Money")));
        Assert.Equal(51000, _store.GetInt("BTC_Money"));
        Assert.Null(Workout.BonusDue());
        Assert.Equal(0, Workout.PayBonus("BTC_Money", () => _store.GetInt("BTC_Money")));
        Assert.Equal(51000, _store.GetInt("BTC_Money"));
        Assert.All(StoredDays, d => Assert.True(d.BonusPaid));
    }

    /// <summary>Finished days, the day asked on, the streak and best streak then.</summary>
    public static TheoryData<string[], string, int, int> Streaks => new()
    {
        { [], "2026-03-10", 0, 0 },
        { ["2026-03-10"], "2026-03-10", 1, 1 },
        { ["2026-03-10"], "2026-03-11", 1, 1 },                   // still standing the next day, before its workout
        { ["2026-03-10"], "2026-03-12", 0, 1 },                   // a day missed: 0 the day after
        { ["2026-03-08", "2026-03-09", "2026-03-11"], "2026-03-11", 1, 2 },
        { ["2026-01-30", "2026-01-31", "2026-02-01"], "2026-02-01", 3, 3 }, // a month's end
        { ["2026-02-28", "2026-03-01"], "2026-03-01", 2, 2 },
        { ["2028-02-28", "2028-02-29", "2028-03-01"], "2028-03-01", 3, 3 }, // a leap day
        { ["2026-12-30", "2026-12-31", "2027-01-01"], "2027-01-02", 3, 3 }, // a year's end
        { ["2026-12-31", "2027-01-02", "2027-01-03"], "2027-01-03", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_counts_days_in_a_row_across_month_and_year_ends(string[] finished, string on, int streak, int best)
    {
        foreach (var day in finished) FinishOn(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture));
        _now = DateTime.Parse(on, System.Globalization.CultureInfo.InvariantCulture).AddHours(8);
        Assert.Equal(streak, Workout.Streak);
        Assert.Equal(best, Workout.BestStreak);
    }

    [Fact]
    public void A_clock_set_back_keeps_the_latest_day_and_neither_adds_nor_removes_days()
    {
        FinishOn(new DateTime(2026, 3, 10));
        FinishOn(new DateTime(2026, 3, 11));
        var latest = Workout.Today();
        _now = new DateTime(2026, 3, 7, 12, 0, 0); // set back three days
        var shown = Workout.Today();
        Assert.Equal(latest.Date, shown.Date);
        Assert.Equal(latest.Games, shown.Games);
        Assert.Equal(latest.Done, shown.Done);
        Assert.Equal(new DateOnly(2026, 3, 11), Workout.Date);
        Assert.Equal(2, Workout.Streak);
        Assert.Equal(2, StoredDays.Count);
        Assert.False(Workout.RoundEnded(latest.Games[0], 10, timeUp: true));

        _now = new DateTime(2026, 3, 12, 0, 5, 0); // the clock back past the latest day: a new one
        var next = Workout.Today();
        Assert.Equal(new DateOnly(2026, 3, 12), next.Date);
        Assert.Equal(0, next.DoneCount);
        Assert.NotEqual(latest.Games, next.Games);
        Assert.Equal(2, Workout.Streak);
    }

    [Fact]
    public void The_skills_of_a_fixed_history()
    {
        var now = new DateTimeOffset(2026, 3, 20, 12, 0, 0, TimeSpan.Zero);
        var rounds = new RoundList();
        void Add(string game, int score, double daysAgo) => rounds.Add(new RoundEntry(game, score, 0, now.AddDays(-daysAgo)));
        // attention: 18 of 36 (50) ten days ago; now 36 (100), 72 (capped at 100), 0 (left out) and picture hunt 55 of 110 (50)
        Add("AttentionGame", 18, 10);
        Add("AttentionGame", 36, 3);
        Add("ImageAttentionGame", 55, 2);
        Add("AttentionGame", 72, 1);
        Add("AttentionGame", 0, 0.5);
        // speed: eleven rounds of 7, 14, … 77 of 70; only the last ten count (20 … 100, the last capped), all within the week
        for (var k = 1; k <= 11; k++) Add("NumberGame", 7 * k, 1);
        // logic: 60 of 120 eight days ago, and nothing since: no change
        Add("LogicGame", 60, 8);
        // rhythm: only a round that ended after now, which is not read yet
        Add("RhythmGame", 120, -1);

        var skills = SkillProfile.Read(rounds, now);
        Assert.Equal(
            new[]
            {
                new SkillReading("skill.attention", 75, 25),
                new SkillReading("skill.memory", null, null),
                new SkillReading("skill.speed", 64, null),
                new SkillReading("skill.logic", 50, 0),
                new SkillReading("skill.rhythm", null, null),
            },
            skills);
    }
}
