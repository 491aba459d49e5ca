/*
 * Builds node trees for choosing and unlocking games and wires their parts into the components
 * that run them. The games screen and the unlock window take their entries from a game catalogue,
 * the default one unless another is passed. Nodes are attached to their parent as they are made,
 * and component fields are set directly, so a renamed child or reordered list must be matched
 * where it is looked up. The games screen must exist before its button, which keeps a reference to
 * it.
 */
using System.Numerics;
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The games screen ("LevelPanel"), the main screen's Games button, and the unlock and ad-tip window templates.</summary>
public static class GamesScreen
{
    public const string PanelName = "LevelPanel";
    public const string ButtonName = "GamesBtn";

    /// <summary>Rows of two tiles that fit at full size; with more, every tile shrinks so that they all fit.</summary>
    public const int FullSizeRows = 4;
    /// <summary>
    /// Measured at full size, from the screen's centre with y upwards; the layout multiplies the
    /// step and half height by the scale, but not the top.
    /// </summary>
    public const float TileTop = 660, RowStep = 350, TileHalfHeight = 160;

    private static string Tile(string game) => GameCatalogue.Default[game].Tile;

    /// <summary>The games screen, out of view to the left until the Games button slides it in.</summary>
    public static Node LevelPanel(ContentKit kit) => LevelPanel(kit, GameCatalogue.Default);

    /// <summary>The games screen with a tile for each game of <paramref name="games"/>.</summary>
    public static Node LevelPanel(ContentKit kit, GameCatalogue games)
    {
        var root = Node(PanelName, GamesScreenButton.OutOfViewX, 0, Engine.Core.Screen.Width, Engine.Core.Screen.Height);
        root.Picture(kit.Sprite("bg_main"), catches: true);
        var panel = root.Add<MiniGamePanel>();

        Node("Title", 0, 800, 700, 130).Under(root).Words("games.title", 100, Gold, shadow: true);
        var back = Node("BackBtn", -430, 800).Under(root);
        back.Pressable(kit.Sprite("icon_back"));
        back.Add<GamesScreenBack>().panel = panel;

        var rows = games.Rows;
        // Rounds up, so 7 games take 4 rows.
        var rowCount = (rows.Count + 1) / 2;
        // The float cast avoids integer division: 10 games make 5 rows and a scale of 0.8.
        var scale = rowCount > FullSizeRows ? FullSizeRows / (float)rowCount : 1f;
        var buttons = new List<Button>();
        for (var i = 0; i < rows.Count; i++)
        {
            var (row, column) = (i / 2, i % 2);
            // An odd last tile is centred; the others sit 235 either side, or 188 at a scale of
            // 0.8.
            var x = (i == rows.Count - 1 && rows.Count % 2 == 1 ? 0f : column == 0 ? -235f : 235f) * scale;
            // Subtracting the scaled half height pins the first row's upper edge at 660 whatever
            // the scale. Full-size rows sit at 500, 150, -200 and -550; five rows at 0.8 run from
            // 532 to -588, so the lowest edge stays near -710.
            var node = Node(rows[i].Id, x, TileTop - TileHalfHeight * scale - row * RowStep * scale).Under(root);
            if (scale < 1f) node.LocalScale = new Vector3(scale);
            buttons.Add(node.Pressable(kit.Sprite(rows[i].Tile + "_locked")));
            Node("Name", 0, -103, 380, 64).Under(node).Title(rows[i], 40, Rgba.White, shadow: true);
            Node("lock", 168, 118).Under(node).Picture(kit.Sprite("lock_badge"));
        }
        // The three arrays share one index, the game's place in the catalogue rows, so they must
        // keep the same order and length.
        panel._miniGames = buttons.ToArray();
        panel._unlockMiniGames = rows.Select(r => kit.Sprite(r.Tile)).ToArray();
        panel._lockMiniGames = rows.Select(r => kit.Sprite(r.Tile + "_locked")).ToArray();

        Node("Hint", 0, -840, 1000, 60).Under(root).Words("games.hint", 34, Cream.WithAlpha(0.8f));
        return root;
    }

    /// <summary>The main screen's button that brings the games screen into view.</summary>
    public static Node GamesButton(ContentKit kit, Node levelPanel)
    {
        var node = Node(ButtonName, -330, MainScene.ButtonRowY);
        node.Pressable(kit.Sprite("btn_blue"), "main.games", 80);
        node.LocalScale = new Vector3(0.56f);
        node.Add<GamesScreenButton>().levelPanel = levelPanel;
        return node;
    }

    public static Node UnlockWindow(ContentKit kit) => UnlockWindow(kit, GameCatalogue.Default);

    public static Node UnlockWindow(ContentKit kit, GameCatalogue games)
    {
        var root = Node(WindowName.MiniGameUnlock);
        var window = root.PopupPanel(kit, "unlock_window");
        var unlock = root.Add<MiniGameUnlockWindow>();
        Node("Title", 0, 400, 700, 100).Under(window).Words("unlock.title", 64, Rgba.White, shadow: true);
        unlock._closeBtn = Node("CloseBtn", 372, 436).Under(window).Pressable(kit.Sprite("btn_round_close"));

        var picture = Node("GameImage", 0, 160, GameTiles.Width, GameTiles.Height).Under(window);
        // With native off the picture keeps the tile size set on its node instead of taking the
        // sprite's own.
        unlock._gameImage = picture.Picture(kit.Sprite(Tile("MemoryGame") + "_cover"), native: false);
        unlock._unlockConditionsText = Node("ConditionText", 0, -60, 760, 90).Under(window)
            .Words("unlock.condition", 56, TextInk);

        var cost = SmallButton(kit, "CostBtn", 0, -230, "btn_green", "unlock.button", video: true).Under(window);
        unlock._costButton = cost.Get<Button>();
        // Relies on SmallButton naming its caption child "Text"; under another name Find would
        // have nothing to return.
        unlock._costText = cost.Find("Text")!.Get<MindMint.Engine.UI.Text>();
        // Inactive at first, like the unlocked moment below, while the cost button in the same row
        // starts active.
        unlock._nextButton = SmallButton(kit, "NextBtn", -145, -230, "btn_blue", "unlock.next").Under(window).Inactive().Get<Button>();
        unlock._closeButton = SmallButton(kit, "LaterBtn", 0, -370, "btn_gray", "unlock.later").Under(window).Get<Button>();
        var moment = Node("UnlockedMoment", 0, -150).Under(window).Inactive();
        Node("Star", 0, 20).Under(moment).Picture(kit.Sprite("star_gold"));
        Node("Text", 0, -110, 700, 100).Under(moment).Words("unlock.done", 72, CoralInk);
        unlock._unlockedMoment = moment;

        // Each catalogue game gets an entry except the one that is always unlocked, which has
        // nothing to unlock.
        unlock.unlockMiniGameInfos = games.Rows
            .Where(r => r.Id != MiniGamePanel.AlwaysUnlocked)
            .Select(r => new MiniGameUnlockWindow.UnlockMiniGameInfo
            {
                name = r.Id,
                cost = 0,
                unlockConditions = MiniGameUnlockWindow.UnlockCondition,
                gameSprite = kit.Sprite(r.Tile + "_cover"),
            })
            .ToList();
        return root;
    }

    public static Node AdTipWindow(ContentKit kit)
    {
        // Uses the 860 by 600 rate card, so its positions must stay within 430 across and 300 up
        // or down from the centre.
        var root = Node(WindowName.MiniGameAd);
        var window = root.PopupPanel(kit, "rate_window");
        var tip = root.Add<MiniGameAdTipWindow>();
        Node("Title", 0, 210, 700, 90).Under(window).Words("adtip.title", 60, Rgba.White, shadow: true);
        Node("Body", 0, 40, 720, 140).Under(window).Words("adtip.body", 44, TextInk);
        tip._adButton = SmallButton(kit, "WatchBtn", 0, -150, "btn_green", "adtip.watch", video: true).Under(window).Get<Button>();
        tip._closeButton = Node("CloseBtn", 380, 250).Under(window).Pressable(kit.Sprite("btn_round_close"));
        return root;
    }

    /// <summary>A pill button at a bit over half size, so two fit side by side in a window, with its caption in a child
    /// "Text" and, for a button that plays a video, the video icon in a child "Image" before it.</summary>
    private static Node SmallButton(ContentKit kit, string name, float x, float y, string sprite, string caption, bool video = false)
    {
        var node = Node(name, x, y);
        // No caption key is passed, so Pressable adds no caption of its own; the one below gets
        // the name that callers look up.
        node.Pressable(kit.Sprite(sprite));
        // The scale also applies to the children, whose positions and sizes are therefore given at
        // full size; the icon's 1.3 ends up at about 0.69.
        node.LocalScale = new Vector3(0.53f);
        if (video) Node("Image", -165, 4).Under(node).Picture(kit.Sprite("icon_video")).Node.LocalScale = new Vector3(1.3f);
        // With a video icon the caption moves 45 right and narrows from 480 to 330, leaving the
        // left side to the icon.
        Node("Text", video ? 45 : 0, 6, video ? 330 : 480, 120).Under(node).Words(caption, 76, Rgba.White, shadow: true);
        return node;
    }
}
