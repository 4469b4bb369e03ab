/*
 * Holds the sprite collections that GameArt names against the asset folders on disk and against
 * what the menu really draws. DrawnFirstBy gives the menu a set of collections, while the other
 * levels get null, which stands for no restriction.
 */
using GloopWorks.Game.Art;
using GloopWorks.Game.Levels;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

public class GameArtTests
{
    [Fact]
    public void EveryCollectionItNamesIsAFolderOfTheGamesSprites()
    {
        var sprites = Path.Combine(SpriteCatalog.DefaultAssetsFolder, "sprites");
        // A missing folder throws from the enumeration itself; the message below appears for a
        // folder that exists but holds no svg file.
        foreach (var collection in GameArt.Shared.Append(GameArt.Menu))
            Assert.True(Directory.EnumerateFiles(Path.Combine(sprites, collection), "*.svg").Any(), $"no sprites in '{collection}'");
        Assert.Equal(GameArt.Effects, ParticleKit.Art);
    }

    [Fact]
    public void TheMenusFirstScreenDrawsOnlyFromTheSharedCollectionsAndItsOwn()
    {
        var first = GameArt.DrawnFirstBy(GameLevels.MainMenu.Index);
        Assert.NotNull(first);
        using var g = HeadlessGame.Start(GameLevels.MainMenu.Index);
        g.Frames(1);

        // Gathers collections from live sprites and from particle systems still in the level.
        // Renderers without a collection yield null, which OfType drops.
        var drawn = g.World.SpriteRenderers.Where(s => s.IsLive).Select(s => s.Collection?.Name)
            .Concat(g.World.ParticleSystems.Where(p => !p.Removed).Select(p => p.Collection?.Name))
            .OfType<string>().ToHashSet(StringComparer.Ordinal);
        Assert.Contains(GameArt.Menu, drawn);
        Assert.All(drawn, c => Assert.True(GameArt.Shared.Contains(c) || first.Contains(c), $"the menu draws from '{c}' first"));
    }

    [Fact]
    public void EveryOtherLevelMayDrawFromAnyCollection() =>
        Assert.All(GameLevels.All.Where(l => l != GameLevels.MainMenu), l => Assert.Null(GameArt.DrawnFirstBy(l.Index)));
}
