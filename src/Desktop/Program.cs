using GloopWorks.Engine;

namespace GloopWorks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.MarkMain();
        StartupClock.Mark("main");
        if (OperatingSystem.IsWindows())
            WindowsConsole.Connect();

        var parsed = LaunchOptions.Parse(args);
        if (parsed.Options is not { } options)
        {
            Console.Error.WriteLine($"GloopWorks: {parsed.Error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        if (Host.UserFolders.TryCurrent(out var noFolders) is null)
        {
            Console.Error.WriteLine($"GloopWorks: {noFolders}");
            return 1;
        }

        if (MissingArt(options.AssetsPath ?? GloopGame.InstalledAssets()) is { } noArt)
        {
            Console.Error.WriteLine($"GloopWorks: {noArt}");
            return 1;
        }

        if (MissingDisplay() is { } why)
        {
            Console.Error.WriteLine($"GloopWorks: {why}");
            return 1;
        }

        StartJitProfile();
        // On a first start (nothing cached) Skia warms up while the window opens; a warm start never loads it.
        AtlasWarmUp.StartIfNothingCached();
        try
        {
            using var game = new GloopGame(options);
            StartupClock.Mark("game made");
            if (HeadlessDriver() is { } headless)
            {
                Console.Error.WriteLine($"GloopWorks: {headless}");
                return 1;
            }
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException)
        {
            Console.Error.WriteLine($"GloopWorks: could not open the game window ({e.Message})");
            return 1;
        }
    }

    /// <summary>
    /// A game without its art would open a blank window: a folder that is not there, or an install that lost its
    /// sprites or its font, is refused with one line instead.
    /// </summary>
    internal static string? MissingArt(string assets)
    {
        try
        {
            var sprites = Path.Combine(assets, "sprites");
            if (!Directory.Exists(sprites) || !Directory.EnumerateFiles(sprites, "*.svg", SearchOption.AllDirectories).Any())
                return $"the game's art is missing (no sprites in {LaunchOptions.Shown(sprites)}); install the game again";
            var font = Path.Combine(assets, GloopGame.FontFile);
            if (!File.Exists(font))
                return $"the game's font is missing ({LaunchOptions.Shown(font)}); install the game again";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the game's art cannot be read ({e.Message}); install the game again";
        }
    }

    /// <summary>
    /// Lets .NET's multicore JIT compile on spare cores, from the last start's record, the methods the window, the
    /// first level and the first frame need, before the main thread asks for them. The record lives beside the
    /// atlases; a stale or unreadable one is ignored by the runtime. Recording stops where the rasterizer starts
    /// (see AtlasWarmUp.Start), so a cold start leaves only a short record and a warm start never loads Skia.
    /// </summary>
    private const string JitProfile = "start.jitprofile";

    /// <summary>Far more than the record of a start ever holds (a few hundred KiB).</summary>
    private const long JitProfileLimit = 16 << 20;

    private static void StartJitProfile()
    {
        try
        {
            var root = AtlasCache.DefaultRoot();
            Directory.CreateDirectory(root);
            // The runtime reads the record as it is: something else at its name (a FIFO would hang the start, a link
            // to a device would be read for ever) means no record this time.
            var record = Path.Combine(root, JitProfile);
            if (RegularFile.KindOf(record) is not (FileKind.Missing or FileKind.Regular) || new FileInfo(record) is { Exists: true, Length: > JitProfileLimit })
                return;
            System.Runtime.ProfileOptimization.SetProfileRoot(root);
            System.Runtime.ProfileOptimization.StartProfile(JitProfile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No cache folder to keep the record in: the start is just a little slower.
        }
    }

    /// <summary>
    /// Without a display server SDL falls back to a video driver that draws nowhere and does not even size its
    /// picture right, so on Linux the game refuses to start instead, with one line that says why: no display named,
    /// or none that answers where WAYLAND_DISPLAY or DISPLAY point (a stale one, ssh without X forwarding). A player
    /// who asks for a driver through SDL_VIDEODRIVER gets it.
    /// </summary>
    internal static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            return null;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(wayland) && NativeDesktop.WaylandDisplayAnswers(wayland))
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
            return NativeDesktop.X11DisplayAnswers()
                ? null
                : $"cannot reach the display server DISPLAY names ({LaunchOptions.Shown(display)}); start the game from a desktop session";
        return string.IsNullOrEmpty(wayland)
            ? "no display server to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start the game from a desktop session"
            : $"cannot reach the display server WAYLAND_DISPLAY names ({LaunchOptions.Shown(wayland)}); start the game from a desktop session";
    }

    /// <summary>
    /// Once the window is made: SDL, when no real video driver works, falls back to one that draws nowhere. The game
    /// would run unseen for ever, so it stops with one line instead (unless SDL_VIDEODRIVER asked for that driver).
    /// </summary>
    private static string? HeadlessDriver()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            return null;
        var driver = NativeDesktop.SdlVideoDriver();
        return NativeDesktop.IsHeadlessVideoDriver(driver)
            ? $"no display to open the window on (only SDL's '{driver}' driver started); start the game from a desktop session"
            : null;
    }
}
