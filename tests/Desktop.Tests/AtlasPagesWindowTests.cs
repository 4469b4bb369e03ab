using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The atlas's big pages (backgrounds) in the real game: after each level load only the ones that level draws
/// are on the GPU, a page let go of is read again from the cache, and where the cache could not be written its
/// pixels are kept instead, so every level still has its background.
/// </summary>
[Collection("window")]
public sealed partial class AtlasPagesWindowTests(ITestOutputHelper output) : WindowTest(output, TestFiles.WithConsentAccepted(new TempDir("gw-pages")))
{
    private static readonly (byte, byte, byte) ViewColor = (0xEE, 0xF7, 0xE8);     // what shows where nothing is drawn

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterEachLevelLoadOnlyThatLevelsBackgroundsAreOnTheGpu(bool cacheWritable)
    {
        RequireTools("xdotool");
        var cache = Dir["cache"];
        if (!cacheWritable)
            File.WriteAllText(cache, "a file where the cache folder would go");
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = cache,
            ["XDG_CONFIG_HOME"] = Dir["config"],
            ["ALSOFT_DRIVERS"] = "null",
        };
        if (cacheWritable)
        {
            // A warm start: the pages come from the cache, as on every start but the first.
            var warmUp = DesktopProcess.RunOnScreen("1280x720", ["--windowed", "--no-ads", "--print-first-frame"], env);
            Assert.Equal(0, warmUp.ExitCode);
        }

        var view = ScreenView.In(1280, 720);
        var (x, y) = view.Pixel(MenuScreen.Play.X, MenuScreen.Play.Y);
        var shot = Dir["level1.png"];
        // Play at 2.5 s; level 1 must load, and draw its pages (made on the spot without a cache), a good while before the picture.
        var result = ScriptedGame.Run("1280x720", ["--windowed", "--no-ads", "--screenshot", shot, "--after", "5"],
            $"at 2.5\nclick {x} {y}\nwait_log \"level: 1 loaded\"", env, Dir["game.log"]);
        Output.WriteLine($"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain(ScriptedGame.Never, result.Stdout, StringComparison.Ordinal);

        // Each level load logs what is on the GPU right after it, on the game's own thread.
        var loads = new List<(string Level, List<string> Gpu, List<string> Held)>();
        string? level = null;
        foreach (var line in result.Stderr.Split('\n'))
        {
            if (LevelLoaded().Match(line) is { Success: true } l)
                level = l.Groups[1].Value;
            else if (Residency().Match(line) is { Success: true } r && level is not null)
                loads.Add((level, Names(r.Groups[1].Value), Names(r.Groups[2].Value)));
        }
        Assert.Equal(["0", "1"], loads.Select(l => l.Level));
        Assert.Contains("menu/bg_menu", loads[0].Gpu);
        Assert.DoesNotContain("glue/bg_hall", loads[0].Gpu);
        // After Play, the glue station's own pages (its background, its machines and items) and nothing of the menu.
        Assert.Contains("glue/bg_hall", loads[1].Gpu);
        Assert.Contains("glue/mixer", loads[1].Gpu);
        Assert.DoesNotContain(loads[1].Gpu, n => n.StartsWith("menu/", StringComparison.Ordinal));
        if (cacheWritable)
        {
            Assert.All(loads, l => Assert.Empty(l.Held));
        }
        else
        {
            // Nothing to read them back from: the menu's background stays in memory, off the GPU.
            Assert.Contains("menu/bg_menu", loads[1].Held);
            Assert.Contains("glue/bg_hall", loads[1].Held);
        }

        // The level drew its background: hardly any of the view is the bare colour behind it.
        var png = Png.Read(shot);
        int bare = 0, all = 0;
        for (var py = view.Y; py < view.Y + view.Height; py += 8)
        {
            for (var px = view.X; px < view.X + view.Width; px += 8)
            {
                all++;
                if (png[px, py] == ViewColor) bare++;
            }
        }
        Assert.True(bare < all / 20, $"{bare} of {all} sampled pixels show no background");
    }

    private static List<string> Names(string list) =>
        list == "none" ? [] : list.Split(", ").Select(p => p[(p.IndexOf(' ') + 1)..]).SelectMany(n => n.Split('+')).ToList();

    [GeneratedRegex(@"level: (\d+) loaded")]
    private static partial Regex LevelLoaded();

    [GeneratedRegex(@"atlas: pages of their own on the GPU: ([^;]*); held in memory: (.*)$")]
    private static partial Regex Residency();
}
