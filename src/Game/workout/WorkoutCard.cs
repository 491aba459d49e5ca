using System.Globalization;
using BTC;
using MiniGame;

namespace MindMint.Game;

/// <summary>
/// Today's workout on the main screen: the node "Workout" with one entry per game of the day, renamed after its game
/// (tile, title, "Tick" when done; pressing it starts the game, locked or not), the progress "N/3" and the streak
/// ("Streak"). Once the workout is finished and the main screen is clear it plays the celebration, which pays the bonus.
/// </summary>
public sealed class WorkoutCard : Component
{
    public const string RefreshTimer = "WorkoutRefresh";
    /// <summary>How often the card reads the workout again (a round ended, midnight passed).</summary>
    public const float RefreshSeconds = 0.5f;
    /// <summary>Checks in a row that must find the main screen clear before the celebration plays.</summary>
    public const int ClearChecks = 2;

    [SceneData] public Node[] _entries = Array.Empty<Node>();
    /// <summary>The games' tiles, in the catalogue's order.</summary>
    [SceneData] public Sprite[] _tiles = Array.Empty<Sprite>();
    [SceneData] public MindMint.Engine.UI.Text? _progress;
    [SceneData] public MindMint.Engine.UI.Text? _streak;
    [SceneData] public WorkoutCelebration? _celebration;

    private readonly string?[] _games = new string?[WorkoutDraw.Size];
    private int _clear;
    private int _said = -1;

    // A language switch relabels the card at once.
    protected override void OnFrame()
    {
        if (_said != Wording.Version) Refresh();
    }

    protected override void OnFirstFrame()
    {
        for (var i = 0; i < _entries.Length; i++)
        {
            var slot = i;
            _entries[i]?.Get<Button>()?.AddClick(() => StartEntry(slot));
        }
    }

    protected override void OnShow()
    {
        Look();
        CancelRepeat(RefreshTimer);
        Repeat(RefreshTimer, RefreshSeconds, RefreshSeconds, Look);
    }

    /// <summary>Refreshes the card and plays the celebration when a bonus is due and two looks running found the main
    /// screen clear.</summary>
    public void Look()
    {
        Refresh();
        _clear = DailyWorkout.Current.BonusDue() != null && ScreenIsClear() ? _clear + 1 : 0;
        if (_clear < ClearChecks || _celebration == null) return;
        _clear = 0;
        _celebration.Play();
    }

    /// <summary>Shows today's games, ticks, progress and streak.</summary>
    public void Refresh()
    {
        _said = Wording.Version;
        var workout = DailyWorkout.Current;
        var today = workout.Today();
        var catalogue = GameCatalogue.Default;
        for (var i = 0; i < _entries.Length; i++)
        {
            var entry = _entries[i];
            if (entry == null) continue;
            var game = i < today.Games.Count ? today.Games[i] : null;
            _games[Math.Min(i, _games.Length - 1)] = game;
            entry.SetActive(game != null);
            if (game == null) continue;
            entry.Name = game;
            var index = Array.IndexOf(catalogue.Ids, game);
            var image = entry.Get<Image>();
            if (image != null && index >= 0 && index < _tiles.Length) image.Sprite = _tiles[index];
            var title = entry.Find("Title")?.Get<MindMint.Engine.UI.Text>();
            if (title != null && catalogue.TryGet(game, out var row)) title.Content = Wording.TryGet(row.TitleKey, out var said) ? said : row.Title;
            entry.Find("Tick")?.SetActive(today.IsDone(game));
        }
        if (_progress != null)
            _progress.Content = Wording.Format(WorkoutTexts.Progress, today.DoneCount, today.Games.Count);
        if (_streak != null) _streak.Content = WorkoutTexts.Streak(workout.Streak);
    }

    /// <summary>No game copy, no held world (an ad, a pause) and no celebration already on.</summary>
    private bool ScreenIsClear()
    {
        var tree = Tree ?? SceneTree.Current;
        if (tree == null || tree.World.IsStill || _celebration is not { Node.ActiveSelf: false }) return false;
        var canvas = tree.Find("StaticCanvas");
        return canvas == null || !canvas.Children.Any(c => c.ActiveSelf && c.Get<RoundFrame>() != null);
    }

    private void StartEntry(int slot)
    {
        var game = slot < _games.Length ? _games[slot] : null;
        if (game == null) return;
        // A taste of a locked game: it starts from the card and stays locked on the games screen.
        MiniGameArchive.StartGame(game, Tree);
    }
}
