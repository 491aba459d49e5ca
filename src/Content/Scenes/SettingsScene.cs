/*
 * Builds the node trees of the settings window, its two overlays and the gear button, and wires
 * them to their components. Window adds a SettingsWindow to the root, then fills its underscore
 * fields with the buttons, texts and sprites that the private helpers create; what a press does is
 * left to that component. The gear and the root share WindowName.Set, one as the name to open and
 * the other as the node's own name.
 */
using System.Numerics;
using MindMint.Game;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The settings window and the gear that opens it.</summary>
internal static class SettingsScene
{
    public const string GearName = "SettingsBtn";
    /// <summary>
    /// BarX is the midpoint between the − button at -340 and the + button at 240, so moving either
    /// button means working it out again.
    /// </summary>
    private const float BarWidth = 360, BarX = -50;

    /// <summary>The gear on the main screen, beside the sound button.</summary>
    public static Node Gear(ContentKit kit)
    {
        var gear = Node(GearName, -300, 870);
        gear.Pressable(kit.Sprite("icon_gear"));
        gear.Add<WindowOpener>().windowName = WindowName.Set;
        return gear;
    }

    public static Node Window(ContentKit kit)
    {
        var root = Node(WindowName.Set);
        var window = root.PopupPanel(kit, "progress_window");
        var settings = root.Add<SettingsWindow>();
        // The component gets the same width the fills are built with, so that a level can be
        // turned into a fill width against the full 360.
        settings._barWidth = BarWidth;
        Node("Title", 0, 745, 800, 100).Under(window).Words("settings.title", 64, Rgba.White, shadow: true);
        settings._closeBtn = Node("CloseBtn", 420, 790).Under(window).Pressable(kit.Sprite("btn_round_close"));

        Heading(window, "LanguageLabel", 560, "settings.language");
        // These are the same two sprites the language buttons start with: English is built as the
        // chosen one in green, Chinese as the other in gray.
        settings._chosenSprite = kit.Sprite("btn_green");
        settings._otherSprite = kit.Sprite("btn_gray");
        settings._englishBtn = Small(kit, window, "EnglishBtn", -200, 440, "btn_green", "settings.english");
        settings._chineseBtn = Small(kit, window, "ChineseBtn", 200, 440, "btn_gray", "settings.chinese");

        Heading(window, "MusicLabel", 290, "settings.music");
        (settings._musicDown, settings._musicUp, settings._musicFill, settings._musicValue) = Levels(kit, window, "Music", 190);
        Heading(window, "EffectsLabel", 60, "settings.effects");
        (settings._effectsDown, settings._effectsUp, settings._effectsFill, settings._effectsValue) = Levels(kit, window, "Effects", -40);

        Heading(window, "FullscreenLabel", -170, "settings.fullscreen");
        settings._fullscreenBtn = Small(kit, window, "FullscreenBtn", 200, -170, "btn_blue", "settings.off");
        // The caption is looked up by name below the button, so this depends on Pressable naming
        // its text node "Caption". The ! only quiets the compiler; a renamed caption would show up
        // at run time.
        settings._fullscreenText = settings._fullscreenBtn.Node.Find("Caption")!.Get<MindMint.Engine.UI.Text>();
        Heading(window, "MotionLabel", -300, "settings.reducemotion");
        settings._motionBtn = Small(kit, window, "MotionBtn", 200, -300, "btn_blue", "settings.off");
        settings._motionText = settings._motionBtn.Node.Find("Caption")!.Get<MindMint.Engine.UI.Text>();

        settings._licencesBtn = Small(kit, window, "LicencesBtn", 0, -440, "btn_blue", "settings.licences");
        settings._resetBtn = Small(kit, window, "ResetBtn", 0, -580, "btn_orange", "settings.reset");
        Node("KeyHint", 0, -700, 880, 60).Under(window).Words("settings.keyhint", 32, TextInk);

        // Both overlays hang from the root instead of the panel and arrive inactive. Their buttons
        // come back through out parameters straight into the component's fields.
        settings._licences = Licences(kit, out settings._licencesClose).Under(root);
        settings._resetConfirm = Confirm(kit, out settings._resetYes, out settings._resetNo).Under(root);
        return root;
    }

    /// <summary>
    /// The position is written again once Words has run, so the heading ends at exactly (-130, y,
    /// 0) whatever the text setup did to its node.
    /// </summary>
    private static void Heading(Node window, string name, float y, string key) =>
        Node(name, -130, y, 560, 70).Under(window).Words(key, 46, TextInk, TextAlign.Left).Node.LocalPosition = new Vector3(-130, y, 0);

    /// <summary>
    /// The scale goes on the node after the button is made, so sprite and caption shrink together:
    /// a caption of size 64 shows at about 40.
    /// </summary>
    private static Button Small(ContentKit kit, Node window, string name, float x, float y, string sprite, string key)
    {
        var node = Node(name, x, y).Under(window);
        var button = node.Pressable(kit.Sprite(sprite), key, 64);
        node.LocalScale = new Vector3(0.62f);
        return button;
    }

    // A level: − and + on either side of a bar whose fill shows it, and the number after it.
    private static (Button Down, Button Up, Node Fill, MindMint.Engine.UI.Text Value) Levels(ContentKit kit, Node window, string name, float y)
    {
        // The name prefix keeps the two rows apart under one window: "Music" gives MusicDown,
        // MusicBar, MusicUp and MusicValue.
        var down = Round(kit, window, name + "Down", -340, y, "−");
        var bar = Node(name + "Bar", BarX, y, BarWidth, 36).Under(window);
        bar.Tinted(kit.Sprite("white"), Rgba.FromBytes(0xD8, 0xD2, 0xEE), catches: false);
        // The fill starts at the bar's full width, which agrees with the "100" placed in the value
        // label below.
        var fill = Node("Fill", 0, 0, BarWidth, 36).Under(bar);
        fill.Tinted(kit.Sprite("white"), Mint, catches: false);
        var up = Round(kit, window, name + "Up", 240, y, "+");
        var value = Node(name + "Value", 370, y, 120, 70).Under(window).Label("100", 44, TextInk);
        return (down, up, fill, value);
    }

    private static Button Round(ContentKit kit, Node window, string name, float x, float y, string sign)
    {
        var node = Node(name, x, y).Under(window);
        var button = node.Pressable(kit.Sprite("btn_blue"));
        node.LocalScale = new Vector3(0.22f, 0.75f, 1f);
        // The button is squeezed unevenly (0.22 by 0.75), so the sign is placed under the window,
        // where that scale can't distort it. Its position must then be in window coordinates: the
        // music − ends at (-340, 196). As a sibling, it doesn't follow if the button is moved or
        // hidden.
        Node("Sign", 0, 6, 120, 100).Under(window).Label(sign, 72, Rgba.White, shadow: true).Node.LocalPosition = new Vector3(x, y + 6, 0);
        return button;
    }

    /// <summary>
    /// Uses the same panel sprite, title place and close button place as the settings window, so a
    /// layout change there needs repeating here.
    /// </summary>
    private static Node Licences(ContentKit kit, out Button close)
    {
        var root = Node("Licences").Inactive();
        var window = root.PopupPanel(kit, "progress_window");
        Node("Title", 0, 745, 800, 100).Under(window).Words("licences.title", 64, Rgba.White, shadow: true);
        Node("Body", 0, 100, 860, 1100).Under(window).Words("licences.body", 38, TextInk);
        close = Node("CloseBtn", 420, 790).Under(window).Pressable(kit.Sprite("btn_round_close"));
        return root;
    }

    /// <summary>
    /// Only builds the question and hands out its two buttons; the answer takes effect through the
    /// fields Window stores them in.
    /// </summary>
    private static Node Confirm(ContentKit kit, out Button yes, out Button no)
    {
        var root = Node("ResetConfirm").Inactive();
        var window = root.PopupPanel(kit, "rate_window");
        Node("Title", 0, 190, 760, 90).Under(window).Words("reset.title", 58, Rgba.White, shadow: true);
        Node("Body", 0, 40, 740, 200).Under(window).Words("reset.body", 36, TextInk);
        yes = Small(kit, window, "YesBtn", 190, -170, "btn_orange", "reset.confirm");
        no = Small(kit, window, "NoBtn", -190, -170, "btn_gray", "reset.cancel");
        return root;
    }
}
