using System.Runtime.CompilerServices;
using MindMint.Engine;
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
        public bool Valid => Texture.Id != 0;
    }

    private readonly ConditionalWeakTable<Sprite, Entry> _bySprite = new();
    private readonly Dictionary<string, Entry> _byContent = new(StringComparer.Ordinal);
    private readonly DecodedPictures? _decoded;

    public SpriteTextures(DecodedPictures? decoded = null) => _decoded = decoded;

    public int Count => _byContent.Count(e => e.Value.Valid);

    /// <summary>The sprite's texture, or null when it has no pixel data or its data cannot be decoded.</summary>
    public Texture2D? Get(Sprite sprite) => EntryOf(sprite) is { Valid: true } entry ? entry.Texture : null;

    /// <summary>The sprite's texture (null as for <see cref="Get"/>) and whether every pixel of it is opaque.</summary>
    public Texture2D? Get(Sprite sprite, out bool opaque)
    {
        var entry = EntryOf(sprite);
        opaque = entry.Opaque;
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
        if (!_byContent.TryGetValue(key, out var entry))
        {
            entry = Upload(sprite.Name, _decoded?.Take(key) ?? DecodedPicture.Decode(sprite.Png), sprite.Png.Length);
            _byContent[key] = entry;
        }
        return entry;
    }

    /// <summary>Uploads one picture decoded ahead, if one is ready: a texture in place before anything draws it, a frame
    /// at a time. Returns whether one was uploaded.</summary>
    public bool UploadAhead()
    {
        if (_decoded == null || !_decoded.TryTakeReady(out var key, out var picture)) return false;
        // One that does not decode is left to its first draw, which says so.
        if (picture == null || _byContent.ContainsKey(key)) { picture?.Dispose(); return picture != null; }
        _byContent[key] = Upload(key[..key.LastIndexOf('/')], picture, 0);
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
            Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new Entry { Texture = texture, Opaque = picture.Opaque };
        }
    }

    public void Dispose()
    {
        // Without a window the GL context, and every texture in it, is already gone.
        if (Raylib.IsWindowReady())
            foreach (var entry in _byContent.Values)
                if (entry.Valid) Raylib.UnloadTexture(entry.Texture);
        _byContent.Clear();
        _bySprite.Clear();
    }
}
