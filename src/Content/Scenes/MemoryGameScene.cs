using MindMint.Game;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The memory game's template: the shared round frame around a grid of cards that turn over.</summary>
public static class MemoryGameScene
{
    public static Node Create(ContentKit kit)
    {
        var texts = RoundTexts.Of(MiniGame_MemoryGame.Identifier);
        var scene = RoundScene.Open<MiniGame_MemoryGame>(kit, MiniGame_MemoryGame.Identifier, texts, out var game);
        game._bestScoreText = scene.BestLabel;
        game._gridLayout = scene.Board(rows: 2);
        game._itemParent = game._gridLayout.Node;

        // Built face up: "Content" is the face with its picture, "Mask" the back that covers it.
        var card = Node("Card").Under(scene.Templates);
        card.Add<Button>();
        card.Add<BtnClickSound>();
        card.Add<MiniGame_MemoryItem>();
        var face = Node("Content").Under(card);
        face.Picture(kit.Sprite("card_normal"), catches: true);
        Node("Image").Under(face).Picture(kit.Sprite("pic_00"));
        Node("Mask").Under(card).Inactive().Picture(kit.Sprite("card_back"), catches: true);
        game._item = card;
        game._sprites = kit.SpritesStartingWith("pic_").ToArray();

        return scene.Close();
    }
}
