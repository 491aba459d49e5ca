using BTC;
using MindMint.Engine;
using MindMint.Game;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The progress window: login days at the top, then one row per game with its numbers and a chart.</summary>
internal static class ProgressScene
{
    public const float RowTop = 470, RowStep = 180;

    private static readonly Rgba RowTint = Rgba.FromBytes(0xEE, 0xE8, 0xFF);
    private static readonly Rgba LineInk = Rgba.FromBytes(0x3D, 0x9B, 0xFF);
    private static readonly Rgba Muted = Rgba.FromBytes(0x8A, 0x84, 0xA3);

    public static Node Window(ContentKit kit)
    {
        var root = Node(BTC_ProgressWindow.Name);
        var window = root.PopupPanel(kit, "progress_window");
        var component = root.Add<BTC_ProgressWindow>();
        Node("Title", 0, 745, 800, 100).Under(window).Label("My progress", 64, Rgba.White, shadow: true);
        var close = Node("CloseBtn", 420, 790).Under(window);
        component._closeBtn = close.Pressable(kit.Sprite("btn_round_close"));
        component._loginDayText = Node("LoginDays", 0, 610, 800, 70).Under(window).Label("", 46, TextInk);

        var rows = Node("Rows").Under(window);
        var y = RowTop;
        foreach (var game in Common.GetMiniGameNames())
        {
            Row(kit, game, y).Under(rows);
            y -= RowStep;
        }
        return root;
    }

    private static Node Row(ContentKit kit, string game, float y)
    {
        var row = Node(game, 0, y, 900, 160);
        row.Tinted(kit.Sprite("white"), RowTint, catches: false);
        Node("Title", -200, 42, 480, 60).Under(row).Label(GamesScreen.Titles[game], 42, TextInk, TextAlign.Left);
        Node("Best", -200, -6, 480, 50).Under(row).Label("", 34, Coral, TextAlign.Left);
        Node("Rounds", -330, -50, 220, 44).Under(row).Label("", 28, TextInk, TextAlign.Left);
        Node("Bags", -110, -50, 260, 44).Under(row).Label("", 28, TextInk, TextAlign.Left);

        var chart = Node("Chart", 250, 0, 380, 136).Under(row);
        chart.Tinted(kit.Sprite("white"), Rgba.White, catches: false);
        var line = Node("Line").Under(chart).Add<Polyline>();
        line.Color = LineInk;
        line.Thickness = 5;
        line.DotRadius = 6;
        Node("Empty", 0, 0, 360, 50).Under(chart).Label("No rounds yet", 28, Muted);
        return row;
    }
}
