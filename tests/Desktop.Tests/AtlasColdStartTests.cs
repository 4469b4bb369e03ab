namespace GloopWorks.Desktop.Tests;

/// <summary>
/// A cold start hands over the atlas once the pages of the first screen are drawn and draws the others in the
/// background. The background part is held back here (the builder's hold) so that every test sees the same
/// moment: first pages done, the others not started.
/// </summary>
public class AtlasColdStartTests
{
    private const float Scale = 72f;

    /// <summary>The test sprites, plus a background as big as the view (1280x720 here, drawn in several bands).</summary>
    private static string Sprites(TempDir dir)
    {
        var sprites = dir.CopyIn(TestFiles.Sprites, "sprites");
        Directory.CreateDirectory(Path.Combine(sprites, "rooms"));
        // Black at the top to white at the bottom, so every row of the picture has a value of its own.
        File.WriteAllText(Path.Combine(sprites, "rooms", "hall.svg"),
            """
            <svg xmlns="http://www.w3.org/2000/svg" width="1777.78" height="1000" viewBox="0 0 1777.78 1000">
              <defs><linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#000"/><stop offset="1" stop-color="#fff"/></linearGradient></defs>
              <rect width="1777.78" height="1000" fill="url(#g)"/>
            </svg>
            """);
        return sprites;
    }

    public static TheoryData<string[]?, string[]> FirstScreens => new()
    {
        // What the caller names first, and the collections whose pages are then drawn when the atlas is handed over.
        { null, ["floor", "items", "machines", "rooms", "slimes", "ui"] },
        { [], ["ui"] },
        { ["items"], ["items", "ui"] },
        { ["rooms", "floor"], ["floor", "rooms", "ui"] },
        { ["no such collection"], ["ui"] },
    };

    [Theory]
    [MemberData(nameof(FirstScreens))]
    public async Task TheSharedPagesAndTheNamedCollectionsAreDrawnBeforeTheAtlasIsHandedOver(string[]? first, string[] drawn)
    {
        using var dir = new TempDir();
        var cache = dir["cache"];
        var sprites = Sprites(dir);
        var hold = new TaskCompletionSource();

        var load = AtlasLoader.LoadOrBuild(sprites, Scale, cache, null, first?.ToHashSet(StringComparer.Ordinal), hold.Task);

        var data = load.Data;
        for (var p = 0; p < data.Pages.Count; p++)
        {
            var onPage = data.Sprites.Where(s => s.Page == p).Select(s => s.Collection).Distinct().ToList();
            var expected = onPage.Any(drawn.Contains);
            Assert.True(expected == data.Pages[p].IsDrawn, $"page {p} ({string.Join(", ", onPage)}) drawn: {data.Pages[p].IsDrawn}");
            Assert.Equal(expected, data.Pages[p].Rgba is not null);      // no half-drawn bytes are handed out
        }
        if (!data.Pages.All(p => p.IsDrawn))
        {
            Assert.False(load.CacheWrite.IsCompleted);
            Assert.False(Directory.Exists(AtlasCache.FolderFor(cache, data.Key)), "the cache must wait for every page");
        }

        hold.SetResult();
        Assert.True(await load.CacheWrite);
        Assert.All(data.Pages, p => Assert.True(p.IsDrawn));
        Assert.True(AtlasLoader.LoadOrBuild(sprites, Scale, cache).FromCache);
    }

    [Fact]
    public async Task APageAskedForBeforeItIsDrawnIsWaitedForAndTheCacheWrittenAfterIsComplete()
    {
        using var dir = new TempDir();
        var sprites = Sprites(dir);
        var everything = AtlasLoader.LoadOrBuild(sprites, Scale, dir["all at once"]);
        Assert.True(await everything.CacheWrite);

        var cache = dir["cache"];
        var hold = new TaskCompletionSource();
        var load = AtlasLoader.LoadOrBuild(sprites, Scale, cache, null, new HashSet<string>(StringComparer.Ordinal) { "items" }, hold.Task);
        var data = load.Data;
        var hall = data.Sprites.Single(s => s.Name == "hall");
        var machines = data.Sprites.Single(s => s.Name == "mixer").Page;
        Assert.False(data.Pages[hall.Page].IsDrawn);

        // A level that needs the background before it is drawn (the player clicked Play at once) waits for it.
        var late = Task.Run(() => data.Pixels(hall.Page));
        Assert.False(late.IsCompleted);
        hold.SetResult();
        var background = await late;

        // Drawn late, in bands, every page is exactly what a build that waits for everything draws.
        Assert.Equal(everything.Data.Sprites, data.Sprites);
        Assert.Equal(everything.Data.Pixels(hall.Page), background);
        for (var p = 0; p < data.Pages.Count; p++)
            Assert.True(everything.Data.Pixels(p).AsSpan().SequenceEqual(data.Pixels(p)), $"page {p} differs");

        // Every row of the background is where it belongs: its grey goes from black at the top to white at the bottom.
        var page = data.Pages[hall.Page];
        var x = hall.Source.Center.X;
        for (var y = hall.Source.Top; y < hall.Source.Bottom; y++)
        {
            var i = (y * page.Width + x) * 4;
            var expected = 255.0 * (y - hall.Source.Top + 0.5) / hall.Source.Height;
            Assert.True(Math.Abs(background[i] - expected) <= 3 && background[i + 3] == 255,
                $"row {y - hall.Source.Top} of the background is {background[i]},{background[i + 3]}, expected about {expected:0}");
        }

        // The cache is written once everything is drawn, and the next start is warm with the same pages.
        Assert.True(await load.CacheWrite);
        var warm = AtlasLoader.LoadOrBuild(sprites, Scale, cache);
        Assert.True(warm.FromCache);
        Assert.Equal(data.Sprites, warm.Data.Sprites);
        foreach (var p in new[] { hall.Page, machines })
        {
            byte[] a = data.Pixels(p), b = warm.Data.Pixels(p);
            var worst = 0;
            for (var i = 0; i < a.Length; i++)
                worst = Math.Max(worst, Math.Abs(a[i] - b[i]));
            Assert.True(worst <= 1, $"page {p} differs by up to {worst} after the cache");
        }
    }
}
