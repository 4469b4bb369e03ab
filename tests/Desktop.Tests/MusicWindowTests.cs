using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using GloopWorks.Game.Audio;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The background music in OpenAL's real mixed output: it plays from the menu, and when Play loads the first
/// station it goes on from where it was instead of stopping or starting over. The recording is matched sample
/// by sample against the tune the game synthesizes: one start time must explain the music before the level
/// change and after it.
/// </summary>
[Collection("window")]
public sealed partial class MusicWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-music"))
{
    [SkippableFact]
    public void TheMusicPlaysOnThroughALevelChangeWithoutStartingOver()
    {
        RequireTools("xdotool");
        var wav = Dir["out.wav"];
        File.WriteAllText(Dir["alsoft.conf"], $"[general]\ndrivers = wave\nsample-type = int16\nfrequency = 44100\n[wave]\nfile = {wav}\n");
        // The consent popup was accepted on an earlier run, so nothing lies over the Play button.
        Directory.CreateDirectory(Path.Combine(Dir["config"], "gloopworks"));
        File.WriteAllText(Path.Combine(Dir["config"], "gloopworks", "settings.txt"), "popup=100\n");
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = Dir["cache"],
            ["XDG_CONFIG_HOME"] = Dir["config"],
            ["ALSOFT_CONF"] = Dir["alsoft.conf"],
            ["ALSOFT_DRIVERS"] = "wave",
            ["WAV"] = wav,
        };

        // Three seconds of menu music, then Play; note where the recording stands once level 1 is loaded. The game
        // runs on long enough for four seconds after the change even where the sound starts late.
        var (px, py) = ScreenView.In(1280, 720).Pixel(MenuScreen.Play.X, MenuScreen.Play.Y);
        var steps = $$"""
            size() { stat -c %s "$WAV" 2>/dev/null || echo 0; }
            for i in $(seq 200); do [ "$(size)" -ge {{44 + 176400 * 3}} ] && break; sleep 0.05; done
            click {{px}} {{py}}
            wait_log "level: 1 loaded" && echo "level-1-at $(size)"
            """;
        var result = ScriptedGame.Run("1280x720", ["--windowed", "--no-ads", "--screenshot", "/dev/null", "--after", "11"], steps, env,
            Dir["game.log"], TimeSpan.FromSeconds(90));
        Output.WriteLine($"exit {result.ExitCode} in {result.Elapsed.TotalMilliseconds:0} ms\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain(ScriptedGame.NotReady, result.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(ScriptedGame.Never, result.Stdout, StringComparison.Ordinal);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("level: 1 loaded", result.Stderr, StringComparison.Ordinal);
        var at = LevelOneAt().Match(result.Stdout);
        Assert.True(at.Success, "the level change was not seen: " + result.Stdout);

        var info = WaveFile.Read(wav);
        var rate = info.SampleRate;
        var recorded = Mono(wav, info);
        var change = (int)((long.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture) - info.DataOffset) / info.FrameBytes);
        Assert.True(recorded.Length > change + 4 * rate, $"the recording ends {(recorded.Length - change) / (double)rate:0.00} s after the level change");
        var tune = Array.ConvertAll(SoundBank.Render("music"), s => s / 32768f);

        // When did the tune start? The stretch just before the click (the click comes some 0.1 s before the load).
        int window = rate / 4;
        int before = change - rate / 2 - window;
        var (start, startFit) = BestStart(recorded, tune, before, window, Math.Max(0, before - 6 * rate), before);
        Output.WriteLine($"tune started at {start / (double)rate:0.000} s of the recording (fit {startFit:0.0000}); level 1 loaded at {change / (double)rate:0.000} s");
        Assert.True(startFit > 0.98, $"the menu music is not the game's tune in the recording (best fit {startFit:0.0000})");
        Assert.True(Rms(recorded, before, window) > 0.005, "the menu music is not audible");

        // After the change the same start time must still explain what is heard, all the way on.
        foreach (var after in new[] { 0.5, 1.5, 2.5, 3.5 })
        {
            int from = change + (int)(after * rate);
            var fit = Fit(recorded, from, tune, from - start, window);
            var (restart, restartFit) = BestStart(recorded, tune, from, window, change - rate / 2, change + rate / 2);
            Output.WriteLine($"{after} s after the change: rms {Rms(recorded, from, window):0.0000}, fit going on {fit:0.0000}, "
                             + $"best fit of a restart {restartFit:0.0000} (at {restart / (double)rate:0.000} s)");
            Assert.True(Rms(recorded, from, window) > 0.005, $"the music stopped: silent {after} s after the level change");
            Assert.True(fit > 0.98, $"{after} s after the level change the music is not where it would be had it gone on (fit {fit:0.0000})");
            // The tune repeats its chords, so a restart fits other stretches partly; a real restart fits at 1.
            Assert.True(restartFit < 0.9, $"{after} s after the level change the music sounds started over (fit {restartFit:0.0000})");
        }
    }

    /// <summary>The mixed output as one channel (the mean of all channels), 16-bit samples as -1..1.</summary>
    private static float[] Mono(string path, WaveFile info)
    {
        Assert.Equal((16, false), (info.Bits, info.IsFloat));
        byte[] bytes;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        int frames = (bytes.Length - info.DataOffset) / info.FrameBytes;
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            float sum = 0;
            for (int c = 0; c < info.Channels; c++)
                sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(info.DataOffset + i * info.FrameBytes + c * 2)) / 32768f;
            mono[i] = sum / info.Channels;
        }
        return mono;
    }

    /// <summary>The start (in recorded samples) from which the tune best explains a stretch of the recording, and how well.</summary>
    private static (int Start, double Fit) BestStart(float[] recorded, float[] tune, int from, int length, int earliest, int latest)
    {
        (int, double) best = (earliest, -1);
        for (int s = earliest; s <= latest; s++)
        {
            var fit = Fit(recorded, from, tune, from - s, length);
            if (fit > best.Item2) best = (s, fit);
        }
        return best;
    }

    /// <summary>Normalised correlation (1 = the same shape at any loudness) of a stretch of the recording and of the looping tune.</summary>
    private static double Fit(float[] recorded, int from, float[] tune, int tuneFrom, int length)
    {
        tuneFrom = ((tuneFrom % tune.Length) + tune.Length) % tune.Length;
        double rt = 0, rr = 0, tt = 0;
        for (int i = 0; i < length; i++)
        {
            float r = recorded[from + i], t = tune[(tuneFrom + i) % tune.Length];
            rt += r * t;
            rr += r * r;
            tt += t * t;
        }
        return rr == 0 || tt == 0 ? 0 : rt / Math.Sqrt(rr * tt);
    }

    private static double Rms(float[] samples, int from, int length)
    {
        double sum = 0;
        for (int i = 0; i < length; i++) sum += samples[from + i] * samples[from + i];
        return Math.Sqrt(sum / length);
    }

    [GeneratedRegex(@"level-1-at (\d+)")]
    private static partial Regex LevelOneAt();
}
