using GloopWorks.Desktop.Host;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The menu's music toggle in the real window: a real click on it silences the music in OpenAL's mixed output, the
/// choice is stored, and the next start stays silent and shows the note crossed out.
/// </summary>
[Collection("window")]
public sealed class SoundTogglesWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-toggles"))
{
    private static readonly ScreenView View = ScreenView.In(1280, 720);

    private Dictionary<string, string> Env(string wav)
    {
        File.WriteAllText(Dir[wav + ".conf"], $"[general]\ndrivers = wave\nsample-type = int16\nfrequency = 44100\n[wave]\nfile = {Dir[wav]}\n");
        return new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = Dir["cache"],
            ["XDG_CONFIG_HOME"] = Dir["config"],
            ["ALSOFT_CONF"] = Dir[wav + ".conf"],
            ["ALSOFT_DRIVERS"] = "wave",
        };
    }

    [SkippableFact]
    public void AClickOnTheMusicToggleSilencesTheMusicAndTheNextStartStaysSilent()
    {
        RequireTools("xdotool");
        TestFiles.WithConsentAccepted(Dir);
        var (tx, ty) = View.Pixel(SoundControls.MusicAt.X, SoundControls.MusicAt.Y);
        // The click 2.5 s after the start, on the clock the picture and the end of the run go by, whenever the menu came.
        var first = ScriptedGame.Run("1280x720", ["--windowed", "--no-ads", "--screenshot", Dir["off.png"], "--after", "5"], $"""
            at 2.5
            echo "clicked-at $(stat -c %s "{Dir["first.wav"]}")"
            click {tx} {ty}
            """, Env("first.wav"), Dir["first.log"], TimeSpan.FromSeconds(60));
        Output.WriteLine(first.Stdout + first.Stderr);
        Assert.DoesNotContain(ScriptedGame.Late, first.Stdout, StringComparison.Ordinal);
        var again = ScriptedGame.Run("1280x720", ["--windowed", "--no-ads", "--screenshot", Dir["again.png"], "--after", "4"], "sleep 1",
            Env("again.wav"), Dir["again.log"], TimeSpan.FromSeconds(60));
        Output.WriteLine(again.Stdout + again.Stderr);
        Assert.Equal((0, 0), (first.ExitCode, again.ExitCode));
        Assert.Contains("sound: music off", first.Stderr, StringComparison.Ordinal);
        Assert.Contains("musicOn=0", File.ReadAllText(Path.Combine(Dir["config"], "gloopworks", "settings.txt")), StringComparison.Ordinal);

        var clickedAt = long.Parse(first.Stdout.Split("clicked-at ")[1].Split('\n')[0].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var recorded = WaveFile.Read(Dir["first.wav"]);
        var click = (clickedAt - recorded.DataOffset) / (double)recorded.FrameBytes / recorded.SampleRate;
        double before = recorded.Rms(click - 1, click), after = recorded.Rms(click + 0.5, click + 1.5);
        var restart = WaveFile.Read(Dir["again.wav"]);
        double later = restart.Rms(1, Math.Min(3, restart.Seconds));
        Output.WriteLine($"music rms before the click {before:0.00000}, after {after:0.00000}, on the next start {later:0.00000}");
        Assert.True(before > 0.005, $"no music before the click (rms {before})");
        Assert.True(after < 0.0005, $"the music goes on after the click (rms {after})");
        Assert.True(later < 0.0005, $"the music is back on the next start (rms {later})");

        // The toggle shows the note crossed out: a vermillion mark on the grey-blue button.
        var png = Png.Read(Dir["again.png"]);
        int r = (int)(SoundControls.Size / 2 * View.PixelsPerUnit);
        var mark = MenuScreen.Share(png, (tx - r, ty - r, 2 * r, 2 * r), c => c.R > 180 && c.G < 120 && c.B < 80);
        var before2 = MenuScreen.Share(Png.Read(Dir["off.png"]), (tx - r, ty - r, 2 * r, 2 * r), c => c.R > 180 && c.G < 120 && c.B < 80);
        Output.WriteLine($"vermillion on the toggle: {mark:P1} on the next start, {before2:P1} right after the click");
        Assert.True(mark > 0.01, "the music toggle does not show it is off");
    }

    [SkippableFact]
    public void InALevelTheMKeyShowsTheMusicCrossedOutForAMoment()
    {
        RequireTools("xdotool");
        TestFiles.WithConsentAccepted(Dir);
        var env = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Dir["cache"], ["XDG_CONFIG_HOME"] = Dir["config"], ["ALSOFT_DRIVERS"] = "null" };
        // A level's first start makes its art, which takes a slow machine some 3 s: M comes at 4 s, 0.7 s before the picture.
        var pressed = ScriptedGame.Run("1280x720", ["--level", "1", "--windowed", "--no-ads", "--screenshot", Dir["m.png"], "--after", "4.7"],
            "at 4\nkey m", env, Dir["m.log"]);
        var later = ScriptedGame.Run("1280x720", ["--level", "1", "--windowed", "--no-ads", "--screenshot", Dir["later.png"], "--after", "4.7"],
            "sleep 1", env, Dir["later.log"]);
        Output.WriteLine(pressed.Stdout + pressed.Stderr + later.Stderr);
        // On the clock the picture goes by, whenever the level came.
        Assert.DoesNotContain(ScriptedGame.Late, pressed.Stdout, StringComparison.Ordinal);
        Assert.Equal((0, 0), (pressed.ExitCode, later.ExitCode));
        Assert.Contains("sound: music off", pressed.Stderr, StringComparison.Ordinal);
        // Where the menu's speaker stands: the note with its vermillion cross just after M, nothing of it later.
        var (x, y) = View.Pixel(SoundControls.EffectsAt.X, SoundControls.EffectsAt.Y);
        int r = (int)(SoundControls.Size / 2 * View.PixelsPerUnit);
        static bool Vermillion((byte R, byte G, byte B) c) => c.R > 180 && c.G < 120 && c.B < 80;
        static bool GreyBlue((byte R, byte G, byte B) c) => Math.Abs(c.R - c.G) < 30 && c.B > c.R + 10 && c.B < 230;
        var at = (x - r, y - r, 2 * r, 2 * r);
        double cross = MenuScreen.Share(Png.Read(Dir["m.png"]), at, Vermillion), crossLater = MenuScreen.Share(Png.Read(Dir["later.png"]), at, Vermillion);
        double button = MenuScreen.Share(Png.Read(Dir["m.png"]), at, GreyBlue);
        Output.WriteLine($"vermillion {cross:P1} just after M, {crossLater:P1} on a later start; grey-blue {button:P1}");
        Assert.True(cross > 0.01 && button > 0.2, "M shows no crossed-out note");
        Assert.True(crossLater < 0.005, "the note shows without a key pressed");
    }
}
