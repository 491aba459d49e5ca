/*
 * Builds the node tree of an image attention round and hands its parts to the game component.
 * RoundScene.Open creates the root, the component and the shared labels, the lines between add the
 * board, the hint and the cell template, and Close has to come last so that the guide, result and
 * pause panels draw above the board.
 */
using System.Numerics;
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The image attention game's template: the shared round frame around one row of three picture cells.</summary>
public static class ImageAttentionGameScene
{
    public static Node Create(ContentKit kit)
    {
        var texts = RoundTexts.Of(MiniGme_ImageAttentionGame.Identifier);
        var scene = RoundScene.Open<MiniGme_ImageAttentionGame>(kit, MiniGme_ImageAttentionGame.Identifier, texts, out var game);
        game._bestScoreText = scene.BestLabel;
        // Open creates this label, so the line must follow it; it replaces the text that Open took
        // from GameTime with one from _gameTime.
        game._timeText!.Content = Common.FormatTwoTime(game._gameTime);

        var board = Node("Board", 0, 20, 1000, 360).Under(scene.Root);
        var grid = board.Add<GridLayout>();
        grid.FixedRows = false;
        grid.Count = MiniGme_ImageAttentionGame.RowLength;
        // Three cells of 300 with two gaps of 30 take 960 of the board's 1000 width.
        grid.CellSize = new Vector2(300, 300);
        grid.Spacing = new Vector2(30, 30);
        game._gridLayout = grid;
        game._itemParent = board;
        game._hintText = Node("HintText", 0, 250, 1000, 70).Under(scene.Root).Label(TextTable.Default.English("hunt.firstlook"), 44, Rgba.White, shadow: true);

        var cell = Node("Cell", 0, 0, 300, 300).Under(scene.Templates);
        cell.Picture(kit.Sprite("card_normal"), catches: true, native: false);
        cell.Add<Button>();
        cell.Add<BtnClickSound>();
        cell.Add<MiniGme_ImageAttentionItem>();
        var content = Node("Content", 0, 8, 226, 226).Under(cell);
        content.Picture(kit.Sprite("cell_inset"), native: false);
        Node("Image", 0, 0, 190, 190).Under(content).Picture(kit.Sprite("pic_00"), native: false);
        game._item = cell;
        game._sprites = kit.SpritesStartingWith("pic_").ToArray();

        return scene.Close();
    }
}
