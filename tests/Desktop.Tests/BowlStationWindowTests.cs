using System.Globalization;
using Xunit.Abstractions;
using static GloopWorks.Desktop.Tests.Regions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The bowl filling station in the real window: a real mouse clicks the first mini machine, and
/// once the second has unlocked, that one too; both run, light their lamps and pour into their
/// bowls. The same level left alone is the picture to compare with.
/// </summary>
[Collection("window")]
public sealed class BowlStationWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-bowls"))
{
    [SkippableFact]
    public void ClickingTheFirstMiniMachinesStartsThem()
    {
        RequireTools("xdotool");
        var view = ScreenView.In(1280, 720);
        var (m1X, m1Y) = view.Pixel(-6.6, 0.7);   // the first mini machine
        var (m2X, m2Y) = view.Pixel(-4.6, 0.7);   // the second, which unlocks 4 s after the first is pressed
        string[] args = ["--level", "3", "--windowed", "--no-ads", "--seed", "3", "--after", "9"];

        // The first click at 2.5 s, when even a slow machine has loaded the level; the second 5 s later.
        var still = Run("still", [.. args, "--screenshot", Dir["still.png"]], "sleep 0");
        var steps = string.Create(CultureInfo.InvariantCulture, $"""
            at 2.5
            click {m1X} {m1Y}
            at 7.5
            click {m2X} {m2Y}
            """);
        var clicked = Run("clicked", [.. args, "--screenshot", Dir["clicked.png"]], steps);
        Assert.Equal(0, still.ExitCode);
        Assert.Equal(0, clicked.ExitCode);
        Assert.DoesNotContain(" stopped:", clicked.Stderr, StringComparison.Ordinal);
        Assert.Contains("current button1", clicked.Stderr, StringComparison.Ordinal);

        var a = Png.Read(Dir["still.png"]);
        var b = Png.Read(Dir["clicked.png"]);
        // Each pressed machine has lit its lamp...
        var lamp1 = Box(view, -6.2, 0.22, 0.4, 0.4);
        var lamp2 = Box(view, -4.2, 0.22, 0.4, 0.4);
        // ...the first bowl's bottom layer has filled, and the second's is rising...
        var bowl1 = Box(view, -6.6, -2.25, 1.0, 0.25);
        var bowl2 = Box(view, -4.6, -2.38, 0.6, 0.1);
        // ...while the third machine, still locked, stands as it was.
        var lamp3 = Box(view, -2.2, 0.22, 0.4, 0.4);
        Output.WriteLine($"changed: lamp 1 {Changed(a, b, lamp1):P0}, lamp 2 {Changed(a, b, lamp2):P0}, bowl 1 {Changed(a, b, bowl1):P0}, " +
                         $"bowl 2 {Changed(a, b, bowl2):P0}, lamp 3 {Changed(a, b, lamp3):P0}");
        Assert.True(Changed(a, b, lamp1) > 0.3, "the first machine's lamp should be lit");
        Assert.True(Changed(a, b, lamp2) > 0.3, "the second machine's lamp should be lit");
        Assert.True(Changed(a, b, bowl1) > 0.4, "the first bowl's bottom layer should have filled");
        Assert.True(Changed(a, b, bowl2) > 0.3, "the second bowl's bottom layer should be rising");
        Assert.True(Changed(a, b, lamp3) < 0.05, "the third machine should not have started");
    }

    private DesktopProcess.Result Run(string name, string[] args, string steps) => ScriptedGame.RunIn(Dir, name, args, steps, Output, onTime: true);
}
