using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using System.Text;

namespace GloopWorks.Desktop;

/// <summary>
/// Names a cached atlas. The key covers every SVG's relative path and bytes, the pixel scale and the cache
/// format, so any change to the art, the screen size or the way pages are made leads to a fresh build.
/// The hash is XxHash128: not cryptographic (nobody forges art to spoil their own cache), but any changed byte
/// changes the key, and unlike SHA-256 it loads no crypto library at start.
/// </summary>
public static class AtlasCacheKey
{
    /// <summary>Bump whenever rasterizing, packing or the files on disk change meaning.</summary>
    public const int FormatVersion = 6;

    public static string Compute(IEnumerable<SpriteFile> files, float pixelsPerUnit)
    {
        var hash = new XxHash128();
        Span<byte> number = stackalloc byte[8];

        hash.Append(Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"gloopworks-atlas {FormatVersion} {pixelsPerUnit:R}\n")));

        var sorted = files.ToList();
        sorted.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        foreach (var file in sorted)
        {
            var bytes = File.ReadAllBytes(file.FullPath);
            // The path ends at a zero byte and the file's bytes follow their length, so no two sets of art run
            // together into the same stream.
            hash.Append(Encoding.UTF8.GetBytes(file.RelativePath));
            BinaryPrimitives.WriteInt64LittleEndian(number, bytes.LongLength);
            hash.Append([0]);
            hash.Append(number);
            hash.Append(bytes);
        }

        return Convert.ToHexStringLower(hash.GetCurrentHash())[..24];
    }

    /// <summary>The content hash of some bytes, as 32 hex digits (the atlas index's own checksum).</summary>
    public static string HashOf(ReadOnlySpan<byte> bytes)
        => Convert.ToHexStringLower(XxHash128.Hash(bytes));
}
