using System.Diagnostics;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// Starts the programs that open addresses (the system's opener, or a stand-in), each with an argument list and
/// never through a shell. What they print goes to the game's log, line by line, not to the game's own output;
/// whatever of them still runs when the game ends is ended with it, so a hanging opener never outlives the game.
/// </summary>
internal static class Openers
{
    private static readonly List<Process> Running = [];

    static Openers() => AppDomain.CurrentDomain.ProcessExit += (_, _) => StopAll();

    /// <summary>
    /// Starts <paramref name="opener"/> on <paramref name="address"/>. False when it could not start at all;
    /// <paramref name="failed"/> runs later, on another thread, when it ended with an error.
    /// </summary>
    public static bool TryStart(string opener, string address, Action<string> log, Action failed)
    {
        var info = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(address);
        Process? p;
        try
        {
            p = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"device: could not open {address} ({e.Message})");
            return false;
        }
        if (p == null)
        {
            log($"device: could not open {address} ({opener} did not start)");
            return false;
        }
        var name = Path.GetFileName(opener);
        p.OutputDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) log($"{name}: {Log.Printable(line)}"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line) log($"{name}: {Log.Printable(line)}"); };
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (Running) Running.Add(p);
        // The opener's verdict comes later; a refusal is worth a log line, and the address is shown instead.
        _ = Task.Run(() =>
        {
            if (!p.WaitForExit(TimeSpan.FromSeconds(30))) return;
            lock (Running) Running.Remove(p);
            int code;
            try { code = p.ExitCode; }
            catch (InvalidOperationException) { return; }
            p.Dispose();
            if (code == 0) return;
            log($"device: {opener} could not open {address} (exit {code})");
            failed();
        });
        return true;
    }

    /// <summary>Ends every opener still running, with whatever it started and still waits on.</summary>
    public static void StopAll()
    {
        Process[] left;
        lock (Running)
        {
            left = [.. Running];
            Running.Clear();
        }
        foreach (var p in left)
        {
            try
            {
                if (p.HasExited) continue;
                p.Kill(entireProcessTree: true);
                Log.Info($"device: ended the opener {p.Id}, still running as the game quits");
            }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                // Gone already.
            }
        }
    }
}
