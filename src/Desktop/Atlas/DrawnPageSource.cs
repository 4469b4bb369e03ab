namespace GloopWorks.Desktop;

/// <summary>
/// Pages a cold build rasterized in memory in this run, while their cache is written in the background. Until
/// that write has succeeded the bytes held are the only copy, so they cannot be read again and are kept. Once it
/// has, a page is read again from the cache folder just written, as after a warm start (whole or strip by strip,
/// see <see cref="CachedPageSource"/>); that folder is loaded the first time a page is read. A cache that went
/// away by then throws an <see cref="IOException"/> on every read.
/// </summary>
internal sealed class DrawnPageSource : IPageSource
{
    private readonly string _folder;
    private readonly Task<bool> _cacheWrite;
    private readonly Lazy<AtlasData?> _stored;

    /// <param name="cacheRoot">Where the cache is being written.</param>
    /// <param name="key">The atlas's cache key.</param>
    /// <param name="pixelsPerUnit">The atlas's scale, which the cache folder must have too.</param>
    /// <param name="cacheWrite">The cache write, true once it succeeded.</param>
    public DrawnPageSource(string cacheRoot, string key, float pixelsPerUnit, Task<bool> cacheWrite)
    {
        _folder = AtlasCache.FolderFor(cacheRoot, key);
        _cacheWrite = cacheWrite;
        // Its pages were just checked by the build that wrote them: only their headers are looked at.
        _stored = new Lazy<AtlasData?>(() => AtlasCache.TryLoad(cacheRoot, key, pixelsPerUnit, out _, sharedPages: false));
    }

    public bool CanReread => _cacheWrite.IsCompletedSuccessfully && _cacheWrite.Result;

    public byte[] Read(int page) => Stored().Pixels(page);

    public void ReadStrips(int page, int rows, Action<int, int, byte[]> strip) => Stored().Source.ReadStrips(page, rows, strip);

    /// <summary>Removes the index of the cache folder being written (see <see cref="AtlasCache.Discard"/>).</summary>
    public void Discard() => AtlasCache.Discard(_folder);

    private AtlasData Stored() => _stored.Value ?? throw new IOException("the atlas cache is not there");
}
