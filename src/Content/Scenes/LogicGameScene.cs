/*
 * Builds the node tree of a logic round and fills the game component's fields. Create opens the
 * shared frame, adds the two pictures with their captions, the reason line and the answer buttons,
 * turns the LogicPictures entries into the game's picture list, and closes the frame last so that
 * its panels cover the board.
 */
using System.Numerics;
using MiniGame;
using static MindMint.Content.Scenes.Build;

namespace MindMint.Content.Scenes;

/// <summary>The logic game's template: the shared round frame around two framed pictures and the two answer buttons.</summary>
public static class LogicGameScene
{
    /// <summary>The keys of the two answer buttons' captions.</summary>
    public const string SomethingAlike = "logic.alike";
    public const string NothingAlike = "logic.nothing";

    public static Node Create(ContentKit kit)
    {
        var texts = RoundTexts.Of(MiniGame_LogicGame.Identifier);
        var scene = RoundScene.Open<MiniGame_LogicGame>(kit, MiniGame_LogicGame.Identifier, texts, out var game);
        game._scoreText = scene.BestLabel;
        // Replaces the time that Open wrote; the label exists only once Open has run.
        game._timeText!.Content = "01:30";

        var board = Node("Board", 0, 90).Under(scene.Root);
        game._leftImage = FramedPicture(kit, board, "Left", -255);
        game._rightImage = FramedPicture(kit, board, "Right", 255);
        game._leftCaption = Node("LeftCaption", -255, -228, 400, 64).Under(board).Label("", 44, Rgba.White, shadow: true);
        game._rightCaption = Node("RightCaption", 255, -228, 400, 64).Under(board).Label("", 44, Rgba.White, shadow: true);
        // The node is kept in a variable because Label returns the text, while hiding the line
        // needs the node.
        var reason = Node("ReasonText", 0, -262, 1000, 64).Under(scene.Root);
        game._reasonText = reason.Label("", 44, Gold, shadow: true);
        reason.SetActive(false);

        game._leftButton = AnswerButton(kit, scene.Root, "LeftBtn", -255, "btn_green", SomethingAlike);
        game._rightButton = AnswerButton(kit, scene.Root, "RightBtn", 255, "btn_blue", NothingAlike);

        // Each entry's Colour looks up a name and three colour bytes, so an entry must refer to a
        // colour that the table holds.
        game._logicImageInfos = LogicPictures.Entries().Select(e =>
        {
            var (name, r, g, b) = LogicPictures.Colours[e.Colour];
            return new MiniGame_LogicGame.LogicImageInfo(e.Count, Rgba.FromBytes(r, g, b), e.Kind, kit.Sprite(e.Sprite), name);
        }).ToList();

        return scene.Close();
    }

    // A frame whose colour the game restores for every pair, with the picture on it.
    private static Image FramedPicture(ContentKit kit, Node board, string side, float x)
    {
        // The picture hangs under its frame, 6 above the centre, so the two move together; the
        // caller gets the picture and not the frame.
        var frame = Node(side + "Frame", x, 0).Under(board);
        frame.Picture(kit.Sprite(LogicPictures.FrameSprite));
        return Node(side + "Image", 0, 6).Under(frame).Picture(kit.Sprite(LogicPictures.SpriteName(LogicPictures.Kinds[0], 1)));
    }

    private static Button AnswerButton(ContentKit kit, Node root, string name, float x, string sprite, string caption)
    {
        var node = Node(name, x, -380).Under(root);
        var button = node.Pressable(kit.Sprite(sprite), caption, 54);
        // The scale shrinks the caption along with the button: 54 shows at about 46.
        node.LocalScale = new Vector3(0.85f);
        return button;
    }
}
