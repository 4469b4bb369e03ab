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

/// <summary>An atlas page in memory: RGBA bytes, premultiplied alpha, rows top to bottom.</summary>
public sealed class AtlasPage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;
}

/// <summary>Everything the GPU side needs to make textures, before any texture exists.</summary>
public sealed class AtlasData(string key, float pixelsPerUnit, IReadOnlyList<AtlasPage> pages, IReadOnlyList<AtlasSprite> sprites)
{
    public string Key { get; } = key;
    public float PixelsPerUnit { get; } = pixelsPerUnit;
    public IReadOnlyList<AtlasPage> Pages { get; } = pages;
    public IReadOnlyList<AtlasSprite> Sprites { get; } = sprites;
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
