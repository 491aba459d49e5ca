/*
 * Opens the shared round frame, gives the game a two-row grid and a tile to copy, and closes the
 * frame last so that its guide and panels lie above the board.
 */
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The number game's template: the shared round frame around a grid of number tiles.</summary>
public static class NumberGameScene
{
    public static Node Create(ContentKit kit)
    {
        var texts = RoundTexts.Of(MiniGame_NumberGame.Identifier);
        var scene = RoundScene.Open<MiniGame_NumberGame>(kit, MiniGame_NumberGame.Identifier, texts, out var game);
        game._bestScoreText = scene.BestLabel;
        game._gridLayout = scene.Board(rows: 2);
        // The items' parent is the node that carries the grid layout, so the layout can arrange
        // them.
        game._itemParent = game._gridLayout.Node;

        var tile = Node("Tile").Under(scene.Templates);
        tile.Picture(kit.Sprite("number_tile"), catches: true);
        tile.Add<Button>();
        tile.Add<BtnClickSound>();
        Node("Text", 0, 8, 180, 150).Under(tile).Label("1", 104, Rgba.White, shadow: true);
        game._item = tile;

        return scene.Close();
    }
}
