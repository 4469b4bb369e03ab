using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace GloopWorks.Desktop;

/// <summary>
/// Names a cached atlas. The key covers every SVG's relative path and bytes, the pixel scale and the cache
/// format, so any change to the art, the screen size or the way pages are made leads to a fresh build.
/// </summary>
public static class AtlasCacheKey
{
    /// <summary>Bump whenever rasterizing, packing or the files on disk change meaning.</summary>
    public const int FormatVersion = 5;

    public static string Compute(IEnumerable<SpriteFile> files, float pixelsPerUnit)
    {
        var hash = new ContentHash();
        Span<byte> number = stackalloc byte[8];

        hash.AppendData(Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"gloopworks-atlas {FormatVersion} {pixelsPerUnit:R}\n")));

        var sorted = files.ToList();
        sorted.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        foreach (var file in sorted)
        {
            var bytes = File.ReadAllBytes(file.FullPath);
            hash.AppendData(Encoding.UTF8.GetBytes(file.RelativePath));
            BinaryPrimitives.WriteInt64LittleEndian(number, bytes.LongLength);
            hash.AppendData([0]);
            hash.AppendData(number);
            hash.AppendData(bytes);
        }

        return hash.Hex()[..24];
    }

    /// <summary>The content hash of some bytes, as 32 hex digits (the atlas index's own checksum).</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes)
    {
        var hash = new ContentHash();
        hash.AppendData(bytes);
        return hash.Hex();
    }

    /// <summary>
    /// A fast 128-bit content hash: two independent multiply-rotate lanes over 8 bytes at a time, every piece's
    /// length mixed in, and murmur's finalizer on each lane. Not cryptographic (nobody forges art to spoil their
    /// own cache), but any changed byte changes the key; and unlike SHA-256 it loads no crypto library at start.
    /// </summary>
    internal struct ContentHash()
    {
        private ulong _a = 0x9E3779B97F4A7C15UL;
        private ulong _b = 0xC2B2AE3D27D4EB4FUL;

        public void AppendData(ReadOnlySpan<byte> data)
        {
            var i = 0;
            for (; i + 8 <= data.Length; i += 8)
                Mix(BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
            ulong tail = 0;
            for (var k = 0; i + k < data.Length; k++)
                tail |= (ulong)data[i + k] << (8 * k);
            Mix(tail);
            Mix((ulong)data.Length);
        }

        public readonly string Hex()
        {
            Span<byte> bytes = stackalloc byte[16];
            BinaryPrimitives.WriteUInt64BigEndian(bytes, Final(_a ^ BitOperations.RotateLeft(_b, 17)));
            BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], Final(_b ^ BitOperations.RotateLeft(_a, 41)));
            return Convert.ToHexStringLower(bytes);
        }

        private void Mix(ulong k)
        {
            _a = BitOperations.RotateLeft(_a ^ (k * 0xC2B2AE3D27D4EB4FUL), 31) * 0x9E3779B185EBCA87UL;
            _b = BitOperations.RotateLeft(_b ^ (k * 0x165667B19E3779F9UL), 27) * 0x85EBCA77C2B2AE63UL + 0x27D4EB2F165667C5UL;
        }

        private static ulong Final(ulong h)
        {
            h ^= h >> 33;
            h *= 0xFF51AFD7ED558CCDUL;
            h ^= h >> 33;
            h *= 0xC4CEB9FE1A85EC53UL;
            return h ^ (h >> 33);
        }
    }
}
