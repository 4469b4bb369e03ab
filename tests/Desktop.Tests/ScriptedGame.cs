namespace GloopWorks.Desktop.Tests;

/// <summary>
/// Plays the game like a person would, through xdotool on the game's own virtual screen: starts it in the
/// background, waits until its first level is loaded, runs the steps, then waits for the game to quit by itself
/// (its --screenshot time). The steps are bash and may use:
///   click X Y      press the left button at window pixel X,Y, hold it 150 ms, let go
///   key NAME       press a key (xdotool's names: Escape, m, ...), hold it 150 ms, let go
///   tap NAME       press a key and let it go at once, well within one frame
///   at SECONDS     sleep until that long after the game started; prints "late" when it is already past
///   wait_log PATTERN [COUNT]
///                  wait until the game's log has COUNT (default 1) lines matching the extended regular expression,
///                  however long the game takes on a slow machine (up to 30 s); prints "never: PATTERN" when they do not come
/// and the variables $LOG (the game's stderr, being written) and $START (the start time, date +%s.%N).
/// A step that must follow a state of the game waits for the line the game logs for it, not for a fixed time.
/// </summary>
internal static class ScriptedGame
{
    public const string NotReady = "the first level did not load";
    public const string Late = "late";
    public const string Never = "never:";

    private const string Prelude = """
        set -u
        click() { xdotool mousemove "$1" "$2" mousedown 1 sleep 0.15 mouseup 1; }
        key() { xdotool keydown "$1" sleep 0.15 keyup "$1"; }
        tap() { xdotool keydown "$1" keyup "$1"; }
        at() {
          local wait
          wait=$(LC_ALL=C awk -v s="$START" -v t="$1" -v n="$(date +%s.%N)" 'BEGIN { printf "%.3f", s + t - n }')
          case "$wait" in -*) echo "late: at $1 s came $wait s ago" ;; *) sleep "$wait" ;; esac
        }
        wait_log() {
          local i
          for i in $(seq 600); do
            [ "$(grep -cE -- "$1" "$LOG" 2>/dev/null)" -ge "${2:-1}" ] && return 0
            kill -0 $game 2>/dev/null || break
            sleep 0.05
          done
          echo "never: $1"
          return 1
        }
        START=$(date +%s.%N)
        "$GAME" "$@" 2> "$LOG" &
        game=$!
        ready=0
        for i in $(seq 900); do
          grep -q "level: [0-9]* loaded" "$LOG" 2>/dev/null && { ready=1; break; }
          kill -0 $game 2>/dev/null || break
          sleep 0.05
        done
        if [ $ready = 1 ]; then

        """;

    private const string Ending = """

          echo "steps done $(LC_ALL=C awk -v s="$START" -v n="$(date +%s.%N)" 'BEGIN { printf "%.2f", n - s }') s after the start"
        else
          echo "the first level did not load"
        fi
        wait $game
        status=$?
        cat "$LOG" >&2
        exit $status
        """;

    /// <summary>
    /// Runs the game (or the program <paramref name="game"/> that starts it) with <paramref name="gameArgs"/> and the
    /// steps; the result's Stderr is the game's log.
    /// </summary>
    public static DesktopProcess.Result Run(string screen, IEnumerable<string> gameArgs, string steps,
        IDictionary<string, string> env, string logPath, TimeSpan? timeout = null, string? game = null)
    {
        var withLog = new Dictionary<string, string>(env) { ["LOG"] = logPath };
        var quoted = string.Join(' ', gameArgs.Select(a => "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'"));
        var script = Prelude + steps + Ending;
        // The arguments reach the script as "$@" (bash -c SCRIPT NAME ARGS...).
        return DesktopProcess.RunScriptOnScreen(screen, $"set -- {quoted}\n{script}", withLog, timeout, game);
    }

    /// <summary>A run's own cache and configuration folders in the test's scratch folder, and no sound device.</summary>
    public static Dictionary<string, string> Env(TempDir dir, string name) => new()
    {
        ["XDG_CACHE_HOME"] = dir["cache-" + name],
        ["XDG_CONFIG_HOME"] = dir["config-" + name],
        ["ALSOFT_DRIVERS"] = "null",
    };

    /// <summary>
    /// Runs the game on a 1280x720 screen with the run's own folders (or <paramref name="env"/>), writes what
    /// it did to the test's output, and fails unless the first level loaded and every line the steps waited for
    /// came (and, with <paramref name="onTime"/>, unless every step came on time).
    /// </summary>
    public static DesktopProcess.Result RunIn(TempDir dir, string name, string[] args, string steps, Xunit.Abstractions.ITestOutputHelper output,
        IDictionary<string, string>? env = null, bool onTime = false)
    {
        var result = Run("1280x720", args, steps, env ?? Env(dir, name), dir[name + ".log"]);
        output.WriteLine($"[{name}] exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain(NotReady, result.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(Never, result.Stdout, StringComparison.Ordinal);
        if (onTime) Assert.DoesNotContain(Late, result.Stdout, StringComparison.Ordinal);
        return result;
    }
}
