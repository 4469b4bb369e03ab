using Xunit.Abstractions;
using static GloopWorks.Desktop.Tests.Regions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The part of the picture that stands still is kept drawn in a layer of the window's size. A window resized, or
/// switched to full screen, once that layer has been made must draw the same picture as a game that had that
/// size from its start: the layer is made again at the new size, from the new atlas.
/// </summary>
[Collection("window")]
public sealed class StillLayerWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-layer"))
{
    private const int Width = 1000, Height = 700;

    // The truck waiting at its first stop: the sky, hills, road and truck stand still, so nearly all of the
    // picture is in the layer; the steering wheel pulses and the tyres turn, in no common phase in two runs.
    private static readonly string[] Args = ["--level", "7", "--no-ads", "--seed", "3"];

    private Dictionary<string, string> Env(string name) => new(ScriptedGame.Env(Dir, name)) { ["XDG_CACHE_HOME"] = Dir["cache"] };

    [SkippableFact]
    public void AfterAResizeTheLayeredPictureIsTheOneAFreshWindowOfThatSizeDraws()
    {
        RequireTools("xdotool");
        // Sized at once, before anything has stood still long enough to be layered...
        var fresh = Run("fresh", "1280x720", [.. Args, "--windowed", "--after", "6", "--screenshot", Dir["fresh.png"]], $"""
            xdotool windowsize $(xdotool search --pid $game | head -1) {Width} {Height}
            """);
        // ...and resized three seconds in, long after the layer was made at 1280x720.
        var resized = Run("resized", "1280x720", [.. Args, "--windowed", "--after", "6", "--screenshot", Dir["resized.png"]], $"""
            at 3
            xdotool windowsize $(xdotool search --pid $game | head -1) {Width} {Height}
            """);
        Assert.Equal(0, fresh.ExitCode);
        Assert.Equal(0, resized.ExitCode);
        Same(Dir["fresh.png"], Dir["resized.png"], (Width, Height));
    }

    [SkippableFact]
    public void AfterTheFullScreenSwitchTheLayeredPictureIsTheOneAFullScreenStartDraws()
    {
        RequireTools("xdotool");
        var full = Run("full", "1920x1080", [.. Args, "--fullscreen", "--after", "9", "--screenshot", Dir["full.png"]], "sleep 0");
        var switched = Run("switched", "1920x1080", [.. Args, "--windowed", "--after", "9", "--screenshot", Dir["switched.png"]], """
            at 3
            key F11
            """);
        Assert.Equal(0, full.ExitCode);
        Assert.Equal(0, switched.ExitCode);
        Assert.Contains("window: full screen", switched.Stderr, StringComparison.Ordinal);
        Assert.Contains("atlas: now 108 px/unit", switched.Stderr, StringComparison.Ordinal);
        Same(Dir["full.png"], Dir["switched.png"], (1920, 1080));
    }

    /// <summary>
    /// The two pictures are the same above the road, where nothing moves: a stale layer, or one of the old size or
    /// from the old atlas, would differ there, or be less sharp.
    /// </summary>
    private void Same(string freshPath, string otherPath, (int Width, int Height) size)
    {
        var a = Png.Read(freshPath);
        var b = Png.Read(otherPath);
        Assert.Equal(size, (a.Width, a.Height));
        Assert.Equal(size, (b.Width, b.Height));
        var view = ScreenView.In(size.Width, size.Height);
        // The house, the loading dock, the hills and trees, the cab and the sky: the view's top half but its right end.
        var still = Box(view, -2.5, 2.5, 12, 5);
        var changed = Changed(a, b, still);
        var (sa, sb) = (Sharpness(a, still), Sharpness(b, still));
        Output.WriteLine($"changed {changed:P2} of the still part; sharpness {sa:F2} / {sb:F2}; whole view changed {Changed(a, b, (view.X, view.Y, view.Width, view.Height)):P2}");
        Assert.True(changed < 0.002, $"the still part of the pictures should be the same ({changed:P2} differs)");
        Assert.True(sb > sa * 0.98 && sb < sa * 1.02, "the picture should be as sharp as the fresh start's");
    }

    private DesktopProcess.Result Run(string name, string screen, string[] args, string steps)
    {
        var result = ScriptedGame.Run(screen, args, steps, Env(name), Dir[name + ".log"]);
        Output.WriteLine($"[{name}] exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain(ScriptedGame.NotReady, result.Stdout, StringComparison.Ordinal);
        return result;
    }

}
