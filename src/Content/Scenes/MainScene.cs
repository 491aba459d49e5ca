/*
 * Assembles the main scene as one node tree and wires its components to each other. Create builds
 * the services first, then the main panel, the windows and last the static canvas, whose wheel,
 * notice and celebration lie above the panel. The order matters: the canvas pieces look up nodes
 * inside the finished main panel, and some buttons of that panel get their targets only once the
 * canvas pieces exist. Those lookups go by node name, so the names given in MainPanel are part of
 * the wiring.
 */
using System.Numerics;
using BTC;
using MindMint.Game;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The main scene: the money ledger, the sound service, the window registry, the main panel and the persistent UI root.</summary>
public static class MainScene
{
    public const string Name = "MainScene";
    /// <summary>The height of the row of small buttons under the cash-out line.</summary>
    public const float ButtonRowY = -770;

    public static Node Create(ContentKit kit)
    {
        // The root stands at half the screen's width and height, so a child placed at 0, 0 is
        // centred on the screen.
        var scene = Node(Name, Engine.Core.Screen.Width / 2f, Engine.Core.Screen.Height / 2f);
        scene.Add<WindowIcon>().Picture = kit.Sprite("app_icon");

        var ledgerNode = Node("Ledger").Under(scene);
        // Kept in a variable because its ad limit notice is built further down, once the canvas
        // exists.
        var ledger = ledgerNode.Add<BTC_Manager>();

        var sound = Node("SoundManager").Under(scene);
        var source = sound.Add<AudioSource>();
        var manager = sound.Add<SoundManager>();
        manager.audioSource = source;
        manager.playBgmAtStart = true;
        manager.clipTypes = new[]
        {
            Clip(SoundType.Win, kit.Sound("sfx_win")),
            Clip(SoundType.Btn, kit.Sound("sfx_btn")),
            Clip(SoundType.Error, kit.Sound("sfx_error")),
            Clip(SoundType.Bgm, kit.Sound("bgm_main")),
            Clip(SoundType.WinEffect, kit.Sound("sfx_win_effect")),
            Clip(SoundType.MiniBGM, kit.Sound("bgm_mini")),
            Clip(SoundType.MiniRight, kit.Sound("sfx_right")),
            Clip(SoundType.MiniError, kit.Sound("sfx_wrong")),
            Clip(SoundType.MiniResult, kit.Sound("sfx_result")),
            Clip(SoundType.RedBagComming, kit.Sound("sfx_redbag")),
            Clip(SoundType.Coins, kit.Sound("sfx_coins")),
            Clip(SoundType.Gift, kit.Sound("sfx_gift")),
        };

        // Must be built before the games button, the wheel and the celebration, which all need the
        // panel or a node inside it.
        var panel = MainPanel(kit).Under(scene);
        var levelPanel = GamesScreen.LevelPanel(kit).Under(scene);
        // In the row under the cash-out line, behind the rate prompt.
        GamesScreen.GamesButton(kit, levelPanel).Under(panel).SetSiblingIndex(panel.Find("RatePrompt")!.SiblingIndex);

        var windows = Node("WindowManager").Under(scene);
        // The holder is inactive, so the four windows placed under it stay hidden there; the
        // manager gets them through its array.
        var templates = Node("Templates").Under(windows).Inactive();
        windows.Add<WindowManager>()._windows = new[]
        {
            GamesScreen.UnlockWindow(kit).Under(templates),
            GamesScreen.AdTipWindow(kit).Under(templates),
            ProgressScene.Window(kit).Under(templates),
            SettingsScene.Window(kit).Under(templates),
        };

        var bridge = Node("IOSSDKCore").Under(scene);
        bridge.Add<IOSSDKCore>();
        bridge.Add<PushNotification>();

        var canvas = Node("StaticCanvas").Under(scene);
        canvas.Add<StaticCanvas>();
        // The same wheel node becomes the target of two buttons below, the red bag and the panel's
        // wheel button.
        var wheel = PrizePanel(kit, panel).Under(canvas);
        ledger.adLimit = AdLimitNotice(kit).Under(canvas);
        var celebration = WorkoutScene.Celebration(kit, panel.Find("Content/DollarIcon")).Under(canvas);
        // WorkoutScene.Card supplies the "Workout" node and its card component; if either were
        // missing, this line would fail while the scene is being built.
        panel.Find("Workout")!.Get<WorkoutCard>()!._celebration = celebration.Get<WorkoutCelebration>();
        // Starts hidden, unlike the wheel button on the main panel, though both open the same
        // wheel.
        var redRain = Node("RedRainBtn", -440, 640).Under(canvas).Inactive();
        redRain.Pressable(kit.Sprite("redbag"));
        redRain.Add<OpenControl>().target = wheel;
        // Wired here and not in MainPanel, because the wheel is built from the finished panel and
        // does not exist before it.
        panel.Find("WheelBtn")!.Add<OpenControl>().target = wheel;
        return scene;
    }

    private static SoundManager.ClipType Clip(SoundType id, SoundClip clip) => new() { soundType = id, audioClip = clip };

    /// <summary>
    /// Builds the panel's children and stores those the component works with in its fields. Create
    /// later finds "RatePrompt", "Workout", "WheelBtn" and "Content/DollarIcon" by name, so
    /// renaming or moving one of them means changing its lookups too.
    /// </summary>
    private static Node MainPanel(ContentKit kit)
    {
        var panelNode = Node("MainPanel", 0, 0, Engine.Core.Screen.Width, Engine.Core.Screen.Height);
        panelNode.Picture(kit.Sprite("bg_main"), catches: true);
        var panel = panelNode.Add<BTC_MainPanel>();

        Node("Title", 0, 700, 1000, 170).Under(panelNode).Words("main.title", 132, Gold, shadow: true);
        Node("Subtitle", 0, 590, 1000, 70).Under(panelNode).Words("main.subtitle", 40, Cream);

        var stars = new List<Node>();
        foreach (var (x, y) in new[] { (-420f, 760f), (-300f, 840f), (300f, 840f), (420f, 760f), (0f, 860f) })
        {
            var star = Node("Star", x, y).Under(panelNode);
            star.Picture(kit.Sprite("star_deco"));
            stars.Add(star);
        }
        panel.stars = stars.ToArray();

        const float balanceY = 272;
        var card = Node("BalanceCard", 0, balanceY).Under(panelNode);
        card.Picture(kit.Sprite("panel"));
        card.LocalScale = new Vector3(1f, 1.1f, 1f);
        // A sibling of the card and not its child, so the card's 1.1 vertical stretch does not
        // distort the texts and icons. Both use balanceY, which keeps them together: the dollar
        // icon at 70 ends up at 342 on the panel.
        var cardInner = Node("Content", 0, 0).Under(panelNode);
        cardInner.LocalPosition = new Vector3(0, balanceY, 0);
        Node("BalanceLabel", 0, 160, 800, 60).Under(cardInner).Words("main.balance", 40, TextInk);
        var dollarIcon = Node("DollarIcon", -330, 70).Under(cardInner);
        dollarIcon.Picture(kit.Sprite("icon_dollar"));
        panel._currentText = Node("CurrentText", 30, 70, 640, 120).Under(cardInner).Label("", 96, CoralInk);
        var btcIcon = Node("BTCIcon", -330, -50).Under(cardInner);
        btcIcon.Picture(kit.Sprite("icon_btc"));
        btcIcon.LocalScale = new Vector3(0.7f);
        panel._currentBTCText = Node("CurrentBTCText", 30, -50, 640, 70).Under(cardInner).Label("", 46, TextInk);
        panel._targetTetx = Node("TargetText", 0, -160, 840, 64).Under(cardInner).Label("", 38, TextInk);

        WorkoutScene.Card(kit, GameCatalogue.Default).Under(panelNode);

        var start = Node("StartBtn", 0, -335).Under(panelNode);
        panel._start = start.Pressable(kit.Sprite("btn_green"), "main.start", 72);
        start.LocalScale = new Vector3(1.15f);

        var cashOut = Node("CashOutBtn", 0, -540).Under(panelNode);
        panel._cashOut = cashOut.Pressable(kit.Sprite("btn_orange"), "main.cashout", 56);
        panel._cashOutText = Node("CashOutText", 0, -655, 900, 64).Under(panelNode).Label("", 38, Cream, shadow: true);

        var wheelBtn = Node("WheelBtn", 0, ButtonRowY).Under(panelNode);
        wheelBtn.Pressable(kit.Sprite("btn_blue"), "main.wheel", 68);
        // The caption shrinks with the button: 68 at a scale of 0.55 shows at about 37, close to
        // the 45 of the progress button (80 at 0.56).
        wheelBtn.LocalScale = new Vector3(0.55f);

        var share = Node("ShareBtn", 430, 870).Under(panelNode);
        panel._share = share.Pressable(kit.Sprite("icon_share"));

        var sound = Node("SoundBtn", -430, 870).Under(panelNode);
        sound.Pressable(kit.Sprite("icon_sound_on"));
        var soundSwitch = sound.Add<SoundSwitch>();
        // The switch works on the button's own image, so this has to follow Pressable, which puts
        // the image there.
        soundSwitch._icon = sound.Get<Image>();
        soundSwitch._onSprite = kit.Sprite("icon_sound_on");
        soundSwitch._offSprite = kit.Sprite("icon_sound_off");

        SettingsScene.Gear(kit).Under(panelNode);

        var progress = Node("ProgressBtn", 330, ButtonRowY).Under(panelNode);
        progress.Pressable(kit.Sprite("btn_blue"), "main.progress", 80);
        progress.LocalScale = new Vector3(0.56f);
        // The opener knows its window by name only; ProgressScene.Window gives its root the same
        // constant.
        progress.Add<WindowOpener>().windowName = BTC_ProgressWindow.Name;

        Node("Footer", 0, -880, 1000, 60).Under(panelNode).Words("main.footer", 32, Cream.WithAlpha(0.7f));

        // Added last in this method, so it covers the rest of the panel. Create puts the games
        // button at this node's sibling index to keep that true.
        var rate = Node("RatePrompt").Under(panelNode).Inactive();
        panel._rate = rate;
        var rateWindow = rate.PopupPanel(kit, "rate_window");
        Node("Title", 0, 170, 760, 90).Under(rateWindow).Words("rate.title", 60, TextInk);
        Node("Body", 0, 40, 720, 140).Under(rateWindow).Words("rate.body", 40, TextInk);
        var rateBtn = Node("RateBtn", 0, -160).Under(rateWindow);
        panel._rateBtn = rateBtn.Pressable(kit.Sprite("btn_green"), "rate.button", 56);
        var close = Node("CloseBtn", 380, 250).Under(rateWindow);
        close.Pressable(kit.Sprite("btn_round_close"));
        // The target is the whole prompt and not just the window inside it, so the popup closes as
        // one.
        close.Add<CloseControl>().target = rate;
        return panelNode;
    }

    /// <summary>Prizes in the order the light runs round the board: clockwise from the top left. The corners at 0 and 4
    /// are never won.</summary>
    public static readonly int[] Prizes = { 10000, 200, 500, 100, 5000, 1000, 300, 800 };

    /// <summary>
    /// Runs parallel to Prizes: entry i is the cell of prize i, so both arrays must keep the same
    /// length and order. Rows count upwards, and the centre cell (0, 0) is left out because the
    /// spin button sits there. Index 3, for example, is (1, 0), the middle of the right side, with
    /// the prize 100.
    /// </summary>
    private static readonly (int Col, int Row)[] RingCells = { (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0) };

    /// <summary>
    /// Builds the hidden wheel window; the main panel is passed in only for its dollar icon.
    /// </summary>
    private static Node PrizePanel(ContentKit kit, Node mainPanel)
    {
        var root = Node("PrizePanel").Inactive();
        var window = root.PopupPanel(kit, "wheel_window");
        var wheel = root.Add<BTC_PrizePanel>();
        Node("Title", 0, 500, 800, 100).Under(window).Words("wheel.title", 76, TextInk);
        wheel._hintText = Node("Hint", 0, 380, 820, 70).Under(window).Words("wheel.hint", 40, TextInk);

        var board = Node("Board", 0, -90).Under(window);
        board.Picture(kit.Sprite("wheel_board"));
        const float step = 262f;
        var slots = new List<Node>();
        for (var i = 0; i < Prizes.Length; i++)
        {
            var (col, row) = RingCells[i];
            // The slot is named after its prize, in the invariant culture so that the name is the
            // same on every system. Prize 0 becomes "10000" at -262, 262.
            var slot = Node(Prizes[i].ToString(System.Globalization.CultureInfo.InvariantCulture), col * step, row * step).Under(board);
            slot.Picture(kit.Sprite("wheel_slot"));
            // The light starts fully transparent, and it is added before the icon and the value so
            // that it lies beneath them.
            Node("Image").Under(slot).Tinted(kit.Sprite("wheel_light"), Rgba.Clear, catches: false).SetNativeSize();
            Node("Icon", 0, 38).Under(slot).Picture(kit.Sprite("icon_dollar"));
            Node("Value", 0, -58, 230, 70).Under(slot).Label(Prizes[i] + " $", 46, CoralInk);
            slots.Add(slot);
        }
        // Slot i still stands for Prizes[i], since the loop adds the slots in that order.
        wheel._prizes = slots.ToArray();

        var spin = Node("SpinBtn", 0, 0).Under(board);
        wheel._spinBtn = spin.Pressable(kit.Sprite("wheel_spin"), "wheel.spin", 60);

        var strip = Node("SpinsLeft", 0, -650, 780, 110).Under(window);
        strip.Tinted(kit.Sprite("white"), Rgba.FromBytes(0x1E, 0x16, 0x3A), catches: false);
        // Starts out showing the full daily limit, in English.
        wheel._spinsLeftText = Node("Text", 0, 0, 600, 70).Under(strip).Label(string.Format(System.Globalization.CultureInfo.InvariantCulture, TextTable.Default.English("wheel.spinsleft"), AdsManager.DailyLimit), 44, Rgba.White);

        var close = Node("CloseBtn", 420, 560).Under(window);
        wheel._closeBtn = close.Pressable(kit.Sprite("btn_round_close"));
        close.Add<CloseControl>().target = root; // so Esc closes the wheel too, while the button is usable

        var dollar = Node("Dollar").Under(root).Inactive();
        dollar.Picture(kit.Sprite("icon_dollar"));
        wheel._dollarObj = dollar;
        // This node belongs to the main panel's tree, not to the wheel's, so the wheel depends on
        // that panel staying alive.
        wheel._dollarObjPos = mainPanel.Find("Content/DollarIcon");
        return root;
    }

    /// <summary>
    /// Builds the hidden notice that the ledger holds as its ad limit. Both of its buttons target
    /// the notice's root, so either one closes the window and all that surrounds it.
    /// </summary>
    private static Node AdLimitNotice(ContentKit kit)
    {
        var notice = Node("AdLimitNotice").Inactive();
        var window = notice.PopupPanel(kit, "notice_window");
        Node("Title", 0, 120, 720, 80).Under(window).Words("limit.title", 56, Coral);
        Node("Body", 0, -10, 700, 140).Under(window).Words("limit.body", 40, TextInk);
        var ok = Node("OkBtn", 0, -150).Under(window);
        ok.Pressable(kit.Sprite("btn_blue"), "common.ok", 52);
        ok.LocalScale = new Vector3(0.7f);
        ok.Add<CloseControl>().target = notice;
        var close = Node("CloseBtn", 360, 190).Under(window);
        close.Pressable(kit.Sprite("btn_round_close"));
        close.Add<CloseControl>().target = notice;
        return notice;
    }
}
