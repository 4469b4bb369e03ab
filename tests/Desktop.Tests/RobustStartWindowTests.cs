/*
 * Starts the game as a separate process for each check and judges it from outside, by its exit
 * code, its stderr and the screenshot it saves. Tests that expect a picture go through
 * DesktopProcess.RunOnScreen with a chosen screen size; those that expect a refusal go through
 * RunBare and want exit code 1 with a single line. Env points the cache and settings into the
 * test's scratch folder, so a second start with the same environment meets the cache the first one
 * left. The wording of the game's log lines is part of what is checked, so it has to change here
 * too.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The real program where a tester would try to break it: a very big screen, a damaged page of the art cache, a
/// display that cannot be reached, missing art, no sound card. It either runs and shows the game, or stops at once
/// with one line that says why; it never crashes and never runs on unseen.
/// </summary>
[Collection("window")]
public sealed partial class RobustStartWindowTests(ITestOutputHelper output) : WindowTest(output, TestFiles.WithConsentAccepted(new TempDir("gw-robust")))
{
    /// <summary>
    /// BareShare compares for exact equality, so this must change together with the game's
    /// background colour; otherwise the share drops to 0 whatever is drawn.
    /// </summary>
    private static readonly (byte, byte, byte) ViewColor = (0xEE, 0xF7, 0xE8);     // what shows where nothing is drawn

    /// <summary>
    /// Makes a new dictionary on each call, so a test can add or overwrite entries without touching
    /// another run's. The null driver lets OpenAL Soft play into nothing, with no sound device
    /// needed.
    /// </summary>
    private Dictionary<string, string> Env() => new()
    {
        ["XDG_CACHE_HOME"] = Dir["cache"],
        ["XDG_CONFIG_HOME"] = Dir["config"],
        ["ALSOFT_DRIVERS"] = "null",
    };

    [SkippableFact]
    public void FullScreenOnA6KScreenDrawsTheMenuAndItsTitle()
    {
        RequireTools();
        var shot = Dir["big.png"];
        var result = DesktopProcess.RunOnScreen("6016x3384", ["--fullscreen", "--no-ads", "--screenshot", shot, "--after", "5"], Env(),
            TimeSpan.FromSeconds(120));
        Output.WriteLine($"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("Unhandled exception", result.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("text: could not draw", result.Stderr, StringComparison.Ordinal);
        var png = Png.Read(shot);
        Assert.Equal((6016, 3384), (png.Width, png.Height));
        // The title is drawn: its dark outline shows in the band above the menu's panel.
        var view = ScreenView.In(png.Width, png.Height);
        // The middle third across, starting a tenth of the way down. For a 16:9 view filling
        // 6016x3384 that is x 2005, y 338, 2005 wide and 282 high.
        var band = (view.X + view.Width / 3, view.Y + view.Height / 10, view.Width / 3, view.Height / 12);
        var dark = MenuScreen.Share(png, band, c => c.R < 90 && c.G < 90 && c.B < 110);
        Assert.True(dark > 0.05, $"only {dark:P1} of the title's band is dark: is the title drawn?");
    }

    [SkippableTheory]
    [InlineData("cut to half")]
    [InlineData("one byte flipped in the middle")]
    public void ADamagedPageOfTheMenusOwnIsRebuiltInTheSameRunAndTheNextStartIsWarm(string damage)
    {
        RequireTools();
        var env = Env();
        // Fills the empty cache, so that there is an index and a page to damage; the later runs
        // reuse this env and so the same cache.
        var warmUp = DesktopProcess.RunOnScreen("1280x720", ["--windowed", "--no-ads", "--print-first-frame"], env);
        Assert.Equal(0, warmUp.ExitCode);

        // The menu's background page, as the index names it.
        var folder = Assert.Single(Directory.GetDirectories(Path.Combine(Dir["cache"], "gloopworks"), "atlas-*"));
        var index = File.ReadAllLines(Path.Combine(folder, "index.tsv"));
        // Index lines are split by tabs: a sprite's line has its page number in column 3, and that
        // number leads to the page's own line, with the file name in column 1. Single fails the
        // test if either line is absent or doubled.
        var page = index.Single(l => l.StartsWith("sprite\tmenu\tbg_menu\t", StringComparison.Ordinal)).Split('\t')[3];
        var file = Path.Combine(folder, index.Single(l => l.StartsWith($"page\tpage{page}.png\t", StringComparison.Ordinal)).Split('\t')[1]);
        var png = File.ReadAllBytes(file);
        // A page of 1001 bytes keeps its first 500. The other case leaves the length as it was, so
        // only the content can give the damage away; XOR with a nonzero value is certain to change
        // the byte.
        if (damage == "cut to half") png = png[..(png.Length / 2)];
        else png[png.Length / 2] ^= 0x5A;
        File.WriteAllBytes(file, png);

        var shot = Dir["menu.png"];
        var result = DesktopProcess.RunOnScreen("1280x720", ["--windowed", "--no-ads", "--screenshot", shot, "--after", "5"], env);
        Output.WriteLine($"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains($"page {page} could not be read again", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("atlas: rebuilding it, a cached page was damaged", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("atlas: now ", result.Stderr, StringComparison.Ordinal);
        // Bytes of the damaged page must not leak into the log: a tab, carriage return or escape
        // character fails here too.
        Assert.DoesNotContain(result.Stderr, c => char.IsControl(c) && c != '\n');
        Assert.True(BareShare(Png.Read(shot)) < 0.05, "the menu has no background after the rebuild");

        // A second start on the same cache shows that the rebuild also replaced the damaged page
        // on disk, not just the picture in memory.
        var next = DesktopProcess.RunOnScreen("1280x720", ["--windowed", "--no-ads", "--screenshot", shot, "--after", "2"], env);
        Output.WriteLine($"exit {next.ExitCode}\n{next.Stderr}");
        Assert.Equal(0, next.ExitCode);
        Assert.Matches(FromCache(), next.Stderr);
        Assert.DoesNotContain("could not be read again", next.Stderr, StringComparison.Ordinal);
        Assert.True(BareShare(Png.Read(shot)) < 0.05, "the menu has no background on the next start");
    }

    /// <summary>The share of sampled pixels of the view that show only the colour behind the level.</summary>
    private static double BareShare(Png png)
    {
        var view = ScreenView.In(png.Width, png.Height);
        int bare = 0, all = 0;
        // Samples every eighth pixel both ways, inside the view so that letterbox bars don't
        // count. A view of 1280x720 gives 160 x 90 = 14400 samples, so the callers' limit of 0.05
        // allows at most 719 bare ones.
        for (var y = view.Y; y < view.Y + view.Height; y += 8)
        {
            for (var x = view.X; x < view.X + view.Width; x += 8)
            {
                all++;
                if (png[x, y] == ViewColor) bare++;
            }
        }
        return bare / (double)all;
    }

    /// <summary>
    /// Each row holds DISPLAY, WAYLAND_DISPLAY and the start of the line the game must print.
    /// </summary>
    public static TheoryData<string, string, string> UnreachableDisplays => new()
    {
        { ":999", "", "GloopWorks: cannot reach the display server DISPLAY names (':999')" },
        { "nonsense", "", "GloopWorks: cannot reach the display server DISPLAY names ('nonsense')" },
        // Wayland named but not there: nothing listens on its socket.
        { "", "no-such-wayland", "GloopWorks: cannot reach the display server WAYLAND_DISPLAY names ('no-such-wayland')" },
    };

    [Theory]
    [MemberData(nameof(UnreachableDisplays))]
    public void ADisplayThatCannotBeReachedStopsTheGameWithOneLineAndExitCodeOne(string display, string wayland, string says)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Wayland looks up a socket by name in XDG_RUNTIME_DIR, so a new, empty folder guarantees
        // that the named one is not there.
        var runtime = Dir["runtime"];
        Directory.CreateDirectory(runtime);
        var env = Env();
        env["DISPLAY"] = display;
        env["WAYLAND_DISPLAY"] = wayland;
        env["SDL_VIDEODRIVER"] = "";
        env["XDG_RUNTIME_DIR"] = runtime;
        var result = DesktopProcess.RunBare(["--level", "0", "--windowed", "--no-ads"], env);
        Output.WriteLine($"exit {result.ExitCode} after {result.Elapsed.TotalSeconds:0.0} s\n{result.Stderr}");
        Assert.Equal(1, result.ExitCode);
        // Empty lines are dropped first, then exactly one must remain: a stack trace or a
        // library's warning beside the message fails the test.
        Assert.StartsWith(says, Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("no assets folder", "GloopWorks: the game's art is missing")]
    [InlineData("no sprites in it", "GloopWorks: the game's art is missing")]
    [InlineData("no font", "GloopWorks: the game's font is missing")]
    public void MissingArtStopsTheGameWithOneLineAndExitCodeOne(string install, string says)
    {
        var assets = Dir["assets"];
        // The cases build on each other: no folder at all, then an empty sprites folder, then one
        // with a single tiny sprite, which gets the game past the art check to the missing font.
        if (install != "no assets folder")
            Directory.CreateDirectory(Path.Combine(assets, "sprites", "menu"));
        if (install == "no font")
            File.WriteAllText(Path.Combine(assets, "sprites", "menu", "dot.svg"), """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"/>""");
        var result = DesktopProcess.RunBare(["--assets", assets, "--level", "0", "--no-ads"], Env());
        Output.WriteLine($"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith(says, Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [SkippableFact]
    public void WithoutASoundCardTheGamesOwnLineComesFirst()
    {
        RequireTools();
        var env = Env();
        // Replaces Env's null driver, so that OpenAL Soft really tries ALSA and fails, even on a
        // machine that has a card.
        env["ALSOFT_DRIVERS"] = "alsa";
        env["ALSA_CARD"] = "no-such-card";     // what ALSA meets on a machine without a sound card
        var result = DesktopProcess.RunOnScreen("640x360", ["--windowed", "--no-ads", "--screenshot", "/dev/null", "--after", "1.5"], env);
        Output.WriteLine($"exit {result.ExitCode}\n{result.Stderr}");
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain("ALSA lib", result.Stderr, StringComparison.Ordinal);
        // Takes the first line that mentions sound, whoever wrote it, and requires it to be the
        // game's own.
        Assert.StartsWith("gloopworks: sound: no audio device", result.Stderr.Split('\n').First(l => l.Contains("sound", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Matches, for example, "atlas: 120 sprite(s) on 3 page(s) at 72 px/unit, from cache"; the
    /// ending is what tells a warm start from a fresh build.
    /// </summary>
    [GeneratedRegex(@"atlas: \d+ sprite\(s\) on \d+ page\(s\) at [\d.]+ px/unit, from cache")]
    private static partial Regex FromCache();
}
