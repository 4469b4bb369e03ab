using System.Globalization;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// A minute of wild real input on a level in the real window: clicks, double clicks, drags that end
/// anywhere, the back key held, the pointer off the window, and the focus taken away and given back.
/// The game must keep running to its screenshot, log no failure, and still draw a whole picture.
/// </summary>
[Collection("window")]
public sealed class WindowMonkeyTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-monkey"))
{
    // The screen is larger than the window, so that the pointer can leave it. RANDOM is seeded: the same
    // input each run. Every ten seconds the focus goes to the root window and comes back.
    private const string Steps = """
        RANDOM=$SEED
        win=$(xdotool search --pid $game | head -1)
        root=$(xwininfo -root | awk '/Window id/ { print $4 }')
        inputs=0; blurs=0
        end=$(( $(date +%s) + SECONDS_TO_RUN ))
        next_blur=$(( $(date +%s) + 10 ))
        px() { echo $(( RANDOM % 1400 )); }
        py() { echo $(( RANDOM % 800 )); }
        while [ "$(date +%s)" -lt $end ]; do
          inputs=$((inputs + 1))
          case $(( RANDOM % 8 )) in
            0|1|2) xdotool mousemove $(px) $(py) click 1 ;;
            3) xdotool mousemove $(px) $(py) click --repeat 2 --delay 60 1 ;;
            4|5)
              x=$(px); y=$(py); tx=$(px); ty=$(py)
              xdotool mousemove $x $y mousedown 1
              for i in 1 2 3 4 5 6; do
                xdotool mousemove $(( x + (tx - x) * i / 6 )) $(( y + (ty - y) * i / 6 )); sleep 0.03
              done
              xdotool mouseup 1 ;;
            6) xdotool keydown Escape; sleep 0.$(( RANDOM % 9 )); xdotool keyup Escape ;;
            7) xdotool mousemove 1500 850; sleep 0.1 ;;
          esac
          sleep 0.0$(( RANDOM % 9 ))
          if [ "$(date +%s)" -ge $next_blur ]; then
            xdotool windowfocus $root; sleep 0.5; xdotool windowfocus $win
            blurs=$((blurs + 1)); next_blur=$(( $(date +%s) + 10 ))
          fi
        done
        echo "inputs $inputs blurs $blurs"
        """;

    [SkippableTheory]
    [InlineData(1)]
    [InlineData(6)]
    public void AMinuteOfWildRealInputKeepsTheLevelRunning(int level)
    {
        RequireTools("xdotool", "xwininfo");
        const int seconds = 60;
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = Dir["cache"],
            ["XDG_CONFIG_HOME"] = Dir["config"],
            ["ALSOFT_DRIVERS"] = "null",
            ["SEED"] = (40 + level).ToString(CultureInfo.InvariantCulture),
        };
        // A Next or a Home may lead the game to another level on the way; it must still be running at the end.
        string[] args = ["--level", level.ToString(CultureInfo.InvariantCulture), "--windowed", "--no-ads", "--seed", "5",
            "--after", (seconds + 8).ToString(CultureInfo.InvariantCulture), "--screenshot", Dir["end.png"]];
        var steps = Steps.Replace("SECONDS_TO_RUN", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var result = ScriptedGame.Run("1600x900", args, steps, env, Dir["game.log"], TimeSpan.FromSeconds(seconds + 60));
        Output.WriteLine($"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");

        Assert.DoesNotContain(ScriptedGame.NotReady, result.Stdout, StringComparison.Ordinal);
        Assert.Contains("inputs ", result.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(" stopped:", result.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("lost focus, paused", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("screenshot: saved", result.Stderr, StringComparison.Ordinal);
        Assert.Equal(0, result.ExitCode);
        var end = Png.Read(Dir["end.png"]);
        Assert.True(end.DistinctColours() > 50, "the last picture should be a drawn level, not a blank window");
    }
}
