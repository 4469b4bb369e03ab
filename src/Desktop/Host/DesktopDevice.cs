using GloopWorks.Engine;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// Opens addresses with the system's opener, started with an argument list and never through a shell. The store
/// link becomes the store's web page (see DesktopAddress), and the parents' gate, when there is one, asks first.
/// </summary>
internal sealed class DesktopDevice : IDevice
{
    /// <summary>Names a program to open addresses with instead of the system's opener (a stand-in, for tests).</summary>
    public const string OpenerVariable = "GLOOPWORKS_OPENER";

    private readonly Action _quit;
    private readonly ParentsGate? _gate;

    public DesktopDevice(Action quit, ParentsGate? gate = null)
    {
        _quit = quit;
        _gate = gate;
    }

    public static string Opener =>
        Environment.GetEnvironmentVariable(OpenerVariable) is { Length: > 0 } standIn ? standIn
        : OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenAddress(string address)
    {
        var (target, refused) = DesktopAddress.Resolve(address);
        if (target is null)
        {
            Log.Info($"device: not an address to open: \"{Log.Printable(address)}\" ({refused})");
            return;
        }
        if (_gate is null) Launch(address, target);
        else _gate.Ask($"open {DesktopAddress.HostOf(target)}", () => Launch(address, target));
    }

    private void Launch(string asked, string address)
    {
        var opener = Opener;
        var note = asked == address ? "" : $" (the game asked for {asked})";
        // With no program to open it, the address is shown to be typed by hand.
        if (Openers.TryStart(opener, address, Log.Info, () => _gate?.ReportUnopened(address)))
            Log.Info($"device: opening {address} with {opener}{note}");
        else
            _gate?.ReportUnopened(address);
    }

    public void Quit()
    {
        Log.Info("device: quit");
        _quit();
    }
}
