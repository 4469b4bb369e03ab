namespace GloopWorks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.MarkMain();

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

        try
        {
            using var game = new GloopGame(options);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException or PlatformNotSupportedException)
        {
            Console.Error.WriteLine($"GloopWorks: could not open the game window ({e.Message})");
            return 1;
        }
    }
}
