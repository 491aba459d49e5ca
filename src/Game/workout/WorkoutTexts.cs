using System.Globalization;

namespace MindMint.Game;

/// <summary>Every text the workout, the streak and the skills show, in one place.</summary>
public static class WorkoutTexts
{
    public const string CardTitle = "Today's workout";
    public const string Progress = "{0}/{1}";
    public const string StreakInvite = "Start a streak today!";
    public const string StreakOne = "1 day";
    public const string StreakMany = "{0} days";
    public const string StreakNone = "0 days";
    public const string BestStreak = "Best: {0}";
    public const string DoneTitle = "Workout complete!";
    public const string DoneBonus = "+{0} $";
    public const string DoneBody = "Come back tomorrow to keep your streak.";
    public const string DoneOk = "Great!";
    public const string PageButton = "Workout & skills";
    public const string GamesButton = "Games";
    public const string CalendarTitle = "Last five weeks";
    public const string SkillsTitle = "Skills";
    public const string NoSkill = "-";
    public const string NewThisWeek = "new";
    public const string NoChange = "0";
    public const string Attention = "Attention";
    public const string Memory = "Memory";
    public const string Speed = "Speed";
    public const string Logic = "Logic";
    public const string Rhythm = "Rhythm";
    public static readonly string[] WeekDays = ["Mo", "Tu", "We", "Th", "Fr", "Sa", "Su"];

    /// <summary>"1 day", "5 days", or the invitation at 0.</summary>
    public static string Streak(int days) => days switch
    {
        <= 0 => StreakInvite,
        1 => StreakOne,
        _ => string.Format(CultureInfo.InvariantCulture, StreakMany, days),
    };

    public static string StreakLine(int days, int best) =>
        $"{(days <= 0 ? StreakNone : Streak(days))} · {string.Format(CultureInfo.InvariantCulture, BestStreak, best)}";

    public static string Change(int? change, bool scored) => !scored ? "" : change switch
    {
        null => NewThisWeek,
        0 => NoChange,
        > 0 => "+" + change.Value.ToString(CultureInfo.InvariantCulture),
        _ => change.Value.ToString(CultureInfo.InvariantCulture),
    };
}
