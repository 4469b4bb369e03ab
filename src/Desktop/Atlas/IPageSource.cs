namespace GloopWorks.Desktop;

/// <summary>
/// Where an atlas's page bytes come from once they are no longer held in memory: the cache folder they were
/// read from (<see cref="CachedPageSource"/>), the cache a cold build is writing (<see cref="DrawnPageSource"/>),
/// or nowhere (<see cref="NoPageSource"/>). Every page it gives is premultiplied RGBA, rows top to bottom, and
/// whatever is wrong with the bytes (cut short, a changed byte, the file gone) is thrown, never handed out.
/// </summary>
public interface IPageSource
{
    /// <summary>
    /// Whether a page can be read again now, so that its bytes may be let go of once it is on the GPU. A cold
    /// build's pages can be read again only once their cache has been written.
    /// </summary>
    bool CanReread { get; }

    /// <summary>Reads one page's bytes again, whole; throws when it cannot.</summary>
    byte[] Read(int page);

    /// <summary>
    /// Reads one page again a few rows at a time, in order, so that it can be uploaded without being held whole:
    /// <paramref name="strip"/> gets the first row, the row count (at most <paramref name="rows"/>) and the
    /// strip's bytes, in a buffer that is reused for the next strip. Throws when the page cannot be read.
    /// </summary>
    void ReadStrips(int page, int rows, Action<int, int, byte[]> strip);

    /// <summary>
    /// Takes the pages' store out of use after one of its pages turned out damaged, so that the next start
    /// builds the atlas anew instead of loading it.
    /// </summary>
    void Discard();
}
