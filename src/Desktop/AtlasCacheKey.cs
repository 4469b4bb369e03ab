using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace GloopWorks.Desktop;

/// <summary>
/// Names a cached atlas. The key covers every SVG's relative path and bytes, the pixel scale and the cache
/// format, so any change to the art, the screen size or the way pages are made leads to a fresh build.
/// </summary>
public static class AtlasCacheKey
{
    /// <summary>Bump whenever rasterizing, packing or the files on disk change meaning.</summary>
    public const int FormatVersion = 2;

    public static string Compute(IEnumerable<SpriteFile> files, float pixelsPerUnit)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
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

        return Convert.ToHexStringLower(hash.GetHashAndReset())[..24];
    }
}
