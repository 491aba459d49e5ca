/*
 * Checks the built main scene for layout and the shipped tiles for looks. The layout test moves
 * the games panel into view and copies each window template onto the canvas, then asks
 * Canvas.OffCanvas for anything sticking out. The tile test reduces every picture to one average
 * colour with Mean, and judges greyness, dimming and likeness from that through Spread and
 * Brightness.
 */
using System.Numerics;
using MindMint.Content.Art;
using MindMint.Content.Scenes;
using MindMint.Game;
using MiniGame;

namespace MindMint.Content.Tests;

/// <summary>The games screen and its windows as built: on the canvas, with the pictures their games need.</summary>
public sealed class GamesScreenContentTests(ArtFixture art) : IClassFixture<ArtFixture>
{
    [Fact]
    public void The_games_screen_and_both_windows_lie_wholly_on_the_canvas_when_shown()
    {
        var scene = MainScene.Create(ContentKit.Blank());
        var level = scene.Find(GamesScreen.PanelName)!;
        Assert.True(level.LocalPosition.X <= GamesScreenButton.OutOfViewX); // starts out of view
        // The panel has to be moved into view before measuring, because its starting place is
        // itself off the canvas.
        level.LocalPosition = Vector3.Zero;
        Assert.Empty(Canvas.OffCanvas(level));
        Assert.Empty(Canvas.OffCanvas(scene.Find("MainPanel")!));

        var canvas = scene.Find("StaticCanvas")!;
        foreach (var template in scene.Find("WindowManager")!.Get<WindowManager>()!._windows)
        {
            // A template is measured through a copy under the canvas node, so that its world
            // rectangle is worked out from the parent it is given here.
            var copy = Node.Copy(template, canvas);
            Assert.Empty(Canvas.OffCanvas(copy));
        }
    }

    [Fact]
    public void Every_game_has_its_own_tile_a_grey_dimmed_locked_tile_and_a_cover()
    {
        var byName = art.Pictures.ToDictionary(p => p.Name);
        var looks = new List<(string Game, double R, double G, double B)>();
        foreach (var game in Common.GetMiniGameNames())
        {
            // Single fails if a game has no tile entry or more than one.
            var tile = GameTiles.Games.Single(g => g.Game == game).Tile;
            var open = Mean(byName[tile]);
            var locked = Mean(byName[tile + "_locked"]);
            Assert.True(byName.ContainsKey(tile + "_cover"), $"no cover for {game}");
            Assert.True(Spread(locked) < 10, // a cool grey: a touch of blue is allowed
                $"{game}: locked tile is not grey ({locked})");
            Assert.True(Spread(open) > 25, $"{game}: open tile has no colour ({open})");
            // With an open tile of brightness 200, the locked one must stay below 170.
            Assert.True(Brightness(locked) < Brightness(open) * 0.85, $"{game}: locked tile is not dimmed");
            looks.Add((game, open.R, open.G, open.B));
        }
        for (var i = 0; i < looks.Count; i++)
        for (var j = i + 1; j < looks.Count; j++)
        {
            var (a, b) = (looks[i], looks[j]);
            // Averages 15 apart in every channel give about 26 and pass; 14 apart give about 24
            // and fail.
            var d = Math.Sqrt(Math.Pow(a.R - b.R, 2) + Math.Pow(a.G - b.G, 2) + Math.Pow(a.B - b.B, 2));
            Assert.True(d > 25, $"{a.Game} and {b.Game} tiles look alike (colour distance {d:F1})");
        }
    }

    /// <summary>
    /// Averages the channels weighted by alpha, so transparent pixels add nothing whatever colour
    /// they store. A wholly transparent picture gives 0 / 0, which is NaN and fails the callers'
    /// comparisons.
    /// </summary>
    private static (double R, double G, double B) Mean(Picture picture)
    {
        var png = PngFile.Read(picture.Png);
        double r = 0, g = 0, b = 0, w = 0;
        for (var i = 0; i < png.Width * png.Height; i++)
        {
            var a = png.Rgba[i * 4 + 3] / 255.0;
            r += png.Rgba[i * 4] * a; g += png.Rgba[i * 4 + 1] * a; b += png.Rgba[i * 4 + 2] * a; w += a;
        }
        return (r / w, g / w, b / w);
    }

    private static double Spread((double R, double G, double B) c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B));

    /// <summary>
    /// The weights add up to 1, so a plain grey of 100 has brightness 100.
    /// </summary>
    private static double Brightness((double R, double G, double B) c) => 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
}
