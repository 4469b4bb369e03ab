using System.Globalization;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The last truck level in the real window: a real mouse button held on the steering wheel drives
/// the truck, so the road's scenery slides by in the screenshots; letting go stops it. Three runs
/// of the same level: the wheel left alone, held for a short while, held for longer. All three
/// pictures are taken well after the release, before the first loading place.
/// </summary>
[Collection("window")]
public sealed class TruckWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-truck"))
{
    private static readonly ScreenView View = ScreenView.In(1280, 720);
    // The wheel at the bottom right of the view; the camera rides with the truck, so it stays there.
    private static readonly (int X, int Y) Wheel = View.Pixel(6.6, -3.2);
    private static readonly string[] Args = ["--level", "8", "--windowed", "--no-ads", "--seed", "3", "--after", "6.5"];

    // The flowers and grass in front of the road, left of the wheel: they stand in the world, so when the
    // camera rides on with the truck they move left on the screen.
    private static (int Left, int Top, int Right, int Bottom) Band
    {
        get
        {
            var (left, top) = View.Pixel(-8.4, -3.9);
            var (right, bottom) = View.Pixel(4.6, -4.8);
            return (left, top, right, bottom);
        }
    }

    /// <summary>A run of the level with its screenshot as NAME.png, the wheel left alone or held by the steps.</summary>
    private DesktopProcess.Result Drive(string name, string steps) => Run(name, [.. Args, "--screenshot", Dir[name + ".png"]], steps);

    [SkippableFact]
    public void HoldingTheSteeringWheelDrivesTheTruckAndLettingGoStopsIt()
    {
        RequireTools("xdotool");
        var view = View;
        var still = Drive("still", "at 3.6");
        var shortHold = Drive("short", Hold(Wheel.X, Wheel.Y, 0.25));
        var longHold = Drive("long", Hold(Wheel.X, Wheel.Y, 0.6));
        foreach (var r in new[] { still, shortHold, longHold })
        {
            Assert.Equal(0, r.ExitCode);
            Assert.DoesNotContain(" stopped:", r.Stderr, StringComparison.Ordinal);
        }

        var a = Png.Read(Dir["still.png"]);
        var b = Png.Read(Dir["short.png"]);
        var c = Png.Read(Dir["long.png"]);
        var band = Band;
        int shortShift = Shift(a, b, band), longShift = Shift(a, c, band), between = Shift(b, c, band);
        double ppu = view.PixelsPerUnit;
        Output.WriteLine($"scenery moved left by {shortShift} px (short hold), {longShift} px (long hold), {between} px between them; {ppu} px a unit");
        // At 2 units a second, 0.25 s is half a unit and 0.6 s is 1.2 units; the press starts a little late.
        Assert.InRange(shortShift, 0.15 * ppu, 0.9 * ppu);
        Assert.InRange(longShift, 0.7 * ppu, 1.55 * ppu);
        // Had the truck driven on after the release, both would stand at the loading place, level with each other.
        Assert.InRange(between, 0.3 * ppu, 1.2 * ppu);
        // The truck itself stays where it is on the screen: the camera rides with it.
        var truck = view.Pixel(-0.9, -2.4);
        Assert.True(Same(a[truck.X, truck.Y], c[truck.X, truck.Y]), "the truck stays in the middle of the view");
    }

    [SkippableFact]
    public void FullScreenAndBackInTheMiddleOfADriveKeepsTheDriveInStep()
    {
        RequireTools("xdotool");
        var still = Drive("still", "at 3.6");
        var calm = Drive("calm", Hold(Wheel.X, Wheel.Y, 0.7));
        // The same hold, with the window switched to full screen and back while the wheel is held.
        var stormy = Drive("stormy", string.Create(CultureInfo.InvariantCulture, $"""
            at 3.6
            xdotool mousemove {Wheel.X} {Wheel.Y} mousedown 1
            sleep 0.1
            key F11
            sleep 0.1
            key F11
            sleep 0.2
            xdotool mouseup 1
            """));
        foreach (var r in new[] { still, calm, stormy })
            Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain(" stopped:", stormy.Stderr, StringComparison.Ordinal);
        Assert.Contains("window: full screen", stormy.Stderr, StringComparison.Ordinal);
        Assert.Contains("window: windowed", stormy.Stderr, StringComparison.Ordinal);

        var a = Png.Read(Dir["still.png"]);
        int calmShift = Shift(a, Png.Read(Dir["calm.png"]), Band), stormyShift = Shift(a, Png.Read(Dir["stormy.png"]), Band);
        double ppu = View.PixelsPerUnit;
        Output.WriteLine($"scenery moved left by {calmShift} px in the calm drive and {stormyShift} px in the one with full screen and back");
        Assert.InRange(stormyShift, 0.3 * ppu, 1.7 * ppu);
        Assert.InRange(Math.Abs(stormyShift - calmShift), 0, 0.45 * ppu);
    }

    /// <summary>Waits for the truck to drive in and the wheel to unlock, then holds the real button down.</summary>
    private static string Hold(int x, int y, double seconds) => string.Create(CultureInfo.InvariantCulture, $"""
        at 3.6
        xdotool mousemove {x} {y} mousedown 1
        sleep {seconds}
        xdotool mouseup 1
        """);

    private DesktopProcess.Result Run(string name, string[] args, string steps) => ScriptedGame.RunIn(Dir, name, args, steps, Output, onTime: true);

    private static bool Same((byte R, byte G, byte B) p, (byte R, byte G, byte B) q) =>
        Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) < 30;

    /// <summary>How many pixels the picture's band has moved left from <paramref name="from"/> to <paramref name="to"/> (0..150).</summary>
    private static int Shift(Png from, Png to, (int Left, int Top, int Right, int Bottom) band)
    {
        int best = 0;
        double bestCost = double.MaxValue;
        for (int s = 0; s <= 150; s++)
        {
            double cost = 0;
            int n = 0;
            for (int y = band.Top; y < band.Bottom; y += 2)
                for (int x = band.Left + 150; x < band.Right; x++)
                {
                    var p = from[x, y];
                    var q = to[x - s, y];
                    cost += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                    n++;
                }
            cost /= n;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }
}
