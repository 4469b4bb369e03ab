using Microsoft.Xna.Framework;

namespace GloopWorks.Desktop;

/// <summary>
/// One sprite in the atlas. <see cref="Source"/> is in page pixels (y down). The pivot is in fractions of the
/// sprite measured from its left and bottom edges; the size is in world units (SVG pixels / 100).
/// </summary>
public sealed record AtlasSprite(
    string Collection,
    string Name,
    int Page,
    Rectangle Source,
    float PivotX,
    float PivotY,
    float WidthUnits,
    float HeightUnits);

/// <summary>
/// An atlas page: its size and, while they are held in memory, its RGBA bytes (premultiplied alpha, rows top to
/// bottom). A page of its own holds one big sprite (a level's background): it is on the GPU only while a level
/// draws it, where the shared pages of small sprites stay for the whole game. On a cold start a page may still be
/// being drawn in the background (<paramref name="drawn"/> not finished): its bytes show only once it is done.
/// </summary>
public sealed class AtlasPage(int width, int height, byte[]? rgba, bool ownPage = false, Task? drawn = null)
{
    private readonly Task _drawn = drawn ?? Task.CompletedTask;
    private byte[]? _rgba = rgba;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>True when the page holds one big sprite that is uploaded only while it is drawn.</summary>
    public bool OwnPage { get; } = ownPage;

    /// <summary>Whether the page's pixels are final (always, except while a cold start still draws it).</summary>
    public bool IsDrawn => _drawn.IsCompleted;

    /// <summary>Finishes once the page's pixels are final.</summary>
    public Task Drawn => _drawn;

    /// <summary>
    /// Null once dropped (uploaded, or never read because the cache can give it again), and while the page is
    /// still being drawn: half-drawn pixels are never handed out (see <see cref="WaitUntilDrawn"/>).
    /// </summary>
    public byte[]? Rgba => _drawn.IsCompleted ? _rgba : null;

    /// <summary>Blocks until the page is drawn; at once for every page but one a cold start is still drawing.</summary>
    public void WaitUntilDrawn() => _drawn.Wait();

    /// <summary>Lets go of the bytes (the texture or the cache has them).</summary>
    public void Drop() => _rgba = null;
}

/// <summary>
/// Everything the GPU side needs to make textures, before any texture exists. Pages whose bytes are not held
/// are read again from <see cref="Source"/> (the atlas cache), which also says whether they can be.
/// </summary>
public sealed class AtlasData(string key, float pixelsPerUnit, IReadOnlyList<AtlasPage> pages, IReadOnlyList<AtlasSprite> sprites)
{
    public string Key { get; } = key;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    public IReadOnlyList<AtlasPage> Pages { get; } = pages;
    public IReadOnlyList<AtlasSprite> Sprites { get; } = sprites;

    /// <summary>Where the pages' bytes can be read again from; none unless it is given.</summary>
    public IPageSource Source { get; init; } = NoPageSource.Instance;

    /// <summary>Whether a page's bytes may be let go of, to be read again when needed.</summary>
    public bool MayDrop => Source.CanReread;

    /// <summary>A page's bytes: the ones held, else read again. Waits for a page that is still being drawn.</summary>
    public byte[] Pixels(int page)
    {
        Pages[page].WaitUntilDrawn();
        return Pages[page].Rgba ?? Source.Read(page);
    }
}

/// <summary>An SVG file found under the sprites folder.</summary>
public sealed record SpriteFile(string Collection, string Name, string RelativePath, string FullPath)
{
    /// <summary>
    /// Every *.svg below <paramref name="spritesRoot"/>. The collection is the folder path below the root
    /// ("machines", or "" for a file lying directly in the root), the name is the file name without ".svg".
    /// Sorted by relative path so every caller sees the same order.
    /// </summary>
    public static List<SpriteFile> Scan(string spritesRoot)
    {
        var result = new List<SpriteFile>();
        if (!Directory.Exists(spritesRoot))
            return result;
        foreach (var full in Directory.EnumerateFiles(spritesRoot, "*.svg", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(spritesRoot, full).Replace('\\', '/');
            var slash = relative.LastIndexOf('/');
            var collection = slash < 0 ? "" : relative[..slash];
            var name = Path.GetFileNameWithoutExtension(relative);
            result.Add(new SpriteFile(collection, name, relative, full));
        }
        result.Sort((a, b) => string.CompareOrdinal(a.RelativePath, b.RelativePath));
        return result;
    }
}
