using System.Numerics;
using MindMint.Content.Scenes;
using MiniGame;
using Notification;

namespace MindMint.Game.Tests.frame;

/// <summary>The games screen on the real main scene: pictures and badges, the unlock window, back and starting games.</summary>
public class GamesScreenTests : IDisposable
{
    // In Chinese: these games' labels and the unlock window say the texts as the game's design spells them.
    private readonly GameWorld _w = new(language: Language.Chinese);

    private Node Level => _w.Scene.Find(GamesScreen.PanelName)!;
    private MiniGamePanel Panel => Level.Get<MiniGamePanel>()!;
    private Node GamesBtn => _w.Scene.Find("MainPanel/" + GamesScreen.ButtonName)!;
    private IEnumerable<Node> UnlockWindows => _w.Canvas.Children.Where(c => c.Name == WindowName.MiniGameUnlock && !c.DestroyQueued && !c.IsDestroyed);

    private void OpenScreen()
    {
        _w.H.Click(GamesBtn);
        _w.H.StepSeconds(0.4f);
    }

    /// <summary>For each game: does its button show the unlocked picture, and does its badge show?</summary>
    private Dictionary<string, (bool Unlocked, bool Badge)> Looks() => Panel._miniGames.Select((b, i) => (b, i)).ToDictionary(
        p => p.b.Node.Name,
        p => (p.b.Node.Get<Image>()!.Sprite == Panel._unlockMiniGames[p.i], p.b.Node.Find("lock")!.ActiveSelf));

    /// <summary>Presses a game's button (directly: an open window covers the screen) and returns the newest unlock window.</summary>
    private MiniGameUnlockWindow PressLocked(string game)
    {
        Level.Find(game)!.Get<Button>()!.Press();
        _w.H.Step();
        return UnlockWindows.Last().Get<MiniGameUnlockWindow>()!;
    }

    [Fact]
    public void Fresh_install_shows_only_attention_open_and_any_nonzero_flag_counts_as_unlocked()
    {
        Assert.Equal(1, _w.Store.GetInt("AttentionGame"));
        Assert.Equal(Common.GetMiniGameNames(), Panel._miniGames.Select(b => b.Node.Name));
        Assert.All(Looks(), l => Assert.Equal(l.Key == "AttentionGame" ? (true, false) : (false, true), l.Value));
        Assert.All(Panel._unlockMiniGames.Concat(Panel._lockMiniGames), s => Assert.NotNull(s));
        Assert.Equal(Panel._unlockMiniGames.Length, Panel._unlockMiniGames.Distinct().Count());

        _w.Store.SetInt("MemoryGame", 1);
        _w.Store.SetInt("LogicGame", -3);
        _w.Store.SetInt("RhythmGame", 42);
        Panel.JundeUnlock();
        var looks = Looks();
        foreach (var open in new[] { "AttentionGame", "MemoryGame", "LogicGame", "RhythmGame" })
            Assert.Equal((true, false), looks[open]);
        foreach (var locked in new[] { "NumberGame", "GradientMemoryGame", "ImageAttentionGame" })
            Assert.Equal((false, true), looks[locked]);
    }

    [Fact]
    public void Games_button_slides_the_screen_in_each_time_and_back_moves_it_a_thousand_to_the_left()
    {
        Assert.False(Level.ActiveSelf); // out of view at start
        OpenScreen();
        Assert.True(Level.ActiveInHierarchy);
        Assert.Equal(Vector3.Zero, Level.LocalPosition);
        var redRain = _w.Canvas.Find("RedRainBtn")!;

        _w.H.Click(Level.Find("BackBtn")!);
        Assert.Equal(new Vector3(-1000, 0, 0), Level.LocalPosition);
        Assert.False(redRain.ActiveSelf); // it was in view: no red-rain button
        Panel.BackBtnEvent();
        Assert.Equal(new Vector3(-2000, 0, 0), Level.LocalPosition);
        Assert.True(redRain.ActiveSelf);
        _w.H.Step();
        Assert.False(Level.ActiveSelf); // out of view, nothing of it shows or catches clicks

        OpenScreen();
        Assert.Equal(Vector3.Zero, Level.LocalPosition);

        // Back pressed while it still slides in wins over the slide.
        _w.H.Click(Level.Find("BackBtn")!);
        _w.H.Click(GamesBtn);
        _w.H.Step(3);
        Panel.BackBtnEvent();
        var x = Level.LocalPosition.X;
        Assert.True(x < -900, $"x = {x}");
        _w.H.StepSeconds(0.5f);
        Assert.Equal(x, Level.LocalPosition.X);
        Assert.False(Level.ActiveSelf);
    }

    [Fact]
    public void A_locked_press_opens_one_window_at_a_time_and_closing_changes_nothing()
    {
        OpenScreen();
        Assert.Same(Level.Find("LogicGame")!.Get<Button>(), _w.H.Click(Level.Find("LogicGame")!)?.Button);
        var first = UnlockWindows.Single().Get<MiniGameUnlockWindow>()!;
        // A second press while it pops in, and two presses in one frame, find the same window.
        Assert.Same(first, PressLocked("LogicGame"));
        Level.Find("NumberGame")!.Get<Button>()!.Press();
        Level.Find("LogicGame")!.Get<Button>()!.Press();
        _w.H.Step();
        Assert.Same(first, UnlockWindows.Single().Get<MiniGameUnlockWindow>());
        Assert.Equal("LogicGame", first.GameName);
        Assert.Equal("game_logic_cover", first._gameImage!.Sprite!.Name);
        Assert.Equal("观看广告解锁", first._unlockConditionsText!.Content);
        Assert.DoesNotContain(_w.Canvas.Children, c => c.Name == "LogicGame");

        _w.H.StepSeconds(0.5f);
        var looks = Looks();
        // Through the pointer: the window lies in front of the games screen.
        Assert.Same(first._closeBtn, _w.H.Click(first._closeBtn!.Node)?.Button);
        _w.H.StepSeconds(0.5f);
        Assert.Empty(UnlockWindows);
        Assert.Equal(0, _w.Store.GetInt("LogicGame"));
        Assert.Equal(looks, Looks());

        // Once closed, the next press opens a fresh one for the game pressed.
        var next = PressLocked("MemoryGame");
        Assert.NotSame(first, next);
        Assert.Equal("MemoryGame", next.GameName);
        Assert.Single(UnlockWindows);
    }

    [Fact]
    public void A_watched_ad_in_the_window_unlocks_the_game_and_refreshes_every_button()
    {
        OpenScreen();
        var window = PressLocked("NumberGame");
        _w.H.StepSeconds(0.5f);
        _w.Store.SetInt("LogicGame", 1); // unlocked elsewhere: shows with the next refresh
        window.ArmViewAd();
        NotificationCenter.Default.Post(NotificationKey.ViewAd, true, null);
        _w.H.StepSeconds(MiniGameUnlockWindow.UnlockMomentSeconds + 0.5f);
        Assert.Equal(1, _w.Store.GetInt("NumberGame"));
        Assert.True(window.Node.IsDestroyed);
        var looks = Looks();
        Assert.Equal((true, false), looks["NumberGame"]);
        Assert.Equal((true, false), looks["LogicGame"]);
        Assert.Equal((false, true), looks["MemoryGame"]);
    }

    [Fact]
    public void Unlocked_games_start_from_the_archive_once_per_press()
    {
        var old = ContentPaths.StreamingAssets;
        ContentPaths.StreamingAssets = RepoContent.StreamingAssets();
        try
        {
            OpenScreen();
            var attention = Level.Find("AttentionGame")!;
            _w.H.Click(attention);
            attention.Get<Button>()!.Press(); // the game now covers the panel; a second press still makes a second copy
            _w.H.Step();
        }
        finally { ContentPaths.StreamingAssets = old; }
        Assert.Equal(2, _w.Canvas.Children.Count(c => c.Name == "AttentionGame"));
        Assert.Equal("AttentionGame", Panel.MiniGameName);
        Assert.Equal("bgm_mini", _w.Voice.Clip!.Name);
        Assert.Equal(Vector3.Zero, Level.LocalPosition); // the panel stays where it is, under the game
    }

    [Fact]
    public void An_unlocked_game_missing_from_the_archive_logs_one_error_and_changes_nothing()
    {
        var content = Path.Combine(Path.GetTempPath(), "mindmint-archive-" + Guid.NewGuid().ToString("N"));
        var old = ContentPaths.StreamingAssets;
        try
        {
            var writer = new AssetArchiveWriter();
            writer.AddTemplate("AttentionGame", AttentionGameScene.Create(_w.Kit));
            Directory.CreateDirectory(Path.Combine(content, "AssetBundle"));
            File.WriteAllBytes(Path.Combine(content, "AssetBundle", "minigame.ab"), writer.ToBytes());
            ContentPaths.StreamingAssets = content;
            _w.Store.SetInt("MemoryGame", 1);
            OpenScreen();
            var children = _w.Canvas.Children.Count;
            var music = _w.Voice.Clip;
            _w.H.LogLines.Clear();

            _w.H.Click(Level.Find("MemoryGame")!);
            _w.H.Step();
            Assert.Equal(children, _w.Canvas.Children.Count);
            Assert.Same(music, _w.Voice.Clip);
            var error = Assert.Single(_w.H.LogLines.Lines, l => l.Level == LogLevel.Error);
            Assert.Contains("template 'MemoryGame': there is no such template", error.Text);
        }
        finally
        {
            ContentPaths.StreamingAssets = old;
            Directory.Delete(content, recursive: true);
        }
    }

    public void Dispose() => _w.Dispose();
}
