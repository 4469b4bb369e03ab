using System.Globalization;
using GloopWorks.Game.Levels;
using Xunit.Abstractions;
using static GloopWorks.Desktop.Tests.Regions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The catch game in the real window: a real mouse carries the cart to the left and to the right,
/// then lets it stand until three slimes have landed in the grass and the game is over, and a real
/// click on Replay starts the level again with its hearts back.
/// </summary>
[Collection("window")]
public sealed class MinigameWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-catch"))
{
    // The cart's orange body and its rim.
    private static readonly (byte, byte, byte) CartOrange = (0xF5, 0xAB, 0x18);
    // The hearts' orange-red.
    private static readonly (byte, byte, byte) HeartRed = (0xEB, 0x74, 0x26);

    [SkippableFact]
    public void TheMouseCarriesTheCartAndReplayStartsTheGameAgainAfterItEnds()
    {
        RequireTools("xdotool", "import");
        var view = ScreenView.In(1280, 720);
        var (cartX, cartY) = view.Pixel(0, -2.23);
        var (leftX, _) = view.Pixel(-3.5, -2.23);
        var (rightX, _) = view.Pixel(3.5, -2.23);
        // Replay waits under the hearts in the top left corner, away from the cart's rail.
        var (replayX, replayY) = view.Pixel(MinigameLevel.ReplayAt.X, MinigameLevel.ReplayAt.Y);
        string[] args = ["--level", "6", "--windowed", "--no-ads", "--seed", "3", "--after", "40", "--screenshot", "/dev/null"];

        // The game is over at the third "Trigger slide": before the end every landing in the grass is a miss.
        var steps = string.Create(CultureInfo.InvariantCulture, $$"""
            shot() { import -window root "$SHOTS/$1.png"; }
            glide() {
              local from=$1 to=$2
              for i in $(seq 1 15); do xdotool mousemove $(( from + (to - from) * i / 15 )) {{cartY}}; sleep 0.04; done
            }
            at 2.5
            xdotool mousemove {{cartX}} {{cartY}} mousedown 1
            sleep 0.2
            glide {{cartX}} {{leftX}}
            sleep 0.3
            shot left
            glide {{leftX}} {{rightX}}
            sleep 0.3
            shot right
            xdotool mouseup 1
            for i in $(seq 300); do
              [ "$(grep -c 'Trigger slide' "$LOG")" -ge 3 ] && break
              sleep 0.1
            done
            echo "misses: $(grep -c 'Trigger slide' "$LOG")"
            sleep 1.6
            shot over
            click {{replayX}} {{replayY}}
            sleep 1.5
            shot again
            """);
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = Dir["cache"],
            ["XDG_CONFIG_HOME"] = Dir["config"],
            ["ALSOFT_DRIVERS"] = "null",
            ["SHOTS"] = Dir.Path,
        };
        var run = ScriptedGame.Run("1280x720", args, steps, env, Dir["game.log"], TimeSpan.FromSeconds(120));
        Output.WriteLine($"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(ScriptedGame.NotReady, run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(ScriptedGame.Late, run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(" stopped:", run.Stderr, StringComparison.Ordinal);
        Keep();

        var left = Png.Read(Dir["left.png"]);
        var right = Png.Read(Dir["right.png"]);
        var over = Png.Read(Dir["over.png"]);
        var again = Png.Read(Dir["again.png"]);
        var leftBox = Box(view, -3.5, -2.23, 2.0, 1.0);
        var rightBox = Box(view, 3.5, -2.23, 2.0, 1.0);
        double l1 = Share(left, leftBox, CartOrange), r1 = Share(left, rightBox, CartOrange);
        double l2 = Share(right, leftBox, CartOrange), r2 = Share(right, rightBox, CartOrange);
        Output.WriteLine($"cart orange: carried left {l1:P0} | {r1:P0}, carried right {l2:P0} | {r2:P0}");
        Assert.True(l1 > 0.3 && r1 < 0.05, "carried left, the cart should stand on the left");
        Assert.True(r2 > 0.3 && l2 < 0.05, "carried right, the cart should stand on the right");

        // Over: the three hearts have shrunk away and Next has slid in. Again: the level is loaded a
        // second time, the hearts are back and Next is out of view once more.
        var hearts = Box(view, -7.0, 4.25, 3.0, 0.8);
        var next = Box(view, 4.0, 0.2, 1.2, 1.2);
        double heartsOver = Share(over, hearts, HeartRed), heartsAgain = Share(again, hearts, HeartRed);
        Output.WriteLine($"hearts: over {heartsOver:P0}, again {heartsAgain:P0}; next changed {Changed(over, again, next):P0}");
        Assert.Contains("misses: 3", run.Stdout, StringComparison.Ordinal);
        Assert.True(heartsOver < 0.02, "after the third miss no heart should be left");
        Assert.True(heartsAgain > 0.2, "after Replay the three hearts should be back");
        Assert.True(Changed(over, again, next) > 0.3, "after Replay the Next button should be gone again");
        Assert.Equal(2, CountOf(run.Stderr, "level: 6 loaded"));
    }

    private static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Copies the pictures out when GW_WINDOW_SHOTS names a folder, to look at them.</summary>
    private void Keep()
    {
        var keep = Environment.GetEnvironmentVariable("GW_WINDOW_SHOTS");
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        foreach (var name in new[] { "left", "right", "over", "again" })
            File.Copy(Dir[name + ".png"], Path.Combine(keep, "catch-" + name + ".png"), overwrite: true);
    }
}
