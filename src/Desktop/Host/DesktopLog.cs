/*
 * Passes engine log calls straight to the static Log, adding nothing.
 */
using GloopWorks.Engine;

namespace GloopWorks.Desktop.Host;

internal sealed class DesktopLog : ILog
{
    public void Write(string line) => Log.Info(line);

    public void Write(string start, string rest) => Log.Info(start, rest);
}
