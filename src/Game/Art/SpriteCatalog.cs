using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Art;

/// <summary>
/// The game's sprites, read from the art itself: every assets/sprites/COLLECTION/NAME.svg becomes a
/// sprite whose size in world units is its width and height over 100, and whose pivot comes from
/// the root's data-pivot attribute. The window draws the same files, so colliders match what is drawn.
/// </summary>
public static class SpriteCatalog
{
    public const float PixelsPerUnit = 100f;

    /// <summary>The assets folder beside the running program.</summary>
    public static string DefaultAssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<(string Collection, string Name, Vector2 Size, Vector2 Pivot)>> Cache = new();

    public static SpriteLibrary Load(string? assetsFolder = null)
    {
        var folder = Path.Combine(assetsFolder ?? DefaultAssetsFolder, "sprites");
        List<(string, string, Vector2, Vector2)> entries;
        lock (Gate)
        {
            if (!Cache.TryGetValue(folder, out entries!)) Cache[folder] = entries = Scan(folder);
        }
        var lib = new SpriteLibrary();
        foreach (var (collection, name, size, pivot) in entries) lib.GetOrAdd(collection).Add(name, size, pivot);
        return lib;
    }

    private static List<(string, string, Vector2, Vector2)> Scan(string folder)
    {
        var result = new List<(string, string, Vector2, Vector2)>();
        if (!Directory.Exists(folder)) return result;
        foreach (var dir in Directory.GetDirectories(folder).OrderBy(d => d, StringComparer.Ordinal))
        {
            var collection = Path.GetFileName(dir);
            foreach (var file in Directory.GetFiles(dir, "*.svg").OrderBy(f => f, StringComparer.Ordinal))
            {
                if (TryReadSize(file, out var size, out var pivot))
                    result.Add((collection, Path.GetFileNameWithoutExtension(file), size / PixelsPerUnit, pivot));
            }
        }
        return result;
    }

    /// <summary>Width and height (pixels) and pivot of an SVG's root element, as the window's atlas reads them.</summary>
    public static bool TryReadSize(string file, out Vector2 size, out Vector2 pivot)
    {
        try
        {
            var s = SvgSize.Read(file);
            size = new Vector2(s.Width, s.Height);
            pivot = new Vector2(s.PivotX, s.PivotY);
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            size = Vector2.Zero;
            pivot = new Vector2(0.5f, 0.5f);
            return false;
        }
    }
}
