using System.Reflection;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The savings in drawing (sprites trimmed to their visible pixels, an opaque background drawn unblended over
/// nothing, nearest texels where texels fall on pixels, the still layer copied in) leave the picture as it was:
/// every level's frame is drawn by the real renderer in a real window both with them and without
/// (every sprite whole, blended and filtered over a clear), at the window's size and at full screen, and compared
/// pixel for pixel: its first frame, and a second later, the level playing on, once the still layer was made around
/// what moves and copied in.
/// </summary>
[Collection("window")]
public sealed class DrawingPictureTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-picture"))
{

    private static string DrawBench
    {
        get
        {
            var here = AppContext.BaseDirectory;
            var config = typeof(DrawingPictureTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
                .First(a => a.Key == "BuildConfiguration").Value!;
            var tfm = new DirectoryInfo(here).Name;
            var name = OperatingSystem.IsWindows() ? "DrawBench.exe" : "DrawBench";
            return Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "..", "bench", "DrawBench", "bin", config, tfm, name));
        }
    }

    [SkippableTheory]
    [InlineData("--window", "1280x720")]
    [InlineData("--fullscreen", "")]
    public void EveryLevelIsTheSamePictureWithTheSavingsAsWithout(string mode, string size)
    {
        RequireTools();
        // Idle, and busy: the catch game at its floor pace, and the truck driving under the still sky.
        string[] args = ["-a", "-s", "-screen 0 1920x1080x24", DrawBench, "--check", "--busy", "6,7", mode, .. size.Length > 0 ? new[] { size } : []];
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Dir["cache"], ["ALSOFT_DRIVERS"] = "null" };
        var result = DesktopProcess.Start(DesktopProcess.XvfbRun!, args, env, TimeSpan.FromSeconds(120));
        Output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        // A line per level and frame: pixels that differ at all (by one step of rounding), by more than 2, most.
        var rows = result.Stdout.Split('\n').Where(l => l.StartsWith("menu", StringComparison.Ordinal) || l.StartsWith("level", StringComparison.Ordinal)).ToList();
        Assert.Equal(22, rows.Count);
        foreach (var row in rows)
        {
            var f = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(f[^2] == "0", $"pixels differ by more than rounding: {row}");
        }
    }

}
