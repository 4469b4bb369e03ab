using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The parents' gate over the end of the game in the real window: the last truck level played to its end with a
/// real mouse (the wheel held, the cartons dragged onto the truck), then Rate us. The card stands at the left of the
/// view, and the truck and the slime shop stay drawn beside it, dimmed, as they are without the gate.
/// </summary>
[Collection("window")]
public sealed class GateOverSceneWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-gate-scene"))
{
    private static readonly ScreenView View = ScreenView.In(1280, 720);

    // Window pixels of a 1280x720 view, where the level puts things: the wheel, the cartons at the two loading
    // places, the truck's bed once it has stopped there, and the Rate us button at the end. The waits go by the
    // level's own time from its load; the steps take some 20 s here, each xdotool call a little longer on a busy
    // machine, and "at 24" says so when they ran into the picture's time.
    private const string Steps = """
        hold() { xdotool mousemove $1 $2 mousedown 1 sleep $3 mouseup 1; }
        drag() {
          xdotool mousemove $1 $2 mousedown 1 sleep 0.1
          for i in 1 2 3 4 5 6 7 8; do xdotool mousemove $(( $1 + ($3 - $1) * i / 8 )) $(( $2 + ($4 - $2) * i / 8 )) sleep 0.03; done
          xdotool sleep 0.1 mouseup 1 sleep 0.25
        }
        sleep 2.5; hold 1115 590 1.6; sleep 0.5
        for x in 242 314 386; do drag $x 395 557 439; done
        sleep 0.5; hold 1115 590 1.4; sleep 0.5
        for x in 893 965 1037; do drag $x 441 557 439; done
        sleep 0.5; hold 1115 590 3.6; sleep 3.2
        grep -q "level: 8 loaded" "$LOG" && echo "at the end"
        """;

    private DesktopProcess.Result PlayToTheEnd(string name, bool rate)
    {
        TestFiles.WithConsentAccepted(Dir);
        var env = ScriptedGame.Env(Dir, name);
        env["XDG_CONFIG_HOME"] = Dir["config"];
        return ScriptedGame.RunIn(Dir, name, ["--level", "8", "--windowed", "--no-ads", "--seed", "3", "--screenshot", Dir[name + ".png"], "--after", "25"],
            Steps + (rate ? "\nhold 922 480 0.15\n" : "\n") + "at 24\n", Output, env, onTime: true);
    }

    [SkippableFact]
    public void AtTheEndOfTheLastLevelTheGateShowsTheTruckAndTheShopDimmedBesideItsCard()
    {
        RequireTools("xdotool");
        var plain = PlayToTheEnd("plain", rate: false);
        var gated = PlayToTheEnd("gated", rate: true);
        Assert.Equal((0, 0), (plain.ExitCode, gated.ExitCode));
        Assert.Contains("parents' gate: shown before open play.google.com", gated.Stderr, StringComparison.Ordinal);

        var without = Png.Read(Dir["plain.png"]);
        var with = Png.Read(Dir["gated.png"]);
        // The truck and the shop, right of the card and left of the end buttons: each pixel as it is without the gate,
        // under the gate's navy veil (55 %).
        var (left, top) = View.Pixel(-3.0, 2.3);
        var (right, bottom) = View.Pixel(3.0, -2.9);
        int near = 0, all = 0, colourful = 0;
        for (int y = top; y < bottom; y += 4)
        for (int x = left; x < right; x += 4)
        {
            var a = without[x, y];
            var b = with[x, y];
            all++;
            if (Math.Abs(a.R - a.G) + Math.Abs(a.G - a.B) > 60) colourful++;
            var expect = (R: a.R * 0.45 + 0x14 * 0.55, G: a.G * 0.45 + 0x18 * 0.55, B: a.B * 0.45 + 0x33 * 0.55);
            if (Math.Abs(b.R - expect.R) <= 14 && Math.Abs(b.G - expect.G) <= 14 && Math.Abs(b.B - expect.B) <= 14) near++;
        }
        Output.WriteLine($"{near} of {all} pixels of the truck and the shop are the scene dimmed; {colourful} are colourful without the gate");
        Assert.True(colourful > all / 4, "the scene without the gate shows no truck and shop there");
        Assert.True(near > all * 0.85, $"only {near} of {all} pixels show the scene dimmed behind the gate");
    }
}
