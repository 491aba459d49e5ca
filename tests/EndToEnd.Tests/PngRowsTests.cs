/*
 * Checks the row by row reading of PNG bytes, whole and halved, against the general decoder, which
 * serves as the reference. Bytes come from small generated pictures, from broken copies of one of
 * them and from the sprites in the game's own archive. Each goes through Same and then SameHalved,
 * which decode it afresh, compare size, opacity and boxes, and then compare the pixel memory byte
 * for byte.
 */
using MindMint.Desktop;
using MindMint.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace MindMint.EndToEnd.Tests;

/// <summary>Pictures read row by row into their block give exactly what the general decoder gives.</summary>
public sealed unsafe class PngRowsTests
{
    /// <summary>
    /// Writes four bytes for each pixel straight into the picture's memory, so the block must hold
    /// Width * Height * 4 bytes. The fixed seed makes the bytes the same on each run.
    /// </summary>
    private static void Noise(Raylib_cs.Image img, int seed)
    {
        var random = new Random(seed);
        var p = (byte*)img.Data;
        for (var i = 0; i < img.Width * img.Height * 4; i += 4)
        {
            p[i] = (byte)random.Next(256);
            p[i + 1] = (byte)(i / 4 % img.Width * 3);         // a ramp along rows: the writer filters these differently
            // Rises by 5 a row and wraps at 256: row 52 gives 260, stored as 4.
            p[i + 2] = (byte)(i / 4 / img.Width * 5);
            // About one pixel in six is fully transparent; the others get a random opacity.
            p[i + 3] = random.Next(6) == 0 ? (byte)0 : (byte)random.Next(256);
        }
    }

    /// <summary>Both decoders agree: both refuse, or the same levels, opacity and boxes.</summary>
    private static void Same(byte[] png, string what)
    {
        using var rows = DecodedPicture.Decode(png);
        using var general = DecodedPicture.Decode(png, rowByRow: false);
        Assert.True((rows == null) == (general == null), $"{what}: one decoder refused it");
        // Two refusals count as agreement, and there is nothing further to compare.
        if (rows == null || general == null) return;
        Assert.Equal((general.Width, general.Height, general.Levels, general.Opaque, general.Content, general.Solid),
            (rows.Width, rows.Height, rows.Levels, rows.Opaque, rows.Content, rows.Solid));
        // The levels lie in one block, so the span from level 0 over Bytes covers the whole chain.
        Assert.True(new Span<byte>(general.Level(0, out _, out _), (int)general.Bytes)
            .SequenceEqual(new Span<byte>(rows.Level(0, out _, out _), (int)rows.Bytes)), $"{what}: the pixels differ");
    }

    /// <summary>Read halved, a picture of even sides holds levels 1 down, the same bytes as the whole chain's, with the
    /// top level's opacity and boxes; any other is read whole.</summary>
    private static void SameHalved(byte[] png, string what)
    {
        using var halved = DecodedPicture.Decode(png, halved: true);
        using var general = DecodedPicture.Decode(png, rowByRow: false);
        Assert.True((halved == null) == (general == null), $"{what}: one decoder refused it");
        if (halved == null || general == null) return;
        // Both conditions are needed: 66 by 42 starts at level 1, 67 by 41 has odd sides and stays
        // whole, and the 20 by 20 gray picture stays whole because PngRows cannot read it.
        var even = PngRows.CanRead(png, out _, out _) && DecodedPicture.Halvable(general.Width, general.Height);
        Assert.Equal(even ? 1 : 0, halved.FromLevel);
        Assert.Equal((general.Width, general.Height, general.Levels, general.Opaque, general.Content, general.Solid),
            (halved.Width, halved.Height, halved.Levels, halved.Opaque, halved.Content, halved.Solid));
        var from = halved.FromLevel;
        // Takes off the bytes before the first level kept. When that is level 0 the difference is
        // 0 and the whole chain is compared.
        var below = general.Bytes - (general.Level(from, out _, out _) - general.Level(0, out _, out _));
        Assert.Equal(below, halved.Bytes);
        Assert.True(new Span<byte>(general.Level(from, out _, out _), (int)below)
            .SequenceEqual(new Span<byte>(halved.Level(from, out _, out _), (int)halved.Bytes)), $"{what}: the levels below differ");
    }

    public static TheoryData<string> Kinds => new() { "rgba", "rgb", "even", "one pixel", "odd size", "truncated", "damaged", "gray" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Made_pictures_and_broken_ones_read_as_the_general_decoder_reads_them(string kind)
    {
        // Built for every kind, as the truncated and damaged cases are cut from it.
        var rgba = MadePng.Of(67, 41, PixelFormat.UncompressedR8G8B8A8, img => Noise(img, 1));
        var png = kind switch
        {
            "rgba" => rgba,
            "rgb" => MadePng.Of(64, 33, PixelFormat.UncompressedR8G8B8, img => Noise(img, 2)),
            "even" => MadePng.Of(66, 42, PixelFormat.UncompressedR8G8B8A8, img => Noise(img, 6)),
            "one pixel" => MadePng.Of(1, 1, PixelFormat.UncompressedR8G8B8A8, img => Noise(img, 3)),
            "odd size" => MadePng.Of(3, 130, PixelFormat.UncompressedR8G8B8A8, img => Noise(img, 4)),
            "truncated" => rgba[..(rgba.Length / 2)],
            "damaged" => rgba.Select((b, i) => i == rgba.Length / 2 ? (byte)(b ^ 0x5a) : b).ToArray(),
            "gray" => MadePng.Of(20, 20, PixelFormat.UncompressedGrayscale, img => Noise(img, 5)), // not ours: the general decoder's
            _ => throw new ArgumentException(kind),
        };
        // Broken files must still be accepted here, so that the row reader itself meets the
        // damage; only gray is turned away.
        Assert.Equal(kind is "rgba" or "rgb" or "even" or "one pixel" or "odd size" or "truncated" or "damaged", PngRows.CanRead(png, out _, out _));
        Same(png, kind);
        SameHalved(png, kind);
    }

    [Fact]
    public void Every_picture_of_the_game_reads_as_the_general_decoder_reads_it()
    {
        var path = Path.Combine(Path.GetDirectoryName(GameProcess.BinaryPath)!, "StreamingAssets", "AssetBundle", "minigame.ab");
        using var archive = AssetArchive.Open(path)!;
        // An empty archive would otherwise pass without comparing a single picture.
        Assert.NotEmpty(archive.SpriteNames);
        foreach (var name in archive.SpriteNames)
        {
            var png = archive.ReadSprite(name)!.Png;
            // Asked separately, because a sprite left to the general decoder would match itself in
            // the comparisons below.
            Assert.True(PngRows.CanRead(png, out _, out _), $"{name} is not read row by row");
            Same(png, name);
            SameHalved(png, name);
        }
    }
}
