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

        if (MissingDisplay() is { } why)
        {
            Console.Error.WriteLine($"GloopWorks: {why}");
            return 1;
        }

        StartJitProfile();
        // On a first start (nothing cached) Skia warms up while the window opens; a warm start never loads it.
        SpriteAtlas.WarmUpIfNothingCached();
        try
        {
            using var game = new GloopGame(options);
            StartupClock.Mark("game made");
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
    /// Lets .NET's multicore JIT compile on spare cores, from the last start's record, the methods the window, the
    /// first level and the first frame need, before the main thread asks for them. The record lives beside the
    /// atlases; a stale or unreadable one is ignored by the runtime. Recording stops where the rasterizer starts
    /// (see SpriteAtlas.StartWarmUp), so a cold start leaves only a short record and a warm start never loads Skia.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            var root = AtlasCache.DefaultRoot();
            Directory.CreateDirectory(root);
            System.Runtime.ProfileOptimization.SetProfileRoot(root);
            System.Runtime.ProfileOptimization.StartProfile("start.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No cache folder to keep the record in: the start is just a little slower.
        }
    }

    /// <summary>
    /// Without a display server SDL falls back to a video driver that draws nowhere and does not even size its
    /// picture right, so on Linux the game refuses to start instead, with one line that says why. A player who
    /// asks for a driver through SDL_VIDEODRIVER gets it.
    /// </summary>
    internal static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return null;
        return "no display server to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); start the game from a desktop session";
    }
}
