/*
 * Checks the atlas's PNG writer and reader, and the conversion between premultiplied pixels in
 * memory and straight alpha in the file. Encode takes premultiplied pixels and Decode returns
 * straight ones, so a round trip needs AtlasCache.Premultiply before it can be compared with the
 * input. Two independent libraries serve as a cross-check: one reads the files written here, the
 * other writes files for Decode to read. The last test damages a good file in several ways and
 * expects Decode to refuse it.
 */
using SkiaSharp;
using StbImageSharp;

namespace GloopWorks.Desktop.Tests;

public class AtlasPngTests
{
    [Fact]
    public void PremultipliedBytesSurviveTheStraightAlphaFileExactly()
    {
        // Every valid premultiplied pair (colour <= alpha) must come back unchanged.
        var pixels = new List<byte>();
        // Rounding is what could lose a value here. Colour 1 at alpha 200 becomes 1.275, stored as
        // 1, and comes back as 0.78, which must round to 1 and not be cut to 0.
        for (var a = 0; a < 256; a++)
        {
            for (var c = 0; c <= a; c++)
                pixels.AddRange([(byte)c, (byte)(a - c), (byte)(c / 2), (byte)a]);
        }
        var original = pixels.ToArray();
        // Both conversions work in place, so the untouched original is needed for the comparison.
        var copy = (byte[])original.Clone();
        AtlasPng.Unpremultiply(copy);
        AtlasCache.Premultiply(copy);
        Assert.Equal(original, copy);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(300, 7)]
    [InlineData(64, 200)]
    public void WrittenPagesReadBackAndAreOrdinaryPngs(int width, int height)
    {
        var random = new Random(width * 1000 + height);
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // At least a quarter of the pixels, on average, are fully transparent. The colours are
            // then drawn from 0 to alpha, because premultiplied colour may not exceed it, and
            // become 0 when alpha is 0.
            var a = (byte)(random.Next(4) == 0 ? 0 : random.Next(256));
            rgba[i] = (byte)random.Next(a + 1);
            rgba[i + 1] = (byte)random.Next(a + 1);
            rgba[i + 2] = (byte)random.Next(a + 1);
            rgba[i + 3] = a;
        }
        var page = new AtlasPage(width, height, rgba);

        var png = AtlasPng.Encode(page);
        var decoded = AtlasPng.Decode(png);
        Assert.Equal((width, height), (decoded.Width, decoded.Height));

        // Another decoder sees the same straight-alpha picture.
        var other = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        // This must come before Premultiply, which overwrites decoded.Rgba with values the other
        // decoder does not produce.
        Assert.Equal(decoded.Rgba, other.Data);

        AtlasCache.Premultiply(decoded.Rgba);
        Assert.Equal(rgba, decoded.Rgba);
    }

    // Opaque pictures are written as RGB files, the others as RGBA.
    [Theory]
    [InlineData(SKAlphaType.Unpremul, SKPngEncoderFilterFlags.Sub)]
    [InlineData(SKAlphaType.Unpremul, SKPngEncoderFilterFlags.Up)]
    [InlineData(SKAlphaType.Unpremul, SKPngEncoderFilterFlags.Avg)]
    [InlineData(SKAlphaType.Unpremul, SKPngEncoderFilterFlags.Paeth)]
    [InlineData(SKAlphaType.Unpremul, SKPngEncoderFilterFlags.AllFilters)]
    [InlineData(SKAlphaType.Opaque, SKPngEncoderFilterFlags.Avg)]
    [InlineData(SKAlphaType.Opaque, SKPngEncoderFilterFlags.Paeth)]
    [InlineData(SKAlphaType.Opaque, SKPngEncoderFilterFlags.AllFilters)]
    public unsafe void ReadsPngsFromAnotherEncoderWithEachRowFilter(SKAlphaType alpha, SKPngEncoderFilterFlags filters)
    {
        const int w = 97, h = 61;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                // Gradients, edges and noise, so that a wrong filter shows.
                rgba[i] = (byte)(x * 255 / w);
                rgba[i + 1] = (byte)((x ^ y) * 7);
                rgba[i + 2] = (byte)(y % 9 == 0 ? 255 : y * 3);
                // Straight alpha lets colour exceed alpha: the pixel at 0,0 has alpha 0 and blue
                // 255, and Decode must keep that blue.
                rgba[i + 3] = alpha == SKAlphaType.Opaque ? (byte)255 : (byte)((x + y) * 2);
            }
        }
        byte[] png;
        // The pixmap refers to the array by raw pointer, so the array must stay pinned until
        // encoding is done.
        fixed (byte* p = rgba)
        {
            using var pixmap = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, alpha), (IntPtr)p, w * 4);
            using var data = pixmap.Encode(new SKPngEncoderOptions(filters, 9))!;
            png = data.ToArray();
        }
        // Offset 25 is 8 signature bytes, 8 of chunk length and type, 8 of width and height and 1
        // of bit depth. Type 2 is RGB and 6 is RGBA, which proves that the opaque cases really
        // exercise the RGB path.
        Assert.Equal(alpha == SKAlphaType.Opaque ? 2 : 6, png[25]);      // the colour type byte of IHDR

        var decoded = AtlasPng.Decode(png);
        Assert.Equal(rgba, decoded.Rgba);
    }

    [Theory]
    [InlineData("not a png")]
    [InlineData("cut in the middle")]
    [InlineData("header checksum")]
    [InlineData("pixel data flipped")]
    [InlineData("16-bit")]
    public void RefusesDamagedOrForeignFiles(string damage)
    {
        var png = AtlasPng.Encode(new AtlasPage(40, 30, Enumerable.Range(0, 40 * 30 * 4).Select(i => (byte)(i % 7 * 30)).ToArray()));
        switch (damage)
        {
            case "not a png":
                png = "GIF89a............"u8.ToArray();
                break;
            case "cut in the middle":
                png = png[..(png.Length / 2)];
                break;
            case "header checksum":
                // Byte 20 is the top byte of the big-endian height, so 30 turns into 16777246
                // while the stored checksum stays as it was.
                png[20] ^= 1;
                break;
            case "pixel data flipped":
                // The last 12 bytes are the IEND chunk and the 4 before them the checksum of the
                // pixel chunk, so 8 more back lands in the four bytes that close the zlib stream.
                png[png.Length - 12 - 8] ^= 0x40;          // inside the zlib stream, near its end
                break;
            case "16-bit":
                png[24] = 16;
                break;
        }
        var e = Record.Exception(() => AtlasPng.Decode(png));
        // Only these two exception types count as a refusal. An index error from deep inside the
        // decoder would fail the test, as would no exception.
        Assert.True(e is InvalidDataException or EndOfStreamException, $"{damage}: {e?.GetType().Name ?? "no exception"}");
    }
}
