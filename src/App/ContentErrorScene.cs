/*
 * Builds the fallback scene from nodes in code, needing no template from the content archive;
 * GameApp passes the returned root to LoadScene when the main scene can't be started.
 */
using System.Numerics;

namespace MindMint.App;

/// <summary>What the window shows when the game's content cannot be loaded: a plain card with the reason to look in the log.</summary>
public static class ContentErrorScene
{
    /// <summary>
    /// Looked up at each read, so the wording is fetched when the card is built, after start-up has
    /// chosen the language.
    /// </summary>
    public static string Message => Wording.Get("notice.content");

    public static Node Create(string logPath)
    {
        var root = new Node("ContentError")
        {
            LocalPosition = new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0),
            Size = Screen.Size,
        };
        root.Add<Image>().Color = Rgba.FromBytes(0x1B, 0x12, 0x44);

        var card = new Node("Card") { Size = new Vector2(920, 560) };
        root.AddChild(card);
        card.Add<Image>().Color = Rgba.FromBytes(0x33, 0x22, 0x78);

        // Offsets count from the card's centre: 268 plus half of 24 is 280, half the card's 560,
        // so the band lies flush with its edge.
        var band = new Node("Band") { LocalPosition = new Vector3(0, 268, 0), Size = new Vector2(920, 24) };
        card.AddChild(band);
        band.Add<Image>().Color = Rgba.FromBytes(0xFF, 0x5A, 0x5F);

        Label(card, "Message", Message, new Vector3(0, 60, 0), new Vector2(800, 260), 60, Rgba.FromBytes(0xFF, 0xF6, 0xE0));
        // Spans -230 to -110, clear of the message's -70 to 190; keep that gap when resizing
        // either.
        Label(card, "LogPath", logPath, new Vector3(0, -170, 0), new Vector2(820, 120), 30, Rgba.FromBytes(0xC9, 0xBF, 0xE8));
        return root;
    }

    private static void Label(Node parent, string name, string text, Vector3 at, Vector2 size, float fontSize, Rgba colour)
    {
        var node = new Node(name) { LocalPosition = at, Size = size };
        parent.AddChild(node);
        var label = node.Add<Text>();
        label.Content = text;
        label.FontSize = fontSize;
        label.Color = colour;
        label.Wrap = true;
    }
}
