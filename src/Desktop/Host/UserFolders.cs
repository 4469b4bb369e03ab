namespace GloopWorks.Desktop.Host;

/// <summary>The operating systems the game ships for; every other Unix keeps its folders the Linux way.</summary>
public enum Platform { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps the player's settings and its cache of rasterized art, by each platform's own rule:
/// <list type="bullet">
/// <item>Windows: the roaming application data folder (%APPDATA%\GloopWorks) and the local one
/// (%LOCALAPPDATA%\GloopWorks\cache);</item>
/// <item>macOS: ~/Library/Application Support/GloopWorks and ~/Library/Caches/GloopWorks;</item>
/// <item>Linux: $XDG_CONFIG_HOME/gloopworks and $XDG_CACHE_HOME/gloopworks, else ~/.config/gloopworks and
/// ~/.cache/gloopworks.</item>
/// </list>
/// A folder is only ever an absolute path. Without a home folder to put them in (HOME unset or empty and the
/// account has none, HOME relative or the file system's root, or HOME naming a folder that is not there) there
/// are no folders at all, and the game says so and stops rather than writing into whatever folder it was started
/// from.
/// </summary>
internal sealed record UserFolders(string Config, string Cache)
{
    private const string LinuxName = "gloopworks";
    private const string ProperName = "GloopWorks";

    private static readonly Lazy<(UserFolders? Folders, string? Problem)> OfThisMachine = new(() =>
    {
        var folders = Decide(ThisPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath, Directory.Exists, out var problem);
        return (folders, problem);
    });

    public static Platform ThisPlatform =>
        OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Linux;

    /// <summary>This machine's folders, decided once; null with the reason when there are none.</summary>
    public static UserFolders? TryCurrent(out string? problem)
    {
        var (folders, why) = OfThisMachine.Value;
        problem = why;
        return folders;
    }

    /// <summary>This machine's folders. The program checks <see cref="TryCurrent"/> before anything asks for them.</summary>
    public static UserFolders Current =>
        TryCurrent(out var problem) ?? throw new InvalidOperationException(problem);

    /// <summary>
    /// The folders on <paramref name="platform"/> given its environment variables, its known folders (on Unix
    /// <see cref="Environment.SpecialFolder.UserProfile"/> is the account's home when HOME is not set) and a check
    /// that a folder exists. Null, with one line saying why, when there is nowhere proper to keep them.
    /// </summary>
    public static UserFolders? Decide(Platform platform, Func<string, string?> variable, Func<Environment.SpecialFolder, string> knownFolder,
        Func<string, bool> isFolder, out string? problem)
    {
        problem = null;
        if (platform == Platform.Windows)
        {
            var roaming = Absolute(knownFolder(Environment.SpecialFolder.ApplicationData));
            var local = Absolute(knownFolder(Environment.SpecialFolder.LocalApplicationData));
            if (roaming is null || local is null)
            {
                problem = "Windows names no application data folder for this user to keep settings in";
                return null;
            }
            return new UserFolders(Path.Combine(roaming, ProperName), Path.Combine(local, ProperName, "cache"));
        }

        if (platform == Platform.MacOS)
        {
            var home = Home(variable, knownFolder, isFolder, "set HOME", out problem);
            if (home is null)
                return null;
            var library = Path.Combine(home, "Library");
            return new UserFolders(Path.Combine(library, "Application Support", ProperName), Path.Combine(library, "Caches", ProperName));
        }

        // The XDG folders, when set to absolute paths (the only kind the convention allows), need no home at all.
        var config = Absolute(variable("XDG_CONFIG_HOME"));
        var cache = Absolute(variable("XDG_CACHE_HOME"));
        if (config is null || cache is null)
        {
            var home = Home(variable, knownFolder, isFolder, "set HOME, or XDG_CONFIG_HOME and XDG_CACHE_HOME", out problem);
            if (home is null)
                return null;
            config ??= Path.Combine(home, ".config");
            cache ??= Path.Combine(home, ".cache");
        }
        return new UserFolders(Path.Combine(config, LinuxName), Path.Combine(cache, LinuxName));
    }

    /// <summary>HOME when it is set, else the account's home; either only if it is an absolute path to a folder that is there.</summary>
    private static string? Home(Func<string, string?> variable, Func<Environment.SpecialFolder, string> knownFolder,
        Func<string, bool> isFolder, string remedy, out string? problem)
    {
        var set = variable("HOME");
        var home = string.IsNullOrEmpty(set) ? knownFolder(Environment.SpecialFolder.UserProfile) : set;
        // .NET reports the file system's root for an account the system does not know: that is no home either.
        if (Absolute(home) is { } path && Path.GetPathRoot(path) != path && isFolder(path))
        {
            problem = null;
            return path;
        }
        problem = string.IsNullOrEmpty(set)
            ? $"no home folder to keep settings in: HOME is not set and this account has none; {remedy}"
            : $"no home folder to keep settings in: HOME ({Shown(set)}) is not a folder that is there; {remedy}";
        return null;
    }

    /// <summary>A value as it can go into one line: control characters as '?', and at most 80 characters.</summary>
    private static string Shown(string value)
    {
        var printable = string.Concat(value.Select(c => char.IsControl(c) ? '?' : c));
        return printable.Length <= 80 ? printable : printable[..77] + "...";
    }

    private static string? Absolute(string? path) => !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) && Path.IsPathFullyQualified(path) ? path : null;
}
