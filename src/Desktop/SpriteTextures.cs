using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using MindMint.Engine;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace MindMint.Desktop;

/// <summary>
/// GPU textures for sprites, uploaded on first use. Every archive load makes new sprite objects for the same pictures, so
/// textures are shared by content (name and bytes); a sprite object finds its texture again without hashing. Textures
/// hold premultiplied alpha with mipmaps, so filtering and scaling down never bleed dark fringes.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private sealed class Entry
    {
        public static readonly Entry None = new();
        public Texture2D Texture;
        public bool Valid => Texture.Id != 0;
    }

    private readonly ConditionalWeakTable<Sprite, Entry> _bySprite = new();
    private readonly Dictionary<string, Entry> _byContent = new(StringComparer.Ordinal);

    public int Count => _byContent.Count(e => e.Value.Valid);

    /// <summary>The sprite's texture, or null when it has no pixel data or its data cannot be decoded.</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (!_bySprite.TryGetValue(sprite, out var entry))
        {
            entry = Find(sprite);
            _bySprite.AddOrUpdate(sprite, entry);
        }
        return entry.Valid ? entry.Texture : null;
    }

    private Entry Find(Sprite sprite)
    {
        if (sprite.Png.Length == 0) return Entry.None;
        var key = sprite.Name + "/" + Convert.ToHexString(SHA256.HashData(sprite.Png));
        if (!_byContent.TryGetValue(key, out var entry))
        {
            entry = Upload(sprite);
            _byContent[key] = entry;
        }
        return entry;
    }

    private static Entry Upload(Sprite sprite)
    {
        var image = Raylib.LoadImageFromMemory(".png", sprite.Png);
        if (!Raylib.IsImageValid(image))
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            Log.Warn($"picture '{sprite.Name}' could not be decoded ({sprite.Png.Length} bytes); it is drawn as a plain rectangle");
            return Entry.None;
        }
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageAlphaPremultiply(ref image);
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0)
            {
                Log.Warn($"picture '{sprite.Name}' could not be uploaded to the graphics card; it is drawn as a plain rectangle");
                return Entry.None;
            }
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return new Entry { Texture = texture };
        }
        finally
        {
            Raylib.UnloadImage(image);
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
