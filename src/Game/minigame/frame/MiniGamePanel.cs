using MindMint.Game;

namespace MiniGame;

/// <summary>
/// The games screen: one button per mini-game with its unlocked or locked picture and lock badge. An unlocked game starts
/// from the archive; a locked one opens the unlock window, which refreshes the buttons when it reports the unlock.
/// </summary>
public sealed class MiniGamePanel : Component
{
    public const string AlwaysUnlocked = "AttentionGame";

    [SceneData] public Button[] _miniGames = Array.Empty<Button>();
    [SceneData] public Sprite[] _unlockMiniGames = Array.Empty<Sprite>();
    [SceneData] public Sprite[] _lockMiniGames = Array.Empty<Sprite>();
    private string _miniGameName = "";

    public string MiniGameName => _miniGameName;

    protected override void OnFirstFrame() => ReloadMiniPanel();

    public void ReloadMiniPanel()
    {
        Settings.SetInt(AlwaysUnlocked, 1);
        foreach (var button in _miniGames)
        {
            if (button == null) continue;
            var game = button;
            button.AddClick(() => GameBtnEvent(game));
        }
        JundeUnlock();
    }

    /// <summary>Sets every button's picture and lock badge from the unlock flags.</summary>
    public void JundeUnlock()
    {
        for (var i = 0; i < _miniGames.Length; i++)
        {
            var button = _miniGames[i];
            if (button == null) continue;
            var unlocked = Settings.GetInt(button.Node.Name) != 0;
            var image = button.Node.Get<Image>();
            var pictures = unlocked ? _unlockMiniGames : _lockMiniGames;
            if (image != null)
            {
                if (i < pictures.Length) image.Sprite = pictures[i];
                else Log.Error($"games screen has no {(unlocked ? "unlocked" : "locked")} picture for '{button.Node.Name}'");
            }
            button.Node.Find("lock")?.SetActive(!unlocked);
        }
    }

    private void GameBtnEvent(Button button)
    {
        var name = button.Node.Name;
        if (Settings.GetInt(name) != 0)
        {
            _miniGameName = name;
            ChallengeMiniGame();
            return;
        }
        OpenUnlockWindow(name);
    }

    /// <summary>
    /// Opens the unlock window for a locked game, one at a time: while one is open (two presses in one frame, or a
    /// press while it still pops in) the press finds that one instead of stacking a second over it.
    /// </summary>
    public MiniGameUnlockWindow? OpenUnlockWindow(string name)
    {
        var open = OpenUnlockWindowNow();
        if (open != null) return open;
        var window = WindowManager.Instance?.GetWindow(WindowName.MiniGameUnlock, true)?.Get<MiniGameUnlockWindow>();
        if (window == null)
        {
            Log.Error($"no unlock window to open for '{name}'");
            return null;
        }
        window.Reload(name);
        window.AddBuyEvent(JundeUnlock);
        window.UnlockedEvent = () =>
        {
            _miniGameName = name;
            ChallengeMiniGame();
        };
        return window;
    }

    private MiniGameUnlockWindow? OpenUnlockWindowNow()
    {
        var canvas = (Tree ?? SceneTree.Current)?.Find("StaticCanvas");
        if (canvas == null) return null;
        foreach (var child in canvas.Children)
            if (child.Name == WindowName.MiniGameUnlock && child.ActiveSelf && !child.DestroyQueued && !child.IsDestroyed
                && child.Get<MiniGameUnlockWindow>() is { } window)
                return window;
        return null;
    }

    /// <summary>Loads the game named by the last press from the archive and starts it; a missing template only logs.</summary>
    public void ChallengeMiniGame() => MiniGameArchive.StartGame(_miniGameName, Tree);

    public void BackBtnEvent()
    {
        var level = (Tree ?? SceneTree.Current)?.Find("LevelPanel");
        if (level != null && level.LocalPosition != System.Numerics.Vector3.Zero)
            StaticCanvas.insatnce?.LimitRedBagVisible(true);
        var p = Node.LocalPosition;
        Node.LocalPosition = new System.Numerics.Vector3(p.X - 1000f, p.Y, 0f);
    }
}
