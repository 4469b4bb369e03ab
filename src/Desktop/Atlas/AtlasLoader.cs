using System.Diagnostics;
using System.Runtime.CompilerServices;
using GloopWorks.Game.Art;

namespace GloopWorks.Desktop;

/// <summary>How an atlas came to be. CacheProblem says why a cache that was there could not be used.</summary>
public sealed record AtlasLoad(AtlasData Data, bool FromCache, long Milliseconds, string? CacheProblem, Task<bool> CacheWrite);

/// <summary>
/// What a cold build gives: the atlas, whose pages the first screen needs are drawn and the others are being
/// drawn; every page's bytes (for the cache, which must not lose them when an uploaded page drops its own);
/// and, once every page is drawn, how many sprites failed.
/// </summary>
internal sealed record ColdAtlas(AtlasData Data, byte[][] Pixels, Task<int> Failures);

/// <summary>
/// The first of the atlas's two steps, on any thread and without the GPU: the atlas from the cache, or
/// rasterized anew and cached (then <see cref="SpriteAtlas.Create"/> puts it on the GPU).
/// </summary>
public static class AtlasLoader
{
    /// <summary>
    /// Finds the cached atlas for exactly these SVGs at this scale, or rasterizes them and writes the cache in the
    /// background (wait for <see cref="AtlasLoad.CacheWrite"/> before the process ends).
    /// A cold build returns once the pages the first screen draws are ready: the shared pages (those of
    /// <see cref="GameArt.Shared"/>) and those of the collections in <paramref name="drawnFirst"/> (every page
    /// when null). The others go on being drawn in the background, and whoever needs one of them first waits for
    /// it (<see cref="SpriteAtlas.Page"/>, <see cref="AtlasData.Pixels"/>).
    /// The cache is written once every page is drawn and no sprite failed; until then a cold build's pages keep
    /// their bytes, and after it they are read again from the cache (see <see cref="DrawnPageSource"/>).
    /// Bad art and a bad cache are logged, never thrown: a broken SVG is left out, a broken cache rebuilt.
    /// Only a sprites folder that cannot be read at all throws (IOException, UnauthorizedAccessException).
    /// <paramref name="holdRest"/> keeps the pages not drawn first from starting until it finishes (the game holds
    /// them until its first frame is shown).
    /// </summary>
    public static AtlasLoad LoadOrBuild(string spritesRoot, float pixelsPerUnit, string? cacheRoot = null, Action<string>? log = null,
        IReadOnlySet<string>? drawnFirst = null, Task? holdRest = null)
    {
        log ??= static _ => { };
        cacheRoot ??= AtlasCache.DefaultRoot();
        var clock = Stopwatch.StartNew();

        var files = SpriteFile.Scan(spritesRoot);
        var key = AtlasCacheKey.Compute(files, pixelsPerUnit);

        var cached = AtlasCache.TryLoad(cacheRoot, key, pixelsPerUnit, out var problem);
        if (cached is not null)
            return new AtlasLoad(cached, true, clock.ElapsedMilliseconds, null, Task.FromResult(true));
        if (problem is not null)
            log($"atlas: rebuilding, {problem}");
        if (files.Count > 0)
            AtlasWarmUp.Start();

        var (data, pixels, failures) = BuildCold(files, pixelsPerUnit, key, log, GameArt.Shared, drawnFirst, holdRest);
        var elapsed = clock.ElapsedMilliseconds;

        // Written once every page is drawn. The writer keeps its own hold on the bytes, so the pages may let go of
        // theirs once uploaded.
        var write = failures.ContinueWith(done =>
        {
            if (done.Result > 0)
            {
                // Not cached, so the warning shows again at the next start until the art is fixed.
                log($"atlas: {done.Result} sprite(s) failed, not caching this atlas");
                return false;
            }
            var toSave = new AtlasData(key, pixelsPerUnit, data.Pages.Select((p, i) => new AtlasPage(p.Width, p.Height, pixels[i], p.OwnPage)).ToList(), data.Sprites);
            var saved = Save(cacheRoot, toSave, log);
            StartupClock.Mark("atlas: cache written");
            return saved;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        var built = new AtlasData(key, pixelsPerUnit, data.Pages, data.Sprites)
        {
            Source = new DrawnPageSource(cacheRoot, key, pixelsPerUnit, write),
        };
        return new AtlasLoad(built, false, elapsed, problem, write);
    }

    // Not inlined, so the JIT only meets the Skia-using class on the cold path.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ColdAtlas BuildCold(List<SpriteFile> files, float pixelsPerUnit, string key, Action<string> log,
        IReadOnlySet<string> shared, IReadOnlySet<string>? drawnFirst, Task? holdRest) =>
        SvgAtlasBuilder.Build(files, pixelsPerUnit, key, log, shared, drawnFirst, holdRest);

    private static bool Save(string cacheRoot, AtlasData data, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(cacheRoot);
            return AtlasCache.Save(cacheRoot, data, log);
        }
        catch (Exception e)
        {
            log($"atlas: could not write the cache ({e.Message})");
            return false;
        }
    }
}
