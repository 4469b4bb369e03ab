using System.IO.Compression;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The Windows archive as a player unpacks it, in a fresh Windows (a wine prefix of its own) on the virtual screen:
/// made once for the tests of this class, and taken down with its wine server afterwards.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    private readonly TempDir _dir = new("gw-wine");

    /// <summary>Null when the tools are missing (see <see cref="Missing"/>).</summary>
    public string? Program { get; }
    public string? Missing { get; }
    public string Prefix => _dir["prefix"];

    /// <summary>The player's own folders inside the prefix.</summary>
    public string UserFolder => Path.Combine(Prefix, "drive_c", "users", Environment.UserName);

    public WinePrefix()
    {
        var missing = new[] { "wine", "wineboot", "wineserver", "xvfb-run", "xdotool", "python3" }.Where(t => DesktopProcess.FindOnPath(t) is null).ToList();
        if (missing.Count > 0 || OperatingSystem.IsWindows())
        {
            Missing = OperatingSystem.IsWindows() ? "runs on Linux only" : "needs " + string.Join(", ", missing) + " on PATH (Debian: apt-get install -y wine wine64)";
            return;
        }
        ZipFile.ExtractToDirectory(ReleaseBuild.ArchiveOf("win-x64"), _dir["unpacked"]);
        Program = Path.Combine(_dir["unpacked"], "GloopWorks", "GloopWorks.Desktop.exe");

        // wine's own .NET (mscoree) and browser engine would be installed into a new prefix; neither is wanted.
        // Without a window manager on the screen, wine would wait 2 s at every exit for one: its windows are
        // left unmanaged.
        var made = DesktopProcess.RunScriptOnScreen("1280x720", """
            set -e
            WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i
            wine reg add 'HKCU\Software\Wine\X11 Driver' /v Managed /t REG_SZ /d N /f
            wineserver -w
            """, Env, TimeSpan.FromMinutes(4));
        if (made.ExitCode != 0)
            throw new InvalidOperationException($"could not make the wine prefix (exit {made.ExitCode}):\n{made.Stdout}\n{made.Stderr}");
    }

    /// <summary>
    /// What the game needs under wine: its own prefix; wine's mscoree left in place (it loads the IL-only
    /// assemblies) but no browser engine, and no debugger that would hang on a crash; and the runtime's W^X
    /// mapping off, which wine's memory manager fails under now and then (an internal CLR error in a finalizer).
    /// </summary>
    public Dictionary<string, string> Env => new()
    {
        ["WINEPREFIX"] = Prefix,
        ["WINEDEBUG"] = "-all",
        ["WINEDLLOVERRIDES"] = "mshtml=;winedbg.exe=d",
        ["DOTNET_EnableWriteXorExecute"] = "0",
        ["ALSOFT_DRIVERS"] = "null",
    };

    /// <summary>A Windows path (drive Z: is the Unix root in a wine prefix).</summary>
    public static string WindowsPath(string unixPath) => "Z:" + unixPath.Replace('/', '\\');

    public string this[string relative] => _dir[relative];

    public void Dispose()
    {
        if (Program != null)
        {
            var env = string.Join(' ', Env.Select(kv => $"{kv.Key}='{kv.Value}'"));
            DesktopProcess.Start("bash", ["-c", $"{env} wineserver -k; {env} wineserver -w"]);
        }
        _dir.Dispose();
    }
}

/// <summary>
/// The Windows build, started under wine on the virtual screen, plays like the Linux build: it draws the menu, a real
/// click on Play loads level 1, its settings and cache go to the Windows folders, and its command-line output
/// reaches whoever started it, or the log file when nobody can read it.
/// </summary>
[Collection("window")]
public sealed class WindowsBuildWineTests(ITestOutputHelper output, WinePrefix wine) : IClassFixture<WinePrefix>
{
    private const string Screen = "1280x720";
    private static readonly ScreenView View = ScreenView.In(1280, 720);

    /// <summary>Goes on where the release command, the window tools and wine are there; otherwise skips, or fails where CI is set.</summary>
    private void RequireWine()
    {
        ReleaseBuild.RequireTools();
        DesktopProcess.RequireWindowTools("xdotool");
        if (wine.Program != null)
            return;
        DesktopProcess.CannotRun("the Windows build test " + wine.Missing);
    }

    private static string Click((double X, double Y) world)
    {
        var (x, y) = View.Pixel(world.X, world.Y);
        return $"click {x} {y}";
    }

    [SkippableFact]
    public void UnderWineAClickOnPlayLoadsLevelOneAsInTheLinuxBuildAndTheSettingsGoToTheWindowsFolder()
    {
        RequireWine();
        var startsWine = wine["wine-game.sh"];
        // A wine server left by an earlier run belongs to that run's screen, which is gone: wait for it to end.
        File.WriteAllText(startsWine, $"#!/bin/sh\nwineserver -w\nexec wine '{wine.Program}' \"$@\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(startsWine, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // A first start: the consent popup, accepted; then Play. The steps count from the menu's load, which comes
        // later under wine than on Linux (some 1.5 s here, more on a busy machine); Play comes no earlier than 4.5 s
        // in either, so that the picture, at 9.5 s, is taken well after level 1 has loaded under wine and before the
        // idle hand comes to the Linux build's level, 6 s after its load.
        var steps = $"""
            sleep 1.2
            {Click(MenuScreen.Accept)}
            sleep 1.2
            at 4.5
            {Click(MenuScreen.Play)}
            wait_log "level: 1 loaded"
            """;
        string[] args = ["--windowed", "--no-ads", "--seed", "7", "--after", "9.5", "--screenshot"];
        var onWindows = ScriptedGame.Run(Screen, [.. args, WinePrefix.WindowsPath(wine["windows.png"])], steps, wine.Env, wine["windows.log"],
            TimeSpan.FromSeconds(90), startsWine);
        output.WriteLine($"[windows] exit {onWindows.ExitCode} in {onWindows.Elapsed.TotalSeconds:0.0} s\n{onWindows.Stdout}\n{onWindows.Stderr}");
        var linuxFolders = new Dictionary<string, string>
        {
            ["XDG_CONFIG_HOME"] = wine["linux-config"],
            ["XDG_CACHE_HOME"] = wine["linux-cache"],
            ["ALSOFT_DRIVERS"] = "null",
        };
        var onLinux = ScriptedGame.Run(Screen, [.. args, wine["linux.png"]], steps, linuxFolders, wine["linux.log"]);
        output.WriteLine($"[linux] exit {onLinux.ExitCode}\n{onLinux.Stdout}\n{onLinux.Stderr}");

        foreach (var run in new[] { onWindows, onLinux })
        {
            Assert.Equal(0, run.ExitCode);
            Assert.DoesNotContain(ScriptedGame.NotReady, run.Stdout, StringComparison.Ordinal);
            Assert.DoesNotContain(ScriptedGame.Never, run.Stdout, StringComparison.Ordinal);
            Assert.Contains("level: 0 loaded", run.Stderr, StringComparison.Ordinal);
            Assert.Contains("level: 1 loaded", run.Stderr, StringComparison.Ordinal);
            Assert.Contains("screenshot: saved", run.Stderr, StringComparison.Ordinal);
        }

        // The same picture, but for what moves by itself at its own pace.
        var windowsShot = Png.Read(wine["windows.png"]);
        var linuxShot = Png.Read(wine["linux.png"]);
        Assert.Equal((1280, 720), (windowsShot.Width, windowsShot.Height));
        var differing = windowsShot.ShareDiffering(linuxShot, 48);
        output.WriteLine($"{differing:P2} of the pixels differ between the Windows and the Linux build");
        Assert.True(windowsShot.DistinctColours() > 500, "the Windows build drew next to nothing");
        Assert.True(differing < 0.05, $"{differing:P2} of the pixels differ between the Windows and the Linux build");

        // The Windows folders, inside the prefix: the accepted popup in the roaming settings, the art in the local cache.
        var settings = Path.Combine(wine.UserFolder, "AppData", "Roaming", "GloopWorks", "settings.txt");
        Assert.True(File.Exists(settings), $"no settings at {settings}");
        Assert.Contains("popup=100", File.ReadAllLines(settings));
        var cache = Path.Combine(wine.UserFolder, "AppData", "Local", "GloopWorks", "cache");
        Assert.NotEmpty(Directory.GetDirectories(cache, "atlas-*"));
        Assert.False(Directory.Exists(Path.Combine(wine.UserFolder, ".config")), "settings went to a Unix-style folder");
    }

    [SkippableFact]
    public void UnderWineHelpErrorsAndTheFirstFrameLineReachTheCallerAndWithoutAConsoleTheLogFile()
    {
        RequireWine();
        var run = DesktopProcess.RunScriptOnScreen(Screen, $"""
            wineserver -w
            wine '{wine.Program}' --help; echo "help exit $?"
            wine '{wine.Program}' --level 99; echo "error exit $?"
            wine '{wine.Program}' --windowed --no-ads --print-first-frame 2>/dev/null; echo "first frame exit $?"
            """, wine.Env, TimeSpan.FromSeconds(90));
        output.WriteLine($"{run.Stdout}\n{run.Stderr}");
        Assert.Contains("usage: GloopWorks.Desktop [options]", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("help exit 0", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("error exit 2", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("GloopWorks: --level", run.Stderr, StringComparison.Ordinal);
        Assert.Matches(@"first-frame-ms \d+", run.Stdout);
        Assert.Contains("first frame exit 0", run.Stdout, StringComparison.Ordinal);

        // Started the way Explorer starts it (no console, no redirected output): the text goes to the log file.
        var log = Path.Combine(wine.UserFolder, "AppData", "Local", "GloopWorks", "gloopworks.log");
        File.Delete(log);
        var detached = DesktopProcess.RunScriptOnScreen(Screen, $"wineserver -w; wine start /wait /unix '{wine.Program}' --help", wine.Env, TimeSpan.FromSeconds(60));
        Assert.Equal(0, detached.ExitCode);
        Assert.True(File.Exists(log), $"no log file at {log}");
        Assert.Contains("usage: GloopWorks.Desktop [options]", File.ReadAllText(log), StringComparison.Ordinal);
    }
}
