using GloopWorks.Engine;
using GameSetup = GloopWorks.Game.GameSetup;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop;

/// <summary>
/// The game on the window's ports, with its first level loaded. Built off the main thread while the window opens,
/// so it touches nothing of the GPU or the sound device; the game's thread takes the world over from then on.
/// </summary>
internal static class DesktopWorld
{
    /// <summary>
    /// A cached atlas already knows every sprite's size and pivot; otherwise the SVGs are read (none when the atlas
    /// found no sprites, so that a game without art still runs).
    /// </summary>
    public static World Build(Platform ports, AtlasLoad atlas, string? assetsPath, int firstLevel)
    {
        var sprites = atlas.FromCache ? SpriteLibraryOf(atlas.Data.Sprites)
            : GameSetup.LoadSprites(atlas.Data.Sprites.Count > 0 ? assetsPath : null);
        StartupClock.Mark("sprite catalogue");
        var world = GameSetup.StartWorld(ports, sprites, firstLevel, level => Log.Info($"level: {level} loaded"));
        StartupClock.Mark("first level built");
        return world;
    }

    /// <summary>
    /// The game's sprites as the cached atlas knows them: the same sizes and pivots the SVGs give (the cache is
    /// keyed by the files' contents), without reading the SVGs again. Like the SVG scan, a collection is one
    /// folder below the sprites folder.
    /// </summary>
    internal static SpriteLibrary SpriteLibraryOf(IReadOnlyList<AtlasSprite> atlas)
    {
        var library = new SpriteLibrary();
        foreach (var s in atlas.Where(s => s.Collection.Length > 0 && !s.Collection.Contains('/'))
                     .OrderBy(s => s.Collection, StringComparer.Ordinal).ThenBy(s => s.Name, StringComparer.Ordinal))
            library.GetOrAdd(s.Collection).Add(s.Name, new NVector2(s.WidthUnits, s.HeightUnits), new NVector2(s.PivotX, s.PivotY));
        return library;
    }
}
