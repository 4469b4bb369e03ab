using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The real executable in a real (virtual) window: screenshots, the atlas cache across starts, the click
/// sound. Each test gets its own art folder (the test sprites plus the shipped font) and its own cache.
/// </summary>
public sealed partial class DesktopWindowTests(ITestOutputHelper output) : IDisposable
{
    private static readonly (byte, byte, byte) Navy = (0x14, 0x18, 0x33);
    private static readonly (byte, byte, byte) Mint = (0xEE, 0xF7, 0xE8);
    private static readonly (byte, byte, byte) TitleGreen = (0x7B, 0xD9, 0x4A);
    private static readonly (byte, byte, byte) StarYellow = (0xFF, 0xE1, 0x4D);
    private static readonly (byte, byte, byte) SlimePink = (0xFF, 0x7F, 0xC8);

    private readonly TempDir _dir = new("gw-window");

    private string Assets()
    {
        var assets = _dir["assets"];
        if (!Directory.Exists(assets))
        {
            _dir.CopyIn(TestFiles.Sprites, Path.Combine("assets", "sprites"));
            _dir.CopyIn(Path.Combine(Path.GetDirectoryName(DesktopProcess.Executable)!, "assets", "fonts"), Path.Combine("assets", "fonts"));
        }
        return assets;
    }

    private Dictionary<string, string> Env(string cache = "cache") => new() { ["XDG_CACHE_HOME"] = _dir[cache] };

    private DesktopProcess.Result Shoot(string screen, string shot, double after, params string[] more)
    {
        var result = DesktopProcess.RunOnScreen(screen,
            ["--assets", Assets(), "--screenshot", shot, "--after", after.ToString(CultureInfo.InvariantCulture), .. more], Env());
        output.WriteLine($"[{screen} {string.Join(' ', more)}] exit {result.ExitCode} in {result.Elapsed.TotalMilliseconds:0} ms\n{result.Stderr}");
        return result;
    }

    public enum Bars
    {
        None,
        AboveAndBelow,
        LeftAndRight,
    }

    [Theory]
    [InlineData("1280x720", "--windowed", Bars.None)]
    [InlineData("1280x720", "--fullscreen", Bars.None)]
    [InlineData("1024x768", "--fullscreen", Bars.AboveAndBelow)]
    [InlineData("1200x400", "--fullscreen", Bars.LeftAndRight)]
    public void ScreenshotShowsTheLetterboxedTestScreen(string screen, string mode, Bars bars)
    {
        if (!DesktopProcess.WindowTestsCanRun(output))
            return;
        var shot = _dir["shot.png"];
        var result = Shoot(screen, shot, 1, mode);

        Assert.Equal(0, result.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot written");
        var png = Png.Read(shot);
        var size = screen.Split('x').Select(int.Parse).ToArray();
        Assert.Equal((size[0], size[1]), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 100, $"only {png.DistinctColours()} colours: is it blank?");

        var view = Letterbox.Fit(png.Width, png.Height).Viewport;
        Assert.Equal(Mint, png[view.X + 2, view.Y + 2]);
        Assert.Equal(Mint, png[view.Right - 3, view.Bottom - 3]);
        switch (bars)
        {
            case Bars.AboveAndBelow:
                Assert.Equal(Navy, png[png.Width / 2, view.Y - 1]);
                Assert.Equal(Navy, png[png.Width / 2, view.Bottom]);
                break;
            case Bars.LeftAndRight:
                Assert.Equal(Navy, png[view.X - 1, png.Height / 2]);
                Assert.Equal(Navy, png[view.Right, png.Height / 2]);
                break;
        }
        if (bars == Bars.None)
            Assert.Equal(0, png.CountNear(Navy, 0));

        // The title's fill, and art from two different SVGs: the atlas reached the screen.
        var area = view.Width * view.Height;
        Assert.True(png.CountNear(TitleGreen, 6) > area / 2000, "no title");
        Assert.True(png.CountNear(StarYellow, 8) > area / 4000, "no star");
        Assert.True(png.CountNear(SlimePink, 8) > area / 4000, "no pink slime");
    }

    [Fact]
    public void SecondStartLoadsTheCacheWithoutSkiaAndLooksTheSame()
    {
        if (!DesktopProcess.WindowTestsCanRun(output))
            return;
        var cold = Shoot("1280x720", _dir["cold.png"], 0.5, "--windowed");
        var warm = Shoot("1280x720", _dir["warm.png"], 0.5, "--windowed");

        Assert.Equal((0, 0), (cold.ExitCode, warm.ExitCode));
        Assert.Matches(@"atlas: 7 sprite\(s\) .* built in", cold.Stderr);
        Assert.Matches(@"atlas: 7 sprite\(s\) .* from cache in .*\(SkiaSharp not loaded\)", warm.Stderr);
        var atlases = Directory.GetDirectories(Path.Combine(_dir["cache"], "gloopworks"), "atlas-*");
        Assert.True(File.Exists(Path.Combine(Assert.Single(atlases), "index.tsv")));

        var difference = Png.Read(_dir["cold.png"]).MaxDifference(Png.Read(_dir["warm.png"]));
        Assert.True(difference <= 2, $"the warm start draws differently (up to {difference} per channel)");
    }

    [Fact]
    public void NullScreenshotRunsThatLongThenQuits()
    {
        if (!DesktopProcess.WindowTestsCanRun(output))
            return;
        var result = DesktopProcess.RunOnScreen("1280x720",
            ["--assets", Assets(), "--screenshot", "/dev/null", "--after", "1.5", "--print-first-frame", "--windowed"], Env());
        output.WriteLine(result.Stderr);

        Assert.Equal(0, result.ExitCode);
        Assert.True(result.Elapsed >= TimeSpan.FromSeconds(1.5), $"quit after {result.Elapsed}");
        var line = Assert.Single(result.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var ms = int.Parse(FirstFrame().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(ms, 1, 1500);
    }

    [Fact]
    public void FirstFrameLineAloneQuitsRightAfterTheFirstFrame()
    {
        if (!DesktopProcess.WindowTestsCanRun(output))
            return;
        var result = DesktopProcess.RunOnScreen("1280x720", ["--assets", Assets(), "--windowed", "--print-first-frame"], Env(),
            TimeSpan.FromSeconds(30));
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.Matches(FirstFrame(), result.Stdout.Trim());
        // The cold atlas is still written before the game quits, so the next start is warm.
        Assert.Single(Directory.GetDirectories(Path.Combine(_dir["cache"], "gloopworks"), "atlas-*"));
    }

    [Fact]
    public void ClickOnTheViewPlaysTheChimeAndStartupIsQuiet()
    {
        if (!DesktopProcess.WindowTestsCanRun(output, "xdotool"))
            return;
        var wav = _dir["out.wav"];
        File.WriteAllText(_dir["alsoft.conf"], $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var env = Env();
        env["ALSOFT_CONF"] = _dir["alsoft.conf"];
        env["ASSETS"] = Assets();
        env["WAV"] = wav;
        env["LOG"] = _dir["game.log"];

        // Wait until the game has loaded (its atlas line) and the sound device writes, note how much was
        // written, then click in the view, holding the button 150 ms so that the game's polling sees it.
        var result = DesktopProcess.RunScriptOnScreen("1280x720", """
            "$GAME" --windowed --assets "$ASSETS" --screenshot /dev/null --after 4 2> "$LOG" &
            game=$!
            for i in $(seq 200); do grep -q "atlas:" "$LOG" 2>/dev/null && [ -s "$WAV" ] && break; sleep 0.05; done
            sleep 0.5
            echo "before-click $(stat -c %s "$WAV")"
            xdotool mousemove 640 400 mousedown 1 sleep 0.15 mouseup 1
            wait $game
            status=$?
            cat "$LOG" >&2
            exit $status
            """, env);
        output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);

        var before = long.Parse(BeforeClick().Match(result.Stdout).Groups[1].Value, CultureInfo.InvariantCulture);
        var recording = WaveFile.Read(wav);
        var clickAt = (before - recording.DataOffset) / (double)recording.FrameBytes / recording.SampleRate;
        var quiet = recording.PeakRms(0, clickAt - 0.05);
        var chime = recording.PeakRms(clickAt, clickAt + 1.0);
        output.WriteLine($"click at {clickAt:0.00} s of the recording: before {quiet:0.0000}, after {chime:0.0000}");
        Assert.True(quiet < 0.002, $"sound before any click ({quiet})");
        Assert.True(chime > 0.03, $"no chime after the click ({chime})");
    }

    [Theory]
    [InlineData("--level 12", 2, "--level must be")]
    [InlineData("--bogus", 2, "unknown option '--bogus'")]
    [InlineData("--seed", 2, "--seed needs a value")]
    [InlineData("--help", 0, "")]
    public void CommandLineMistakesExitWithTwoAndTheUsage(string args, int exitCode, string error)
    {
        var result = DesktopProcess.RunBare(args.Split(' '));
        Assert.Equal(exitCode, result.ExitCode);
        if (exitCode == 0)
        {
            Assert.StartsWith("usage:", result.Stdout.TrimStart(), StringComparison.Ordinal);
            return;
        }
        Assert.Equal("", result.Stdout);
        var lines = result.Stderr.Split('\n');
        Assert.Contains(error, lines[0], StringComparison.Ordinal);
        Assert.Equal("usage: GloopWorks.Desktop [options]", lines[1].TrimEnd());
    }

    [GeneratedRegex(@"^first-frame-ms (\d+)$")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"before-click (\d+)")]
    private static partial Regex BeforeClick();

    public void Dispose() => _dir.Dispose();
}
