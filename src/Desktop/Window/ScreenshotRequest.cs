using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

/// <summary>
/// --screenshot FILE --after SECONDS: the frame drawn once that many seconds have passed since the process started
/// (and the window's size has settled) is saved, and the game then quits. A path of /dev/null or NUL draws that
/// frame and saves nothing.
/// </summary>
internal sealed class ScreenshotRequest(LaunchOptions options)
{
    private bool _done;

    /// <summary>Asked for and not taken yet: the window keeps drawing until it is, even out of focus.</summary>
    public bool Pending => options.ScreenshotPath is not null && !_done;

    /// <summary>
    /// After a frame is drawn: takes the screenshot when it is due. True when it was due (the game then quits);
    /// <paramref name="failed"/> says whether saving it failed.
    /// </summary>
    public bool TakeIfDue(GraphicsDevice device, bool settled, out bool failed)
    {
        failed = false;
        if (options.ScreenshotPath is not { } path || _done || !settled
            || StartupClock.MillisecondsSinceProcessStart < (options.ScreenshotAfterSeconds ?? 0) * 1000)
            return false;
        _done = true;
        failed = !options.ScreenshotDiscarded && !Screenshot.TrySave(device, path, Log.Info);
        return true;
    }
}
