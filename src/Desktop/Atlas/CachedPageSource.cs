using GloopWorks.Engine;

namespace GloopWorks.Desktop;

/// <summary>
/// Pages read back from an atlas cache folder (see <see cref="AtlasCache"/>): each page is a PNG of straight
/// alpha in the folder, decoded and premultiplied every time it is read, whole or strip by strip straight from
/// its file, so a page need never be held in memory. It can always be read again for as long as the folder is
/// there; a file that went away or was damaged since the folder was loaded throws when read.
/// </summary>
internal sealed class CachedPageSource(string folder, IReadOnlyList<CachedPageSource.PageFile> pages) : IPageSource
{
    /// <summary>A page's PNG in the folder and the size the index gives it.</summary>
    public readonly record struct PageFile(string File, int Width, int Height);

    public bool CanReread => true;

    public byte[] Read(int page)
    {
        var (file, width, height) = pages[page];
        var image = AtlasPng.Decode(RegularFile.ReadAllBytes(Path.Combine(folder, file), AtlasCache.PageLimit(width, height)));
        if (image.Width != width || image.Height != height)
            throw new InvalidDataException($"{file} is {image.Width}x{image.Height}, the index says {width}x{height}");
        AtlasCache.Premultiply(image.Rgba);
        return image.Rgba;
    }

    public void ReadStrips(int page, int rows, Action<int, int, byte[]> strip)
    {
        var (file, width, height) = pages[page];
        var png = RegularFile.ReadAllBytes(Path.Combine(folder, file), AtlasCache.PageLimit(width, height));
        var (w, h) = AtlasPng.ReadSize(png);
        if (w != width || h != height)
            throw new InvalidDataException($"{file} is {w}x{h}, the index says {width}x{height}");
        AtlasPng.DecodeStrips(png, rows, (y, n, rgba) =>
        {
            AtlasCache.Premultiply(rgba.AsSpan(0, n * width * 4));
            strip(y, n, rgba);
        });
    }

    /// <summary>Removes the folder's index (see <see cref="AtlasCache.Discard"/>).</summary>
    public void Discard() => AtlasCache.Discard(folder);
}
