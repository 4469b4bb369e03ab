/*
 * Checks which settings and cache folders UserFolders.Decide picks on each platform, and what it
 * reports when it can pick none. Decide takes the variable lookup, the known-folder lookup and the
 * folder-exists check as delegates, so one Unix test machine can pose as Linux, macOS or Windows
 * from in-memory tables. The theory runs a table of such machines through it; the two facts cover
 * Windows without its known folders and a home path unfit to print as it is.
 */
using GloopWorks.Desktop.Host;
using SpecialFolder = System.Environment.SpecialFolder;

namespace GloopWorks.Desktop.Tests;

public class UserFoldersTests
{
    // The machine each row runs on: HOME and the account's home, the XDG folders, and Windows' known folders.
    // "-" is a variable that is not set; the account home is what Unix reports for UserProfile with HOME unset.
    // Only /home/kim, /Users/kim and /home/shared exist as folders.
    [Theory]
    //          platform          HOME          account      XDG_CONFIG_HOME  XDG_CACHE_HOME  settings                                         cache
    [InlineData(Platform.Linux,   "/home/kim",  "/home/kim", "-",             "-",            "/home/kim/.config/gloopworks",                  "/home/kim/.cache/gloopworks")]
    [InlineData(Platform.Linux,   "/home/kim",  "/home/kim", "/xdg/conf",     "/xdg/cache",   "/xdg/conf/gloopworks",                          "/xdg/cache/gloopworks")]
    [InlineData(Platform.Linux,   "/home/kim",  "/home/kim", "/xdg/conf",     "-",            "/xdg/conf/gloopworks",                          "/home/kim/.cache/gloopworks")]
    [InlineData(Platform.Linux,   "/home/kim",  "/home/kim", "relative/conf", "",             "/home/kim/.config/gloopworks",                  "/home/kim/.cache/gloopworks")]
    [InlineData(Platform.Linux,   "-",          "/home/kim", "-",             "-",            "/home/kim/.config/gloopworks",                  "/home/kim/.cache/gloopworks")]
    [InlineData(Platform.Linux,   "",           "/home/kim", "-",             "-",            "/home/kim/.config/gloopworks",                  "/home/kim/.cache/gloopworks")]
    [InlineData(Platform.Linux,   "/home/shared/", "/home/kim", "-",          "-",            "/home/shared/.config/gloopworks",               "/home/shared/.cache/gloopworks")]
    // No home: nowhere to keep anything, never the folder the game was started from.
    [InlineData(Platform.Linux,   "-",          "",          "-",             "-",            null,                                            null)]
    [InlineData(Platform.Linux,   "",           "",          "-",             "-",            null,                                            null)]
    [InlineData(Platform.Linux,   "/nowhere",   "/home/kim", "-",             "-",            null,                                            null)]
    [InlineData(Platform.Linux,   ".",          "/home/kim", "-",             "-",            null,                                            null)]
    [InlineData(Platform.Linux,   "-",          "/",         "-",             "-",            null,                                            null)]
    [InlineData(Platform.Linux,   "-",          "",          "/xdg/conf",     "-",            null,                                            null)]
    // ... unless both XDG folders say where.
    [InlineData(Platform.Linux,   "-",          "",          "/xdg/conf",     "/xdg/cache",   "/xdg/conf/gloopworks",                          "/xdg/cache/gloopworks")]
    // macOS: the Library folders, whatever XDG says.
    [InlineData(Platform.MacOS,   "/Users/kim", "/Users/kim", "-",            "-",            "/Users/kim/Library/Application Support/GloopWorks", "/Users/kim/Library/Caches/GloopWorks")]
    [InlineData(Platform.MacOS,   "/Users/kim", "/Users/kim", "/xdg/conf",    "/xdg/cache",   "/Users/kim/Library/Application Support/GloopWorks", "/Users/kim/Library/Caches/GloopWorks")]
    [InlineData(Platform.MacOS,   "-",          "/Users/kim", "-",            "-",            "/Users/kim/Library/Application Support/GloopWorks", "/Users/kim/Library/Caches/GloopWorks")]
    [InlineData(Platform.MacOS,   "-",          "",           "/xdg/conf",    "/xdg/cache",   null,                                            null)]
    // Windows: the known application data folders, whatever HOME or XDG say.
    [InlineData(Platform.Windows, "-",          "",          "-",             "-",            "/AppData/Roaming/GloopWorks",                   "/AppData/Local/GloopWorks/cache")]
    [InlineData(Platform.Windows, "/home/kim",  "/home/kim", "/xdg/conf",     "/xdg/cache",   "/AppData/Roaming/GloopWorks",                   "/AppData/Local/GloopWorks/cache")]
    public void EachPlatformKeepsItsOwnFoldersAndNeverARelativeOne(Platform platform, string home, string account, string xdgConfig, string xdgCache,
        string? settings, string? cache)
    {
        // The "-" marker is stored as it stands and only becomes null in the lookup passed to
        // Decide. An empty string goes through unchanged, so "unset" and "set but empty" are
        // separate cases.
        var variables = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = xdgConfig, ["XDG_CACHE_HOME"] = xdgCache };
        // Outside Windows the two application data entries are empty, which is how .NET reports a
        // special folder it can't find.
        var known = new Dictionary<SpecialFolder, string>
        {
            [SpecialFolder.UserProfile] = account,
            // Rooted on this (Unix) test machine; on Windows these are C:\Users\kim\AppData\Roaming and ...\Local.
            [SpecialFolder.ApplicationData] = platform == Platform.Windows ? "/AppData/Roaming" : "",
            [SpecialFolder.LocalApplicationData] = platform == Platform.Windows ? "/AppData/Local" : "",
        };
        // Contains compares exact strings, so a home is listed with and without its trailing
        // slash. "/" is listed too: the row whose account home is "/" must be refused although
        // that folder exists. The /xdg and /AppData paths are absent, yet rows expect them, so
        // those folders need not exist beforehand.
        string[] folders = ["/", "/home/kim", "/home/kim/", "/Users/kim", "/home/shared/", "/home/shared"];

        // A variable or special folder outside the tables answers null or "", as on a machine that
        // lacks it.
        var decided = UserFolders.Decide(platform, name => variables.GetValueOrDefault(name) is "-" ? null : variables.GetValueOrDefault(name),
            f => known.GetValueOrDefault(f, ""), folders.Contains, out var problem);

        // A null result makes both sides null, so the rows expecting null want no answer at all.
        // With no home and only XDG_CONFIG_HOME set, for example, the usable settings folder is
        // not returned alone.
        Assert.Equal(settings, decided?.Config);
        Assert.Equal(cache, decided?.Cache);
        // A result and a problem exclude each other: the text is set exactly when no folders were
        // decided.
        if (decided is null)
        {
            Assert.NotNull(problem);
            Assert.StartsWith("no home folder to keep settings in", problem, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', problem);
        }
        else
            Assert.Null(problem);
    }

    /// <summary>
    /// Every variable answers /home/kim and every folder exists, so only the known folders are
    /// missing. Windows must then give up and not fall back to HOME.
    /// </summary>
    [Fact]
    public void WindowsWithoutItsKnownFoldersHasNoFolders()
    {
        var decided = UserFolders.Decide(Platform.Windows, _ => "/home/kim", _ => "", _ => true, out var problem);
        Assert.Null(decided);
        Assert.Contains("application data folder", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void AHomeWithControlCharactersOrOfAnyLengthIsShownOnOneShortLine()
    {
        // 5009 characters, with the line break as the fourth, so cutting the path short would not
        // by itself remove it.
        var home = "/no\nwhere" + new string('x', 5000);
        // No folder exists here, so this HOME is refused and the problem text has to deal with it.
        UserFolders.Decide(Platform.Linux, v => v == "HOME" ? home : null, _ => "", _ => false, out var problem);
        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        // The limit covers the whole message, not just the path quoted in it.
        Assert.InRange(problem.Length, 1, 300);
    }
}
