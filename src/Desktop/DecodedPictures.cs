using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Hashing;
using Raylib_cs;

namespace MindMint.Desktop;

/// <summary>
/// A picture's pixels, decoded from PNG, premultiplied, with the whole mip chain below it, ready for the graphics card.
/// Made on any thread; the pixels live in native memory until <see cref="Dispose"/>.
/// </summary>
internal sealed unsafe class DecodedPicture : IDisposable
{
    private void* _pixels;

    public int Width { get; }
    public int Height { get; }
    public int Levels { get; }
    /// <summary>Every pixel fully opaque: whatever is drawn behind it does not show.</summary>
    public bool Opaque { get; }
    /// <summary>The pixels that are not fully transparent, and the largest rectangle of fully opaque ones.</summary>
    public PixelBox Content { get; }
    public PixelBox Solid { get; }

    private DecodedPicture(void* pixels, int width, int height, int levels, bool opaque, PixelBox content, PixelBox solid)
    {
        _pixels = pixels; Width = width; Height = height; Levels = levels; Opaque = opaque; Content = content; Solid = solid;
    }

    /// <summary>Bytes of all levels together.</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            for (int level = 0, w = Width, h = Height; level < Levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                total += (long)w * h * 4;
            return total;
        }
    }

    /// <summary>The pixels of one mip level, with its size.</summary>
    public byte* Level(int level, out int width, out int height)
    {
        var at = (byte*)_pixels;
        width = Width;
        height = Height;
        for (var i = 0; i < level; i++)
        {
            at += (long)width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return at;
    }

    /// <summary>The image for upload; valid until disposed.</summary>
    public Raylib_cs.Image Image => new() { Data = _pixels, Width = Width, Height = Height, Mipmaps = Levels, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Decodes <paramref name="png"/>; null when it is not a picture raylib can read. An 8-bit RGBA or RGB
    /// PNG is read row by row straight into the block that then holds its mip chain (<see cref="PngRows"/>); any other
    /// goes through raylib's decoder (all do with <paramref name="rowByRow"/> false).</summary>
    public static DecodedPicture? Decode(byte[] png, bool rowByRow = true)
    {
        if (png.Length == 0) return null;
        if (rowByRow && PngRows.CanRead(png, out var width, out var height))
        {
            var pixels = (byte*)Raylib.MemAlloc((uint)LevelBytes(width, height, out var levels));
            if (pixels != null)
            {
                if (PngRows.Read(png, pixels)) return Finish(pixels, width, height, levels);
                Raylib.MemFree(pixels);
            }
        }
        var image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image))
        {
            if (image.Data != null) Raylib.UnloadImage(image);
            return null;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height;
            // The mip chain goes after the decoded pixels in the same block, grown in place: no second copy of the picture.
            var pixels = (byte*)Raylib.MemRealloc(image.Data, (uint)LevelBytes(w, h, out var levels));
            if (pixels == null) return null;
            image.Data = null; // now ours
            return Finish(pixels, w, h, levels);
        }
        finally { if (image.Data != null) Raylib.UnloadImage(image); }
    }

    /// <summary>Bytes of the whole mip chain of a <paramref name="w"/> × <paramref name="h"/> picture, and its levels.</summary>
    private static long LevelBytes(int w, int h, out int levels)
    {
        levels = 1;
        long total = (long)w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * 4;
        }
        return total;
    }

    /// <summary>Premultiplies the top level in place, measures it and fills in the levels below.</summary>
    private static DecodedPicture Finish(byte* pixels, int w, int h, int levels)
    {
        var opaque = Premultiply(pixels, w * h);
        var whole = new PixelBox(0, 0, w, h);
        var content = opaque ? whole : ContentOf(pixels, w, h);
        var solid = opaque ? whole : SolidOf(pixels, w, h, content);
        // Each level is the 2 × 2 average of the one above (premultiplied, so edges never darken).
        byte* above = pixels;
        for (int level = 1, lw = w, lh = h; level < levels; level++)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            byte* below = above + (long)lw * lh * 4;
            Halve(above, lw, lh, below, nw, nh);
            above = below;
            lw = nw;
            lh = nh;
        }
        return new DecodedPicture(pixels, w, h, levels, opaque, content, solid);
    }

    /// <summary>Premultiplies in place; returns whether every pixel is opaque.</summary>
    private static bool Premultiply(byte* p, int count)
    {
        var opaque = true;
        for (long i = 0; i < count * 4L; i += 4)
        {
            int a = p[i + 3];
            if (a == 255) continue;
            opaque = false;
            p[i] = (byte)((p[i] * a + 127) / 255);
            p[i + 1] = (byte)((p[i + 1] * a + 127) / 255);
            p[i + 2] = (byte)((p[i + 2] * a + 127) / 255);
        }
        return opaque;
    }

    /// <summary>The smallest box holding every pixel that is not fully transparent (empty when there is none).</summary>
    private static PixelBox ContentOf(byte* p, int w, int h)
    {
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (var y = 0; y < h; y++)
        {
            var row = p + (long)y * w * 4 + 3;
            int first = -1, last = -1;
            for (var x = 0; x < w; x++)
                if (row[x * 4] != 0) { if (first < 0) first = x; last = x; }
            if (first < 0) continue;
            x0 = Math.Min(x0, first);
            x1 = Math.Max(x1, last + 1);
            y0 = Math.Min(y0, y);
            y1 = y + 1;
        }
        return x1 > x0 ? new PixelBox(x0, y0, x1, y1) : default;
    }

    /// <summary>The largest rectangle of fully opaque pixels (row by row, the tallest opaque runs above each pixel).</summary>
    private static PixelBox SolidOf(byte* p, int w, int h, PixelBox content)
    {
        // Small pictures never hide enough to be worth it.
        if (content.Width < 32 || content.Height < 32) return default;
        var heights = new int[w + 1];
        var stack = new int[w + 1];
        var best = default(PixelBox);
        long bestArea = 0;
        for (var y = 0; y < h; y++)
        {
            var row = p + (long)y * w * 4 + 3;
            for (var x = 0; x < w; x++) heights[x] = row[x * 4] == 255 ? heights[x] + 1 : 0;
            // Largest rectangle under the histogram of this row; heights[w] stays 0 and empties the stack.
            var top = 0;
            for (var x = 0; x <= w; x++)
            {
                while (top > 0 && heights[stack[top - 1]] >= heights[x])
                {
                    var height = heights[stack[--top]];
                    var left = top > 0 ? stack[top - 1] + 1 : 0;
                    var area = (long)height * (x - left);
                    if (area > bestArea) { bestArea = area; best = new PixelBox(left, y + 1 - height, x, y + 1); }
                }
                stack[top++] = x;
            }
        }
        return best;
    }

    private static void Halve(byte* src, int sw, int sh, byte* dst, int dw, int dh)
    {
        for (int y = 0; y < dh; y++)
        {
            int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
            byte* r0 = src + (long)y0 * sw * 4, r1 = src + (long)y1 * sw * 4, d = dst + (long)y * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * 4, x1 = Math.Min(2 * x + 1, sw - 1) * 4;
                for (int c = 0; c < 4; c++)
                    d[x * 4 + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
            }
        }
    }

    public void Dispose()
    {
        if (_pixels == null) return;
        Raylib.MemFree(_pixels);
        _pixels = null;
    }
}

/// <summary>A box of pixels of a picture, from (X0, Y0) to (X1, Y1) exclusive, top row 0.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
}

/// <summary>
/// Pictures decoded ahead of their first draw, on worker threads, keyed by content (name and a hash of the PNG): the
/// archive makes new sprite objects on every load, but the same content finds the same pixels. A picture is handed out
/// once (<see cref="Take"/>) and its pixels are dropped after upload.
/// </summary>
public sealed class DecodedPictures : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<DecodedPicture?>> _pictures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, byte> _handedOut = new(StringComparer.Ordinal);
    private volatile bool _disposed;

    /// <summary>The content key of a sprite: its name and a 128-bit hash of its bytes.</summary>
    public static string KeyOf(Sprite sprite) => sprite.Name + "/" + Convert.ToHexString(XxHash128.Hash(sprite.Png));

    private long _waitingBytes;

    /// <summary>Decoded pixels not yet taken for upload.</summary>
    public long WaitingBytes => Interlocked.Read(ref _waitingBytes);

    /// <summary>Decodes the pictures now, on this thread and the thread pool; returns how many were new. With
    /// <paramref name="maxWaiting"/>, a decode waits while that many bytes of pixels wait for upload, so pixels do not pile
    /// up faster than they reach the card (only for a caller that is not the one uploading).</summary>
    public int Decode(IEnumerable<Sprite> sprites, int parallelism, long maxWaiting = long.MaxValue)
    {
        var fresh = 0;
        var distinct = sprites.Where(s => s.Png.Length > 0).DistinctBy(s => s.Png).ToArray();
        Parallel.ForEach(distinct, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, parallelism) }, sprite =>
        {
            if (_disposed) return;
            var key = KeyOf(sprite);
            if (_handedOut.ContainsKey(key)) return;
            while (WaitingBytes > maxWaiting && !_disposed) Thread.Sleep(5);
            if (_disposed) return;
            var lazy = _pictures.GetOrAdd(key, _ => new Lazy<DecodedPicture?>(() => DecodedPicture.Decode(sprite.Png)));
            if (lazy.IsValueCreated) return;
            if (lazy.Value is { } made) Interlocked.Add(ref _waitingBytes, made.Bytes);
            Interlocked.Increment(ref fresh);
            // Uploaded meanwhile from a decode of its own: these pixels are not needed.
            if (_handedOut.ContainsKey(key) && _pictures.TryRemove(key, out var late) && ReferenceEquals(late, lazy)) Taken(lazy.Value)?.Dispose();
        });
        return fresh;
    }

    /// <summary>The decoded picture for a content key, waiting for a decode in progress, or null if none was started.
    /// The caller owns the result.</summary>
    internal DecodedPicture? Take(string key)
    {
        if (!_pictures.TryRemove(key, out var lazy)) return null;
        _handedOut[key] = 0;
        return Taken(lazy.Value);
    }

    /// <summary>A picture whose decoding has finished, with its key, or false when none is ready. The caller owns it.</summary>
    internal bool TryTakeReady(out string key, out DecodedPicture? picture)
    {
        foreach (var (k, lazy) in _pictures)
        {
            if (!lazy.IsValueCreated || !_pictures.TryRemove(k, out var taken)) continue;
            _handedOut[k] = 0;
            key = k;
            picture = Taken(taken.Value);
            return true;
        }
        key = "";
        picture = null;
        return false;
    }

    private DecodedPicture? Taken(DecodedPicture? picture)
    {
        if (picture != null) Interlocked.Add(ref _waitingBytes, -picture.Bytes);
        return picture;
    }

    /// <summary>Whether a key was prepared and is waiting for upload.</summary>
    public bool Holds(string key) => _pictures.ContainsKey(key);

    /// <summary>Starts no further decoding; a decode under way finishes.</summary>
    public void Stop() => _disposed = true;

    public void Dispose()
    {
        _disposed = true;
        foreach (var key in _pictures.Keys)
            if (_pictures.TryRemove(key, out var lazy) && lazy.IsValueCreated) lazy.Value?.Dispose();
    }
}
