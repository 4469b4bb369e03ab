using System.Diagnostics;

namespace GloopWorks.Desktop;

/// <summary>
/// With GLOOPWORKS_TRACE_FRAMES=1, the window's frames are counted and, at exit, one stderr line says how many
/// bytes the whole process allocated per frame (the runtime's own counter, every thread) and how much processor
/// time it used, from a few seconds after the first frame (start-up and the first level's garbage left out) to the
/// end. Without the variable a frame costs one branch.
/// </summary>
internal static class FrameTrace
{
    /// <summary>Frames left out at the start: the first level settles, the cold pages and the cache are done.</summary>
    private const int SettleFrames = 180;

    private static readonly bool Tracing = Environment.GetEnvironmentVariable("GLOOPWORKS_TRACE_FRAMES") == "1";
    private static int _frames, _drawn;
    private static long _allocatedAtStart;
    private static int _gen0AtStart;
    private static TimeSpan _processorAtStart;
    private static readonly Stopwatch Wall = new();

    /// <summary>Once a loop turn, after Update; <paramref name="drawn"/> says whether the turn drew.</summary>
    public static void Frame(bool drawn)
    {
        if (!Tracing)
            return;
        if (++_frames == SettleFrames)
        {
            // The processor time first: asking for it allocates, and that is the trace's, not a frame's.
            _processorAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            Wall.Start();
            _gen0AtStart = GC.CollectionCount(0);
            _allocatedAtStart = GC.GetTotalAllocatedBytes(precise: true);
            _drawn = 0;
        }
        else if (drawn)
        {
            _drawn++;
        }
    }

    /// <summary>The summary line, at exit.</summary>
    public static void Report()
    {
        if (!Tracing || _frames <= SettleFrames)
            return;
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - _allocatedAtStart;
        var turns = _frames - SettleFrames;
        var seconds = Wall.Elapsed.TotalSeconds;
        var cores = (Process.GetCurrentProcess().TotalProcessorTime - _processorAtStart).TotalSeconds / Math.Max(seconds, 1e-3);
        Log.Info($"frames: {turns} loop turns, {_drawn} drawn in {seconds:0.0} s; {bytes} bytes allocated by the process "
                 + $"({(double)bytes / turns:0.0} per turn), {GC.CollectionCount(0) - _gen0AtStart} gen-0 collections; {cores:0.000} cores");
    }
}
