using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace GloopWorks.Desktop;

/// <summary>
/// PNG for atlas pages, both ways, without SkiaSharp: 8-bit RGBA, not interlaced. Pages are written with
/// no row filter and quick deflate, so reading one back is mostly the runtime's native inflate; that is
/// what keeps a warm start fast. The files are ordinary PNGs (straight alpha) that any viewer opens.
/// Reading accepts all five row filters and RGB or RGBA, so a page re-saved by an image editor still loads.
/// </summary>
public static class AtlasPng
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>PNG bytes of a premultiplied page (turned into straight alpha on the way out).</summary>
    public static byte[] Encode(AtlasPage page) =>
        Encode(page.Width, page.Height, page.Rgba ?? throw new ArgumentException("the page's bytes are not held", nameof(page)));

    /// <summary>PNG bytes of premultiplied RGBA pixels (turned into straight alpha on the way out).</summary>
    public static byte[] Encode(int w, int h, ReadOnlySpan<byte> rgba)
    {
        var row = w * 4;
        var raw = new byte[h * (row + 1)];
        for (var y = 0; y < h; y++)
        {
            var line = raw.AsSpan(y * (row + 1) + 1, row);        // filter byte 0 ("None") stays in front
            rgba.Slice(y * row, row).CopyTo(line);
            Unpremultiply(line);
        }

        using var png = new MemoryStream(raw.Length / 8 + 1024);
        png.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;        // bits per channel
        header[9] = 6;        // RGBA
        header[10] = header[11] = header[12] = 0;
        WriteChunk(png, "IHDR"u8, header);

        using (var compressed = new MemoryStream(raw.Length / 8 + 1024))
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
                z.Write(raw);
            WriteChunk(png, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    /// <summary>Decodes to RGBA (straight alpha, as stored). Throws <see cref="InvalidDataException"/> on anything unexpected.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png)
    {
        byte[]? whole = null;
        var (width, height) = DecodeStrips(png, int.MaxValue, (_, _, rgba) => whole = rgba);
        return (width, height, whole!);
    }

    /// <summary>
    /// Decodes <paramref name="stripRows"/> rows at a time into one buffer that is handed to
    /// <paramref name="strip"/> (first row, row count, RGBA straight alpha) and then reused, so a page can go to
    /// the GPU without its whole picture ever being held. Throws <see cref="InvalidDataException"/> (or
    /// <see cref="EndOfStreamException"/>) on anything unexpected, possibly after some strips were handed out.
    /// </summary>
    public static (int Width, int Height) DecodeStrips(ReadOnlySpan<byte> png, int stripRows, Action<int, int, byte[]> strip)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(stripRows, 1);
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG");

        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        var at = 8;
        var ended = false;
        while (!ended)
        {
            if (at + 12 > png.Length)
                throw new InvalidDataException("PNG ends inside a chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12L + length > png.Length)
                throw new InvalidDataException("PNG chunk runs past the end");
            var type = png.Slice(at + 4, 4);
            var data = png.Slice(at + 8, length);
            // Pixel data is guarded by zlib's own Adler-32, which inflating checks; the small chunks by their CRC.
            if (!type.SequenceEqual("IDAT"u8)
                && Crc32.HashToUInt32(png.Slice(at + 4, 4 + length)) != BinaryPrimitives.ReadUInt32BigEndian(png[(at + 8 + length)..]))
                throw new InvalidDataException($"PNG chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad checksum");

            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[10] != 0 || data[11] != 0 || data[12] != 0 || data[9] is not (2 or 6))
                    throw new InvalidDataException("only 8-bit RGB/RGBA PNGs without interlacing are atlas pages");
                channels = data[9] == 6 ? 4 : 3;
                if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
                    throw new InvalidDataException($"PNG size {width}x{height}");
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
            at += 12 + length;
        }
        if (channels == 0)
            throw new InvalidDataException("PNG without a header");

        // Row by row straight out of the inflater: no copy of the whole unfiltered picture is ever held.
        var stride = width * channels;
        var rows = Math.Min(stripRows, height);
        var rgba = new byte[(long)width * rows * 4];
        var first = 0;
        var previous = new byte[stride + 1];
        var current = new byte[stride + 1];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            for (var y = 0; y < height; y++)
            {
                Inflate(z, current);
                var line = current.AsSpan(1);
                Unfilter(current[0], line, previous.AsSpan(1), channels);
                var target = rgba.AsSpan((y - first) * width * 4, width * 4);
                if (channels == 4)
                {
                    line.CopyTo(target);
                }
                else
                {
                    for (int x = 0, s = 0, d = 0; x < width; x++, s += 3, d += 4)
                    {
                        target[d] = line[s];
                        target[d + 1] = line[s + 1];
                        target[d + 2] = line[s + 2];
                        target[d + 3] = 255;
                    }
                }
                (previous, current) = (current, previous);
                if (y + 1 - first == rows || y + 1 == height)
                {
                    if (y + 1 == height && Inflate(z, current.AsSpan(0, 1)) != 0)
                        throw new InvalidDataException("PNG has more pixel data than its size");
                    strip(first, y + 1 - first, rgba);
                    first = y + 1;
                }
            }
        }
        return (width, height);
    }

    /// <summary>
    /// Fills <paramref name="into"/> from the inflater, or reads what is left when it is one byte (the check that the
    /// picture ends where its size says; the zlib checksum is tested then). Returns the bytes read. zlib's own words
    /// for a damaged stream ("unsupported compression method") say nothing to whoever reads the log, so a damaged or
    /// cut-short picture is named as such.
    /// </summary>
    private static int Inflate(ZLibStream z, Span<byte> into)
    {
        try
        {
            if (into.Length == 1)
                return z.Read(into);
            z.ReadExactly(into);
            return into.Length;
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("PNG pixel data ends early");
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("PNG pixel data is damaged (its compressed stream or checksum is wrong)", e);
        }
    }

    /// <summary>Width and height from the first 33 bytes of a PNG (signature and header chunk).</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> head)
    {
        if (head.Length < 33 || !head[..8].SequenceEqual(Signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                for (var i = bpp; i < line.Length; i++)
                    line[i] += line[i - bpp];
                break;
            case 2:
                for (var i = 0; i < line.Length; i++)
                    line[i] += above[i];
                break;
            case 3:
                for (var i = 0; i < line.Length; i++)
                    line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + above[i]) >> 1);
                break;
            case 4:
                for (var i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"PNG row filter {filter}");
        }
    }

    /// <summary>Premultiplied to straight alpha, rounding to nearest, so that premultiplying again gives the same bytes.</summary>
    public static void Unpremultiply(Span<byte> rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 255 or 0)
                continue;
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + a / 2) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + a / 2) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + a / 2) / a);
        }
    }

    private static void WriteChunk(Stream png, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        png.Write(type);
        png.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(number, crc.GetCurrentHashAsUInt32());
        png.Write(number);
    }
}
