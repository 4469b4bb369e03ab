using System.Globalization;
using static GloopWorks.Desktop.Tests.Regions;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The glue station in the real window: a real mouse drags an ingredient onto the machine, and the
/// ingredient pours. The same level left alone is the picture to compare with.
/// </summary>
[Collection("window")]
public sealed class StationWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-station"))
{
    [SkippableFact]
    public void DraggingTheGlueOntoTheMachinePoursIt()
    {
        RequireTools("xdotool");
        var view = ScreenView.In(1280, 720);
        var (fromX, fromY) = view.Pixel(-6.9, -2.9);   // the glue bottle on the left table
        var (toX, toY) = view.Pixel(0.75, -0.5);       // over the machine
        string[] args = ["--level", "1", "--windowed", "--no-ads", "--seed", "3", "--after", "6.5"];

        var still = Run("still", [.. args, "--screenshot", Dir["still.png"]], "at 1.5");
        // Grab, move in small steps with the button held, let go over the machine.
        var steps = string.Create(CultureInfo.InvariantCulture, $"""
            at 1.5
            xdotool mousemove {fromX} {fromY} mousedown 1
            sleep 0.2
            for i in $(seq 1 12); do
              xdotool mousemove $(( {fromX} + ({toX} - {fromX}) * i / 12 )) $(( {fromY} + ({toY} - {fromY}) * i / 12 ))
              sleep 0.05
            done
            sleep 0.2
            xdotool mouseup 1
            """);
        var dragged = Run("dragged", [.. args, "--screenshot", Dir["dragged.png"]], steps);
        Assert.Equal(0, still.ExitCode);
        Assert.Equal(0, dragged.ExitCode);
        Assert.DoesNotContain(" stopped:", dragged.Stderr, StringComparison.Ordinal);

        var a = Png.Read(Dir["still.png"]);
        var b = Png.Read(Dir["dragged.png"]);
        // The bottle has left its table...
        var table = Box(view, -6.9, -2.9, 0.9, 1.6);
        // ...lies tipped over the funnel at its pouring place...
        var pouring = Box(view, 1.49, 0.79, 1.5, 0.8);
        // ...and the bottom fill layer has risen inside the window.
        var layer = Box(view, 0.4, -2.95, 2.2, 0.22);
        Output.WriteLine($"changed: table {Changed(a, b, table):P0}, pouring place {Changed(a, b, pouring):P0}, bottom layer {Changed(a, b, layer):P0}");
        Assert.True(Changed(a, b, table) > 0.4, "the glue bottle should have left the table");
        Assert.True(Changed(a, b, pouring) > 0.3, "the glue bottle should lie over the funnel");
        Assert.True(Changed(a, b, layer) > 0.3, "the glue's layer should rise in the machine's window");
    }

    private DesktopProcess.Result Run(string name, string[] args, string steps) => ScriptedGame.RunIn(Dir, name, args, steps, Output);
}
