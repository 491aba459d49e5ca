using System.Numerics;

namespace MindMint.Content.Scenes;

/// <summary>The pictures and sounds scenes are built from, by name.</summary>
public sealed class ContentKit
{
    private readonly Dictionary<string, Sprite> _sprites;
    private readonly Dictionary<string, SoundClip> _sounds;

    private readonly bool _blank;

    public ContentKit(IEnumerable<Sprite> sprites, IEnumerable<SoundClip> sounds)
    {
        _sprites = sprites.ToDictionary(s => s.Name);
        _sounds = sounds.ToDictionary(s => s.Name);
    }

    private ContentKit() : this(Array.Empty<Sprite>(), Array.Empty<SoundClip>()) => _blank = true;

    /// <summary>Empty pictures and silent sounds under every name asked for, with twenty card pictures: for headless tests.</summary>
    public static ContentKit Blank()
    {
        var kit = new ContentKit();
        for (var i = 0; i < 20; i++) kit.Sprite($"pic_{i:00}");
        return kit;
    }

    public static ContentKit Draw() => new(
        MindMint.Content.Art.ArtBook.DrawAll().Select(p => new Sprite(p.Name, p.Width, p.Height, p.Png)),
        MindMint.Content.Sounds.SoundBook.SynthAll().Select(s => new SoundClip(s.Name, s.Seconds, s.Wav)));

    public Sprite Sprite(string name)
    {
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (!_blank) throw new KeyNotFoundException($"no picture named '{name}'");
        return _sprites[name] = new Sprite(name, 100, 100);
    }

    public SoundClip Sound(string name)
    {
        if (_sounds.TryGetValue(name, out var s)) return s;
        if (!_blank) throw new KeyNotFoundException($"no sound named '{name}'");
        return _sounds[name] = new SoundClip(name, 0.5f);
    }

    public IEnumerable<Sprite> SpritesStartingWith(string prefix) =>
        _sprites.Values.Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).OrderBy(s => s.Name, StringComparer.Ordinal);
}

/// <summary>Small helpers that keep scene code close to the layout it describes.</summary>
internal static class Build
{
    public static readonly Rgba TextInk = Rgba.FromBytes(0x3A, 0x2E, 0x5C);
    public static readonly Rgba Gold = Rgba.FromBytes(0xFF, 0xC8, 0x3D);
    public static readonly Rgba Cream = Rgba.FromBytes(0xFF, 0xF6, 0xE0);
    public static readonly Rgba Mint = Rgba.FromBytes(0x3D, 0xD6, 0x9E);
    public static readonly Rgba Coral = Rgba.FromBytes(0xFF, 0x5A, 0x5F);
    /// <summary>Coral deep enough to read on a light card.</summary>
    public static readonly Rgba CoralInk = Rgba.FromBytes(0xB8, 0x26, 0x2F);
    public static readonly Rgba Dim = new(0.05f, 0.03f, 0.12f, 0.7f);

    public static Node Node(string name, float x = 0, float y = 0, float w = 0, float h = 0) =>
        new(name) { LocalPosition = new Vector3(x, y, 0), Size = new Vector2(w, h) };

    public static Node Under(this Node child, Node parent)
    {
        parent.AddChild(child);
        return child;
    }

    public static Node Inactive(this Node node)
    {
        node.SetActive(false);
        return node;
    }

    public static Image Picture(this Node node, Sprite sprite, bool catches = false, bool native = true)
    {
        var image = node.Add<Image>();
        image.Sprite = sprite;
        image.CatchesPointer = catches;
        if (native || node.Size == Vector2.Zero) image.SetNativeSize();
        return image;
    }

    public static Image Tinted(this Node node, Sprite sprite, Rgba colour, bool catches)
    {
        var image = node.Add<Image>();
        image.Sprite = sprite;
        image.Color = colour;
        image.CatchesPointer = catches;
        return image;
    }

    public static MindMint.Engine.UI.Text Label(this Node node, string text, float size, Rgba colour,
        TextAlign align = TextAlign.Center, bool shadow = false)
    {
        if (node.Size == Vector2.Zero) node.Size = new Vector2(900, size * 1.6f);
        var label = node.Add<MindMint.Engine.UI.Text>();
        label.Content = text;
        label.FontSize = size;
        label.Color = colour;
        label.Align = align;
        label.Shadow = shadow;
        return label;
    }

    /// <summary>A label bound to <paramref name="key"/> of the text table: it holds the English text until it first
    /// shows, then says the key's text in the player's language.</summary>
    public static MindMint.Engine.UI.Text Words(this Node node, string key, float size, Rgba colour,
        TextAlign align = TextAlign.Center, bool shadow = false)
    {
        var label = node.Label(MindMint.Game.TextTable.Default.English(key), size, colour, align, shadow);
        node.Add<WordedText>().Key = key;
        return label;
    }

    /// <summary>A game's title, bound to its key in the text table: the catalogue's English title until it first shows.</summary>
    public static MindMint.Engine.UI.Text Title(this Node node, MindMint.Game.GameEntry game, float size, Rgba colour,
        TextAlign align = TextAlign.Center, bool shadow = false)
    {
        var label = node.Label(game.Title, size, colour, align, shadow);
        var words = node.Add<WordedText>();
        words.Key = game.TitleKey;
        words.MayBeMissing = true;
        return label;
    }

    /// <summary>A picture button with a centred caption, the text under <paramref name="captionKey"/>; it clicks with
    /// the button sound.</summary>
    public static Button Pressable(this Node node, Sprite sprite, string? captionKey = null, float size = 56, Rgba? colour = null)
    {
        node.Picture(sprite, catches: true);
        var button = node.Add<Button>();
        node.Add<MindMint.Game.BtnClickSound>();
        if (captionKey != null)
            Node("Caption", 0, 4, node.Size.X, node.Size.Y).Under(node).Words(captionKey, size, colour ?? Rgba.White, shadow: true);
        return button;
    }

    /// <summary>Makes <paramref name="root"/> a pop-up: a dimmed backdrop and, on it, the panel "window" drawn with
    /// <paramref name="panelSprite"/>, which is returned.</summary>
    public static Node PopupPanel(this Node root, ContentKit kit, string panelSprite)
    {
        root.Backdrop(kit);
        var window = Node("window").Under(root);
        window.Picture(kit.Sprite(panelSprite), catches: true);
        return window;
    }

    /// <summary>A full-screen dimmed backdrop that keeps clicks from reaching what lies below.</summary>
    public static Image Backdrop(this Node node, ContentKit kit)
    {
        node.Size = Engine.Core.Screen.Size;
        return node.Tinted(kit.Sprite("white"), Dim, catches: true);
    }
}
