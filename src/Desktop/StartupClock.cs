using System.Diagnostics;

namespace GloopWorks.Desktop;

/// <summary>
/// Time since the process started, for the "first-frame-ms N" line. The operating system only tells the start
/// time to about 10 ms, so it is read once in Main and a Stopwatch measures from there. The EmptyWindow bench
/// compiles this same file, so both programs measure the same way.
/// </summary>
public static class StartupClock
{
    private static readonly Stopwatch SinceMain = new();
    private static double _mainAfterStartMs;

    /// <summary>Call first thing in Main.</summary>
    public static void MarkMain()
    {
        SinceMain.Restart();
        try
        {
            using var self = Process.GetCurrentProcess();
            _mainAfterStartMs = Math.Max(0, (DateTime.UtcNow - self.StartTime.ToUniversalTime()).TotalMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _mainAfterStartMs = 0;
        }
    }

    public static double MillisecondsSinceProcessStart => _mainAfterStartMs + SinceMain.Elapsed.TotalMilliseconds;

    private static readonly bool Tracing = Environment.GetEnvironmentVariable("GLOOPWORKS_TRACE_STARTUP") == "1";

    /// <summary>With GLOOPWORKS_TRACE_STARTUP=1, one stderr line per start-up step, in ms since process start.</summary>
    public static void Mark(string step)
    {
        if (Tracing)
            Console.Error.WriteLine($"startup {MillisecondsSinceProcessStart,7:0.0} ms  {Environment.WorkingSet / 1048576.0,6:0.0} MiB resident  {GC.GetTotalMemory(false) / 1048576.0,5:0.0} MiB managed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0,5:0.0} committed  "
                + $"{System.Runtime.JitInfo.GetCompiledMethodCount(),5} methods jitted in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds,5:0} ms  {step}");
    }

    public static string FirstFrameLine() => $"first-frame-ms {Math.Round(MillisecondsSinceProcessStart):0}";
}
