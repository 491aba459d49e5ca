using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The gradient memory game's template: the shared round frame around a grid of white cells.</summary>
public static class GradientMemoryGameScene
{
    /// <summary>The colour lit and found cells show: a deep green that stands out on the white cells.</summary>
    public static readonly Rgba Highlight = Rgba.FromBytes(0x17, 0xB0, 0x6B);

    public static Node Create(ContentKit kit)
    {
        var texts = RoundTexts.Of(MiniGame_GradientMemoryGame.Identifier);
        var scene = RoundScene.Open<MiniGame_GradientMemoryGame>(kit, MiniGame_GradientMemoryGame.Identifier, texts, out var game);
        game._bestScoreText = scene.BestLabel;

        game._gridLayout = scene.Board(rows: 3, cell: 190, spacing: 22);
        game._itemParent = game._gridLayout.Node;

        var cell = Node("Cell").Under(scene.Templates);
        cell.Picture(kit.Sprite("card_normal"), catches: true);
        cell.Add<Button>();
        cell.Add<BtnClickSound>();
        cell.Add<MiniGame_GradienItem>()._hightLightColor = Highlight;
        game._item = cell;

        return scene.Close();
    }
}
