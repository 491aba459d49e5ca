/*
 * Builds the progress window and lays out its rows, leaving the numbers to the window component.
 * Window creates the frame, passes the catalogue to the component and places one Row per game,
 * while Row creates empty labels and an empty chart. A row's parts are stored in no field, so
 * their node names are the way to reach them.
 */
using BTC;
using MindMint.Game;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The progress window: login days at the top, then one row per game with its numbers and a chart.</summary>
internal static class ProgressScene
{
    /// <summary>
    /// Positions are row centres: at full size the first lies at 470, the next at 290, with a gap
    /// of 20 between rows.
    /// </summary>
    public const float RowTop = 470, RowStep = 180, RowHalfHeight = 80;
    /// <summary>Rows that fit at full size; with more, every row shrinks so that they all fit.</summary>
    public const int FullSizeRows = 7;

    private static readonly Rgba RowTint = Rgba.FromBytes(0xEE, 0xE8, 0xFF);
    private static readonly Rgba LineInk = Rgba.FromBytes(0x3D, 0x9B, 0xFF);
    private static readonly Rgba Muted = Rgba.FromBytes(0x5E, 0x58, 0x78);

    public static Node Window(ContentKit kit) => Window(kit, GameCatalogue.Default);

    /// <summary>The progress window with a row for each game of <paramref name="games"/>.</summary>
    public static Node Window(ContentKit kit, GameCatalogue games)
    {
        var root = Node(BTC_ProgressWindow.Name);
        var window = root.PopupPanel(kit, "progress_window");
        var component = root.Add<BTC_ProgressWindow>();
        // The component gets the same catalogue that the rows are built from, so the two agree on
        // the games.
        component.Games = games;
        Node("Title", 0, 745, 800, 100).Under(window).Words("progress.title", 64, Rgba.White, shadow: true);
        var close = Node("CloseBtn", 420, 790).Under(window);
        component._closeBtn = close.Pressable(kit.Sprite("btn_round_close"));
        component._loginDayText = Node("LoginDays", -180, 610, 540, 70).Under(window).Label("", 46, TextInk, TextAlign.Left);

        var rows = Node("Rows").Under(window);
        WorkoutScene.ProgressPage(kit, window, rows);
        // The cast keeps the division from being cut to 0. Ten games give 0.7; seven or fewer,
        // even none, give 1.
        var scale = games.Count > FullSizeRows ? FullSizeRows / (float)games.Count : 1f;
        // The upper edge of the first row, 550, stays fixed at any scale. With ten games the first
        // centre is 550 - 56 = 494 and the step is 126.
        var top = RowTop + RowHalfHeight;
        for (var i = 0; i < games.Count; i++)
        {
            var row = Row(kit, games.Rows[i], top - RowHalfHeight * scale - i * RowStep * scale).Under(rows);
            if (scale < 1f) row.LocalScale = new System.Numerics.Vector3(scale);
        }
        return root;
    }

    private static Node Row(ContentKit kit, GameEntry game, float y)
    {
        // Named by the game's id, which tells the rows apart under "Rows".
        var row = Node(game.Id, 0, y, 900, 2 * RowHalfHeight);
        row.Tinted(kit.Sprite("white"), RowTint, catches: false);
        Node("Title", -200, 42, 480, 60).Under(row).Title(game, 42, TextInk, TextAlign.Left);
        Node("Best", -200, -6, 480, 50).Under(row).Label("", 34, CoralInk, TextAlign.Left);
        Node("Rounds", -330, -50, 220, 44).Under(row).Label("", 28, TextInk, TextAlign.Left);
        Node("Bags", -110, -50, 260, 44).Under(row).Label("", 28, TextInk, TextAlign.Left);

        var chart = Node("Chart", 250, 0, 380, 136).Under(row);
        chart.Tinted(kit.Sprite("white"), Rgba.White, catches: false);
        var line = Node("Line").Under(chart).Add<Polyline>();
        line.Color = LineInk;
        line.Thickness = 5;
        line.DotRadius = 6;
        // Added after the line, so this text lies over it.
        Node("Empty", 0, 0, 360, 50).Under(chart).Words("progress.empty", 28, Muted);
        return row;
    }
}
