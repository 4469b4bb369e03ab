using GloopWorks.Desktop;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Bench.EmptyWindow;

/// <summary>
/// Opens a window like the game does, clears it once, prints "first-frame-ms N" after Present and quits. With
/// --one-sprite it also draws one sprite through SpriteBatch over the clear: the least that any game drawing with
/// textures costs, which on a software renderer includes compiling its first shader (bench/memory.sh shows both).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        StartupClock.MarkMain();
        StartupClock.Mark("main");
        using var game = new EmptyGame(args.Contains("--one-sprite"));
        game.Run();
        return 0;
    }
}

internal sealed class EmptyGame : Game
{
    private readonly bool _oneSprite;
    private bool _printed;
    private SpriteBatch? _batch;
    private Texture2D? _white;

    public EmptyGame(bool oneSprite)
    {
        _oneSprite = oneSprite;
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
        if (_oneSprite)
        {
            _batch ??= new SpriteBatch(GraphicsDevice);
            if (_white is null)
            {
                _white = new Texture2D(GraphicsDevice, 1, 1);
                _white.SetData([Color.White]);
            }
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            _batch.Draw(_white, new Rectangle(16, 16, 128, 128), Color.White);
            _batch.End();
        }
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
