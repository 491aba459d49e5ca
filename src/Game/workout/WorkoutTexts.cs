using System.Globalization;

namespace MindMint.Game;

/// <summary>The keys of every text the workout, the streak and the skills show (their words are in the
/// <see cref="TextTable"/>), and the texts built from them.</summary>
public static class WorkoutTexts
{
    public const string CardTitle = "workout.title";
    public const string Progress = "workout.progress";
    public const string DoneTitle = "workout.done.title";
    public const string DoneBonus = "workout.done.bonus";
    public const string DoneBody = "workout.done.body";
    public const string DoneOk = "workout.done.ok";
    public const string PageButton = "workout.page";
    public const string GamesButton = "workout.page.games";
    public const string CalendarTitle = "workout.calendar";
    public const string SkillsTitle = "workout.skills";
    public const string Attention = "skill.attention";
    public const string Memory = "skill.memory";
    public const string Speed = "skill.speed";
    public const string Logic = "skill.logic";
    public const string Rhythm = "skill.rhythm";

    /// <summary>The key of a weekday's column head, Monday first.</summary>
    public static string WeekDay(int day) => "workout.day" + day.ToString(CultureInfo.InvariantCulture);

    /// <summary>"1 day", "5 days", or the invitation at 0.</summary>
    public static string Streak(int days) => days switch
    {
        <= 0 => Wording.Get("workout.streak.invite"),
        1 => Wording.Get("workout.streak.one"),
        _ => Wording.Format("workout.streak.many", days),
    };

    /// <summary>The streak and the best streak on one line.</summary>
    public static string StreakLine(int days, int best) =>
        Wording.Format("workout.streak.line", days <= 0 ? Wording.Get("workout.streak.none") : Streak(days), best);

    public static string Score(int? score) => score?.ToString(CultureInfo.InvariantCulture) ?? Wording.Get("workout.skill.none");

    public static string Change(int? change, bool scored) => !scored ? "" : change switch
    {
        null => Wording.Get("workout.skill.new"),
        > 0 => "+" + change.Value.ToString(CultureInfo.InvariantCulture),
        _ => change.Value.ToString(CultureInfo.InvariantCulture),
    };
}
