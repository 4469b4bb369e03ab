using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GloopWorks.Desktop;
using GloopWorks.Engine;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Minigame;
using GloopWorks.Testing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace GloopWorks.Bench.Draw;

/// <summary>
/// Each level's frame drawn three ways in the same window, from the same atlas, in interleaved blocks of frames:
/// <list type="bullet">
/// <item>the game's renderer, as the window draws it (scene to draw list, sorted, drawn, the view's clear when the
/// picture needs one);</item>
/// <item>a bare SpriteBatch loop over the same sprites, sorted and taken apart beforehand (the renderer's own cost);</item>
/// <item>the floor: a clear and one opaque texture the size of the view, copied 1:1 with point sampling, so every
/// pixel of the picture is written once.</item>
/// </list>
/// Idle, the level plays on without a player after a few seconds, so its hints and idle motions run. Busy, it plays on while it is drawn: the catch game
/// (level 6) at its floor pace with the cart under every slime, the truck (level 7) driving. Prints the whole
/// process's processor time per frame at sixty frames a second (the GL driver's threads included) and the ratios.
///   xvfb-run -s "-screen 0 1920x1080x24" bench/DrawBench/bin/Release/net10.0/DrawBench [--fullscreen | --window WxH] [--levels 0,1,..] [--busy 6,7]
/// --plain measures the renderer with its savings off (as it drew before them), --items lists each level's sprites,
/// --check compares each level's picture drawn with the savings and without instead of measuring, and every frame of its
/// second drawn with the still layer (and a background that covers but for its edges drawn unblended inside them) and
/// without (which must be the same to the bit).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
        using var game = new DrawBenchGame(options);
        game.Run();
        return game.Failed ? 1 : 0;
    }
}

internal sealed record BenchOptions(bool Fullscreen, int Width, int Height, int[] Levels, int[] Busy, float Seconds)
{
    /// <summary>Prints each level's drawn sprites, their atlas rectangles and how much of the view they cover.</summary>
    public bool Items { get; init; }

    /// <summary>The renderer with its savings off, as it drew before them: every sprite whole, blended, filtered, over a clear.</summary>
    public bool Plain { get; init; }

    /// <summary>Instead of measuring: checks that each level's frame is the same picture drawn either way.</summary>
    public bool Check { get; init; }

    public static BenchOptions Parse(string[] args)
    {
        var o = new BenchOptions(false, 1280, 720, [0, 1, 2, 3, 4, 5, 6, 7, 8], [6, 7], 4f);
        for (var i = 0; i < args.Length; i++)
        {
            o = args[i] switch
            {
                "--fullscreen" => o with { Fullscreen = true },
                "--items" => o with { Items = true },
                "--plain" => o with { Plain = true },
                "--check" => o with { Check = true, Busy = [] },
                "--window" => Size(o, args[++i]),
                "--levels" => o with { Levels = List(args[++i]) },
                "--busy" => o with { Busy = List(args[++i]) },
                "--seconds" => o with { Seconds = float.Parse(args[++i], CultureInfo.InvariantCulture) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return o;

        static int[] List(string s) => s.Length == 0 ? [] : [.. s.Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture))];

        static BenchOptions Size(BenchOptions o, string s)
        {
            var wh = s.Split('x');
            return o with { Width = int.Parse(wh[0], CultureInfo.InvariantCulture), Height = int.Parse(wh[1], CultureInfo.InvariantCulture) };
        }
    }
}

/// <summary>One level to draw: idle (it plays on without a player) or busy (the catch game or the truck at work).</summary>
internal sealed class Scenario(int level, bool busy)
{
    public int Level { get; } = level;
    public bool Busy { get; } = busy;
    public HeadlessGame Game { get; private set; } = null!;
    private SceneObject? _cart;

    public string Name => Level == 0 ? (Busy ? "menu, busy" : "menu") : $"level {Level}{(Busy ? ", busy" : "")}";

    /// <summary>Starts the level afresh and plays it up to where it is measured.</summary>
    public void Prepare(System.Numerics.Vector2 view, float seconds)
    {
        Game?.Dispose();
        Game = HeadlessGame.Start(Level, new HeadlessOptions { Seed = 9, KeepRecords = false });
        Game.World.Platform.ScreenSize = view;
        if (Busy && Level == 7)
        {
            // The steering wheel held, the loading places out of the way: the truck drives on for its whole road.
            var round = Game.Script<LoadingRound>();
            round.stop1X = round.stop2X = 1000f;
            Game.Run(2.2f);
            var wheel = Game.Find(TruckDrive.SteeringWheel).Position;
            Game.PointerDown(new System.Numerics.Vector2(wheel.X, wheel.Y));
            Game.Frames(3);
        }
        else if (Busy && Level == 6)
        {
            _cart = Game.Find("cart");
            Game.PointerDown(new System.Numerics.Vector2(_cart.Position.X, _cart.Position.Y));
            Game.Frames(1);
            var level = Game.Script<minigame>();
            while (level.time >= 1f) Step();
            for (var i = 0; i < 120; i++) Step();
        }
        else
        {
            Game.Run(seconds);
        }
    }

    /// <summary>The level's next frame: idle, it plays on without a player (its hints and idle motions run).</summary>
    public void Step()
    {
        if (_cart is { } cart)
        {
            // The cart follows the lowest slime still above it, as a player who never misses would.
            var objects = Game.Objects;
            SceneObject? next = null;
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Parent != null || o.Tag != CollisionScript.CatchableTag) continue;
                if (o.Position.Y > cart.Position.Y && (next == null || o.Position.Y < next.Position.Y)) next = o;
            }
            if (next != null) Game.PointerMove(new System.Numerics.Vector2(Math.Clamp(next.Position.X, -3.95f, 3.95f), -2.23f));
        }
        Game.World.Step();
    }
}

internal sealed class DrawBenchGame : Microsoft.Xna.Framework.Game
{
    private enum Way { Renderer, Bare, Floor }

    private const int Block = 60, Rounds = 3;
    private static readonly XColor ViewColor = new(0xEE, 0xF7, 0xE8);

    private readonly BenchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly List<Scenario> _scenarios = [];
    private readonly DrawList _list = new();
    private readonly List<DrawList.Plain> _plain = [];
    private readonly RasterizerState _scissor = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly double[] _cpu = new double[3];
    private readonly int[] _frames = new int[3];
    private readonly List<string> _rows = [];
    private SpriteBatch _batch = null!;
    private SpriteAtlas _atlas = null!;
    private TextDrawer? _text;
    private SceneRenderer _renderer = null!;
    private Texture2D _floor = null!;
    private Letterbox _box;
    private int _scenario = -1, _frame;
    private TimeSpan _cpuAtBlockStart;
    private bool _started;

    public bool Failed { get; private set; }

    public DrawBenchGame(BenchOptions options)
    {
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        if (options.Fullscreen)
        {
            // As the game does on a screen without a window manager: a borderless window over the whole display.
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
            Window.IsBorderless = true;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = options.Width;
            _graphics.PreferredBackBufferHeight = options.Height;
        }
        // Sixty frames a second, as the game runs: the GL driver's threads then work as they do in the game.
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        foreach (var level in options.Levels) _scenarios.Add(new Scenario(level, false));
        foreach (var level in options.Busy) _scenarios.Add(new Scenario(level, true));
    }

    protected override void Initialize()
    {
        base.Initialize();
        if (_options.Fullscreen) Window.Position = Microsoft.Xna.Framework.Point.Zero;
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        var pp = GraphicsDevice.PresentationParameters;
        _box = Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var scale = MathF.Max(16f, MathF.Round(_box.PixelsPerUnit));
        _atlas = SpriteAtlas.Create(GraphicsDevice, AtlasLoader.LoadOrBuild(Path.Combine(assets, "sprites"), scale).Data);
        _text = TextDrawer.TryLoad(Path.Combine(assets, "fonts", "Quicksand-Bold.ttf"));
        _renderer = new SceneRenderer(_atlas) { Economical = !_options.Plain };
        _list.Economical = !_options.Plain;

        // The floor's picture: any opaque pixels will do, one texel per pixel of the view.
        var v = _box.Viewport;
        _floor = new Texture2D(GraphicsDevice, v.Width, v.Height);
        var pixels = new XColor[v.Width * v.Height];
        for (var y = 0; y < v.Height; y++)
            for (var x = 0; x < v.Width; x++)
                pixels[y * v.Width + x] = new XColor((byte)(x * 255 / v.Width), (byte)(y * 255 / v.Height), (byte)((x + y) & 255));
        _floor.SetData(pixels);
        Console.WriteLine($"{pp.BackBufferWidth}x{pp.BackBufferHeight} {(_options.Fullscreen ? "full screen" : "window")}, view {v.Width}x{v.Height}, "
                          + $"atlas {scale} px/unit{(_options.Plain ? ", renderer without its savings" : "")}; processor ms per frame, whole process; {Rounds} rounds of {Block} frames each way");
        if (!_options.Check)
            Console.WriteLine($"{"",-16} {"renderer",9} {"bare",9} {"floor",9} {"rend/floor",11} {"rend/bare",10} {"items",6}");
    }

    /// <summary>
    /// Each level's frame drawn by the renderer as the game draws it and with every saving turned off (every sprite
    /// whole, blended, filtered, over a clear), at its start and a second later, once the still layer has been made
    /// around what moves; prints how many pixels differ and by how much.
    /// </summary>
    private void CheckPictures()
    {
        var pp = GraphicsDevice.PresentationParameters;
        using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight);
        var a = new XColor[pp.BackBufferWidth * pp.BackBufferHeight];
        var b = new XColor[a.Length];
        var c = new XColor[a.Length];
        Console.WriteLine($"{"",-16} {"layered: differ",15} {"pixels that differ",19} {"by more than 2",14} {"most",5}");
        foreach (var s in _scenarios)
        {
            var v = _box.Viewport;
            s.Prepare(new System.Numerics.Vector2(v.Width, v.Height), _options.Seconds);
            // The first frame, drawn as it comes; then, the level playing on for a second, its frame once the still
            // layer has been made around what moves. Each against the same frame drawn without the savings.
            Draw(true, a);
            var layered = Layered();
            Draw(false, b);
            Compare(a, b, s.Name + ", 1st", layered);
            // Every frame as the layer draws it (copied in, what moves drawn over it or in patches) and as the same
            // frame drawn whole, with a background that covers but for its edges drawn blended: the same to the bit.
            layered = 0;
            for (var f = 0; f < 60; f++)
            {
                s.Step();
                Draw(true, a);
                layered = Math.Max(layered, Layered());
            }
            Draw(false, b);
            Compare(a, b, s.Name, layered);

            // The frame just drawn into a, drawn again without the layer and the edge strips: how many pixels differ.
            int Layered()
            {
                _list.Layered = _list.Strips = _list.Cores = false;
                Draw(true, c);
                _list.Layered = _list.Strips = _list.Cores = true;
                var differ = 0;
                for (var i = 0; i < a.Length; i++)
                {
                    if (a[i] != c[i]) differ++;
                }
                return differ;
            }

            void Draw(bool economical, XColor[]? into)
            {
                GraphicsDevice.SetRenderTarget(target);
                GraphicsDevice.Clear(XColor.Black);
                _renderer.Economical = _list.Economical = economical;
                _renderer.Compose(s.Game.World, _list, _box);
                _list.Flush(_batch, _text, v, ViewColor);
                GraphicsDevice.SetRenderTarget(null);
                if (into is not null) target.GetData(into);
            }
        }
        _renderer.Economical = _list.Economical = true;

        void Compare(XColor[] a, XColor[] b, string name, int layered)
        {
            int differ = 0, far = 0, most = 0;
            for (var i = 0; i < a.Length; i++)
            {
                var d = Math.Max(Math.Max(Math.Abs(a[i].R - b[i].R), Math.Abs(a[i].G - b[i].G)), Math.Abs(a[i].B - b[i].B));
                if (d > 0) differ++;
                if (d > 2) far++;
                most = Math.Max(most, d);
            }
            Console.WriteLine($"{name,-16} {layered,15} {differ,19} {far,14} {most,5}");
            if (far > 0 || layered > 0) Failed = true;
        }
    }

    /// <summary>The next scenario: its level prepared, its frame's items taken apart for the bare loop.</summary>
    private bool NextScenario()
    {
        if (_scenario >= 0)
        {
            var s = _scenarios[_scenario];
            double r = _cpu[0] / _frames[0], b = _cpu[1] / _frames[1], f = _cpu[2] / _frames[2];
            var row = string.Create(CultureInfo.InvariantCulture,
                $"{s.Name,-16} {r,9:F3} {b,9:F3} {f,9:F3} {r / f,11:F2} {r / b,10:F2} {_plain.Count,6}");
            Console.WriteLine(row);
            _rows.Add(row);
        }
        if (++_scenario >= _scenarios.Count)
            return false;
        Array.Clear(_cpu);
        Array.Clear(_frames);
        _frame = 0;
        PrepareForRenderer();
        _plain.Clear();
        _renderer.Compose(_scenarios[_scenario].Game.World, _list, _box);
        _list.CopyPlain(_plain);
        _list.Clear();
        if (_options.Items)
        {
            var view = (double)_box.Viewport.Width * _box.Viewport.Height;
            foreach (var p in _plain.Where(p => p.Texture != null))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"    {p.Texture!.Name,-14} {p.Source,-36} {Math.Abs(p.Source.Width * p.Scale.X * p.Source.Height * p.Scale.Y) / view,6:P0} of the view, {(p.Cores ?? []).Sum(c => Math.Abs(c.Width * p.Scale.X * c.Height * p.Scale.Y)) / view,4:P0} in {p.Cores?.Length ?? 0} opaque cores"));
        }
        return true;
    }

    private void PrepareForRenderer()
    {
        var v = _box.Viewport;
        _scenarios[_scenario].Prepare(new System.Numerics.Vector2(v.Width, v.Height), _options.Seconds);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        if (!_started && _options.Check)
        {
            _started = true;
            CheckPictures();
            Exit();
            return;
        }
        if (!_started)
        {
            _started = true;
            if (!NextScenario()) { Exit(); return; }
        }
        var scenario = _scenarios[_scenario];
        // Round 0 warms up (pages uploaded, code compiled); it is not counted.
        var way = (Way)(_frame / Block % 3);
        if (_frame % Block == 0)
        {
            // A busy truck has driven its road by the end of a block: it sets off again before the next.
            if (way == Way.Renderer && scenario.Busy && scenario.Level == 7 && _frame > 0) PrepareForRenderer();
            _cpuAtBlockStart = Process.GetCurrentProcess().TotalProcessorTime;
        }

        var v = _box.Viewport;
        switch (way)
        {
            case Way.Renderer:
                scenario.Step();
                _renderer.Compose(scenario.Game.World, _list, _box);
                _list.Flush(_batch, _text, v, ViewColor);
                break;
            case Way.Bare:
                GraphicsDevice.Clear(ViewColor);
                GraphicsDevice.ScissorRectangle = v;
                _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
                foreach (var p in _plain)
                {
                    if (p.Texture is { } t)
                        _batch.Draw(t, p.Position, p.Source, p.Color, p.Rotation, XVector2.Zero, p.Scale, SpriteEffects.None, 0f);
                    else
                        _text?.Draw(_batch, p.Text!, p.Position, p.Size, p.Color, p.Outline.A > 0 ? p.Outline : null, p.Align);
                }
                _batch.End();
                break;
            case Way.Floor:
                GraphicsDevice.Clear(ViewColor);
                _batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
                _batch.Draw(_floor, new XVector2(v.X, v.Y), XColor.White);
                _batch.End();
                break;
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_started || _options.Check || _scenario >= _scenarios.Count)
            return;
        var way = _frame / Block % 3;
        var round = _frame / (Block * 3);
        _frame++;
        if (_frame % Block == 0 && round > 0)
        {
            _cpu[way] += (Process.GetCurrentProcess().TotalProcessorTime - _cpuAtBlockStart).TotalMilliseconds;
            _frames[way] += Block;
        }
        if (_frame == Block * 3 * (Rounds + 1) && !NextScenario())
            Exit();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var s in _scenarios) s.Game?.Dispose();
            _floor?.Dispose();
            _atlas?.Dispose();
            _text?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
