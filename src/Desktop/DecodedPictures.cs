using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Hashing;
using System.Runtime.InteropServices;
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
    /// <summary>The first level held: 0, or 1 for a picture read halved (its top level never made).</summary>
    public int FromLevel { get; }
    /// <summary>Every pixel fully opaque: whatever is drawn behind it does not show.</summary>
    public bool Opaque { get; }
    /// <summary>The pixels that are not fully transparent, and the largest rectangle of fully opaque ones (both in
    /// pixels of the top level, held or not).</summary>
    public PixelBox Content { get; }
    public PixelBox Solid { get; }

    private DecodedPicture(void* pixels, int width, int height, int levels, int fromLevel, bool opaque, PixelBox content, PixelBox solid)
    {
        _pixels = pixels; Width = width; Height = height; Levels = levels; FromLevel = fromLevel; Opaque = opaque; Content = content; Solid = solid;
    }

    /// <summary>Bytes of all levels held together.</summary>
    public long Bytes
    {
        get
        {
            long total = 0;
            for (int level = 0, w = Width, h = Height; level < Levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                if (level >= FromLevel) total += (long)w * h * 4;
            return total;
        }
    }

    /// <summary>The pixels of one mip level (from <see cref="FromLevel"/> on), with its size.</summary>
    public byte* Level(int level, out int width, out int height)
    {
        if (level < FromLevel) throw new ArgumentOutOfRangeException(nameof(level), "that level was never made");
        var at = (byte*)_pixels;
        width = Width;
        height = Height;
        for (var i = 0; i < level; i++)
        {
            if (i >= FromLevel) at += (long)width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return at;
    }

    /// <summary>The image of the levels held, for upload; valid until disposed.</summary>
    public Raylib_cs.Image Image
    {
        get
        {
            Level(FromLevel, out var w, out var h);
            return new() { Data = _pixels, Width = w, Height = h, Mipmaps = Levels - FromLevel, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    /// <summary>Whether a picture of this size may be read halved: even sides, so each level below is exactly half the
    /// one above and a draw's level of detail is the full chain's less one, to the bit.</summary>
    public static bool Halvable(int width, int height) => width >= 2 && height >= 2 && width % 2 == 0 && height % 2 == 0;

    /// <summary>Decodes <paramref name="png"/>; null when it is not a picture raylib can read. An 8-bit RGBA or RGB
    /// PNG is read row by row straight into the block that then holds its mip chain (<see cref="PngRows"/>); any other
    /// goes through raylib's decoder (all do with <paramref name="rowByRow"/> false). With <paramref name="halved"/>, a
    /// PNG read row by row of even sides is averaged row pair by row pair straight into level 1: its top level is never
    /// held (<see cref="FromLevel"/> 1), the levels below are the same bytes as the full chain's.</summary>
    public static DecodedPicture? Decode(byte[] png, bool rowByRow = true, bool halved = false)
    {
        if (png.Length == 0) return null;
        if (rowByRow && PngRows.CanRead(png, out var width, out var height))
        {
            var from = halved && Halvable(width, height) ? 1 : 0;
            var pixels = (byte*)Raylib.MemAlloc((uint)LevelBytes(width, height, from, out var levels));
            if (pixels != null)
            {
                if (from == 0 && PngRows.Read(png, pixels)) return Finish(pixels, width, height, levels);
                if (from == 1 && ReadHalved(png, pixels, width, height, levels) is { } made) return made;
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
            var pixels = (byte*)Raylib.MemRealloc(image.Data, (uint)LevelBytes(w, h, 0, out var levels));
            if (pixels == null) return null;
            image.Data = null; // now ours
            return Finish(pixels, w, h, levels);
        }
        finally { if (image.Data != null) Raylib.UnloadImage(image); }
    }

    /// <summary>Bytes of the mip chain of a <paramref name="w"/> × <paramref name="h"/> picture from level
    /// <paramref name="from"/> down, and its levels (all of them, counted from the top).</summary>
    private static long LevelBytes(int w, int h, int from, out int levels)
    {
        levels = 1;
        long total = from == 0 ? (long)w * h * 4 : 0;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            if (levels >= from) total += (long)lw * lh * 4;
        }
        return total;
    }

    /// <summary>Premultiplies the top level in place, measures it and fills in the levels below.</summary>
    private static DecodedPicture Finish(byte* pixels, int w, int h, int levels)
    {
        var boxes = new Boxes(w, h);
        for (var y = 0; y < h; y++) boxes.Add(pixels + (long)y * w * 4);
        Below(pixels, w, h, 1, levels);
        return new DecodedPicture(pixels, w, h, levels, 0, boxes.Opaque, boxes.Content, boxes.Solid);
    }

    /// <summary>Reads the rows two at a time, each premultiplied and measured, then averaged into level 1 as
    /// <see cref="Halve"/> does; null when the PNG is damaged.</summary>
    private static DecodedPicture? ReadHalved(byte[] png, byte* pixels, int w, int h, int levels)
    {
        var boxes = new Boxes(w, h);
        var pair = (byte*)NativeMemory.Alloc((nuint)(2L * w * 4));
        try
        {
            int nw = w / 2;
            nint rows = (nint)pair, into = (nint)pixels;
            var ok = PngRows.Read(png, y => rows + (nint)((y & 1) * (long)w * 4), y =>
            {
                boxes.Add((byte*)rows + (y & 1) * (long)w * 4);
                if ((y & 1) == 1) Halve((byte*)rows, w, 2, (byte*)into + (long)(y / 2) * nw * 4, nw, 1);
            });
            if (!ok) return null;
        }
        finally { NativeMemory.Free(pair); }
        Below(pixels, w / 2, h / 2, 2, levels);
        return new DecodedPicture(pixels, w, h, levels, 1, boxes.Opaque, boxes.Content, boxes.Solid);
    }

    /// <summary>Fills in levels <paramref name="level"/> on, each the 2 × 2 average of the one above (premultiplied, so
    /// edges never darken); <paramref name="above"/> is the level before, <paramref name="lw"/> × <paramref name="lh"/>.</summary>
    private static void Below(byte* above, int lw, int lh, int level, int levels)
    {
        for (; level < levels; level++)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            byte* below = above + (long)lw * lh * 4;
            Halve(above, lw, lh, below, nw, nh);
            above = below;
            lw = nw;
            lh = nh;
        }
    }

    /// <summary>Premultiplies a picture's rows in place as they come, top first, and measures them: whether every pixel is
    /// opaque, the box of the pixels that are not fully transparent and the largest rectangle of fully opaque ones (row by
    /// row, the tallest opaque runs above each pixel).</summary>
    private sealed class Boxes(int w, int h)
    {
        private readonly int[] _heights = new int[w + 1];
        private readonly int[] _stack = new int[w + 1];
        private PixelBox _best;
        private long _bestArea;
        private int _y, _x0 = int.MaxValue, _y0 = int.MaxValue, _x1, _y1;
        public bool Opaque { get; private set; } = true;

        public void Add(byte* row)
        {
            var y = _y++;
            int first = -1, last = -1;
            for (var x = 0; x < w; x++)
            {
                var p = row + x * 4;
                int a = p[3];
                if (a != 0) { if (first < 0) first = x; last = x; }
                _heights[x] = a == 255 ? _heights[x] + 1 : 0;
                if (a == 255) continue;
                Opaque = false;
                p[0] = (byte)((p[0] * a + 127) / 255);
                p[1] = (byte)((p[1] * a + 127) / 255);
                p[2] = (byte)((p[2] * a + 127) / 255);
            }
            if (first >= 0)
            {
                _x0 = Math.Min(_x0, first);
                _x1 = Math.Max(_x1, last + 1);
                _y0 = Math.Min(_y0, y);
                _y1 = y + 1;
            }
            // Largest rectangle under the histogram of this row; heights[w] stays 0 and empties the stack.
            var top = 0;
            for (var x = 0; x <= w; x++)
            {
                while (top > 0 && _heights[_stack[top - 1]] >= _heights[x])
                {
                    var height = _heights[_stack[--top]];
                    var left = top > 0 ? _stack[top - 1] + 1 : 0;
                    var area = (long)height * (x - left);
                    if (area > _bestArea) { _bestArea = area; _best = new PixelBox(left, y + 1 - height, x, y + 1); }
                }
                _stack[top++] = x;
            }
        }

        public PixelBox Content => Opaque ? new PixelBox(0, 0, w, h) : _x1 > _x0 ? new PixelBox(_x0, _y0, _x1, _y1) : default;

        // Small pictures never hide enough to be worth it.
        public PixelBox Solid => Opaque ? new PixelBox(0, 0, w, h) : Content is var c && (c.Width < 32 || c.Height < 32) ? default : _best;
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
    private volatile bool _halving = true;

    /// <summary>Whether pictures as large as the canvas are decoded from level 1 down (<see cref="DecodedPicture.FromLevel"/>):
    /// true while the window shows the canvas at half size or less, as the default window does.</summary>
    public bool Halving { get => _halving; set => _halving = value; }

    /// <summary>Whether this PNG is read halved: a picture at least the canvas's size, while <paramref name="halving"/>.</summary>
    internal static bool Halves(byte[] png, bool halving) =>
        halving && PngRows.CanRead(png, out var w, out var h) && (long)w * h >= (long)Screen.Width * Screen.Height;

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
            var lazy = _pictures.GetOrAdd(key, _ => new Lazy<DecodedPicture?>(() => DecodedPicture.Decode(sprite.Png, halved: Halves(sprite.Png, Halving))));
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
