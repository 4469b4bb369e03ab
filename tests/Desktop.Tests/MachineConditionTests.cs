using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>The game on a machine that lacks something: it runs and says once what it cannot do, or it stops with one clear line.</summary>
[Collection("window")]
public sealed class MachineConditionTests(ITestOutputHelper output)
{
    [Fact]
    public void WithoutADisplayServerItStopsWithOneLineAndExitCodeOne()
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" };
        var result = DesktopProcess.RunBare(["--level", "0", "--windowed", "--no-ads"], env);
        output.WriteLine(result.Stderr);
        Assert.Equal(1, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("GloopWorks: no display server", lines[0], StringComparison.Ordinal);
    }
}
