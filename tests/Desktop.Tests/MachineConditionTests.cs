using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>The game on a machine that lacks something: it runs and says once what it cannot do, or it stops with one clear line.</summary>
[Collection("window")]
public sealed class MachineConditionTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-machine"))
{
    [Fact]
    public void WithoutADisplayServerItStopsWithOneLineAndExitCodeOne()
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" };
        var result = DesktopProcess.RunBare(["--level", "0", "--windowed", "--no-ads"], env);
        Output.WriteLine(result.Stderr);
        Assert.Equal(1, result.ExitCode);
        var lines = result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("GloopWorks: no display server", lines[0], StringComparison.Ordinal);
    }

    public enum Condition { NoSoundDevice, ConfigFolderMissing, ConfigFolderUnwritable, SettingsFileUnreadable, SettingsFileDamaged, CacheFolderUnwritable, CacheFolderFull }

    /// <summary>What the log must say exactly once; null where the game has nothing to complain about.</summary>
    private static string? Says(Condition c) => c switch
    {
        Condition.NoSoundDevice => "sound: no audio device",
        Condition.ConfigFolderMissing => null,
        Condition.ConfigFolderUnwritable => "settings: could not save",
        Condition.SettingsFileUnreadable => "settings: cannot read",
        Condition.SettingsFileDamaged => "is not key=number, skipped",
        Condition.CacheFolderUnwritable or Condition.CacheFolderFull => "atlas: could not write the cache",
        _ => throw new ArgumentOutOfRangeException(nameof(c)),
    };

    [SkippableTheory]
    [InlineData(Condition.NoSoundDevice)]
    [InlineData(Condition.ConfigFolderMissing)]
    [InlineData(Condition.ConfigFolderUnwritable)]
    [InlineData(Condition.SettingsFileUnreadable)]
    [InlineData(Condition.SettingsFileDamaged)]
    [InlineData(Condition.CacheFolderUnwritable)]
    [InlineData(Condition.CacheFolderFull)]
    public void OnAMachineThatLacksSomethingTheGameRunsAndSaysSoOnce(Condition condition)
    {
        RequireTools("xdotool");
        var env = new Dictionary<string, string>
        {
            ["XDG_CACHE_HOME"] = Dir["cache"],
            ["XDG_CONFIG_HOME"] = Dir["config"],
            ["ALSOFT_DRIVERS"] = "null",
        };
        // Root passes every permission check, so an unwritable folder is one whose parent is a file.
        File.WriteAllText(Dir["a-file"], "");
        string settings = Path.Combine(Dir["config"], "gloopworks", "settings.txt");
        switch (condition)
        {
            case Condition.NoSoundDevice:
                env["ALSOFT_DRIVERS"] = "no-such-driver";
                break;
            case Condition.ConfigFolderMissing:
                env["XDG_CONFIG_HOME"] = Dir["not/there/yet"];
                settings = Path.Combine(Dir["not/there/yet"], "gloopworks", "settings.txt");
                break;
            case Condition.ConfigFolderUnwritable:
                env["XDG_CONFIG_HOME"] = Dir["a-file/config"];
                break;
            case Condition.SettingsFileUnreadable:
                Directory.CreateDirectory(settings); // a folder where the file should be
                break;
            case Condition.SettingsFileDamaged:
                Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
                File.WriteAllText(settings, "musicOn=1\n\u0000\u0001 not a setting\n");
                break;
            case Condition.CacheFolderUnwritable:
                env["XDG_CACHE_HOME"] = Dir["a-file/cache"];
                break;
            case Condition.CacheFolderFull:
                MountSmallFileSystem(Dir["full"]);
                env["XDG_CACHE_HOME"] = Dir["full"];
                break;
        }
        try
        {
            // The menu, then M and S: each a settings write.
            string[] args = ["--level", "0", "--windowed", "--no-ads", "--after", "3", "--screenshot", Dir["shot.png"]];
            var result = ScriptedGame.Run("1280x720", args, "at 1.2\nkey m\nkey s\nkey m\n", env, Dir["game.log"]);
            Output.WriteLine($"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");
            Assert.Equal(0, result.ExitCode);
            Assert.Contains("screenshot: saved", result.Stderr, StringComparison.Ordinal);
            Assert.True(Png.Read(Dir["shot.png"]).DistinctColours() > 50, "the menu should be drawn");
            Assert.Contains("sound: music off", result.Stderr, StringComparison.Ordinal);
            var complaint = Says(condition);
            var complaints = result.Stderr.Split('\n').Count(l => complaint != null && l.Contains(complaint, StringComparison.Ordinal));
            Assert.Equal(complaint is null ? 0 : 1, complaints);
            Assert.DoesNotContain("Unhandled exception", result.Stderr, StringComparison.Ordinal);
            switch (condition)
            {
                case Condition.ConfigFolderMissing:
                    Assert.Equal("effectsOn=0\nmusicOn=1\n", File.ReadAllText(settings));
                    break;
                case Condition.SettingsFileDamaged:
                    // The good line is kept; the damaged file is set aside whole before the first write.
                    Assert.Equal("musicOn=1\n\u0000\u0001 not a setting\n",
                        File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(settings)!, "settings.txt.bad-*"))));
                    Assert.Equal("effectsOn=0\nmusicOn=1\n", File.ReadAllText(settings));
                    break;
                case Condition.SettingsFileUnreadable:
                    // What stood there (a folder) is set aside, not lost, and the settings are saved after all.
                    Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(settings)!, "settings.txt.bad-*"));
                    Assert.Equal("effectsOn=0\nmusicOn=1\n", File.ReadAllText(settings));
                    break;
            }
        }
        finally
        {
            if (condition == Condition.CacheFolderFull)
                DesktopProcess.Start("umount", [Dir["full"]]);
        }
    }

    /// <summary>A 64 KiB file system at the folder, too small for the art; the test is skipped where mounting is not allowed.</summary>
    private static void MountSmallFileSystem(string folder)
    {
        Directory.CreateDirectory(folder);
        var mount = DesktopProcess.Start("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", folder]);
        Skip.If(mount.ExitCode != 0, $"a full cache folder is not tried here: cannot mount a small file system ({mount.Stderr.Trim()})");
    }
}
