using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The real game in a real (virtual) window: what the main menu looks like, real clicks and keys through
/// xdotool, the click sound in OpenAL's mixed output, the advert card, the atlas cache across starts and the
/// command line. Every test has its own settings and cache folders, and every start its own X display;
/// the tests of this class run one after the other, so timings are not squeezed by each other.
/// </summary>
[Collection("window")]
public sealed partial class DesktopWindowTests(ITestOutputHelper output) : WindowTest(output, TestFiles.WithConsentAccepted(new TempDir("gw-window")))
{
    // The consent popup has been accepted in this configuration: these tests are about the menu behind it.
    private Dictionary<string, string> Env() => new()
    {
        ["XDG_CACHE_HOME"] = Dir["cache"],
        ["XDG_CONFIG_HOME"] = Dir["config"],
        ["ALSOFT_DRIVERS"] = "null",          // a sound device that takes everything and plays nothing
    };

    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    private DesktopProcess.Result Shoot(string screen, string shot, double after, params string[] more)
    {
        var result = DesktopProcess.RunOnScreen(screen, ["--screenshot", shot, "--after", Seconds(after), .. more], Env());
        Output.WriteLine($"[{screen} {string.Join(' ', more)}] exit {result.ExitCode} in {result.Elapsed.TotalMilliseconds:0} ms\n{result.Stderr}");
        return result;
    }

    private DesktopProcess.Result Play(string screen, string steps, IEnumerable<string> gameArgs, Dictionary<string, string>? env = null)
    {
        var result = ScriptedGame.Run(screen, gameArgs, steps, env ?? Env(), Dir["game.log"]);
        Output.WriteLine($"[{screen} {string.Join(' ', gameArgs)}] exit {result.ExitCode} in {result.Elapsed.TotalMilliseconds:0} ms\n"
                         + $"{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain(ScriptedGame.NotReady, result.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(ScriptedGame.Never, result.Stdout, StringComparison.Ordinal);
        Assert.False(result.Stdout.Contains(ScriptedGame.Late, StringComparison.Ordinal),
            "the game was not ready by the time the steps were planned for: " + result.Stdout);
        return result;
    }

    private static string Click(ScreenView view, (double X, double Y) world)
    {
        var (x, y) = view.Pixel(world.X, world.Y);
        return $"click {x} {y}";
    }

    [SkippableTheory]
    [InlineData("1280x720", "--windowed")]
    [InlineData("1920x1080", "--fullscreen")]
    [InlineData("1024x768", "--fullscreen")]     // bars above and below
    [InlineData("1200x400", "--fullscreen")]     // bars left and right
    public void MainMenuFillsTheViewWithThePlayButtonInPlace(string screen, string mode)
    {
        RequireTools();
        var shot = Dir["menu.png"];
        var result = Shoot(screen, shot, 2, mode);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("level: 0 loaded", result.Stderr, StringComparison.Ordinal);
        var png = Png.Read(shot);
        var size = screen.Split('x').Select(int.Parse).ToArray();
        Assert.Equal((size[0], size[1]), (png.Width, png.Height));
        var colours = png.DistinctColours();
        Output.WriteLine($"{colours} distinct colours");
        Assert.True(colours > 1000, $"only {colours} colours: is the menu drawn at all?");

        var view = ScreenView.In(png.Width, png.Height);
        Assert.Empty(MenuScreen.PlayButtonProblems(png, view));

        // Navy only on the bars: every bar is navy from end to end, across the whole window, and the view's
        // own outermost lines of pixels show the menu's art, whether they meet a bar or the window's edge.
        bool Navy((byte, byte, byte) c) => MenuScreen.IsNear(c, MenuScreen.Navy, 2);
        (string Side, int Thickness, (int, int, int, int) Bar, (int, int, int, int) Edge)[] sides =
        [
            ("top", view.Y, (0, 0, png.Width, view.Y), (view.X, view.Y, view.Width, 1)),
            ("bottom", png.Height - view.Bottom, (0, view.Bottom, png.Width, png.Height - view.Bottom), (view.X, view.Bottom - 1, view.Width, 1)),
            ("left", view.X, (0, 0, view.X, png.Height), (view.X, view.Y, 1, view.Height)),
            ("right", png.Width - view.Right, (view.Right, 0, png.Width - view.Right, png.Height), (view.Right - 1, view.Y, 1, view.Height)),
        ];
        foreach (var (side, thickness, bar, edge) in sides)
        {
            if (thickness > 0)
            {
                var barNavy = MenuScreen.Share(png, bar, Navy);
                Assert.True(barNavy == 1, $"the {side} bar ({thickness} px) is only {barNavy:P1} navy");
            }
            var edgeNavy = MenuScreen.Share(png, edge, Navy);
            Assert.True(edgeNavy < 0.01, $"the view's {side} edge is {edgeNavy:P1} navy: the view does not reach the {side} {(thickness > 0 ? "bar" : "of the window")}");
        }
    }

    [SkippableFact]
    public void ClickOnPlayLoadsTheFirstLevel()
    {
        RequireTools("xdotool");
        var menu = Shoot("1280x720", Dir["menu.png"], 3, "--windowed");
        Assert.Equal(0, menu.ExitCode);

        var view = ScreenView.In(1280, 720);
        var result = Play("1280x720", $"""
            at 2.5
            {Click(view, MenuScreen.Play)}
            """, ["--windowed", "--screenshot", Dir["after-click.png"], "--after", "4"]);

        Assert.Equal(0, result.ExitCode);
        var loaded = LevelLoaded().Matches(result.Stderr).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(["0", "1"], loaded);
        var changed = MenuScreen.ShareChanged(Png.Read(Dir["menu.png"]), Png.Read(Dir["after-click.png"]), 40);
        Output.WriteLine($"{changed:P1} of the pixels changed");
        Assert.True(changed > 0.3, $"only {changed:P1} of the picture changed after the click on Play");
    }

    [SkippableFact]
    public void EscapeInTheMenuKeepsTheGameRunning()
    {
        RequireTools("xdotool");
        var shot = Dir["after-escape.png"];
        // M after Escape shows that keys reach the game, and that it still reads them.
        var result = Play("1280x720", """
            at 2.2
            key Escape
            at 2.8
            key m
            """, ["--windowed", "--screenshot", shot, "--after", "3.8"]);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("sound: music off", result.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("level: 1 loaded", result.Stderr, StringComparison.Ordinal);
        Assert.True(result.Elapsed >= TimeSpan.FromSeconds(3.8), $"the game ended after {result.Elapsed}, before its screenshot time");
        Assert.Equal((1280, 720), (Png.Read(shot).Width, Png.Read(shot).Height));
    }

    /// <summary>
    /// The mixed output as OpenAL writes it: the menu music before the click, the click's short peak, and the
    /// saved music and effects switches (M and S) from the very first frame on.
    /// </summary>
    [SkippableTheory]
    [InlineData("", true, true)]
    [InlineData("musicOn=0", false, true)]
    [InlineData("effectsOn=0", true, false)]
    public void ClickOnAnAdvertButtonSoundsOverTheMusic(string settings, bool music, bool click)
    {
        RequireTools("xdotool");
        var wav = Dir["out.wav"];
        File.WriteAllText(Dir["alsoft.conf"], $"[general]\ndrivers = wave\nsample-type = int16\nfrequency = 44100\n[wave]\nfile = {wav}\n");
        Directory.CreateDirectory(Path.Combine(Dir["config"], "gloopworks"));
        File.WriteAllText(Path.Combine(Dir["config"], "gloopworks", "settings.txt"), TestFiles.ConsentAccepted + settings);
        var env = Env();
        env["ALSOFT_CONF"] = Dir["alsoft.conf"];
        env["ALSOFT_DRIVERS"] = "wave";
        env["WAV"] = wav;

        // Let 1.5 s of sound be written, note where the recording is, then click the first advert button;
        // the cards are off, so nothing covers the menu and the game only logs the request. The sound may start
        // late on a slow machine: the game runs on long enough to record well past the click either way.
        var view = ScreenView.In(1280, 720);
        var result = Play("1280x720", $$"""
            size() { stat -c %s "$WAV" 2>/dev/null || echo 0; }
            for i in $(seq 200); do [ "$(size)" -ge {{44 + 176400 * 3 / 2}} ] && break; sleep 0.05; done
            echo "before-click $(size)"
            {{Click(view, MenuScreen.Advert1)}}
            """, ["--windowed", "--no-ads", "--screenshot", "/dev/null", "--after", "7"], env);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("adverts: interstitial requested, placement 0", result.Stderr, StringComparison.Ordinal);

        var recording = WaveFile.Read(wav);
        var before = long.Parse(BeforeClick().Match(result.Stdout).Groups[1].Value, CultureInfo.InvariantCulture);
        var clickAt = (before - recording.DataOffset) / (double)recording.FrameBytes / recording.SampleRate;
        Assert.True(recording.Seconds > clickAt + 1.5, $"the recording ends {recording.Seconds - clickAt:0.00} s after the click");

        var musicRms = recording.Rms(clickAt - 1.2, clickAt - 0.05);
        var musicPeak = recording.Peak(0, clickAt - 0.05);
        var clickPeak = recording.Peak(clickAt - 0.02, clickAt + 0.6);
        // The stretch after the click ends 3 s after it, wherever the recording ends.
        var laterEnd = Math.Min(recording.Seconds, clickAt + 3);
        var laterPeak = recording.Peak(clickAt + 0.7, laterEnd);
        var laterRms = recording.Rms(clickAt + 0.7, laterEnd);
        Output.WriteLine($"click at {clickAt:0.00} s of {recording.Seconds:0.00} s; music rms {musicRms:0.0000} peak {musicPeak:0.0000}; "
                         + $"click peak {clickPeak:0.0000}; afterwards rms {laterRms:0.0000} peak {laterPeak:0.0000}");

        if (music)
        {
            Assert.True(musicRms > 0.005, $"the menu music is not audible before the click (rms {musicRms:0.0000})");
            Assert.True(laterRms > 0.005, $"the music stopped after the click (rms {laterRms:0.0000})");
        }
        else
        {
            // Silent from the start: not even the first frames of the tune before the saved switch applies.
            Assert.True(musicPeak < 0.002, $"music with the music off: peak {musicPeak:0.0000} before the click");
            Assert.True(laterPeak < 0.002, $"music with the music off: peak {laterPeak:0.0000} after the click");
        }
        if (click)
        {
            Assert.True(clickPeak > 1.8 * musicPeak && clickPeak > 0.15,
                $"no click over the music: peak {clickPeak:0.0000} after the click, {musicPeak:0.0000} before");
            Assert.True(laterPeak < 0.6 * clickPeak, $"the loud part is not short: still {laterPeak:0.0000} from 0.7 s after the click on");
        }
        else
        {
            Assert.True(clickPeak < 1.3 * musicPeak, $"a click with the effects off: peak {clickPeak:0.0000}, the music's {musicPeak:0.0000}");
        }
    }

    public enum Expect
    {
        Card,
        Menu,
    }

    [SkippableTheory]
    [InlineData(0.9, Expect.Card)]
    [InlineData(3.4, Expect.Menu)]
    public void AdvertButtonShowsTheCardForTwoSeconds(double secondsAfterClick, Expect expect)
    {
        RequireTools("xdotool");
        const double clickAt = 2.5;
        var shot = Dir["advert.png"];
        var view = ScreenView.In(1280, 720);
        var result = Play("1280x720", $"""
            at {Seconds(clickAt)}
            {Click(view, MenuScreen.Advert2)}
            """, ["--windowed", "--show-ad-slots", "--no-parents-gate", "--screenshot", shot, "--after", Seconds(clickAt + secondsAfterClick)]);

        Assert.Equal(0, result.ExitCode);
        Assert.Contains("adverts: interstitial requested, placement 1\n", result.Stderr, StringComparison.Ordinal);

        var png = Png.Read(shot);
        var card = view.Middle(0.62, 0.56);
        var inside = (card.X + 3, card.Y + 3, card.Width - 6, card.Height - 6);
        var cream = MenuScreen.Share(png, inside, c => MenuScreen.IsNear(c, MenuScreen.Cream, 10));
        // Around the card the menu shows through the navy veil (85% navy) only a little.
        var dimOutside = DimShareOutside(png, (card.X - 3, card.Y - 3, card.Width + 6, card.Height + 6));
        Output.WriteLine($"card: {cream:P1} cream inside, {dimOutside:P1} navy-veiled around it");
        if (expect == Expect.Card)
        {
            Assert.True(cream > 0.7, $"the advert card is not there: {cream:P1} of its middle is cream");
            Assert.True(dimOutside > 0.99, $"the menu is not veiled around the card: {dimOutside:P1} is dark navy");
        }
        else
        {
            Assert.True(dimOutside < 0.05, $"the veil is still up {secondsAfterClick} s after the click: {dimOutside:P1} dark navy");
            Assert.Empty(MenuScreen.PlayButtonProblems(png, view));
        }
    }

    /// <summary>What the advert's veil (85% navy) leaves of any colour under it: 0.85 navy + 0.15 of the colour.</summary>
    private static bool Dim((byte R, byte G, byte B) c)
    {
        static bool Veiled(byte channel, byte navy) => channel >= 0.85 * navy - 2 && channel <= 0.85 * navy + 0.15 * 255 + 2;
        return Veiled(c.R, MenuScreen.Navy.Item1) && Veiled(c.G, MenuScreen.Navy.Item2) && Veiled(c.B, MenuScreen.Navy.Item3);
    }

    private static double DimShareOutside(Png png, (int X, int Y, int Width, int Height) hole)
    {
        long dim = 0, all = 0;
        for (var y = 0; y < png.Height; y++)
        {
            for (var x = 0; x < png.Width; x++)
            {
                if (x >= hole.X && x < hole.X + hole.Width && y >= hole.Y && y < hole.Y + hole.Height)
                    continue;
                all++;
                if (Dim(png[x, y]))
                    dim++;
            }
        }
        return dim / (double)all;
    }

    [SkippableFact]
    public void WarmStartsLoadTheCacheWithoutSkiaAndLookTheSame()
    {
        RequireTools();
        // The third start also replays what the second recorded for the JIT.
        var runs = new[] { "cold", "warm", "warm-again" }
            .Select(name => (name, result: Shoot("1280x720", Dir[name + ".png"], 1, "--windowed"))).ToList();

        Assert.All(runs, r => Assert.Equal(0, r.result.ExitCode));
        var atlas = runs.Select(r => AtlasLine().Match(r.result.Stderr)).ToList();
        Assert.All(atlas, m => Assert.True(m.Success, "no atlas line"));
        Assert.Equal("built", atlas[0].Groups[2].Value);
        Assert.All(atlas.Skip(1), m => Assert.Equal(("from cache", "not loaded"), (m.Groups[2].Value, m.Groups[3].Value)));
        Assert.Single(atlas.Select(m => m.Groups[1].Value).Distinct());
        Assert.True(File.Exists(Path.Combine(Assert.Single(Directory.GetDirectories(Path.Combine(Dir["cache"], "gloopworks"), "atlas-*")), "index.tsv")));

        // The Play button wobbles; everything else on the menu holds still.
        var view = ScreenView.In(1280, 720);
        var (px, py) = view.Pixel(MenuScreen.Play.X, MenuScreen.Play.Y);
        var r = (int)Math.Ceiling(1.35 * view.PixelsPerUnit);
        var cold = Png.Read(Dir["cold.png"]);
        foreach (var name in new[] { "warm", "warm-again" })
        {
            var difference = cold.MaxDifference(Png.Read(Dir[name + ".png"]), (px - r, py - r, 2 * r, 2 * r));
            Assert.True(difference <= 2, $"the {name} start draws differently (up to {difference} per channel)");
        }
    }

    [SkippableFact]
    public void NullScreenshotRunsThatLongAndPrintsTheFirstFrameOnce()
    {
        RequireTools();
        var result = DesktopProcess.RunOnScreen("1280x720",
            ["--screenshot", "/dev/null", "--after", "1.5", "--print-first-frame", "--windowed"], Env());
        Output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        Assert.True(result.Elapsed >= TimeSpan.FromSeconds(1.5), $"quit after {result.Elapsed}");
        var line = Assert.Single(result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(FirstFrame(), line);
        Assert.True(int.Parse(FirstFrame().Match(line).Groups[1].Value, CultureInfo.InvariantCulture) > 0);
    }

    [SkippableFact]
    public void FirstFrameLineAloneQuitsAndLeavesAWarmCache()
    {
        RequireTools();
        var result = DesktopProcess.RunOnScreen("1280x720", ["--windowed", "--print-first-frame"], Env(), TimeSpan.FromSeconds(30));
        Output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.Matches(FirstFrame(), result.Stdout.Trim());
        // The cold atlas is still written before the game quits, so the next start is warm.
        Assert.Single(Directory.GetDirectories(Path.Combine(Dir["cache"], "gloopworks"), "atlas-*"));
    }

    [Theory]
    [InlineData("--level 12", 2, "--level must be")]
    [InlineData("--level=x", 2, "--level must be")]
    [InlineData("--bogus", 2, "unknown option '--bogus'")]
    [InlineData("--seed", 2, "--seed needs a value")]
    [InlineData("--windowed=1", 2, "--windowed takes no value")]
    [InlineData("--help", 0, "")]
    public void CommandLineMistakesExitWithTwoAndTheUsage(string args, int exitCode, string error)
    {
        var result = DesktopProcess.RunBare(args.Split(' '));
        Assert.Equal(exitCode, result.ExitCode);
        if (exitCode == 0)
        {
            Assert.StartsWith("usage:", result.Stdout.TrimStart(), StringComparison.Ordinal);
            Assert.Equal("", result.Stderr);
            return;
        }
        Assert.Equal("", result.Stdout);
        var lines = result.Stderr.Split('\n');
        Assert.StartsWith("GloopWorks: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(error, lines[0], StringComparison.Ordinal);
        Assert.Equal("usage: GloopWorks.Desktop [options]", lines[1].TrimEnd());
        Assert.Contains("--screenshot FILE", result.Stderr, StringComparison.Ordinal);
    }

    [GeneratedRegex(@"^first-frame-ms (\d+)$")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"before-click (\d+)")]
    private static partial Regex BeforeClick();

    [GeneratedRegex(@"level: (\d+) loaded")]
    private static partial Regex LevelLoaded();

    [GeneratedRegex(@"atlas: (\d+) sprite\(s\) .*(built|from cache) in \d+ ms \(SkiaSharp (loaded|not loaded)\)")]
    private static partial Regex AtlasLine();
}
