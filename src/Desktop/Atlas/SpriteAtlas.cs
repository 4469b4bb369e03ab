using System.Diagnostics;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

/// <summary>How an atlas came to be. CacheProblem says why a cache that was there could not be used.</summary>
public sealed record AtlasLoad(AtlasData Data, bool FromCache, long Milliseconds, string? CacheProblem, Task<bool> CacheWrite);

/// <summary>
/// Every sprite SVG of the game rasterized once at the screen's scale and kept on a few GPU pages.
/// Made in two steps so that the slow part can run while the window opens:
/// <see cref="LoadOrBuild"/> (any thread, no GPU) and then <see cref="Create"/> (GPU thread).
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    private readonly Dictionary<(string Collection, string Name), AtlasSprite> _byName;
    private readonly Texture2D[] _pages;

    private SpriteAtlas(Texture2D[] pages, IReadOnlyList<AtlasSprite> sprites, float pixelsPerUnit)
    {
        _pages = pages;
        Sprites = sprites;
        PixelsPerUnit = pixelsPerUnit;
        _byName = new Dictionary<(string, string), AtlasSprite>(sprites.Count);
        foreach (var s in sprites)
            _byName[(s.Collection, s.Name)] = s;
    }

    public IReadOnlyList<Texture2D> Pages => _pages;

    public IReadOnlyList<AtlasSprite> Sprites { get; }

    /// <summary>Atlas pixels per world unit (window pixels per unit on the screen it was made for).</summary>
    public float PixelsPerUnit { get; }

    public Texture2D PageOf(AtlasSprite sprite) => _pages[sprite.Page];

    public bool TryGet(string collection, string name, out AtlasSprite sprite) =>
        _byName.TryGetValue((collection, name), out sprite!);

    public AtlasSprite Get(string collection, string name) =>
        TryGet(collection, name, out var s) ? s : throw new KeyNotFoundException($"no sprite {collection}/{name} in the atlas");

    /// <summary>
    /// Finds the cached atlas for exactly these SVGs at this scale, or rasterizes them and starts writing the
    /// cache in the background (wait for <see cref="AtlasLoad.CacheWrite"/> before the process ends).
    /// Bad art and a bad cache are logged, never thrown: a broken SVG is left out, a broken cache rebuilt.
    /// Only a sprites folder that cannot be read at all throws (IOException, UnauthorizedAccessException).
    /// </summary>
    public static AtlasLoad LoadOrBuild(string spritesRoot, float pixelsPerUnit, string? cacheRoot = null, Action<string>? log = null)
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

        var data = BuildCold(files, pixelsPerUnit, key, log, out var failures);
        var elapsed = clock.ElapsedMilliseconds;

        Task<bool> write;
        if (failures > 0)
        {
            // Not cached, so the warning shows again at the next start until the art is fixed.
            log($"atlas: {failures} sprite(s) failed, not caching this atlas");
            write = Task.FromResult(false);
        }
        else
        {
            write = Task.Run(() => Save(cacheRoot, data, log));
        }
        return new AtlasLoad(data, false, elapsed, problem, write);
    }

    // A separate, non-inlined method so the JIT only meets the Skia-using class on the cold path.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static AtlasData BuildCold(List<SpriteFile> files, float pixelsPerUnit, string key, Action<string> log, out int failures) =>
        SvgAtlasBuilder.Build(files, pixelsPerUnit, key, log, out failures);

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

    /// <summary>Uploads the pages. Must run on the thread that owns the GraphicsDevice.</summary>
    public static SpriteAtlas Create(GraphicsDevice device, AtlasData data)
    {
        var pages = new Texture2D[data.Pages.Count];
        for (var i = 0; i < pages.Length; i++)
        {
            var p = data.Pages[i];
            pages[i] = new Texture2D(device, p.Width, p.Height, mipmap: false, SurfaceFormat.Color) { Name = $"atlas page {i}" };
            pages[i].SetData(p.Rgba);
        }
        return new SpriteAtlas(pages, data.Sprites, data.PixelsPerUnit);
    }

    public void Dispose()
    {
        foreach (var p in _pages)
            p.Dispose();
    }
}
