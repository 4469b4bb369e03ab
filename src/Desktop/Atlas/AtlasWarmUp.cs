using System.Runtime.CompilerServices;

namespace GloopWorks.Desktop;

/// <summary>
/// Gets the rasterizer ready before a cold build needs it: loads Skia and has the SVG reading and drawing code
/// compiled on two threads of its own, at most once per process (about 150 ms that would otherwise hold up the
/// first sprites). Started by <see cref="AtlasLoader.LoadOrBuild"/> on a cache miss, and from Main by
/// <see cref="StartIfNothingCached"/> so that it runs while the window opens. A warm start never loads Skia.
/// </summary>
public static class AtlasWarmUp
{
    private static readonly Lazy<Task> WarmingUp = new(() =>
    {
        // Reading SVG text and turning a document into a picture are compiled on two threads at once.
        var reading = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var drawing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            WarmUpReading();
            reading.SetResult();
        }) { IsBackground = true, Name = "svg warm-up" }.Start();
        new Thread(() =>
        {
            WarmUpDrawing();
            drawing.SetResult();
        }) { IsBackground = true, Name = "skia warm-up" }.Start();
        var done = Task.WhenAll(reading.Task, drawing.Task);
        done.ContinueWith(static _ => StartupClock.Mark("atlas: Skia warmed up"), TaskScheduler.Default);
        return done;
    });

    /// <summary>
    /// Stops the start-up's JIT record and starts the warm-up, once per process (later calls do nothing more).
    /// </summary>
    public static void Start()
    {
        // The start-up's JIT record (see Program) stops first, so it never names the rasterizer's libraries:
        // replaying it on a warm start would load them for nothing.
        System.Runtime.ProfileOptimization.StartProfile(null);
        _ = WarmingUp.Value;
    }

    /// <summary>
    /// Starts the warm-up when the cache root holds no atlas at all: the start is certainly cold (first start, or
    /// the cache emptied). A start whose art changed warms up at its cache miss instead.
    /// </summary>
    public static void StartIfNothingCached(string? cacheRoot = null)
    {
        cacheRoot ??= AtlasCache.DefaultRoot();
        try
        {
            if (Directory.Exists(cacheRoot) && Directory.EnumerateDirectories(cacheRoot, "atlas-*").Any())
                return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Start();
    }

    // Separate, non-inlined methods so the JIT only meets the Skia-using class on the cold path.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarmUpReading() => SvgAtlasBuilder.WarmUpReading();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void WarmUpDrawing() => SvgAtlasBuilder.WarmUpDrawing();
}
