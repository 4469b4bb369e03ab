using Microsoft.Xna.Framework.Graphics;
using GloopWorks.Game.Art;

namespace GloopWorks.Desktop;

/// <summary>
/// The window's sprite atlas over the run. The first one is made at the scale of the window the game opens in (no
/// more pixels to read, upload and keep than the picture shows) and loads while the window and the GL context open.
/// When the window grows well past it, or goes full screen, a sharper one is made in the background and takes over;
/// until then the current one is drawn scaled up, and the atlas never gets smaller. A page found damaged when read
/// back from the cache has the atlas rebuilt. At exit the keeper waits a moment for the cache writes, so that the
/// next start is warm.
/// </summary>
internal sealed class AtlasKeeper : IDisposable
{
    /// <summary>A window this much sharper than the atlas gets a new atlas at its own scale.</summary>
    private const float UpgradeRatio = 1.1f;

    /// <summary>Frames a new window size is kept before a sharper atlas is asked for (a drag resizes many times).</summary>
    private const int UpgradeSettleFrames = 30;

    /// <summary>Rebuilds of a damaged atlas in one run (a cache that keeps going bad is not chased for ever).</summary>
    private const int MaxRepairs = 2;

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(10);

    private readonly string _sprites;
    // On a cold start the pages the first screen does not need are rasterized once it is shown, not before.
    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<Task<bool>> _cacheWrites = [];
    private Task<AtlasLoad>? _upgrade;
    private int _repairs;

    /// <summary>Starts loading the first atlas at once, at the scale of a back buffer of this size.</summary>
    public AtlasKeeper(string spritesFolder, int width, int height, int firstLevel)
    {
        _sprites = spritesFolder;
        var scale = ScaleFor(width, height);
        var drawnFirst = GameArt.DrawnFirstBy(firstLevel);
        FirstLoad = Task.Run(() => Load(spritesFolder, scale, drawnFirst, _firstFrameShown.Task));
    }

    /// <summary>The first atlas's load: the world is built as soon as it says which sprites there are.</summary>
    public Task<AtlasLoad> FirstLoad { get; }

    /// <summary>The atlas on the GPU, once <see cref="Upload"/> ran.</summary>
    public SpriteAtlas? Atlas { get; private set; }

    /// <summary>Atlas pixels per world unit for a back buffer of this size: the letterboxed view's own scale.</summary>
    internal static float ScaleFor(int width, int height) =>
        MathF.Max(16f, MathF.Round(Letterbox.Fit(Math.Max(1, width), Math.Max(1, height)).PixelsPerUnit));

    /// <summary>Waits for the first load and puts it on the GPU.</summary>
    public SpriteAtlas Upload(GraphicsDevice device)
    {
        var load = FirstLoad.GetAwaiter().GetResult();
        StartupClock.Mark("atlas loaded");
        Atlas = SpriteAtlas.Create(device, load.Data, Log.Info);
        StartupClock.Mark("atlas on the GPU");
        var skia = AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "SkiaSharp");
        Log.Info($"atlas: {load.Data.Sprites.Count} sprite(s) on {load.Data.Pages.Count} page(s) at {load.Data.PixelsPerUnit} px/unit, "
                 + $"{(load.FromCache ? "from cache" : "built")} in {load.Milliseconds} ms (SkiaSharp {(skia ? "loaded" : "not loaded")})");
        return Atlas;
    }

    /// <summary>The first frame is on screen: the pages it did not need may be rasterized now.</summary>
    public void FirstFrameShown() => _firstFrameShown.TrySetResult();

    /// <summary>
    /// Once a frame: swaps in a finished sharper (or repaired) atlas, else starts one when a cached page was found
    /// damaged or when the window has kept a size well past the atlas's scale for a moment. True when the atlas
    /// was replaced, so that what draws with it is made anew.
    /// </summary>
    public bool Keep(GraphicsDevice device, int framesSinceResize)
    {
        if (Atlas is null)
            return false;
        if (_upgrade is { } pending)
        {
            if (!pending.IsCompleted)
                return false;
            _upgrade = null;
            if (!pending.IsCompletedSuccessfully || pending.Result.Data.Sprites.Count == 0)
                return false;
            var load = pending.Result;
            _cacheWrites.Add(load.CacheWrite);
            var old = Atlas;
            Atlas = SpriteAtlas.Create(device, load.Data, Log.Info);
            old.Dispose();
            Log.Info($"atlas: now {load.Data.PixelsPerUnit} px/unit for this window ({(load.FromCache ? "from cache" : "built")} in {load.Milliseconds} ms)");
            return true;
        }
        if (Atlas.FoundDamage && _repairs < MaxRepairs)
        {
            // A page read back from the cache was damaged: the cache is out of use already, so this builds it anew.
            _repairs++;
            Log.Info("atlas: rebuilding it, a cached page was damaged");
            _upgrade = StartLoad(_sprites, Atlas.PixelsPerUnit);
            return false;
        }
        if (framesSinceResize < UpgradeSettleFrames)
            return false;
        var pp = device.PresentationParameters;
        var wanted = ScaleFor(pp.BackBufferWidth, pp.BackBufferHeight);
        if (wanted > Atlas.PixelsPerUnit * UpgradeRatio)
            _upgrade = StartLoad(_sprites, wanted);
        return false;
    }

    /// <summary>At exit: gives the cache writes still running a moment to finish.</summary>
    public void WaitForCacheWrites()
    {
        FirstFrameShown();
        var writes = new List<Task<bool>>();
        if (FirstLoad.IsCompletedSuccessfully) writes.Add(FirstLoad.Result.CacheWrite);
        if (_upgrade is { } pending && pending.Wait(ExitWait) && pending.IsCompletedSuccessfully)
            writes.Add(pending.Result.CacheWrite);
        writes.AddRange(_cacheWrites);
        if (!Task.WaitAll([.. writes], ExitWait))
            Log.Info("atlas: the cache was still being written at exit");
    }

    public void Dispose() => Atlas?.Dispose();

    // A method of its own: a lambda in Keep would have its captured variables allocated on every frame.
    private static Task<AtlasLoad> StartLoad(string folder, float pixelsPerUnit) => Task.Run(() => Load(folder, pixelsPerUnit));

    /// <summary>
    /// The atlas from the cache or rasterized (off the main thread). A sprites folder that cannot be read at all
    /// gives an empty atlas: the game runs and shows no sprites.
    /// </summary>
    private static AtlasLoad Load(string sprites, float pixelsPerUnit, IReadOnlySet<string>? drawnFirst = null, Task? holdRest = null)
    {
        try
        {
            return AtlasLoader.LoadOrBuild(sprites, pixelsPerUnit, null, Log.Info, drawnFirst, holdRest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sprites folder itself could not be read (art being saved right now, odd permissions).
            Log.Info($"atlas: could not read the sprites ({e.Message}); showing none");
            return new AtlasLoad(new AtlasData("", 1f, [], []), false, 0, null, Task.FromResult(false));
        }
    }
}
