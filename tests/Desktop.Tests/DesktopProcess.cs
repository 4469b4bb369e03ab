using System.Diagnostics;
using System.Reflection;

namespace GloopWorks.Desktop.Tests;

/// <summary>Starts the built GloopWorks.Desktop executable, under a virtual X screen when asked.</summary>
internal static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr, TimeSpan Elapsed);

    /// <summary>
    /// The game's own output folder (src/Desktop/bin/CONFIG/TFM), found from the test assembly's folder
    /// (tests/Desktop.Tests/bin/CONFIG/TFM). Building the tests builds it through the project reference.
    /// If the layout is different, the copy the SDK places beside the test assembly is used.
    /// </summary>
    public static string Executable
    {
        get
        {
            var name = OperatingSystem.IsWindows() ? "GloopWorks.Desktop.exe" : "GloopWorks.Desktop";
            var here = AppContext.BaseDirectory;
            var config = typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "BuildConfiguration").Value!;
            var tfm = new DirectoryInfo(here).Name;
            var own = Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "..", "src", "Desktop", "bin", config, tfm, name));
            return File.Exists(own) ? own : Path.Combine(here, name);
        }
    }

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);

    /// <summary>
    /// Goes on where xvfb-run and these tools are on PATH. Otherwise the test is skipped, saying what to install,
    /// except where CI is set: there it fails. The test must be a [SkippableFact] or [SkippableTheory].
    /// </summary>
    public static void RequireWindowTools(params string[] tools)
    {
        var missing = new[] { "xvfb-run" }.Concat(tools).Where(t => FindOnPath(t) is null).ToList();
        if (missing.Count == 0)
            return;
        CannotRun($"window test needs {string.Join(", ", missing)} on PATH (Debian: apt-get install -y xvfb xauth x11-utils xdotool libgl1-mesa-dri libglx-mesa0 sox python3 imagemagick)");
    }

    /// <summary>A test that cannot run here fails where CI is set (there it must run) and is skipped elsewhere.</summary>
    public static void CannotRun(string why)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Assert.Fail(why);
        Skip.If(true, why + "; not run here because CI is not set");
    }

    /// <summary>Runs the game directly (no display), e.g. for command-line errors.</summary>
    public static Result RunBare(IEnumerable<string> args, IDictionary<string, string>? env = null, TimeSpan? timeout = null) =>
        Start(Executable, args, env ?? new Dictionary<string, string>(), timeout ?? TimeSpan.FromSeconds(30));

    /// <summary>
    /// What a desktop session on the machine that runs the tests may have set, which would lead the game to its real
    /// desktop instead of the virtual screen (where the tests' input goes); a test that sets one gets it.
    /// </summary>
    private static readonly string[] DesktopSession = ["WAYLAND_DISPLAY", "SDL_VIDEODRIVER"];

    /// <summary>Runs the game on a fresh virtual screen of the given size ("1280x720").</summary>
    public static Result RunOnScreen(string screen, IEnumerable<string> args, IDictionary<string, string> env, TimeSpan? timeout = null)
    {
        string[] xvfbArgs = ["-a", "-s", $"-screen 0 {screen}x24", Executable, .. args];
        return RetryBusyDisplay(() => Start(XvfbRun!, xvfbArgs, env, timeout ?? TimeSpan.FromSeconds(60), DesktopSession));
    }

    /// <summary>Runs a shell script on a fresh virtual screen; $GAME in it is the executable (or <paramref name="game"/>).</summary>
    public static Result RunScriptOnScreen(string screen, string script, IDictionary<string, string> env, TimeSpan? timeout = null, string? game = null)
    {
        var withGame = new Dictionary<string, string>(env) { ["GAME"] = game ?? Executable };
        string[] xvfbArgs = ["-a", "-s", $"-screen 0 {screen}x24", "bash", "-c", script];
        return RetryBusyDisplay(() => Start(XvfbRun!, xvfbArgs, withGame, timeout ?? TimeSpan.FromSeconds(60), DesktopSession));
    }

    // Two xvfb-run -a started at the same moment elsewhere on the machine can pick the same display number.
    private static Result RetryBusyDisplay(Func<Result> run)
    {
        var result = run();
        for (var i = 0; i < 2 && result.ExitCode != 0 && result.Stderr.Contains("Xvfb failed to start", StringComparison.Ordinal); i++)
            result = run();
        return result;
    }

    /// <summary>Runs a helper program (not the game) and waits for it.</summary>
    public static Result Start(string file, IEnumerable<string> args) =>
        Start(file, args, new Dictionary<string, string>(), TimeSpan.FromSeconds(30));

    /// <summary>Runs a helper program that may take longer.</summary>
    public static Result Start(string file, IEnumerable<string> args, TimeSpan timeout) =>
        Start(file, args, new Dictionary<string, string>(), timeout);

    /// <summary>Runs a helper program with these variables added to its environment (and those of <paramref name="unset"/> taken out, unless set here).</summary>
    public static Result Start(string file, IEnumerable<string> args, IDictionary<string, string> env, TimeSpan timeout, IEnumerable<string>? unset = null)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(Executable)!,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var k in unset ?? [])
            info.Environment.Remove(k);
        foreach (var (k, v) in env)
            info.Environment[k] = v;

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"could not start {file}");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} ran longer than {timeout.TotalSeconds} s\n{stderr.Result}");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result, clock.Elapsed);
    }
}
