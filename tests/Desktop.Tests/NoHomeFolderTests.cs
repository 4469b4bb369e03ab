using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// Without a home folder (and without the XDG folders) the game has nowhere to keep its settings and its cache: it
/// stops with one line, and the folder it was started from stays as it was.
/// </summary>
[Collection("window")]
public sealed class NoHomeFolderTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-nohome"))
{
    public enum Home { Missing, Relative, UnsetForAnAccountWithoutOne, EmptyForAnAccountWithoutOne }

    [SkippableTheory]
    [InlineData(Home.Missing)]
    [InlineData(Home.Relative)]
    [InlineData(Home.UnsetForAnAccountWithoutOne)]
    [InlineData(Home.EmptyForAnAccountWithoutOne)]
    public void StartedFromAnotherFolderWithoutAHomeItStopsWithOneLineAndWritesNothingThere(Home home)
    {
        if (OperatingSystem.IsWindows())
            throw new SkipException("a game started without a home folder is a matter for Linux and macOS");
        RequireTools();
        // An account the system does not know has no home; only root can start the game as one.
        var asStranger = home is Home.UnsetForAnAccountWithoutOne or Home.EmptyForAnAccountWithoutOne;
        Skip.If(asStranger && (Environment.UserName != "root" || DesktopProcess.FindOnPath("setpriv") is null),
            "an account without a home is not tried here: needs root and setpriv");
        var started = Dir["started-here"];
        Directory.CreateDirectory(started);
        File.SetUnixFileMode(started, (UnixFileMode)0b111_111_111);
        var homeSetting = home switch
        {
            Home.Missing => "HOME=" + Dir["not-there"],
            Home.Relative => "HOME=.",
            Home.UnsetForAnAccountWithoutOne => "-u HOME",
            _ => "HOME=",
        };
        string[] strangerArgs = ["--reuid=54321", "--regid=54321", "--clear-groups"];
        var stranger = asStranger ? "setpriv " + string.Join(' ', strangerArgs) : "";
        // The account may not reach the build where it lies (a clone under root's own home, say): then it starts a
        // copy of the game's folder, in the test's scratch folder, which every account can read.
        var game = DesktopProcess.Executable;
        bool StrangerRuns(string program) => DesktopProcess.Start("setpriv", [.. strangerArgs, program, "--help"]).ExitCode == 0;
        if (asStranger && !StrangerRuns(game))
        {
            game = Path.Combine(Dir.CopyIn(Path.GetDirectoryName(game)!, "game"), Path.GetFileName(game));
            Skip.IfNot(StrangerRuns(game), "an account without a home is not tried here: it cannot reach the .NET runtime");
        }
        var script = $"cd '{started}' && env -u XDG_CONFIG_HOME -u XDG_CACHE_HOME {homeSetting} {stranger} \"$GAME\" --level 0 --windowed --no-ads --screenshot shot.png --after 1";

        var result = DesktopProcess.RunScriptOnScreen("1280x720", script, new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "null" }, game: game);
        Output.WriteLine($"exit {result.ExitCode}\n{result.Stdout}\n{result.Stderr}");

        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("GloopWorks: no home folder to keep settings in", line, StringComparison.Ordinal);
        Assert.Empty(Directory.EnumerateFileSystemEntries(started));
    }
}
