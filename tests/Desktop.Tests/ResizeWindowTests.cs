using System.Globalization;
using Xunit.Abstractions;
using static GloopWorks.Desktop.Tests.Regions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The window changes under the player's hands: resized in the middle of a drag, hidden and shown again
/// (as a minimised window is) in the middle of the pour, switched to full screen and back. The game keeps
/// in step: the drop still lands, the pour still ends as it would have, and the picture stays letterboxed
/// to the real size of the window.
/// </summary>
[Collection("window")]
public sealed class ResizeWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-resize"))
{
    private const int Width = 1000, Height = 700;
    // Both runs share the art's cache; each has its own settings.
    private Dictionary<string, string> Env(string name) => new(ScriptedGame.Env(Dir, name)) { ["XDG_CACHE_HOME"] = Dir["cache"] };

    private static string Drag(ScreenView from, ScreenView to, string midway) => string.Create(CultureInfo.InvariantCulture, $"""
        win=$(xdotool search --pid $game | head -1)
        xdotool mousemove {from.Pixel(-6.9, -2.9).X} {from.Pixel(-6.9, -2.9).Y} mousedown 1
        sleep 0.2
        xdotool mousemove {from.Pixel(-3, -1.5).X} {from.Pixel(-3, -1.5).Y}
        sleep 0.2
        {midway}
        for i in 1 2 3 4 5 6; do
          xdotool mousemove $(( {to.Pixel(-3, -1.5).X} + ({to.Pixel(0.75, -0.5).X} - {to.Pixel(-3, -1.5).X}) * i / 6 )) $(( {to.Pixel(-3, -1.5).Y} + ({to.Pixel(0.75, -0.5).Y} - {to.Pixel(-3, -1.5).Y}) * i / 6 ))
          sleep 0.05
        done
        sleep 0.2
        xdotool mouseup 1
        """);

    [SkippableFact]
    public void ResizingHidingAndFullScreenMidDragAndMidPourKeepTheGameInStep()
    {
        RequireTools("xdotool");
        var big = ScreenView.In(1280, 720);
        var small = ScreenView.In(Width, Height);
        string[] args = ["--level", "1", "--windowed", "--no-ads", "--seed", "3", "--after", "14"];

        // The same drop in a window that had its final size from the start...
        var calm = Run("calm", [.. args, "--screenshot", Dir["calm.png"]], $"""
            at 1.0
            xdotool windowsize $(xdotool search --pid $game | head -1) {Width} {Height}
            sleep 0.5
            {Drag(small, small, "")}
            """);
        // ...and with the window resized mid-drag, hidden and shown mid-pour, and full screen and back.
        var stormy = Run("stormy", [.. args, "--screenshot", Dir["stormy.png"]], $"""
            at 1.5
            {Drag(big, small, $"xdotool windowsize $win {Width} {Height}; sleep 0.4")}
            sleep 1.5
            xdotool windowunmap $win; sleep 0.6; xdotool windowmap $win; sleep 0.2; xdotool windowfocus $win
            sleep 1.0
            key F11; sleep 0.8; key F11
            """);
        Assert.Equal(0, calm.ExitCode);
        Assert.Equal(0, stormy.ExitCode);
        Assert.DoesNotContain(" stopped:", stormy.Stderr, StringComparison.Ordinal);
        Assert.Contains("window: full screen", stormy.Stderr, StringComparison.Ordinal);
        Assert.Contains("window: windowed", stormy.Stderr, StringComparison.Ordinal);
        Assert.Contains($"saved {Width}x{Height}", stormy.Stderr, StringComparison.Ordinal);
        // Both pours reached their last stage, where the bottle slides away (the station logs it).
        Assert.Contains("working....", calm.Stderr, StringComparison.Ordinal);
        Assert.Contains("working....", stormy.Stderr, StringComparison.Ordinal);

        var a = Png.Read(Dir["calm.png"]);
        var b = Png.Read(Dir["stormy.png"]);
        Assert.Equal((Width, Height), (b.Width, b.Height));
        // Letterboxed to the real window: bars above and below the 16:9 view, the view itself drawn.
        Assert.Equal(MenuScreen.Navy, b[Width / 2, small.Y / 2]);
        Assert.Equal(MenuScreen.Navy, b[Width / 2, small.Bottom + (Height - small.Bottom) / 2]);
        Assert.NotEqual(MenuScreen.Navy, b[Width / 2, small.Y + 3]);
        Assert.NotEqual(MenuScreen.Navy, b[Width / 2, small.Bottom - 3]);
        // In step: the bottle has poured and gone, and the layer stands where the calm run's does.
        var table = Box(small, -6.9, -2.9, 0.9, 1.6);
        var layer = Box(small, 0.4, -2.95, 2.2, 0.22);
        var whole = (small.X, small.Y, small.Width, small.Height);
        Output.WriteLine($"stormy against calm: table {Changed(a, b, table):P0}, layer {Changed(a, b, layer):P0}, whole view {Changed(a, b, whole):P1}");
        Assert.True(Changed(a, b, table) < 0.05, "the glue bottle should have left its table in both runs");
        Assert.True(Changed(a, b, layer) < 0.05, "the glue's layer should have risen the same in both runs");
        Assert.True(Changed(a, b, whole) < 0.05, "the two pictures should be nearly the same");
    }

    [SkippableFact]
    public void AWindowThatGoesFullScreenGetsAnAtlasAsSharpAsAFullScreenStart()
    {
        RequireTools("xdotool");
        // On a big display the game opens a 1280x720 window and makes its atlas for that; full screen then asks
        // for one at the display's scale, made in the background while the level goes on.
        string[] args = ["--level", "1", "--no-ads", "--seed", "3", "--after", "7"];
        var grown = OnBigScreen("grown", [.. args, "--windowed", "--screenshot", Dir["grown.png"]], "at 1.5\nkey F11");
        var full = OnBigScreen("full", [.. args, "--fullscreen", "--screenshot", Dir["full.png"]], "sleep 0");
        Assert.Equal(0, grown.ExitCode);
        Assert.Equal(0, full.ExitCode);
        Assert.Contains("at 72 px/unit", grown.Stderr, StringComparison.Ordinal);
        Assert.Contains("window: full screen", grown.Stderr, StringComparison.Ordinal);
        Assert.Contains("atlas: now 108 px/unit for this window", grown.Stderr, StringComparison.Ordinal);
        Assert.Contains("at 108 px/unit", full.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("atlas: now", full.Stderr, StringComparison.Ordinal);

        var a = Png.Read(Dir["grown.png"]);
        var b = Png.Read(Dir["full.png"]);
        Assert.Equal((1920, 1080), (a.Width, a.Height));
        var view = ScreenView.In(1920, 1080);
        var table = Box(view, -6.9, -2.9, 0.9, 1.6);
        var whole = (view.X, view.Y, view.Width, view.Height);
        // The items on the table pulse and the ambient machines turn, and the two runs are not in the same
        // phase, so pixels are not compared there: sharpness is. The art drawn from the window's atlas scaled up
        // to full screen is a fifth to a quarter less sharp; from the new atlas it is within a few percent.
        var (grownTable, fullTable) = (Sharpness(a, table), Sharpness(b, table));
        var (grownWhole, fullWhole) = (Sharpness(a, whole), Sharpness(b, whole));
        Output.WriteLine($"sharpness, grown against full screen from the start: table {grownTable:F2} / {fullTable:F2}, whole view {grownWhole:F2} / {fullWhole:F2}; whole view changed {Changed(a, b, whole):P1}");
        Assert.True(grownTable > fullTable * 0.9, "the glue bottle's table should be drawn as sharp as in a full-screen start");
        Assert.True(grownWhole > fullWhole * 0.95, "the whole view should be drawn as sharp as in a full-screen start");
        Assert.True(Changed(a, b, whole) < 0.05, "the two pictures should be nearly the same");
    }

    private DesktopProcess.Result OnBigScreen(string name, string[] args, string steps)
    {
        var result = ScriptedGame.Run("1920x1080", args, steps, Env(name), Dir[name + ".log"]);
        Output.WriteLine($"[{name}] exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain(ScriptedGame.NotReady, result.Stdout, StringComparison.Ordinal);
        return result;
    }

    private DesktopProcess.Result Run(string name, string[] args, string steps) =>
        ScriptedGame.RunIn(Dir, name, args, steps, Output, Env(name));
}
