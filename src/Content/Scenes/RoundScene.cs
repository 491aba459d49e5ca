using System.Numerics;
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The texts a game's frame shows: its best and current labels as they start (the game fills them in the
/// player's language), and the keys of the line above the board and of its guide.</summary>
public sealed record RoundTexts(string Best, string Current, string Prompt, string GuideBody)
{
    /// <summary>The texts of the game <paramref name="identifier"/>: its prompt and guide under "prompt." and "guide."
    /// and its identifier.</summary>
    public static RoundTexts Of(string identifier)
    {
        var table = TextTable.Default;
        return new(table.English("round.best") + "0", table.English("round.current") + "0", "prompt." + identifier, "guide." + identifier);
    }
}

/// <summary>
/// What every game's template shares, built once: the backdrop with its swinging pieces, the top bar with the countdown
/// and the red-bag counter, the best and current labels, the star row at "FrameBox/Stars", the prompt, the end button,
/// the mark and red-bag templates, and, after the board, the guide and the result panel.
/// </summary>
/// <remarks>
/// A game scene calls <see cref="Open{T}"/>, adds its board under <see cref="Root"/> and its own templates under
/// <see cref="Templates"/>, then calls <see cref="Close"/>, so the guide and the result panel draw above the board.
/// </remarks>
public sealed class RoundScene
{
    private readonly ContentKit _kit;
    private readonly RoundFrame _game;
    private readonly RoundTexts _texts;
    private Node _pauseButton = null!;

    private RoundScene(ContentKit kit, Node root, RoundFrame game, RoundTexts texts)
    {
        _kit = kit;
        Root = root;
        _game = game;
        _texts = texts;
    }

    public Node Root { get; }
    /// <summary>Inactive holder of the templates the game copies (marks, red bag, the game's own items).</summary>
    public Node Templates { get; private set; } = null!;
    /// <summary>The best-score label; the game scene hands it to the game's own best-label field.</summary>
    public MindMint.Engine.UI.Text BestLabel { get; private set; } = null!;
    public StarComponent Stars { get; private set; } = null!;

    public static RoundScene Open<T>(ContentKit kit, string identifier, RoundTexts texts, out T game) where T : RoundFrame, new()
    {
        var root = Node(identifier, 0, 0, Engine.Core.Screen.Width, Engine.Core.Screen.Height);
        root.Picture(kit.Sprite("bg_game"), catches: true);
        game = root.Add<T>();
        var scene = new RoundScene(kit, root, game, texts);
        scene.Dress(root.Add<MiniGame_PlayRedBgAnim>());
        return scene;
    }

    private void Dress(MiniGame_PlayRedBgAnim redBags)
    {
        var kit = _kit;
        DriftPieces();

        var top = Node("TopBar", 0, 820).Under(Root);
        top.Tinted(kit.Sprite("panel_dark"), Rgba.White, catches: false);
        top.Size = new Vector2(1000, 180);
        Node("TimeIcon", -400, 820).Under(Root).Picture(kit.Sprite("icon_clock"));
        _game._timeText = Node("TimeText", -240, 820, 240, 100).Under(Root)
            .Label(Common.FormatTwoTime(_game.GameTime), 64, Rgba.White, TextAlign.Left);

        _pauseButton = Node("PauseBtn", 20, 820).Under(Root);
        _pauseButton.Pressable(kit.Sprite("icon_pause"));

        var counter = Node("RedBagCounter", 280, 820).Under(Root);
        counter.Picture(kit.Sprite("redbag_counter"));
        var bagSpot = Node("RedBagPos", 180, 820).Under(Root).Inactive();
        bagSpot.Picture(kit.Sprite("redbag"));
        bagSpot.LocalScale = new Vector3(0.6f);
        redBags._redBagPos = bagSpot;
        redBags._cashText = Node("CashText", 320, 820, 200, 90).Under(Root).Label("0 $", 52, Rgba.White, shadow: true);

        BestLabel = Node("BestText", -300, 660, 420, 70).Under(Root).Label(_texts.Best, 44, Cream, shadow: true);
        _game._currentScoreText = Node("CurrentText", 300, 660, 420, 70).Under(Root).Label(_texts.Current, 44, Cream, shadow: true);

        var frame = Node("FrameBox", 0, 575).Under(Root);
        var starsNode = Node("Stars").Under(frame);
        Stars = starsNode.Add<StarComponent>();
        Stars._graySprite = kit.Sprite("star_gray");
        Stars._normalSprite = kit.Sprite("star_gold");
        Stars._stars = Enumerable.Range(0, 3).Select(i =>
        {
            var s = Node("Star" + i, (i - 1) * 90, 0).Under(starsNode);
            s.LocalScale = new Vector3(0.6f);
            return s.Picture(kit.Sprite("star_gray"));
        }).ToArray();

        Node("Prompt", 0, 470, 1000, 70).Under(Root).Words(_texts.Prompt, 42, Rgba.White, shadow: true);

        var end = Node("EndBtn", 0, -765).Under(Root); // clear of the banner strip along the bottom
        _game._endButton = end.Pressable(kit.Sprite("btn_orange"), "round.end", 54);
        end.LocalScale = new Vector3(0.9f);

        Templates = Node("Templates").Under(Root).Inactive();
        var right = Node("RightMark").Under(Templates);
        right.Picture(kit.Sprite("mark_right"));
        var wrong = Node("ErrorMark").Under(Templates);
        wrong.Picture(kit.Sprite("mark_wrong"));
        _game._rightGo = right;
        _game._errorGo = wrong;
        var bag = Node("RedBag").Under(Templates);
        bag.Picture(kit.Sprite("redbag"));
        redBags._redBagGo = bag;
    }

    // Soft shapes near the edges that tilt and swing behind everything else.
    private void DriftPieces()
    {
        var drift = Node("Drift").Under(Root);
        var anim = drift.Add<MiniBgAnim>();
        var tilted = new List<Node>();
        var swung = new List<Node>();
        var spots = new (string Sprite, float X, float Y, bool Tilts)[]
        {
            ("drift_ring", -455, 560, true), ("drift_square", 460, 420, false), ("drift_triangle", -470, -180, false),
            ("drift_plus", 470, -420, true), ("drift_square", -440, -640, true), ("drift_ring", 450, -660, false),
        };
        foreach (var (sprite, x, y, tilts) in spots)
        {
            var piece = Node("Piece", x, y).Under(drift);
            piece.Picture(_kit.Sprite(sprite));
            (tilts ? tilted : swung).Add(piece);
        }
        anim.itemsX = tilted.ToArray();
        anim.itemsZ = swung.ToArray();
    }

    /// <summary>The board in the middle of the screen, named "Board": a grid of square cells with a fixed row count, the
    /// largest board of sixteen included.</summary>
    public GridLayout Board(int rows, float cell = 220, float spacing = 26)
    {
        var grid = Node("Board", 0, -60, 1000, 1000).Under(Root).Add<GridLayout>();
        grid.FixedRows = true;
        grid.Count = rows;
        grid.CellSize = new Vector2(cell, cell);
        grid.Spacing = new Vector2(spacing, spacing);
        return grid;
    }

    /// <summary>Adds the guide (its close control hides it and tells the game) and the result panel, above the board.</summary>
    public Node Close()
    {
        _game._guide = Guide().Under(Root);
        _game._resultPanel = ResultPanel().Under(Root).Get<MiniGame_ResultPanel>();
        var pause = PausePanel().Under(Root).Get<RoundPause>()!;
        _pauseButton.Add<PauseButton>()._pause = pause;
        return Root;
    }

    /// <summary>The pause: an opaque cover over the whole round (a paused board must not be studied) holding the game
    /// still, with Resume, End round, the sound switch and the game's how-to-play text.</summary>
    private Node PausePanel()
    {
        var kit = _kit;
        var panel = Node("PausePanel").Inactive();
        panel.Size = Engine.Core.Screen.Size;
        panel.Tinted(kit.Sprite("white"), PauseCover, catches: true);
        panel.Add<WorldHold>();
        var pause = panel.Add<RoundPause>();
        pause._frame = _game;

        var window = Node("window", 0, 40).Under(panel);
        window.Picture(kit.Sprite("pause_window"), catches: true);
        Node("Title", 0, 500, 760, 90).Under(window).Words("round.paused", 64, TextInk);
        Node("HowTo", 0, 360, 760, 70).Under(window).Words("round.howto", 46, TextInk);
        Node("Body", 0, 200, 720, 240).Under(window).Words(_texts.GuideBody, 40, TextInk);

        var resume = Node("ResumeBtn", 0, 10).Under(window);
        pause._resumeBtn = resume.Pressable(kit.Sprite("btn_green"), "round.resume", 56);
        resume.LocalScale = new Vector3(0.8f);
        var end = Node("EndRoundBtn", 0, -150).Under(window);
        pause._endRoundBtn = end.Pressable(kit.Sprite("btn_orange"), "round.end", 56);
        end.LocalScale = new Vector3(0.8f);

        var sound = Node("SoundBtn", -90, -300).Under(window);
        sound.Pressable(kit.Sprite("icon_sound_on"));
        var soundSwitch = sound.Add<SoundSwitch>();
        soundSwitch._icon = sound.Get<Image>();
        soundSwitch._onSprite = kit.Sprite("icon_sound_on");
        soundSwitch._offSprite = kit.Sprite("icon_sound_off");
        Node("SoundLabel", 90, -300, 200, 70).Under(window).Words("round.sound", 44, TextInk, TextAlign.Left);

        Node("Hint", 0, -430, 720, 60).Under(window).Words("round.resumehint", 36, TextInk);
        return panel;
    }

    private static readonly Rgba PauseCover = Rgba.FromBytes(0x1C, 0x14, 0x36);

    private Node Guide()
    {
        var guide = Node("Guide").Inactive();
        // The board stands still under the guide: what a player must see plays only once it is closed.
        guide.Add<WorldHold>();
        var window = guide.PopupPanel(_kit, "guide_window");
        Node("Title", 0, 250, 760, 90).Under(window).Words("round.howto", 64, TextInk);
        Node("Hand", -280, 60).Under(window).Picture(_kit.Sprite("icon_hand"));
        Node("Body", 80, 60, 560, 260).Under(window).Words(_texts.GuideBody, 40, TextInk);
        var ok = Node("OkBtn", 0, -230).Under(window);
        ok.Pressable(_kit.Sprite("btn_green"), "round.gotit", 56);
        ok.LocalScale = new Vector3(0.8f);
        ok.Add<CloseControl>().target = guide;
        return guide;
    }

    private Node ResultPanel()
    {
        var kit = _kit;
        var panelNode = Node("ResultPanel").Inactive();
        panelNode.Backdrop(kit);
        var panel = panelNode.Add<MiniGame_ResultPanel>();
        panel._grayStar = kit.Sprite("star_gray");

        var light = Node("Light", 0, 560).Under(panelNode);
        light.Picture(kit.Sprite("light_burst"));
        light.LocalScale = new Vector3(1.5f);
        panel._light = light;

        var window = Node("window", 0, 0).Under(panelNode);
        window.Picture(kit.Sprite("result_window"), catches: true);
        Node("Title", 0, 400, 800, 100).Under(window).Words("result.title", 72, TextInk);
        var stars = Node("Stars", 0, 230).Under(window);
        var mirror = stars.Add<StarMirror>();
        mirror.source = Stars;
        mirror.images = Enumerable.Range(0, 3).Select(i =>
        {
            var s = Node("Star" + i, (i - 1) * 170, i == 1 ? 30 : 0).Under(stars);
            return s.Picture(kit.Sprite("star_gray"));
        }).ToArray();
        panel._scoreText = Node("ScoreText", 0, 120, 800, 70).Under(window).Label(TextTable.Default.English("result.score").Replace("{0}", "0"), 48, TextInk);
        var best = Node("NewBest", 0, -190, 600, 80).Under(window);
        best.Words("result.newbest", 56, CoralInk);
        best.SetActive(false);
        panel._newBest = best;
        Node("CashLabel", 0, 40, 800, 70).Under(window).Words("result.cash", 42, TextInk);
        Node("CashIcon", -90, -70).Under(window).Picture(kit.Sprite("icon_dollar"));
        panel._cashText = Node("CashText", 120, -70, 300, 110).Under(window).Label("0", 88, CoralInk, TextAlign.Left);

        var home = Node("HomeBtn", -190, -360).Under(window);
        panel._homeBtn = home.Pressable(kit.Sprite("icon_home"));
        Node("HomeLabel", -190, -470, 300, 60).Under(window).Words("result.home", 40, TextInk);
        var replay = Node("ReplayBtn", 190, -360).Under(window);
        panel._rePlayBtn = replay.Pressable(kit.Sprite("icon_replay"));
        Node("ReplayLabel", 190, -470, 300, 60).Under(window).Words("result.again", 40, TextInk);

        var ribbon = Node("Ribbon", -1300, 560).Under(panelNode);
        ribbon.Picture(kit.Sprite("ribbon"));
        panel._ribbonText = Node("RibbonText", 0, 10, 600, 90).Under(ribbon).Label(TextTable.Default.English("result.ribbon.3"), 60, Rgba.White, shadow: true);
        panel._ribbon = ribbon;
        panel._ribbonMovePos = Node("RibbonPos", 0, 560).Under(panelNode);
        return panelNode;
    }
}
