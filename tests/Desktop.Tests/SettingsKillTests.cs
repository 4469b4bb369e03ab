using System.Globalization;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The real program killed (SIGKILL) at random moments while the player toggles music and effects,
/// which writes the settings file each time. Every start after a kill must find a whole file that
/// holds what the last finished toggle wrote.
/// </summary>
[Collection("window")]
public sealed class SettingsKillTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-kill"))
{
    private const int Kills = 100;
    // One virtual screen for all the runs. Each run starts the game on the same configuration folder,
    // waits for its menu, types a burst of m and s (each one a settings write), and kills it part-way
    // through the burst at a random moment. The file and the log are kept per run.
    private const string Script = """
        set -u
        cfg="$XDG_CONFIG_HOME/gloopworks"
        for i in $(seq 1 "$KILLS"); do
          log="$OUT/run-$i.log"
          "$GAME" --level 0 --windowed --no-ads 2> "$log" &
          game=$!
          for t in $(seq 400); do
            grep -q "level: 0 loaded" "$log" 2>/dev/null && break
            kill -0 $game 2>/dev/null || break
            sleep 0.05
          done
          keys=""
          for k in $(seq 1 12); do
            if [ $((RANDOM % 2)) = 0 ]; then keys="$keys m"; else keys="$keys s"; fi
          done
          xdotool key --delay 35 $keys &
          typer=$!
          sleep "0.$(printf '%03d' $((RANDOM % 450)))"
          kill -9 $game
          wait $game 2>/dev/null
          kill $typer 2>/dev/null
          wait $typer 2>/dev/null
          if [ -f "$cfg/settings.txt" ]; then cp "$cfg/settings.txt" "$OUT/run-$i.settings"; fi
        done
        ls "$cfg" > "$OUT/folder.txt"
        """;

    [SkippableFact]
    public void KillingTheProgramMidWriteNeverLeavesABadSettingsFile()
    {
        RequireTools("xdotool");
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = Dir["cache"],
            ["XDG_CONFIG_HOME"] = Dir["config"],
            ["ALSOFT_DRIVERS"] = "null",
            ["OUT"] = Dir.Path,
            ["KILLS"] = Kills.ToString(CultureInfo.InvariantCulture),
        };
        var result = DesktopProcess.RunScriptOnScreen("640x360", Script, env, TimeSpan.FromMinutes(8));
        Assert.Equal(0, result.ExitCode);

        // The state the file should hold: what the last logged toggle left. A kill can land between the
        // rename and the log line, so the file may also be one toggle ahead of the log.
        (int Music, int Effects) state = (1, 1);
        int writesSeen = 0, runsWithWrites = 0;
        for (int i = 1; i <= Kills; i++)
        {
            var log = File.ReadAllLines(Dir[$"run-{i}.log"]);
            Assert.DoesNotContain(log, l => l.Contains("damaged", StringComparison.Ordinal) || l.Contains("cannot read", StringComparison.Ordinal));
            int before = writesSeen;
            foreach (var line in log)
            {
                if (line.EndsWith("sound: music off", StringComparison.Ordinal)) state.Music = 0;
                else if (line.EndsWith("sound: music on", StringComparison.Ordinal)) state.Music = 1;
                else if (line.EndsWith("sound: effects off", StringComparison.Ordinal)) state.Effects = 0;
                else if (line.EndsWith("sound: effects on", StringComparison.Ordinal)) state.Effects = 1;
                else continue;
                writesSeen++;
            }
            if (writesSeen > before) runsWithWrites++;
            if (!File.Exists(Dir[$"run-{i}.settings"]))
            {
                Assert.Equal(0, writesSeen); // no file only while nothing was ever written
                continue;
            }
            var file = Parse(File.ReadAllText(Dir[$"run-{i}.settings"]), i);
            bool asLogged = file == state;
            bool oneAhead = (file.Music != state.Music) ^ (file.Effects != state.Effects);
            Assert.True(asLogged || oneAhead, $"run {i}: file holds music={file.Music} effects={file.Effects}, the log says {state}");
            state = file; // the next start reads this
        }
        var folder = File.ReadAllText(Dir["folder.txt"]);
        Output.WriteLine($"{Kills} kills, {writesSeen} logged writes in {runsWithWrites} runs; folder: {folder.Replace('\n', ' ')}");
        Assert.DoesNotContain(".bad-", folder, StringComparison.Ordinal);
        Assert.True(runsWithWrites >= Kills / 2, $"only {runsWithWrites} of {Kills} runs wrote settings before the kill");
    }

    private static (int Music, int Effects) Parse(string text, int run)
    {
        var values = new Dictionary<string, int>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = line.Split('=');
            Assert.True(parts.Length == 2 && int.TryParse(parts[1], CultureInfo.InvariantCulture, out _), $"run {run}: bad line \"{line}\"");
            values[parts[0]] = int.Parse(parts[1], CultureInfo.InvariantCulture);
        }
        return (values.GetValueOrDefault("musicOn", 1), values.GetValueOrDefault("effectsOn", 1));
    }
}
