using System.Numerics;
using MindMint.Engine;
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The attention game's template: board, labels, guide, marks, red-bag counter and result panel.</summary>
public static class AttentionGameScene
{
    public static Node Create(ContentKit kit)
    {
        var root = Node(MiniGame_AttentionGame.Identifier, 0, 0, Engine.Screen.Width, Engine.Screen.Height);
        root.Picture(kit.Sprite("bg_game"), catches: true);
        var game = root.Add<MiniGame_AttentionGame>();
        var redBags = root.Add<MiniGame_PlayRedBgAnim>();

        var top = Node("TopBar", 0, 820).Under(root);
        top.Tinted(kit.Sprite("panel_dark"), Rgba.White, catches: false);
        top.Size = new Vector2(1000, 180);
        Node("TimeIcon", -400, 820).Under(root).Picture(kit.Sprite("icon_clock"));
        game._timeText = Node("TimeText", -240, 820, 240, 100).Under(root).Label("01:05", 64, Rgba.White, TextAlign.Left);

        var counter = Node("RedBagCounter", 280, 820).Under(root);
        counter.Picture(kit.Sprite("redbag_counter"));
        var bagSpot = Node("RedBagPos", 180, 820).Under(root).Inactive();
        bagSpot.Picture(kit.Sprite("redbag"));
        bagSpot.LocalScale = new Vector3(0.6f);
        redBags._redBagPos = bagSpot;
        redBags._cashText = Node("CashText", 320, 820, 200, 90).Under(root).Label("0 $", 52, Rgba.White, shadow: true);

        game._scoreText = Node("BestText", -300, 660, 420, 70).Under(root).Label("Best: 0", 44, Cream, shadow: true);
        game._currentScoreText = Node("CurrentText", 300, 660, 420, 70).Under(root).Label("Current: 0", 44, Cream, shadow: true);

        var frame = Node("FrameBox", 0, 575).Under(root);
        var starsNode = Node("Stars").Under(frame);
        var row = starsNode.Add<StarComponent>();
        row._graySprite = kit.Sprite("star_gray");
        row._normalSprite = kit.Sprite("star_gold");
        row._stars = Enumerable.Range(0, 3).Select(i =>
        {
            var s = Node("Star" + i, (i - 1) * 90, 0).Under(starsNode);
            s.LocalScale = new Vector3(0.6f);
            return s.Picture(kit.Sprite("star_gray"));
        }).ToArray();

        Node("Prompt", 0, 470, 1000, 70).Under(root).Label("Find the two cards with the same picture", 42, Rgba.White, shadow: true);

        var board = Node("Board", 0, -60, 1000, 1000).Under(root);
        var grid = board.Add<GridLayout>();
        grid.FixedRows = true;
        grid.Count = 2;
        grid.CellSize = new Vector2(220, 220);
        grid.Spacing = new Vector2(26, 26);
        game._gridLayout = grid;
        game._itemParent = board;

        var end = Node("EndBtn", 0, -800).Under(root);
        game._endButton = end.Pressable(kit.Sprite("btn_orange"), "End round", 54);
        end.LocalScale = new Vector3(0.9f);

        var templates = Node("Templates").Under(root).Inactive();
        var card = Node("Card", 0, 0).Under(templates);
        var normal = kit.Sprite("card_normal");
        card.Picture(normal, catches: true);
        card.Add<Button>();
        card.Add<BtnClickSound>();
        Node("Image").Under(card).Picture(kit.Sprite("pic_00"));
        game._item = card;
        game._btnNormalSprite = normal;
        game._btnGreenSprite = kit.Sprite("card_selected");
        game._sprites = kit.SpritesStartingWith("pic_").ToArray();

        var right = Node("RightMark").Under(templates);
        right.Picture(kit.Sprite("mark_right"));
        var wrong = Node("ErrorMark").Under(templates);
        wrong.Picture(kit.Sprite("mark_wrong"));
        game._rightGo = right;
        game._errorGo = wrong;
        var bag = Node("RedBag").Under(templates);
        bag.Picture(kit.Sprite("redbag"));
        redBags._redBagGo = bag;

        game._guide = Guide(kit).Under(root);
        game._resultPanel = ResultPanel(kit, row).Under(root).Get<MiniGame_ResultPanel>();
        return root;
    }

    private static Node Guide(ContentKit kit)
    {
        var guide = Node("Guide").Inactive();
        var window = guide.PopupPanel(kit, "guide_window");
        Node("Title", 0, 250, 760, 90).Under(window).Label("How to play", 64, TextInk);
        Node("Hand", -280, 60).Under(window).Picture(kit.Sprite("icon_hand"));
        Node("Body", 80, 60, 560, 260).Under(window)
            .Label("Every card is different except one pair. Tap both cards of the pair before the time runs out!", 40, TextInk);
        var ok = Node("OkBtn", 0, -230).Under(window);
        ok.Pressable(kit.Sprite("btn_green"), "Got it", 56);
        ok.LocalScale = new Vector3(0.8f);
        ok.Add<CloseControl>().target = guide;
        return guide;
    }

    private static Node ResultPanel(ContentKit kit, StarComponent row)
    {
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
        Node("Title", 0, 400, 800, 100).Under(window).Label("Round over!", 72, TextInk);
        var stars = Node("Stars", 0, 230).Under(window);
        var mirror = stars.Add<StarMirror>();
        mirror.source = row;
        mirror.images = Enumerable.Range(0, 3).Select(i =>
        {
            var s = Node("Star" + i, (i - 1) * 170, i == 1 ? 30 : 0).Under(stars);
            return s.Picture(kit.Sprite("star_gray"));
        }).ToArray();
        Node("CashLabel", 0, 40, 800, 70).Under(window).Label("Red envelopes this round", 42, TextInk);
        Node("CashIcon", -90, -70).Under(window).Picture(kit.Sprite("icon_dollar"));
        panel._cashText = Node("CashText", 120, -70, 300, 110).Under(window).Label("0", 88, Coral, TextAlign.Left);

        var home = Node("HomeBtn", -190, -360).Under(window);
        panel._homeBtn = home.Pressable(kit.Sprite("icon_home"));
        Node("HomeLabel", -190, -470, 300, 60).Under(window).Label("Home", 40, TextInk);
        var replay = Node("ReplayBtn", 190, -360).Under(window);
        panel._rePlayBtn = replay.Pressable(kit.Sprite("icon_replay"));
        Node("ReplayLabel", 190, -470, 300, 60).Under(window).Label("Play again", 40, TextInk);

        var ribbon = Node("Ribbon", -1300, 560).Under(panelNode);
        ribbon.Picture(kit.Sprite("ribbon"));
        Node("RibbonText", 0, 10, 600, 90).Under(ribbon).Label("Well done!", 60, Rgba.White, shadow: true);
        panel._ribbon = ribbon;
        panel._ribbonMovePos = Node("RibbonPos", 0, 560).Under(panelNode);
        return panelNode;
    }
}
