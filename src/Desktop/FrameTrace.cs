using System.Diagnostics;

namespace GloopWorks.Desktop;

/// <summary>
/// With GLOOPWORKS_TRACE_FRAMES=1, the window's frames are counted and, at exit, one stderr line says how many
/// bytes the whole process allocated per frame (the runtime's own counter, every thread) and how much processor
/// time it used, from a few seconds after the first frame (start-up and the first level's garbage left out) to the
/// end. Without the variable a frame costs one branch.
/// </summary>
/// <remarks>
/// The turns that allocated are listed after it too (the first few dozen): when it happened, how much the process
/// allocated in that turn and how much of it the game's own thread did, so garbage made by another thread (a timer,
/// the sound library, a worker) is told from the game's own.
/// </remarks>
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

    /// <summary>Allocating turns listed at exit; the rest are only counted.</summary>
    private const int Listed = 48;

    private readonly record struct Turn(int Index, double Seconds, long Process, long GameThread);

    private static readonly Turn[] Turns = new Turn[Listed];
    private static int _allocatingTurns;
    private static long _processLast, _threadLast;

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
            _processLast = _allocatedAtStart;
            _threadLast = GC.GetAllocatedBytesForCurrentThread();
            _drawn = 0;
            return;
        }
        if (_frames < SettleFrames)
            return;
        if (drawn)
            _drawn++;
        var process = GC.GetTotalAllocatedBytes(precise: true);
        var thread = GC.GetAllocatedBytesForCurrentThread();
        if (process != _processLast)
        {
            if (_allocatingTurns < Listed)
                Turns[_allocatingTurns] = new Turn(_frames - SettleFrames, Wall.Elapsed.TotalSeconds, process - _processLast, thread - _threadLast);
            _allocatingTurns++;
        }
        _processLast = process;
        _threadLast = thread;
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
        if (_allocatingTurns == 0)
            return;
        Log.Info($"frames: {_allocatingTurns} turn(s) allocated" + (_allocatingTurns > Listed ? $", the first {Listed}:" : ":"));
        for (var i = 0; i < Math.Min(_allocatingTurns, Listed); i++)
        {
            var t = Turns[i];
            Log.Info($"frames:   turn {t.Index} at {t.Seconds:0.00} s: {t.Process} bytes, {t.GameThread} of them on the game's thread");
        }
    }
}
