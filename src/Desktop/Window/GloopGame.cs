using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using GloopWorks.Desktop.Host;
using GloopWorks.Engine;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop;

/// <summary>
/// The desktop window, a frame pipeline: route the input, step the game's world, keep the atlas sharp, compose the
/// scene with the host's card and gate over it, flush it letterboxed into the window, draw the bars. Out of focus it
/// holds still (time and sounds) and draws nothing; it saves a screenshot on request.
/// </summary>
/// <remarks>
/// Each stage lives in a type of its own: <see cref="WindowMode"/> (size and full screen), <see cref="PointerRouter"/>
/// (who gets the pointer and Escape), <see cref="AtlasKeeper"/> (the atlas over the run), <see cref="DesktopWorld"/>
/// (the game on this window's ports), <see cref="SoundSwitches"/>, and the views of the gate and the advert card.
/// </remarks>
public sealed class GloopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>The font's file below the assets folder.</summary>
    public static readonly string FontFile = Path.Combine("fonts", "Quicksand-Bold.ttf");

    private static readonly Color ViewColor = new(0xEE, 0xF7, 0xE8);       // behind the level's background
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 60.0);
    // Out of focus the loop wakes twenty times a second, only to see whether the focus came back.
    private static readonly TimeSpan InactiveWake = TimeSpan.FromMilliseconds(50);
    /// <summary>The longest step the world takes at once: after a stall the game slows rather than jumps.</summary>
    private const double LongestStep = 0.1;

    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly WindowMode _mode;
    private readonly AtlasKeeper _atlas;
    private readonly Task<World> _worldBuild;
    private readonly Task<TextDrawer?> _fontLoad;
    private readonly Task<SoundOut> _soundStart;
    private readonly DesktopClock _clock = new();
    private readonly DesktopInput _input = new();
    private readonly ParentsGate _gate;
    private readonly AdvertStandIn _ads;
    private readonly FileSettingsStore _settings;
    private readonly DesktopAudio _audio;
    private readonly SoundControls _soundControls = new();
    private readonly AdvertCardView _advertCard = new();
    private readonly SoundSwitches _sound;
    private readonly PointerRouter _router;
    private readonly ScreenshotRequest _screenshot;
    private readonly DrawList _drawList = new();

    private SpriteBatch? _batch;
    private Texture2D? _white;
    private Texture2D? _disc;
    private TextDrawer? _text;
    private World? _world;
    private SceneRenderer? _renderer;
    private KeyboardState _lastKeys;
    private bool _pointerWasDown;
    private bool _presentedOnce;

    public int ExitCode { get; private set; }

    public GloopGame(LaunchOptions options)
    {
        StartupClock.Mark("platform up");
        _options = options;
        _graphics = new GraphicsDeviceManager(this)
        {
            HardwareModeSwitch = false,                 // borderless full screen: fast to switch, no mode change
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            // A 2D game: sprites are drawn in order, nothing reads depth or stencil, so the window has neither.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        Window.Title = "GloopWorks";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
        _mode = new WindowMode(_graphics, Window, options.Fullscreen ?? WindowMode.StartsFullscreen);

        // The atlas and the font load while the window and the GL context open; the font's glyph page is only
        // made when the first text is drawn.
        var assets = options.AssetsPath ?? InstalledAssets();
        var first = _mode.PreferredSize;
        _atlas = new AtlasKeeper(Path.Combine(assets, "sprites"), first.X, first.Y, options.Level ?? 0);
        var fontPath = Path.Combine(assets, FontFile);
        _fontLoad = Task.Run(() => TextDrawer.TryLoad(fontPath, Log.Info));
        StartupClock.Mark("loads started");
        // Opening the sound device can take a while (and fails slowly without one): do it off the main thread.
        _soundStart = Task.Run(DesktopAudio.CreateOutput);

        _gate = new ParentsGate(enabled: !options.NoParentsGate, Log.Info);
        _ads = new AdvertStandIn(showCards: options.ShowAdSlots && !options.NoAds, _gate, fromMenu: () => _world?.LoadedLevel == 0);
        // Saved by a worker of its own: a toggle never waits for the disk.
        _settings = new FileSettingsStore(Path.Combine(UserFolders.Current.Config, "settings.txt"), new DesktopLog(), writeInBackground: true);
        _sound = new SoundSwitches(_settings, _soundControls, () => Sound);
        _audio = new DesktopAudio(_soundStart) { Opened = _ => _sound.Apply(), Deferred = true };
        _router = new PointerRouter(_input, _gate, _ads, channel => _sound.Toggle(channel));
        _screenshot = new ScreenshotRequest(options);

        // The first level is built while the window opens, as soon as the atlas says which sprites there are;
        // the game's thread takes the world over in LoadContent and nothing else touches it from then on.
        var ports = new Engine.Platform
        {
            Input = _input,
            Audio = _audio,
            Settings = _settings,
            Device = new DesktopDevice(Exit, _gate),
            Ads = _ads,
            Log = new DesktopLog(),
            Random = new SeededRandom(options.Seed ?? Environment.TickCount),
            Clock = _clock,
            ScreenSize = ViewSize(Letterbox.Fit(first.X, first.Y)),
        };
        _worldBuild = _atlas.FirstLoad.ContinueWith(t => DesktopWorld.Build(ports, t.Result, options.AssetsPath, options.Level ?? 0),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

        // Sixty steady frames a second: smooth for this game, and the machine stays cool where vsync is not
        // honoured (a virtual screen would otherwise spin hundreds of frames a second). The very first frame is
        // drawn as soon as it is ready; the steady rate starts after it (see EndDraw).
        IsFixedTimeStep = false;
        TargetElapsedTime = FrameTime;
        InactiveSleepTime = InactiveWake;
        Activated += (_, _) =>
        {
            Log.Info("window: focused, running");
            Sound?.ResumeAll();
        };
        Deactivated += (_, _) =>
        {
            Log.Info("window: lost focus, paused");
            Sound?.PauseAll();
        };
    }

    /// <summary>
    /// The art and the font: beside the program, or, in a macOS application bundle (the program in Contents/MacOS),
    /// in Contents/Resources.
    /// </summary>
    internal static string InstalledAssets()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        var inBundle = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "Resources", "assets"));
        return !Directory.Exists(beside) && Directory.Exists(inBundle) ? inBundle : beside;
    }

    /// <summary>Null until the sound device is open (or known to be missing).</summary>
    private SoundOut? Sound => _soundStart.IsCompletedSuccessfully ? _soundStart.Result : null;

    protected override void Initialize()
    {
        StartupClock.Mark("initialize");
        base.Initialize();
        StartupClock.Mark("graphics device up");
        _mode.DeviceReady();
        WindowIcon.TrySet(Window.Handle, Log.Info);
        PressLatch.Install();
        KeyLatch.Install();
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
        _disc = GateView.CreateDisc(GraphicsDevice);
        StartupClock.Mark("load content");

        _atlas.Upload(GraphicsDevice);
        _text = _fontLoad.GetAwaiter().GetResult();
        StartupClock.Mark("font");
        _world = _worldBuild.GetAwaiter().GetResult();
        _audio.Deferred = false;
        NewRenderer();
        _world.LevelLoaded += _ =>
        {
            _renderer!.KeepDrawnPages(_world);
            HostMemory.GiveBack();
        };
        StartupClock.Mark("first level on the GPU");
        // Reading the pages leaves a few MiB of strips and file bytes behind; the first frame then has the renderer
        // compile its shaders (the biggest step up in memory of the whole start), so the garbage goes first, or the
        // two would add up to the run's peak.
        HostMemory.GiveBack();
    }

    private void NewRenderer()
    {
        _renderer = new SceneRenderer(_atlas.Atlas!);
        _renderer.KeepDrawnPages(_world!);
    }

    protected override void Update(GameTime gameTime)
    {
        var state = Keyboard.GetState();
        var keys = new KeyFrame(state, _lastKeys, KeyLatch.Take());
        var mouse = Mouse.GetState();
        // Taken every frame, so that a tap while the window is out of focus is not answered later.
        Point? tap = PressLatch.Take(out var tapX, out var tapY) ? new Point(tapX, tapY) : null;
        var pointerDown = PressLatch.CountsDown(mouse.LeftButton == ButtonState.Pressed);
        HostKeys(keys);
        // Out of focus the game holds still: nothing advances and the sounds wait (see Activated/Deactivated).
        var real = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, LongestStep);
        if (IsActive && _world is not null)
        {
            pointerDown = RouteInput(_world, mouse, pointerDown, keys, tap, real);
            StepWorld(_world, real);
        }
        _audio.Update();
        if (_world is not null && _atlas.Keep(GraphicsDevice, _mode.FramesSinceResize)) NewRenderer();

        _lastKeys = state;
        _pointerWasDown = pointerDown;
        var draw = MustDraw;
        if (!draw) SuppressDraw();
        FrameTrace.Frame(draw);
        base.Update(gameTime);
    }

    /// <summary>The host's own keys, in every level: Alt+Enter or F11 for full screen, M and S for the sound.</summary>
    private void HostKeys(KeyFrame keys)
    {
        var alt = keys.Down(Keys.LeftAlt) || keys.Down(Keys.RightAlt);
        if ((alt && keys.Pressed(Keys.Enter)) || keys.Pressed(Keys.F11)) _mode.Toggle();
        if (keys.Pressed(Keys.M)) _sound.Toggle(SoundControls.Channel.Music, flash: true);
        if (keys.Pressed(Keys.S)) _sound.Toggle(SoundControls.Channel.Effects, flash: true);
    }

    /// <summary>
    /// Hands the pointer and Escape to the gate, the card, the menu's toggles or the game. Says whether the pointer
    /// counted as down in this frame.
    /// </summary>
    private bool RouteInput(World world, MouseState mouse, bool buttonDown, KeyFrame keys, Point? tap, float real)
    {
        var box = CurrentLetterbox();
        world.Platform.ScreenSize = ViewSize(box);
        var frame = ReadPointer(box, mouse, buttonDown, keys, tap);
        if (_router.Route(frame, box, onMenu: world.LoadedLevel == 0, real) == PointerRoute.Game)
            _input.ReadTouches(box);
        return frame.Down;
    }

    /// <summary>One step of the game, then of the host's card and switches, at the real time that passed.</summary>
    private void StepWorld(World world, float real)
    {
        _clock.DeltaTime = real;
        _clock.RealDeltaTime = real;
        world.Step();
        _ads.Tick(real);
        _soundControls.Tick(real);
    }

    /// <summary>
    /// The mouse and keys of this frame, the pointer in pixels of the view. While the button is held the pointer is
    /// asked of the window system itself, which follows a fast drag more closely than the last motion event. A tap
    /// that was pressed and let go between two frames is this frame's press (and the next frame's release).
    /// </summary>
    private PointerFrame ReadPointer(Letterbox box, MouseState mouse, bool buttonDown, KeyFrame keys, Point? tap)
    {
        var down = buttonDown;
        int x = mouse.X, y = mouse.Y, seenX = x, seenY = y;
        if (!down && !_pointerWasDown && tap is { } t)
        {
            down = true;
            (x, y, seenX, seenY) = (t.X, t.Y, t.X, t.Y);
        }
        else if (down && NativeDesktop.TryPointerInWindow(Window.Handle, out var nx, out var ny)) (x, y) = (nx, ny);
        return new PointerFrame(box.WindowToView(new NVector2(x, y)), down, _pointerWasDown,
            InView: box.Contains(new NVector2(seenX, seenY)), EscapeDown: keys.Down(Keys.Escape),
            EscapePressed: keys.Pressed(Keys.Escape), Typed: GateView.Typed(keys));
    }

    /// <summary>
    /// Whether this frame is drawn. Out of focus (behind another window, minimised, hidden) nothing moves, so the
    /// last picture stays up and nothing is drawn; only a new window size is drawn, until it has settled, and the
    /// first frame, and a screenshot still to be taken.
    /// </summary>
    private bool MustDraw => IsActive || !_presentedOnce || !_mode.Settled || _screenshot.Pending;

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    private static NVector2 ViewSize(Letterbox box) => new(Math.Max(1, box.Viewport.Width), Math.Max(1, box.Viewport.Height));

    protected override void Draw(GameTime gameTime)
    {
        if (!_presentedOnce) StartupClock.Mark("first draw");
        var box = CurrentLetterbox();
        if (box.Viewport.Width > 0 && _batch is not null && _white is not null && _atlas.Atlas is { } atlas && _world is not null)
        {
            // The view's own colour is cleared to only where no opaque background covers the whole view (the draw
            // list knows); the bars, where the window is not 16:9, are thin strips drawn after.
            _renderer!.Compose(_world, _drawList, box);
            ComposeHost(box, atlas, _world, _white);
            _drawList.Flush(_batch, _text, box.Viewport, ViewColor);
            var pp = GraphicsDevice.PresentationParameters;
            LetterboxBars.Draw(_batch, _white, box, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        else
        {
            GraphicsDevice.Clear(LetterboxBars.Colour);
        }
        _mode.FrameDrawn();
        TakeScreenshotIfDue();
        base.Draw(gameTime);
    }

    /// <summary>What the host draws over the scene: the sound switches, then an advert card, then the parents' gate.</summary>
    private void ComposeHost(Letterbox box, SpriteAtlas atlas, World world, Texture2D white)
    {
        _soundControls.Compose(_drawList, box, atlas, world.LoadedLevel == 0, _sound.MusicOn, _sound.EffectsOn);
        if (_ads.Showing is { } placement) _advertCard.Compose(_drawList, box, _ads, placement, white);
        if (_gate.Showing) GateView.Compose(_drawList, box, _gate, white, _disc!);
    }

    /// <summary>
    /// The window is made at MonoGame's default size and then resized; the X server may apply that after the first
    /// frames, which would then be drawn into the old, smaller surface: a screenshot waits until the size settled.
    /// </summary>
    private void TakeScreenshotIfDue()
    {
        if (!_screenshot.TakeIfDue(GraphicsDevice, _mode.Settled, out var failed)) return;
        if (failed) ExitCode = 1;
        Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (_presentedOnce) return;
        StartupClock.Mark("first present");
        _presentedOnce = true;
        IsFixedTimeStep = true;
        _atlas.FirstFrameShown();
        HostMemory.GiveBack();
        if (_options.PrintFirstFrame)
        {
            Console.Out.WriteLine(StartupClock.FirstFrameLine());
            Console.Out.Flush();
            if (_options.ScreenshotPath is null)
                Exit();
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        StartupClock.Mark("exiting");
        FrameTrace.Report();
        _atlas.WaitForCacheWrites();
        if (!_settings.Flush(TimeSpan.FromSeconds(3)))
            Log.Info("settings: still being saved at exit");
        base.OnExiting(sender, args);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            try
            {
                if (_soundStart.Wait(TimeSpan.FromSeconds(5)))
                    _soundStart.Result.Dispose();
            }
            catch (AggregateException e)
            {
                Log.Info($"sound: {e.InnerException?.Message}");
            }
            _settings.Dispose();
            _atlas.Dispose();
            _text?.Dispose();
            _white?.Dispose();
            _disc?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
