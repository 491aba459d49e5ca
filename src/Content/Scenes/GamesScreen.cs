using System.Numerics;
using MindMint.Engine;
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The games screen ("LevelPanel"), the main screen's Games button, and the unlock and ad-tip window templates.</summary>
public static class GamesScreen
{
    public const string PanelName = "LevelPanel";
    public const string ButtonName = "GamesBtn";

    /// <summary>What each game is called on its tile, by game name.</summary>
    public static readonly IReadOnlyDictionary<string, string> Titles = new Dictionary<string, string>
    {
        ["AttentionGame"] = "Attention",
        ["MemoryGame"] = "Memory Pairs",
        ["NumberGame"] = "Number Order",
        ["LogicGame"] = "Logic",
        ["GradientMemoryGame"] = "Colour Memory",
        ["ImageAttentionGame"] = "Picture Hunt",
        ["RhythmGame"] = "Rhythm",
    };

    private static string Tile(string game) => GameTiles.Games.Single(g => g.Game == game).Tile;

    /// <summary>The games screen, out of view to the left until the Games button slides it in.</summary>
    public static Node LevelPanel(ContentKit kit)
    {
        var root = Node(PanelName, GamesScreenButton.OutOfViewX, 0, Engine.Screen.Width, Engine.Screen.Height);
        root.Picture(kit.Sprite("bg_main"), catches: true);
        var panel = root.Add<MiniGamePanel>();

        Node("Title", 0, 800, 700, 130).Under(root).Label("Games", 100, Gold, shadow: true);
        var back = Node("BackBtn", -430, 800).Under(root);
        back.Pressable(kit.Sprite("icon_back"));
        back.Add<GamesScreenBack>().panel = panel;

        var names = Common.GetMiniGameNames();
        var buttons = new List<Button>();
        for (var i = 0; i < names.Length; i++)
        {
            var (row, column) = (i / 2, i % 2);
            var x = i == names.Length - 1 && names.Length % 2 == 1 ? 0f : column == 0 ? -235f : 235f;
            var node = Node(names[i], x, 500 - row * 350).Under(root);
            buttons.Add(node.Pressable(kit.Sprite(Tile(names[i]) + "_locked")));
            Node("Name", 0, -103, 380, 64).Under(node).Label(Titles[names[i]], 40, Rgba.White, shadow: true);
            Node("lock", 168, 118).Under(node).Picture(kit.Sprite("lock_badge"));
        }
        panel._miniGames = buttons.ToArray();
        panel._unlockMiniGames = names.Select(n => kit.Sprite(Tile(n))).ToArray();
        panel._lockMiniGames = names.Select(n => kit.Sprite(Tile(n) + "_locked")).ToArray();

        Node("Hint", 0, -840, 1000, 60).Under(root).Label("Tap a game to play · locked games open with a short video", 34, Cream.WithAlpha(0.8f));
        return root;
    }

    /// <summary>The main screen's button that brings the games screen into view.</summary>
    public static Node GamesButton(ContentKit kit, Node levelPanel)
    {
        var node = Node(ButtonName, -330, -745);
        node.Pressable(kit.Sprite("btn_blue"), "Games", 80);
        node.LocalScale = new Vector3(0.56f);
        node.Add<GamesScreenButton>().levelPanel = levelPanel;
        return node;
    }

    public static Node UnlockWindow(ContentKit kit)
    {
        var root = Node(WindowName.MiniGameUnlock);
        var window = root.PopupPanel(kit, "unlock_window");
        var unlock = root.Add<MiniGameUnlockWindow>();
        Node("Title", 0, 400, 700, 100).Under(window).Label("Unlock game", 64, Rgba.White, shadow: true);
        unlock._closeBtn = Node("CloseBtn", 372, 436).Under(window).Pressable(kit.Sprite("btn_round_close"));

        var picture = Node("GameImage", 0, 160, GameTiles.Width, GameTiles.Height).Under(window);
        unlock._gameImage = picture.Picture(kit.Sprite(Tile("MemoryGame") + "_cover"), native: false);
        unlock._unlockConditionsText = Node("ConditionText", 0, -60, 760, 90).Under(window)
            .Label(MiniGameUnlockWindow.UnlockCondition, 56, TextInk);

        var cost = SmallButton(kit, "CostBtn", 0, -230, "btn_green", "Unlock", video: true).Under(window);
        unlock._costButton = cost.Get<Button>();
        unlock._costText = cost.Find("Text")!.Get<MindMint.Engine.Text>();
        unlock._nextButton = SmallButton(kit, "NextBtn", -145, -230, "btn_blue", "Next").Under(window).Inactive().Get<Button>();
        unlock._closeButton = SmallButton(kit, "LaterBtn", 0, -370, "btn_gray", "Not now").Under(window).Get<Button>();

        unlock.unlockMiniGameInfos = Common.GetMiniGameNames()
            .Where(n => n != MiniGamePanel.AlwaysUnlocked)
            .Select(n => new MiniGameUnlockWindow.UnlockMiniGameInfo
            {
                name = n,
                cost = 0,
                unlockConditions = MiniGameUnlockWindow.UnlockCondition,
                gameSprite = kit.Sprite(Tile(n) + "_cover"),
            })
            .ToList();
        return root;
    }

    public static Node AdTipWindow(ContentKit kit)
    {
        var root = Node(WindowName.MiniGameAd);
        var window = root.PopupPanel(kit, "rate_window");
        var tip = root.Add<MiniGameAdTipWindow>();
        Node("Title", 0, 210, 700, 90).Under(window).Label("Watch a video?", 60, Rgba.White, shadow: true);
        Node("Body", 0, 40, 720, 140).Under(window).Label("Watch a short video to get this reward.", 44, TextInk);
        tip._adButton = SmallButton(kit, "WatchBtn", 0, -150, "btn_green", "Watch", video: true).Under(window).Get<Button>();
        tip._closeButton = Node("CloseBtn", 380, 250).Under(window).Pressable(kit.Sprite("btn_round_close"));
        return root;
    }

    /// <summary>A pill button at a bit over half size, so two fit side by side in a window, with its caption in a child
    /// "Text" and, for a button that plays a video, the video icon in a child "Image" before it.</summary>
    private static Node SmallButton(ContentKit kit, string name, float x, float y, string sprite, string caption, bool video = false)
    {
        var node = Node(name, x, y);
        node.Pressable(kit.Sprite(sprite));
        node.LocalScale = new Vector3(0.53f);
        if (video) Node("Image", -165, 4).Under(node).Picture(kit.Sprite("icon_video")).Node.LocalScale = new Vector3(1.3f);
        Node("Text", video ? 45 : 0, 6, video ? 330 : 480, 120).Under(node).Label(caption, 76, Rgba.White, shadow: true);
        return node;
    }
}
