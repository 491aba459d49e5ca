using System.Globalization;
using System.Numerics;
using MindMint.Game;
using MiniGame;

namespace BTC;

/// <summary>
/// The player's progress: the login-day count, and for each game of the catalogue its best score, rounds played, red-bag
/// cash earned and a line chart of its last round scores. Each game has a row "window/Rows/&lt;identifier&gt;" with the
/// labels "Best", "Rounds" and "Bags" and a chart "Chart" holding the line "Line" and the label "Empty".
/// </summary>
public sealed class BTC_ProgressWindow : BaseWindow
{
    public const string Name = "ProgressWindow";

    /// <summary>The games whose rows this window fills.</summary>
    public GameCatalogue Games { get; set; } = GameCatalogue.Default;

    [SceneData] public MindMint.Engine.UI.Text? _loginDayText;
    [SceneData] public Button? _closeBtn;

    protected override void OnShow()
    {
        Show();
        Refresh();
    }

    protected override void OnFirstFrame() => _closeBtn?.AddClick(Hide);

    private int _said = -1;

    protected override void OnFrame()
    {
        if (_said != Wording.Version) Refresh();
    }

    /// <summary>Fills every row from the stored bests and the round log.</summary>
    public void Refresh()
    {
        _said = Wording.Version;
        if (_loginDayText != null)
            _loginDayText.Content = Wording.Format("progress.logindays", Settings.GetInt(UserDataHandler.LoginDayKey));
        foreach (var entry in Games.Rows)
        {
            var game = entry.Id;
            var row = Node.Find("window/Rows/" + game);
            if (row == null) { Log.Warn($"the progress window has no row for '{game}'"); continue; }
            var totals = GameStore.Rounds.Totals(game);
            var best = Settings.GetInt(entry.ScoreKey);
            SetLabel(row, "Best", Wording.Format("progress.best", best));
            SetLabel(row, "Rounds", totals.Rounds == 1 ? Wording.Get("progress.round") : Wording.Format("progress.rounds", totals.Rounds));
            SetLabel(row, "Bags", Wording.Format("progress.bags", totals.Cash));
            var chart = row.Find("Chart");
            if (chart != null) Plot(chart, GameStore.Rounds.Recent(game, RoundHistory.ChartLength));
        }
    }

    private static void SetLabel(Node row, string name, string text)
    {
        var label = row.Find(name)?.Get<MindMint.Engine.UI.Text>();
        if (label != null) label.Content = text;
    }

    /// <summary>The scores left to right, oldest first, from the bottom of the chart (0) to its top (the highest score).</summary>
    private static void Plot(Node chart, IReadOnlyList<RoundEntry> rounds)
    {
        var line = chart.Find("Line")?.Get<Polyline>();
        chart.Find("Empty")?.SetActive(rounds.Count == 0);
        if (line == null) return;
        line.SetPoints(ChartPoints(rounds, chart.Size - new Vector2(40, 40)));
    }

    internal static IEnumerable<Vector2> ChartPoints(IReadOnlyList<RoundEntry> rounds, Vector2 box)
    {
        if (rounds.Count == 0) yield break;
        var top = Math.Max(1, rounds.Max(r => r.Score));
        var step = rounds.Count > 1 ? box.X / (rounds.Count - 1) : 0f;
        for (var i = 0; i < rounds.Count; i++)
        {
            var x = rounds.Count > 1 ? -box.X / 2 + i * step : 0f;
            var y = -box.Y / 2 + Math.Max(0, rounds[i].Score) / (float)top * box.Y;
            yield return new Vector2(x, y);
        }
    }
}
