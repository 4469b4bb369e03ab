using GloopWorks.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Bench.EmptyWindow;

/// <summary>Opens a window like the game does, clears it once, prints "first-frame-ms N" after Present and quits.</summary>
public static class Program
{
    public static int Main()
    {
        StartupClock.MarkMain();
        StartupClock.Mark("main");
        using var game = new EmptyGame();
        game.Run();
        return 0;
    }
}

internal sealed class EmptyGame : Game
{
    private bool _printed;

    public EmptyGame()
    {
        StartupClock.Mark("platform up");
        var graphics = new GraphicsDeviceManager(this)
        {
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
        };
        _ = graphics;
        Window.Title = "EmptyWindow";
    }

    protected override void Initialize()
    {
        StartupClock.Mark("initialize");
        base.Initialize();
        StartupClock.Mark("graphics device up");
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_printed) StartupClock.Mark("first draw");
        GraphicsDevice.Clear(new Color(0x14, 0x18, 0x33));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_printed)
            return;
        _printed = true;
        Console.Out.WriteLine(StartupClock.FirstFrameLine());
        Console.Out.Flush();
        Exit();
    }
}
