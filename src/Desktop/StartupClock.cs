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

    public static string FirstFrameLine() => $"first-frame-ms {Math.Round(MillisecondsSinceProcessStart):0}";
}
