using System.Diagnostics;
using System.Globalization;
using GloopWorks.Desktop;
using GloopWorks.Testing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NMatrix = System.Numerics.Matrix3x2;

namespace GloopWorks.Bench.Draw;

/// <summary>
/// One frame of a level drawn two ways in the same window, from the same atlas textures: through the
/// game's own renderer (scene to draw list, sorted, one SpriteBatch pass) and as a bare SpriteBatch loop
/// over the same sprites, already sorted and taken apart. The scene stands still, so both draw the same
/// picture each frame. Prints the main thread's time and the whole process's processor time per frame.
///   xvfb-run -s "-screen 0 1280x720x24" bench/DrawBench/bin/Release/net10.0/DrawBench [LEVEL] [SECONDS INTO IT]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int level = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 6;
        float seconds = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 60f;
        using var game = new DrawBenchGame(level, seconds);
        game.Run();
        return 0;
    }
}

internal sealed class DrawBenchGame : Microsoft.Xna.Framework.Game
{
    private const int Block = 240, Blocks = 6;

    private readonly int _level;
    private readonly float _seconds;
    private readonly GraphicsDeviceManager _graphics;
    private SpriteBatch _batch = null!;
    private SpriteAtlas _atlas = null!;
    private TextDrawer? _text;
    private HeadlessGame _game = null!;
    private SceneRenderer _renderer = null!;
    private readonly DrawList _list = new();
    private readonly List<DrawList.Plain> _plain = new();
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly double[] _mainTicks = new double[2], _processTicks = new double[2];
    private readonly int[] _frames = new int[2];
    private int _frame;
    private readonly Stopwatch _clock = new();
    private TimeSpan _processAtBlockStart;

    public DrawBenchGame(int level, float seconds)
    {
        _level = level;
        _seconds = seconds;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var box = Letterbox.Fit(1280, 720);
        _atlas = SpriteAtlas.Create(GraphicsDevice, SpriteAtlas.LoadOrBuild(Path.Combine(assets, "sprites"), box.PixelsPerUnit).Data);
        _text = TextDrawer.TryLoad(Path.Combine(assets, "fonts", "Quicksand-Bold.ttf"));
        _game = HeadlessGame.Start(_level, new HeadlessOptions { Seed = 3 });
        _game.World.Platform.ScreenSize = new System.Numerics.Vector2(box.Viewport.Width, box.Viewport.Height);
        _game.Run(_seconds);
        _renderer = new SceneRenderer(_atlas);
        _renderer.Compose(_game.World, _list, box);
        _list.CopyPlain(_plain);
        _list.Clear();
        Console.WriteLine($"level {_level} at {_seconds} s: {_plain.Count} items drawn per frame");
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.Black);
        var box = Letterbox.Fit(1280, 720);
        int way = _frame / Block % 2;           // 0: the game's renderer, 1: the bare loop
        if (_frame % Block == 0) _processAtBlockStart = Process.GetCurrentProcess().TotalProcessorTime;

        _clock.Restart();
        if (way == 0)
        {
            _renderer.Compose(_game.World, _list, box);
            _list.Flush(_batch, _text, box.Viewport);
        }
        else
        {
            GraphicsDevice.ScissorRectangle = box.Viewport;
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
            foreach (var p in _plain)
            {
                if (p.Texture is { } t)
                    _batch.Draw(t, p.Position, p.Source, p.Color, p.Rotation, Vector2.Zero, p.Scale, SpriteEffects.None, 0f);
                else
                    _text?.Draw(_batch, p.Text!, p.Position, p.Size, p.Color, p.Outline.A > 0 ? p.Outline : null, p.Align);
            }
            _batch.End();
        }
        _clock.Stop();
        _mainTicks[way] += _clock.Elapsed.TotalMilliseconds;
        _frames[way]++;
        base.Draw(gameTime);

        _frame++;
        if (_frame % Block == 0)
            _processTicks[way] += (Process.GetCurrentProcess().TotalProcessorTime - _processAtBlockStart).TotalMilliseconds;
        if (_frame == Block * Blocks)
        {
            double rMain = _mainTicks[0] / _frames[0], bMain = _mainTicks[1] / _frames[1];
            double rCpu = _processTicks[0] / _frames[0], bCpu = _processTicks[1] / _frames[1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game renderer: {rMain:F3} ms main thread, {rCpu:F3} ms processor per frame ({_frames[0]} frames)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare SpriteBatch loop: {bMain:F3} ms main thread, {bCpu:F3} ms processor per frame ({_frames[1]} frames)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"renderer / bare: {rMain / bMain:F2} main thread, {rCpu / bCpu:F2} processor"));
            Exit();
        }
    }
}
