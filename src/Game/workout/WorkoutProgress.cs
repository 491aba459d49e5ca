using System.Globalization;
using System.Numerics;

namespace MindMint.Game;

/// <summary>
/// The progress window's second page: the streak and best streak, a calendar of the last five weeks (Monday first, this
/// week last; finished days ticked, today ringed, days to come faded) and the five skills, each with a bar, its score and
/// its change over seven days. A button switches between the games' rows and this page; the window opens on the rows.
/// </summary>
public sealed class WorkoutProgress : Component
{
    public const int Weeks = 5;

    [SceneData] public Node? _rows;
    [SceneData] public Node? _page;
    [SceneData] public Button? _toggle;
    [SceneData] public MindMint.Engine.UI.Text? _toggleCaption;
    [SceneData] public MindMint.Engine.UI.Text? _streakText;
    /// <summary>The calendar's cells, row by row from the top left; each has "Day", "Tick" and "Ring".</summary>
    [SceneData] public Node[] _days = Array.Empty<Node>();
    /// <summary>One row per skill of <see cref="SkillProfile.Skills"/>, with "Name", "Track/Bar", "Score" and "Change".</summary>
    [SceneData] public Node[] _skills = Array.Empty<Node>();
    [SceneData] public Rgba _doneTint;
    [SceneData] public Rgba _dayTint;

    public bool OnPage => _page is { ActiveSelf: true };

    protected override void OnFirstFrame() => _toggle?.AddClick(() => ShowPage(!OnPage));

    protected override void OnShow() => ShowPage(false);

    private int _said = -1;

    // A language switch relabels the page at once.
    protected override void OnFrame()
    {
        if (_said != Wording.Version) ShowPage(OnPage);
    }

    public void ShowPage(bool page)
    {
        _said = Wording.Version;
        _rows?.SetActive(!page);
        _page?.SetActive(page);
        if (_toggleCaption != null) _toggleCaption.Content = Wording.Get(page ? WorkoutTexts.GamesButton : WorkoutTexts.PageButton);
        if (page) Refresh();
    }

    public void Refresh()
    {
        var workout = DailyWorkout.Current;
        var today = workout.Date;
        if (_streakText != null) _streakText.Content = WorkoutTexts.StreakLine(workout.Streak, workout.BestStreak);

        var monday = today.AddDays(-(((int)today.DayOfWeek + 6) % 7));
        var first = monday.AddDays(-7 * (Weeks - 1));
        for (var i = 0; i < _days.Length; i++)
        {
            var cell = _days[i];
            if (cell == null) continue;
            var date = first.AddDays(i);
            var done = workout.FinishedOn(date);
            var image = cell.Get<Image>();
            if (image != null) image.Color = (done ? _doneTint : _dayTint).WithAlpha(date > today ? 0.35f : 1f);
            var label = cell.Find("Day")?.Get<MindMint.Engine.UI.Text>();
            if (label != null) label.Content = date.Day.ToString(CultureInfo.InvariantCulture);
            cell.Find("Tick")?.SetActive(done);
            cell.Find("Ring")?.SetActive(date == today);
        }

        var readings = SkillProfile.Read(GameStore.Rounds, WallClock.Now);
        for (var i = 0; i < _skills.Length && i < readings.Count; i++)
        {
            var row = _skills[i];
            if (row == null) continue;
            var reading = readings[i];
            SetText(row, "Name", Wording.Get(reading.Skill));
            SetText(row, "Score", WorkoutTexts.Score(reading.Score));
            SetText(row, "Change", WorkoutTexts.Change(reading.Change, reading.Score != null));
            var track = row.Find("Track");
            var bar = track?.Find("Bar");
            if (track == null || bar == null) continue;
            var share = Math.Clamp((reading.Score ?? 0) / 100f, 0f, 1f);
            bar.SetActive(share > 0);
            bar.LocalScale = new Vector3(share, 1f, 1f);
            bar.LocalPosition = new Vector3(-(1f - share) * track.Size.X / 2f, 0f, 0f);
        }
    }

    private static void SetText(Node row, string name, string text)
    {
        var label = row.Find(name)?.Get<MindMint.Engine.UI.Text>();
        if (label != null) label.Content = text;
    }
}
