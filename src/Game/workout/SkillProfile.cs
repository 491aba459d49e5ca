
namespace MindMint.Game;

/// <summary>One skill read from the round log (by its text key): its score from 0 to 100 (null without a scored round), and its change
/// since seven days ago (null when there was no reading then).</summary>
public readonly record struct SkillReading(string Skill, int? Score, int? Change);

/// <summary>
/// The five skills and the games behind them. A round scores <c>min(100, 100 × score / strong)</c>, where "strong" is a
/// score a well-practised player reaches in that game, so one scale holds for every game; a skill is the rounded mean of
/// the last <see cref="Window"/> rounds with a score above 0 of its games, and its change is that reading now less the
/// same reading over the rounds that had ended seven days ago.
/// </summary>
public static class SkillProfile
{
    public const int Window = 10;
    /// <summary>How far back each game's rounds are read.</summary>
    public const int ReadBack = 1000;
    public static readonly TimeSpan ChangeSpan = TimeSpan.FromDays(7);

    public sealed record Skill(string Name, IReadOnlyList<(string Game, int Strong)> Games);

    public static readonly IReadOnlyList<Skill> Skills =
    [
        new(WorkoutTexts.Attention, [("AttentionGame", 36), ("ImageAttentionGame", 110)]),
        new(WorkoutTexts.Memory, [("MemoryGame", 200), ("GradientMemoryGame", 180)]),
        new(WorkoutTexts.Speed, [("NumberGame", 70)]),
        new(WorkoutTexts.Logic, [("LogicGame", 120)]),
        new(WorkoutTexts.Rhythm, [("RhythmGame", 120)]),
    ];

    /// <summary>A round's points on the common scale.</summary>
    public static double Points(int score, int strong) => Math.Min(100.0, 100.0 * Math.Max(0, score) / strong);

    /// <summary>Every skill as of <paramref name="now"/>, from <paramref name="rounds"/>.</summary>
    public static IReadOnlyList<SkillReading> Read(IRoundLog rounds, DateTimeOffset now) =>
        Skills.Select(skill =>
        {
            var scored = skill.Games
                .SelectMany(g => rounds.Recent(g.Game, ReadBack).Where(r => r.Score > 0).Select(r => (r.At, Points: Points(r.Score, g.Strong))))
                .OrderBy(r => r.At)
                .ToList();
            var score = Mean(scored.Where(r => r.At <= now));
            var before = Mean(scored.Where(r => r.At <= now - ChangeSpan));
            return new SkillReading(skill.Name, score, score is { } s && before is { } b ? s - b : null);
        }).ToList();

    private static int? Mean(IEnumerable<(DateTimeOffset At, double Points)> rounds)
    {
        var last = rounds.TakeLast(Window).ToList();
        return last.Count == 0 ? null : (int)Math.Round(last.Average(r => r.Points), MidpointRounding.AwayFromZero);
    }
}
