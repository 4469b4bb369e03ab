/*
 * Tests the sprite atlas from SVG files to pages of premultiplied RGBA, and the cache on disk that
 * spares a later start the drawing. Most tests load the same art more than once into one temporary
 * cache: the first load builds it and writes it in the background, so CacheWrite has to be awaited
 * before the files are touched or a second load is expected to find them. FromCache then tells
 * which way a load went, and CacheProblem whether a cache was found but refused. Other tests cover
 * art that can't be used, pages read back in strips, and pixels that must stay in memory.
 */
using System.Collections.Concurrent;
using GloopWorks.Game.Art;

namespace GloopWorks.Desktop.Tests;

public class SpriteAtlasTests
{
    /// <summary>
    /// Pixels per world unit: a sprite 6 units wide is drawn 432 px wide.
    /// </summary>
    private const float Scale = 72f;

    [Fact]
    public async Task ColdBuildIsCachedAndTheWarmLoadMatchesIt()
    {
        using var dir = new TempDir();
        var cache = dir["cache"];

        var cold = AtlasLoader.LoadOrBuild(TestFiles.Sprites, Scale, cache);
        Assert.False(cold.FromCache);
        // A cache that isn't there yet is no problem to report; only one that is found and refused
        // sets this, as the damage test expects.
        Assert.Null(cold.CacheProblem);
        Assert.True(await cold.CacheWrite);
        Assert.True(File.Exists(Path.Combine(AtlasCache.FolderFor(cache, cold.Data.Key), "index.tsv")));
        Assert.Empty(Directory.EnumerateDirectories(cache, ".*"));        // no temporary folder left behind

        // Same art, scale and cache folder give the same key, which is how this load finds what
        // the first one wrote.
        var warm = AtlasLoader.LoadOrBuild(TestFiles.Sprites, Scale, cache);
        Assert.True(warm.FromCache);
        Assert.Equal(cold.Data.Key, warm.Data.Key);
        Assert.Equal(cold.Data.Sprites, warm.Data.Sprites);
        Assert.Equal(cold.Data.Pages.Count, warm.Data.Pages.Count);
        for (var p = 0; p < cold.Data.Pages.Count; p++)
        {
            var a = cold.Data.Pages[p];
            var b = warm.Data.Pages[p];
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // The warm pages hold no pixels of their own, so Pixels reads them from the cached PNG
            // here, while the cold ones may still come from memory.
            byte[] ap = cold.Data.Pixels(p), bp = warm.Data.Pixels(p);
            var worst = 0;
            for (var i = 0; i < ap.Length; i++)
                worst = Math.Max(worst, Math.Abs(ap[i] - bp[i]));
            // PNG keeps straight alpha and the atlas premultiplied, so a colour may be rounded on
            // the way out and back; one step of 255 is let pass, and no more.
            Assert.True(worst <= 1, $"page {p} differs by up to {worst} after the PNG round trip");
        }
    }

    [Fact]
    public void SpritesLandWhereTheIndexSaysAtTheRequestedScale()
    {
        using var dir = new TempDir();
        var data = AtlasLoader.LoadOrBuild(TestFiles.Sprites, Scale, dir["cache"]).Data;
        // One sprite for each file scanned, so none was skipped or packed twice.
        Assert.Equal(SpriteFile.Scan(TestFiles.Sprites).Count, data.Sprites.Count);

        foreach (var s in data.Sprites)
        {
            // Sizes are rounded to whole pixels: the tiles, 6 by 1.2 units, become 432 by 86 px,
            // as 1.2 * 72 is 86.4.
            Assert.Equal((int)Math.Round(s.WidthUnits * Scale), s.Source.Width);
            Assert.Equal((int)Math.Round(s.HeightUnits * Scale), s.Source.Height);
        }

        var tiles = data.Sprites.Single(s => s.Name == "tiles");
        Assert.Equal(("floor", 6f, 1.2f, 0f, 0f), (tiles.Collection, tiles.WidthUnits, tiles.HeightUnits, tiles.PivotX, tiles.PivotY));
        var page = data.Pages[tiles.Page];
        var pixels = data.Pixels(tiles.Page);

        // The tiles fill their whole rectangle with opaque paint, and nothing spills into the 2 px around it.
        var r = tiles.Source;
        // Walks the rectangle and a border 2 px wide around it. Right and Bottom are exclusive, so
        // the last painted pixel is at Right - 1 and the border runs up to Right + 1.
        for (var y = r.Top - 2; y < r.Bottom + 2; y++)
        {
            for (var x = r.Left - 2; x < r.Right + 2; x++)
            {
                // The border may hang over the page's edge, where there is no pixel to look at.
                if (x < 0 || y < 0 || x >= page.Width || y >= page.Height)
                    continue;
                var alpha = pixels[(y * page.Width + x) * 4 + 3];
                var inside = x >= r.Left && x < r.Right && y >= r.Top && y < r.Bottom;
                Assert.True(inside ? alpha == 255 : alpha == 0, $"alpha {alpha} at ({x},{y}), tiles at {r}");
            }
        }

        // The star is yellow in the middle and clear in its corners.
        var star = data.Sprites.Single(s => s.Name == "star");
        var (cr, cg, cb, ca) = Pixel(data, star.Page, star.Source.Center.X, star.Source.Center.Y);
        Assert.True(ca == 255 && cr > 200 && cg > 170 && cb < 120, $"star centre is {cr},{cg},{cb},{ca}");
        Assert.Equal(0, Pixel(data, star.Page, star.Source.Left, star.Source.Top).A);

        // Premultiplied: no colour channel is ever above its alpha.
        for (var p = 0; p < data.Pages.Count; p++)
        {
            var rgba = data.Pixels(p);
            // Four bytes a pixel, alpha last, so i + 3 is the alpha that bounds the three before
            // it.
            for (var i = 0; i < rgba.Length; i += 4)
                Assert.True(rgba[i] <= rgba[i + 3] && rgba[i + 1] <= rgba[i + 3] && rgba[i + 2] <= rgba[i + 3]);
        }
    }

    /// <summary>
    /// Each name must match a case of the switch in the test below. The switch has no default: a
    /// name without a case would leave the cache whole, and the test would fail on FromCache.
    /// </summary>
    public static TheoryData<string> Damage => new()
    {
        "garbage page",
        "truncated page",
        "one flipped byte in a page",
        "missing page",
        "page of another size",
        "index cut short",
        "index rectangle outside the page",
        "index of another key",
        "empty index",
        "empty folder",
        "index edited but well formed",
        "index is a FIFO",
        "page is a FIFO",
        "index links to /dev/zero",
        "page links to /dev/zero",
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task DamagedCacheIsRebuiltNotTrusted(string damage)
    {
        using var dir = new TempDir();
        var cache = dir["cache"];
        var first = AtlasLoader.LoadOrBuild(TestFiles.Sprites, Scale, cache);
        // The write runs in the background; until it is done there may be no index to read or page
        // to damage.
        Assert.True(await first.CacheWrite);
        var folder = AtlasCache.FolderFor(cache, first.Data.Key);
        var index = Path.Combine(folder, "index.tsv");
        var page0 = Path.Combine(folder, "page0.png");
        var lines = File.ReadAllLines(index);

        switch (damage)
        {
            case "garbage page":
                File.WriteAllBytes(page0, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
                break;
            case "truncated page":
                var png = File.ReadAllBytes(page0);
                File.WriteAllBytes(page0, png[..(png.Length / 2)]);
                break;
            case "one flipped byte in a page":
                var flipped = File.ReadAllBytes(page0);
                // Turns over a single bit and leaves the length as it was, so the file's size
                // can't give the damage away.
                flipped[flipped.Length / 2] ^= 0x10;
                File.WriteAllBytes(page0, flipped);
                break;
            case "missing page":
                File.Delete(page0);
                break;
            case "page of another size":
                // Only the index is changed: it now says 16 by 16 while the PNG keeps its real
                // size, so the two disagree.
                File.WriteAllLines(index, lines.Select(l => l.StartsWith("page\t", StringComparison.Ordinal) ? "page\tpage0.png\t16\t16" : l));
                break;
            case "index cut short":
                File.WriteAllLines(index, lines[..^2]);
                break;
            case "index rectangle outside the page":
                // Fields count from 0, the word "sprite" being field 0. Field 4 becomes 100000,
                // far beyond a page, which is at most 4096 px wide.
                File.WriteAllLines(index, lines.Select(l => l.StartsWith("sprite\t", StringComparison.Ordinal)
                    ? string.Join('\t', l.Split('\t').Select((f, i) => i == 4 ? "100000" : f)) : l));
                break;
            case "index of another key":
                // The folder keeps its name, so the cache is still found under the right key, but
                // the index inside claims another.
                File.WriteAllLines(index, lines.Select(l => l.Replace(first.Data.Key, "0123456789abcdef01234567", StringComparison.Ordinal)));
                break;
            case "empty index":
                File.WriteAllText(index, "");
                break;
            case "empty folder":
                Directory.Delete(folder, recursive: true);
                // The folder has to be there again: with no folder at all this would be an
                // ordinary first start, with nothing found wrong.
                Directory.CreateDirectory(folder);
                break;
            case "index edited but well formed":
                // A sprite's pivot changed by hand: every line still parses, only the index's checksum tells.
                File.WriteAllLines(index, lines.Select(l => l.StartsWith("sprite\t", StringComparison.Ordinal)
                    ? string.Join('\t', l.Split('\t').Select((f, i) => i == 8 ? "0.25" : f)) : l));
                break;
            case "index is a FIFO":
                File.Delete(index);
                // Opening a FIFO to read blocks until someone opens it to write, and here nobody
                // does.
                TestFiles.MakeFifo(index);
                break;
            case "page is a FIFO":
                File.Delete(page0);
                TestFiles.MakeFifo(page0);
                break;
            case "index links to /dev/zero":
                File.Delete(index);
                // Reading /dev/zero never reaches an end, so a reader that goes on until the end
                // of the file would never return.
                File.CreateSymbolicLink(index, "/dev/zero");
                break;
            case "page links to /dev/zero":
                File.Delete(page0);
                File.CreateSymbolicLink(page0, "/dev/zero");
                break;
        }

        // Neither a FIFO nor an endless file may hold the start up.
        var loading = Task.Run(() => AtlasLoader.LoadOrBuild(TestFiles.Sprites, Scale, cache));
        // LoadOrBuild is synchronous, so it runs on a pool thread and the wait is what has the
        // limit: if it hangs, a TimeoutException fails the test after 30 s instead of stopping the
        // whole run.
        var second = await loading.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.False(second.FromCache);
        // Tells a refused cache from a missing one: both are built anew, but only the refused one
        // leaves a reason.
        Assert.NotNull(second.CacheProblem);
        Assert.Equal(first.Data.Sprites, second.Data.Sprites);
        // The new cache has to take the place of whatever the damage left there, be it a FIFO, a
        // link or an empty folder, before the third load looks for it.
        Assert.True(await second.CacheWrite);

        var third = AtlasLoader.LoadOrBuild(TestFiles.Sprites, Scale, cache);
        Assert.True(third.FromCache, "the rebuilt cache should be good again");
    }

    [Fact]
    public async Task BrokenArtIsLoggedAndSkippedAndNotCached()
    {
        using var dir = new TempDir();
        var sprites = dir.CopyIn(TestFiles.Sprites, "sprites");
        File.WriteAllText(Path.Combine(sprites, "items", "broken.svg"), "<svg width=\"10\" height=\"10\"><path d=");
        // Well-formed XML, unlike the file above, but with neither width and height nor a viewBox
        // there is no size to give the sprite.
        File.WriteAllText(Path.Combine(sprites, "items", "sizeless.svg"), "<svg><rect width=\"5\" height=\"5\"/></svg>");
        // A concurrent queue, so that lines may come from several threads at once.
        var log = new ConcurrentQueue<string>();

        var load = AtlasLoader.LoadOrBuild(sprites, Scale, dir["cache"], log.Enqueue);

        Assert.Contains(load.Data.Sprites, s => s.Name == "star");
        Assert.DoesNotContain(load.Data.Sprites, s => s.Name == "sizeless");
        Assert.Contains(log, l => l.Contains("broken.svg", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("sizeless.svg", StringComparison.Ordinal));
        // An atlas with art left out is not stored, so the next load goes through the files again
        // and a mended sprite isn't hidden by an old cache.
        Assert.False(await load.CacheWrite);
        Assert.False(Directory.Exists(AtlasCache.FolderFor(dir["cache"], load.Data.Key)));
    }

    [Fact]
    public void TooBigForAPageIsDrawnSmallerButKeepsItsWorldSize()
    {
        using var dir = new TempDir();
        var sprites = Path.Combine(dir.Path, "sprites", "bg");
        Directory.CreateDirectory(sprites);
        File.WriteAllText(Path.Combine(sprites, "wide.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" width="5000" height="400" viewBox="0 0 5000 400"><rect width="5000" height="400" fill="#48c"/></svg>""");
        var log = new ConcurrentQueue<string>();

        var data = AtlasLoader.LoadOrBuild(Path.Combine(dir.Path, "sprites"), 100f, dir["cache"], log.Enqueue).Data;

        var wide = Assert.Single(data.Sprites);
        // 100 SVG pixels make one world unit, so 5000 by 400 is 50 by 4 units, however small it is
        // drawn.
        Assert.Equal((50f, 4f), (wide.WidthUnits, wide.HeightUnits));
        // At 100 px a unit it would be 5000 px wide. A page ends at 4096, and 2 px on either side
        // stay free, which leaves 4092; the lower bound keeps it from being shrunk far more than
        // it has to be.
        Assert.InRange(wide.Source.Width, 4000, 4092);
        Assert.InRange(data.Pages[0].Width, wide.Source.Width, 4096);
        Assert.Contains(log, l => l.Contains("wide.svg", StringComparison.Ordinal));
    }

    /// <summary>The test sprites and a background covering the whole view (1280x720 at the test scale).</summary>
    private static string SpritesWithBackground(TempDir dir)
    {
        var sprites = dir.CopyIn(TestFiles.Sprites, "sprites");
        Directory.CreateDirectory(Path.Combine(sprites, "rooms"));
        // 17.78 by 10 units, which at 72 px a unit is 1280 by 720.
        File.WriteAllText(Path.Combine(sprites, "rooms", "hall.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" width="1777.78" height="1000" viewBox="0 0 1777.78 1000"><rect width="1777.78" height="1000" fill="#8cf"/><circle cx="400" cy="500" r="300" fill="#f80" fill-opacity="0.5"/></svg>""");
        return sprites;
    }

    [Fact]
    public async Task ABackgroundGetsAPageOfItsOwnThatTheCacheGivesBackStripByStrip()
    {
        using var dir = new TempDir();
        var sprites = SpritesWithBackground(dir);
        var cold = AtlasLoader.LoadOrBuild(sprites, Scale, dir["cache"]);
        Assert.True(await cold.CacheWrite);

        var hall = cold.Data.Sprites.Single(s => s.Name == "hall");
        var own = cold.Data.Pages[hall.Page];
        Assert.True(own.OwnPage);
        // The 2 px border on each side is all that is added: 1284 by 724 for a picture of 1280 by
        // 720.
        Assert.Equal((hall.Source.Width + 4, hall.Source.Height + 4), (own.Width, own.Height));
        // The small sprites that every level draws stay on the shared pages; a level's own collection has pages of its own.
        Assert.All(cold.Data.Sprites.Where(s => s != hall),
            s => Assert.Equal(!GameArt.Shared.Contains(s.Collection), cold.Data.Pages[s.Page].OwnPage));
        Assert.DoesNotContain(cold.Data.Sprites, s => s != hall && s.Page == hall.Page);
        // Pixels may be let go only once they can be read again, so this holds after the cache has
        // been written; compare the test where the write fails.
        Assert.True(cold.Data.MayDrop);

        // A warm start holds no page's pixels at all; each is read from the cache when it goes to the GPU.
        var warm = AtlasLoader.LoadOrBuild(sprites, Scale, dir["cache"]);
        Assert.True(warm.FromCache);
        Assert.Equal(cold.Data.Sprites, warm.Data.Sprites);
        Assert.All(warm.Data.Pages, p => Assert.Null(p.Rgba));
        Assert.Equal(cold.Data.Pages.Select(p => p.OwnPage), warm.Data.Pages.Select(p => p.OwnPage));

        // Read again strip by strip (as after a level let the page go), it is the page that was built: every row
        // once, in order, within the PNG round trip's rounding.
        var expected = cold.Data.Pixels(hall.Page);
        var row = own.Width * 4;
        var next = 0;
        var worst = 0;
        // Twice, because a page can be dropped and wanted again more than once; the second pass
        // has to start over at row 0.
        for (var again = 0; again < 2; again++)
        {
            next = 0;
            // Strips hold at most 64 rows and the last may be shorter: 724 rows are 11 full strips
            // and one of 20. Each strip's bytes start at 0, while the expected page is read from y
            // * row, so the strip at y = 64 is compared from byte 328704 on.
            warm.Data.Source.ReadStrips(hall.Page, 64, (y, rows, rgba) =>
            {
                Assert.Equal(next, y);
                Assert.InRange(rows, 1, 64);
                for (var i = 0; i < rows * row; i++)
                    worst = Math.Max(worst, Math.Abs(rgba[i] - expected[y * row + i]));
                next = y + rows;
            });
            // The strips followed on from each other without a gap; ending at the height shows
            // that none was missing at the bottom.
            Assert.Equal(own.Height, next);
        }
        Assert.True(worst <= 1, $"the background differs by up to {worst} when read again");
    }

    [Theory]
    [InlineData("cut to half")]
    [InlineData("one byte flipped in the middle")]
    public async Task AnOwnPageFoundDamagedWhenReadBackTakesTheCacheOutOfUse(string damage)
    {
        using var dir = new TempDir();
        var sprites = SpritesWithBackground(dir);
        var cold = AtlasLoader.LoadOrBuild(sprites, Scale, dir["cache"]);
        Assert.True(await cold.CacheWrite);
        var hall = cold.Data.Sprites.Single(s => s.Name == "hall");
        var page = Path.Combine(AtlasCache.FolderFor(dir["cache"], cold.Data.Key), $"page{hall.Page}.png");
        var png = File.ReadAllBytes(page);
        // Either damage leaves the start of the file, and with it the PNG header, as it was.
        if (damage == "cut to half") png = png[..(png.Length / 2)];
        else png[png.Length / 2] ^= 0x5A;
        File.WriteAllBytes(page, png);

        // A warm start checks a page of its own only by its header, so it loads; the damage shows when the page is read.
        var warm = AtlasLoader.LoadOrBuild(sprites, Scale, dir["cache"]);
        Assert.True(warm.FromCache);
        // The strips themselves are ignored; what counts is that reading throws.
        // InvalidDataException is not an IOException, so a caller that wants to catch both has to
        // name both.
        var thrown = Record.Exception(() => warm.Data.Source.ReadStrips(hall.Page, 64, static (_, _, _) => { }));
        Assert.True(thrown is IOException or InvalidDataException, $"{damage}: {thrown}");
        // What the atlas does then (see SpriteAtlas.Page): the cache goes out of use, and the next load builds it anew.
        warm.Data.Source.Discard();
        var rebuilt = AtlasLoader.LoadOrBuild(sprites, Scale, dir["cache"]);
        // Without Discard the warm load would pass the header check again and hand out the same
        // damaged page.
        Assert.False(rebuilt.FromCache);
        Assert.True(await rebuilt.CacheWrite);
        var again = AtlasLoader.LoadOrBuild(sprites, Scale, dir["cache"]);
        Assert.True(again.FromCache);
        // Loading alone proves little for a page checked only by its header, so it is read to the
        // end once more.
        again.Data.Source.ReadStrips(hall.Page, 64, static (_, _, _) => { });
    }

    [Fact]
    public async Task WhenTheCacheCannotBeWrittenTheBackgroundsPixelsAreKept()
    {
        using var dir = new TempDir();
        var sprites = SpritesWithBackground(dir);
        // An ordinary file stands where the cache folder should be, so nothing can be created
        // beneath it.
        var notAFolder = Path.Combine(dir.Path, "cache-is-a-file");
        File.WriteAllText(notAFolder, "");
        var log = new ConcurrentQueue<string>();

        var load = AtlasLoader.LoadOrBuild(sprites, Scale, notAFolder, log.Enqueue);

        // Awaited first, since whether the pixels may be dropped hangs on how the write ended.
        Assert.False(await load.CacheWrite);
        Assert.Contains(log, l => l.Contains("could not write the cache", StringComparison.Ordinal));
        Assert.False(load.Data.MayDrop);
        var hall = load.Data.Sprites.Single(s => s.Name == "hall");
        // With no copy on disk these are the only pixels there are, and they have to outlast the
        // load.
        Assert.NotNull(load.Data.Pages[hall.Page].Rgba);
        Assert.Equal(load.Data.Pages[hall.Page].Width * load.Data.Pages[hall.Page].Height * 4, load.Data.Pixels(hall.Page).Length);
    }

    [Fact]
    public void NoArtGivesAnEmptyAtlas()
    {
        // A folder that doesn't exist counts as no art: the result is empty and nothing is thrown.
        using var dir = new TempDir();
        var load = AtlasLoader.LoadOrBuild(dir["no sprites here"], Scale, dir["cache"]);
        Assert.Empty(load.Data.Sprites);
        Assert.Empty(load.Data.Pages);
    }

    [Fact]
    public void APageWithNowhereToBeReadAgainFromIsKeptAndIsNotMadeUpOnceGone()
    {
        // 2 by 2 pixels of 4 bytes each make the 16 bytes. The atlas is put together by hand, with
        // no cache behind it.
        var page = new AtlasPage(2, 2, new byte[16]);
        var data = new AtlasData("k", 1f, [page], []);
        Assert.False(data.MayDrop);
        Assert.Equal(16, data.Pixels(0).Length);

        page.Drop();
        // Once dropped, both ways of reading must throw; blank pixels handed back instead would be
        // drawn as if they were the art.
        Assert.Throws<InvalidOperationException>(() => data.Pixels(0));
        Assert.Throws<InvalidOperationException>(() => data.Source.ReadStrips(0, 64, static (_, _, _) => { }));
    }

    [Theory]
    [InlineData(255, 200, 100, 255, 255, 200, 100)]
    [InlineData(255, 200, 100, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 128, 128, 128, 128)]
    [InlineData(200, 100, 51, 51, 40, 20, 10)]
    public void PremultipliesRoundingToNearest(byte r, byte g, byte b, byte a, byte er, byte eg, byte eb)
    {
        byte[] px = [r, g, b, a];
        // Works in place and leaves alpha alone. Each colour becomes colour * alpha / 255,
        // rounded: 51 at alpha 51 gives 10.2 and so 10, and at alpha 0 every colour becomes 0.
        AtlasCache.Premultiply(px);
        Assert.Equal(new byte[] { er, eg, eb, a }, px);
    }

    private static (byte R, byte G, byte B, byte A) Pixel(AtlasData data, int page, int x, int y)
    {
        var rgba = data.Pixels(page);
        // Rows follow each other without padding, so a pixel starts at (y * width + x) * 4.
        var i = (y * data.Pages[page].Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
