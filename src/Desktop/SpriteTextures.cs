using System.Runtime.CompilerServices;
using Raylib_cs;

namespace MindMint.Desktop;

/// <summary>
/// GPU textures for sprites, uploaded on first use. Every archive load makes new sprite objects for the same pictures, so
/// textures are shared by content (name and bytes); a sprite object finds its texture again without hashing. Textures
/// hold premultiplied alpha with mipmaps, so filtering and scaling down never bleed dark fringes. Pixels decoded ahead
/// (<see cref="DecodedPictures"/>) are only uploaded.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private sealed class Entry
    {
        public static readonly Entry None = new();
        public Texture2D Texture;
        public bool Opaque;
        public PixelBox Content, Solid;
        /// <summary>Only level 1 down is on the card (the texture's size still says the top level's).</summary>
        public bool Halved;
        public bool Valid => Texture.Id != 0;
    }

    private readonly ConditionalWeakTable<Sprite, Entry> _bySprite = new();
    private readonly Dictionary<string, Entry> _byContent = new(StringComparer.Ordinal);
    private readonly DecodedPictures? _decoded;
    private Staged? _staged;

    /// <summary>A large picture on its way to the card over several frames: rows of the top level, then the levels below.</summary>
    private sealed class Staged(string key, DecodedPicture picture, uint id)
    {
        public readonly string Key = key;
        public readonly DecodedPicture Picture = picture;
        public readonly uint Id = id;
        public int Row;
        public int Level = picture.FromLevel + 1;
    }

    /// <summary>Pictures larger than this go up in steps of about this size.</summary>
    private const long StepBytes = 1 << 20;

    public SpriteTextures(DecodedPictures? decoded = null) => _decoded = decoded;

    public int Count => _byContent.Count(e => e.Value.Valid);

    /// <summary>Textures held from level 1 down.</summary>
    public int HalvedCount => _byContent.Count(e => e.Value is { Valid: true, Halved: true });

    /// <summary>The sprite's texture, or null when it has no pixel data or its data cannot be decoded.</summary>
    public Texture2D? Get(Sprite sprite) => EntryOf(sprite) is { Valid: true } entry ? entry.Texture : null;

    /// <summary>The sprite's texture (null as for <see cref="Get"/>) and whether every pixel of it is opaque.</summary>
    public Texture2D? Get(Sprite sprite, out bool opaque)
    {
        var entry = EntryOf(sprite);
        opaque = entry.Opaque;
        return entry.Valid ? entry.Texture : null;
    }

    /// <summary>The sprite's texture (null as for <see cref="Get"/>), whether it is all opaque, the box of its pixels that
    /// are not fully transparent and its largest fully opaque rectangle (in pixels of the top level).</summary>
    public Texture2D? Get(Sprite sprite, out bool opaque, out PixelBox content, out PixelBox solid) =>
        Get(sprite, out opaque, out content, out solid, 0f, 0f, false);

    /// <summary>As above, for a draw <paramref name="width"/> × <paramref name="height"/> target pixels large: a picture
    /// held from level 1 down is uploaded whole, at once, before a draw that may read its top level (larger than half
    /// its size either way, or turned).</summary>
    public Texture2D? Get(Sprite sprite, out bool opaque, out PixelBox content, out PixelBox solid, float width, float height, bool turned)
    {
        var entry = EntryOf(sprite);
        if (entry.Halved && (turned || !(width * 2f <= entry.Texture.Width) || !(height * 2f <= entry.Texture.Height)))
            Whole(sprite, entry);
        opaque = entry.Opaque;
        content = entry.Content;
        solid = entry.Solid;
        return entry.Valid ? entry.Texture : null;
    }

    private Entry EntryOf(Sprite sprite)
    {
        if (!_bySprite.TryGetValue(sprite, out var entry))
        {
            entry = Find(sprite);
            _bySprite.AddOrUpdate(sprite, entry);
        }
        return entry;
    }

    private Entry Find(Sprite sprite)
    {
        if (sprite.Png.Length == 0) return Entry.None;
        var key = DecodedPictures.KeyOf(sprite);
        if (_staged?.Key == key) while (!Advance()) { }
        if (!_byContent.TryGetValue(key, out var entry))
        {
            entry = Upload(sprite.Name, _decoded?.Take(key) ?? DecodedPicture.Decode(sprite.Png, halved: DecodedPictures.Halves(sprite.Png, Halving)), sprite.Png.Length);
            _byContent[key] = entry;
        }
        return entry;
    }

    /// <summary>Whether pictures as large as the canvas are read from level 1 down (the window shows the canvas at half
    /// size or less); shared with the decoding ahead.</summary>
    public bool Halving
    {
        get => _decoded?.Halving ?? _halving;
        set { if (_decoded != null) _decoded.Halving = value; else _halving = value; }
    }

    private bool _halving = true;

    /// <summary>Replaces a halved texture by the whole chain, decoded now.</summary>
    private void Whole(Sprite sprite, Entry entry)
    {
        var whole = Upload(sprite.Name, DecodedPicture.Decode(sprite.Png), sprite.Png.Length);
        if (!whole.Valid) return; // the halved one stays: better than none
        Raylib.UnloadTexture(entry.Texture);
        entry.Texture = whole.Texture;
        entry.Halved = false;
    }

    /// <summary>Uploads one picture decoded ahead, if one is ready: a texture in place before anything draws it, a frame
    /// at a time. Returns whether one was uploaded.</summary>
    public bool UploadAhead()
    {
        if (_staged != null) { Advance(); return true; }
        if (_decoded == null || !_decoded.TryTakeReady(out var key, out var picture)) return false;
        // One that does not decode is left to its first draw, which says so.
        if (picture == null || _byContent.ContainsKey(key)) { picture?.Dispose(); return picture != null; }
        if (picture.Bytes > 2 * StepBytes && picture.Levels > 1 && TextureLevels.Available)
        {
            // Room for the top level only; the levels below are defined as they come.
            picture.Level(picture.FromLevel, out var w, out var h);
            var id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id != 0)
            {
                _staged = new Staged(key, picture, id);
                Advance();
                return true;
            }
        }
        _byContent[key] = Upload(key[..key.LastIndexOf('/')], picture, 0);
        return true;
    }

    /// <summary>One step of the staged upload; true once the texture is complete and in use.</summary>
    private bool Advance()
    {
        var s = _staged!;
        var p = s.Picture;
        var first = p.Level(p.FromLevel, out var fw, out var fh);
        if (s.Row < fh)
        {
            var rows = (int)Math.Clamp(StepBytes / (fw * 4L), 1, fh - s.Row);
            Rlgl.UpdateTexture(s.Id, 0, s.Row, fw, rows, PixelFormat.UncompressedR8G8B8A8, first + (long)s.Row * fw * 4);
            s.Row += rows;
            return false;
        }
        if (s.Level < p.Levels)
        {
            var pixels = p.Level(s.Level, out var w, out var h);
            TextureLevels.DefineLevel(s.Id, s.Level - p.FromLevel, w, h, pixels);
            s.Level++;
            if (s.Level < p.Levels && (long)w * h * 4 > StepBytes / 2) return false;
            // The small levels all at once.
            for (; s.Level < p.Levels; s.Level++)
            {
                pixels = p.Level(s.Level, out w, out h);
                TextureLevels.DefineLevel(s.Id, s.Level - p.FromLevel, w, h, pixels);
            }
        }
        var texture = new Texture2D { Id = s.Id, Width = p.Width, Height = p.Height, Mipmaps = p.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _byContent[s.Key] = new Entry { Texture = texture, Opaque = p.Opaque, Content = p.Content, Solid = p.Solid, Halved = p.FromLevel > 0 };
        p.Dispose();
        _staged = null;
        return true;
    }

    private static Entry Upload(string name, DecodedPicture? picture, int bytes)
    {
        if (picture == null)
        {
            Log.Warn($"picture '{name}' could not be decoded ({bytes} bytes); it is drawn as a plain rectangle");
            return Entry.None;
        }
        using (picture)
        {
            var texture = Raylib.LoadTextureFromImage(picture.Image);
            if (texture.Id == 0)
            {
                Log.Warn($"picture '{name}' could not be uploaded to the graphics card; it is drawn as a plain rectangle");
                return Entry.None;
            }
            // A halved picture keeps the top level's size and level count: what is drawn from it is placed by those.
            texture.Width = picture.Width;
            texture.Height = picture.Height;
            texture.Mipmaps = picture.Levels;
            Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new Entry { Texture = texture, Opaque = picture.Opaque, Content = picture.Content, Solid = picture.Solid, Halved = picture.FromLevel > 0 };
        }
    }

    public void Dispose()
    {
        if (_staged != null)
        {
            if (Raylib.IsWindowReady()) Rlgl.UnloadTexture(_staged.Id);
            _staged.Picture.Dispose();
            _staged = null;
        }
        // Without a window the GL context, and every texture in it, is already gone.
        if (Raylib.IsWindowReady())
            foreach (var entry in _byContent.Values)
                if (entry.Valid) Raylib.UnloadTexture(entry.Texture);
        _byContent.Clear();
        _bySprite.Clear();
    }
}
