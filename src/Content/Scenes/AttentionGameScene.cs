/*
 * Builds the attention game's node tree. The shared round scene is opened first and hands out the
 * game component, whose fields are then filled with the board, a card to use as template and the
 * card pictures; closing the scene yields the node to return.
 */
using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The attention game's template: the shared round frame around a grid of picture cards.</summary>
public static class AttentionGameScene
{
    public static Node Create(ContentKit kit)
    {
        var texts = RoundTexts.Of(MiniGame_AttentionGame.Identifier);
        var scene = RoundScene.Open<MiniGame_AttentionGame>(kit, MiniGame_AttentionGame.Identifier, texts, out var game);
        game._scoreText = scene.BestLabel;

        game._gridLayout = scene.Board(rows: 2);
        game._itemParent = game._gridLayout.Node;

        var card = Node("Card", 0, 0).Under(scene.Templates);
        var normal = kit.Sprite("card_normal");
        card.Picture(normal, catches: true);
        card.Add<Button>();
        card.Add<BtnClickSound>();
        Node("Image").Under(card).Picture(kit.Sprite("pic_00"));
        game._item = card;
        game._btnNormalSprite = normal;
        game._btnGreenSprite = kit.Sprite("card_selected");
        // Sorted by ordinal name, so two-digit numbering keeps the pictures in numeric order.
        game._sprites = kit.SpritesStartingWith("pic_").ToArray();

        return scene.Close();
    }
}
