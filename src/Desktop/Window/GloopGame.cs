using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using GloopWorks.Desktop.Host;
using GloopWorks.Engine;
using GameSetup = GloopWorks.Game.GameSetup;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;
using NMatrix = System.Numerics.Matrix3x2;

namespace GloopWorks.Desktop;

/// <summary>
/// The desktop window: it runs the game's world once a frame and draws its scene letterboxed into the
/// window; it pauses (time and sounds) while the window has no focus, and saves a screenshot on request.
/// </summary>
public sealed class GloopGame : Microsoft.Xna.Framework.Game
{
    /// <summary>Until the lead decides otherwise the game opens in a window; --fullscreen or Alt+Enter switch.</summary>
    public const bool StartsFullscreen = false;

    private static readonly Color BarColor = new(0x14, 0x18, 0x33);        // dark navy around the 16:9 view
    private static readonly Color ViewColor = new(0xEE, 0xF7, 0xE8);       // behind the level's background
    private static readonly Color CardFill = new(0xFF, 0xF6, 0xE5);
    private static readonly Color CardText = new(0x2F, 0x48, 0x58);
    private const string MusicOnKey = "musicOn";
    private const string EffectsOnKey = "effectsOn";
    private static readonly Point PreferredWindow = new(1280, 720);
    private const int SettleFrames = 3;

    private readonly LaunchOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly Task<AtlasLoad> _atlasLoad;
    private readonly Task<World> _worldBuild;
    private readonly string _spritesFolder;
    // On a cold start the pages the first screen does not need are rasterized once it is shown, not before.
    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task<AtlasLoad>? _atlasUpgrade;
    private readonly List<Task<bool>> _upgradeCacheWrites = [];
    private readonly Task<TextDrawer?> _fontLoad;
    private readonly DrawList _drawList = new();
    private readonly Task<SoundOut> _soundStart;
    private Point _windowedSize;
    private bool _fullscreen;
    private bool? _hasWindowManager;
    private bool _hasLoggedBorderless;

    private SpriteBatch? _batch;
    private Texture2D? _white;
    private SpriteAtlas? _atlas;
    private TextDrawer? _text;
    private KeyboardState _lastKeys;
    private MouseState _lastMouse;
    private bool _presentedOnce;
    private int _framesSinceResize;
    private bool _screenshotDone;
    private readonly DesktopClock _clock = new();
    private readonly DesktopInput _input = new();
    private readonly AdvertStandIn _ads;
    private readonly ParentsGate _gate;
    private readonly SoundControls _soundControls = new();
    private Texture2D? _disc;
    private bool _escapeToGate;
    private readonly DesktopAudio _audio;
    private readonly FileSettingsStore _settings;
    private World? _world;
    private SceneRenderer? _renderer;
    private bool _cardClickArmed;

    public int ExitCode { get; private set; }

    /// <summary>The font's file below the assets folder.</summary>
    public static readonly string FontFile = Path.Combine("fonts", "Quicksand-Bold.ttf");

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

        // The SDL platform is up once the base constructor ran, so the display size is known here.
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _windowedSize = WindowedSize(display.Width, display.Height);
        PrepareFullscreen(options.Fullscreen ?? StartsFullscreen);

        // The atlas is made at the scale of the window the game opens in (no more pixels to read, upload and keep
        // than the picture shows); when the window grows well past it, or goes full screen, a sharper one is
        // made in the background and takes over (see KeepAtlasSharp). It loads while the window and GL context open.
        var pixelsPerUnit = AtlasScaleFor(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);
        var assets = options.AssetsPath ?? InstalledAssets();
        _spritesFolder = Path.Combine(assets, "sprites");
        var drawnFirst = SpriteAtlas.DrawnFirstBy(options.Level ?? 0);
        _atlasLoad = Task.Run(() => LoadAtlas(_spritesFolder, pixelsPerUnit, drawnFirst, _firstFrameShown.Task));
        var fontPath = Path.Combine(assets, FontFile);
        // The font is read and parsed here too; its glyph page is only made when the first text is drawn.
        _fontLoad = Task.Run(() => TextDrawer.TryLoad(fontPath, Log.Info));

        StartupClock.Mark("loads started");
        // Opening the sound device can take a while (and fails slowly without one): do it off the main thread.
        _soundStart = Task.Run(DesktopAudio.CreateOutput);
        _gate = new ParentsGate(enabled: !options.NoParentsGate, Log.Info);
        _ads = new AdvertStandIn(showCards: options.ShowAdSlots && !options.NoAds, _gate, fromMenu: () => _world?.LoadedLevel == 0);
        // Saved by a worker of its own: a toggle never waits for the disk.
        _settings = new FileSettingsStore(Path.Combine(UserFolders.Current.Config, "settings.txt"), new DesktopLog(), writeInBackground: true);
        _audio = new DesktopAudio(_soundStart) { Opened = _ => ApplyVolumes(), Deferred = true };

        // The first level is built while the window opens, as soon as the atlas says which sprites there are;
        // the game's thread takes the world over in LoadContent and nothing else touches it from then on.
        var firstView = ViewSize(Letterbox.Fit(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight));
        _worldBuild = _atlasLoad.ContinueWith(t => BuildWorld(t.Result, firstView), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
        // Sixty steady frames a second: smooth for this game, and the machine stays cool where vsync is not
        // honoured (a virtual screen would otherwise spin hundreds of frames a second).
        // The very first frame is drawn as soon as it is ready rather than on the next sixtieth of a second;
        // the steady rate starts after it (see EndDraw).
        IsFixedTimeStep = false;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        // Out of focus the loop wakes twenty times a second, only to see whether the focus came back.
        InactiveSleepTime = TimeSpan.FromMilliseconds(50);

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
        Window.ClientSizeChanged += (_, _) =>
        {
            _framesSinceResize = 0;
            if (_fullscreen)
                return;
            var b = Window.ClientBounds;
            if (b.Width > 0 && b.Height > 0)
            {
                _windowedSize = new Point(b.Width, b.Height);
                _graphics.PreferredBackBufferWidth = b.Width;
                _graphics.PreferredBackBufferHeight = b.Height;
            }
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

    /// <summary>1280x720 when the display has room, else the largest 16:9 window in 90% of it.</summary>
    internal static Point WindowedSize(int displayWidth, int displayHeight)
    {
        if (displayWidth >= PreferredWindow.X && displayHeight >= PreferredWindow.Y)
            return PreferredWindow;
        var fit = Letterbox.Fit((int)(displayWidth * 0.9f), (int)(displayHeight * 0.9f)).Viewport;
        return new Point(Math.Max(320, fit.Width), Math.Max(180, fit.Height));
    }

    protected override void Initialize()
    {
        StartupClock.Mark("initialize");
        base.Initialize();
        StartupClock.Mark("graphics device up");
        if (_fullscreen && !HasWindowManager)
            Window.Position = Point.Zero;
        WindowIcon.TrySet(Window.Handle, Log.Info);
    }

    /// <summary>Atlas pixels per world unit for a back buffer of this size: the letterboxed view's own scale.</summary>
    internal static float AtlasScaleFor(int width, int height) =>
        MathF.Max(16f, MathF.Round(Letterbox.Fit(Math.Max(1, width), Math.Max(1, height)).PixelsPerUnit));

    /// <summary>A window this much sharper than the atlas gets a new atlas at its own scale.</summary>
    private const float AtlasUpgradeRatio = 1.1f;

    /// <summary>Rebuilds of a damaged atlas in one run (a cache that keeps going bad is not chased for ever).</summary>
    private const int MaxAtlasRepairs = 2;
    private int _atlasRepairs;

    /// <summary>Frames a new window size is kept before a sharper atlas is asked for (a drag resizes many times).</summary>
    private const int AtlasUpgradeSettleFrames = 30;

    /// <summary>
    /// Once a frame: when the window has grown well past the atlas's scale (full screen, a maximised window) and
    /// kept that size a moment, loads or rasterizes an atlas at the window's scale in the background, and swaps it
    /// in once it is ready. Until then the current atlas is drawn scaled up. The atlas never gets smaller.
    /// </summary>
    private void KeepAtlasSharp()
    {
        if (_atlas is null || _world is null)
            return;
        if (_atlasUpgrade is { } pending)
        {
            if (!pending.IsCompleted)
                return;
            _atlasUpgrade = null;
            if (!pending.IsCompletedSuccessfully || pending.Result.Data.Sprites.Count == 0)
                return;
            var load = pending.Result;
            _upgradeCacheWrites.Add(load.CacheWrite);
            var old = _atlas;
            _atlas = SpriteAtlas.Create(GraphicsDevice, load.Data, Log.Info);
            _renderer = new SceneRenderer(_atlas);
            _renderer.KeepDrawnPages(_world);
            old.Dispose();
            Log.Info($"atlas: now {load.Data.PixelsPerUnit} px/unit for this window ({(load.FromCache ? "from cache" : "built")} in {load.Milliseconds} ms)");
            return;
        }
        if (_atlas.FoundDamage && _atlasRepairs < MaxAtlasRepairs)
        {
            // A page read back from the cache was damaged: the cache is out of use already, so this builds it anew.
            _atlasRepairs++;
            Log.Info("atlas: rebuilding it, a cached page was damaged");
            var scale = _atlas.PixelsPerUnit;
            var sprites = _spritesFolder;
            _atlasUpgrade = Task.Run(() => LoadAtlas(sprites, scale));
            return;
        }
        if (_framesSinceResize < AtlasUpgradeSettleFrames)
            return;
        var pp = GraphicsDevice.PresentationParameters;
        var wanted = AtlasScaleFor(pp.BackBufferWidth, pp.BackBufferHeight);
        if (wanted > _atlas.PixelsPerUnit * AtlasUpgradeRatio)
            _atlasUpgrade = StartAtlasLoad(_spritesFolder, wanted);
    }

    // A method of its own: a lambda in KeepAtlasSharp would have its captured variables allocated on every frame.
    private static Task<AtlasLoad> StartAtlasLoad(string folder, float pixelsPerUnit) => Task.Run(() => LoadAtlas(folder, pixelsPerUnit));

    /// <summary>
    /// The atlas from the cache or rasterized (off the main thread). A sprites folder that cannot be read at all
    /// gives an empty atlas: the game runs and shows no sprites.
    /// </summary>
    private static AtlasLoad LoadAtlas(string sprites, float pixelsPerUnit, IReadOnlySet<string>? drawnFirst = null, Task? holdRest = null)
    {
        try
        {
            return SpriteAtlas.LoadOrBuild(sprites, pixelsPerUnit, null, Log.Info, drawnFirst, holdRest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The sprites folder itself could not be read (art being saved right now, odd permissions).
            Log.Info($"atlas: could not read the sprites ({e.Message}); showing none");
            return new AtlasLoad(new AtlasData("", 1f, [], []), false, 0, null, Task.FromResult(false));
        }
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _white = new Texture2D(GraphicsDevice, 1, 1);
        _white.SetData([Color.White]);
        _disc = GateView.CreateDisc(GraphicsDevice);
        StartupClock.Mark("load content");

        var load = _atlasLoad.GetAwaiter().GetResult();
        StartupClock.Mark("atlas loaded");
        _atlas = SpriteAtlas.Create(GraphicsDevice, load.Data, Log.Info);
        StartupClock.Mark("atlas on the GPU");
        var skia = AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == "SkiaSharp");
        Log.Info($"atlas: {load.Data.Sprites.Count} sprite(s) on {load.Data.Pages.Count} page(s) at {load.Data.PixelsPerUnit} px/unit, "
                 + $"{(load.FromCache ? "from cache" : "built")} in {load.Milliseconds} ms (SkiaSharp {(skia ? "loaded" : "not loaded")})");

        _text = _fontLoad.GetAwaiter().GetResult();
        StartupClock.Mark("font");

        _world = _worldBuild.GetAwaiter().GetResult();
        _audio.Deferred = false;
        _renderer = new SceneRenderer(_atlas);
        _renderer.KeepDrawnPages(_world);
        _world.LevelLoaded += _ =>
        {
            _renderer.KeepDrawnPages(_world);
            GiveBackGarbage();
        };
        StartupClock.Mark("first level on the GPU");
    }

    /// <summary>
    /// After the start and after each level load, whose building leaves garbage behind: collect it and hand the
    /// freed memory, managed and the C heap's, back to the system, so the level that runs next does not sit on
    /// top of it. A few milliseconds, in frames that are busy anyway.
    /// </summary>
    private static void GiveBackGarbage()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
            NativeDesktop.TrimNativeHeap();
    }

    /// <summary>
    /// The game itself: its levels and sprites on the engine, with this window's ports, and the first level
    /// loaded. Runs off the main thread while the window opens, so it touches nothing of the GPU or the sound
    /// device. A cached atlas already knows every sprite's size and pivot; otherwise the SVGs are read.
    /// </summary>
    private World BuildWorld(AtlasLoad load, NVector2 viewSize)
    {
        var platform = new Engine.Platform
        {
            Input = _input,
            Audio = _audio,
            Settings = _settings,
            Device = new DesktopDevice(Exit, _gate),
            Ads = _ads,
            Log = new DesktopLog(),
            Random = new SeededRandom(_options.Seed ?? Environment.TickCount),
            Clock = _clock,
        };
        var sprites = load.FromCache ? SpriteLibraryOf(load.Data.Sprites)
            : GameSetup.LoadSprites(load.Data.Sprites.Count > 0 ? _options.AssetsPath : null);
        StartupClock.Mark("sprite catalogue");
        var world = new World(platform, GameSetup.CreateLevels(sprites), sprites);
        platform.ScreenSize = viewSize;
        world.LevelLoaded += level => Log.Info($"level: {level} loaded");
        world.LoadLevelNow(_options.Level ?? 0);
        StartupClock.Mark("first level built");
        return world;
    }

    /// <summary>
    /// The game's sprites as the cached atlas knows them: the same sizes and pivots the SVGs give (the cache is
    /// keyed by the files' contents), without reading the SVGs again. Like the SVG scan, a collection is one
    /// folder below the sprites folder.
    /// </summary>
    internal static SpriteLibrary SpriteLibraryOf(IReadOnlyList<AtlasSprite> atlas)
    {
        var library = new SpriteLibrary();
        foreach (var s in atlas.Where(s => s.Collection.Length > 0 && !s.Collection.Contains('/'))
                     .OrderBy(s => s.Collection, StringComparer.Ordinal).ThenBy(s => s.Name, StringComparer.Ordinal))
            library.GetOrAdd(s.Collection).Add(s.Name, new NVector2(s.WidthUnits, s.HeightUnits), new NVector2(s.PivotX, s.PivotY));
        return library;
    }

    private static NVector2 ViewSize(Letterbox box) =>
        new(Math.Max(1, box.Viewport.Width), Math.Max(1, box.Viewport.Height));

    /// <summary>Music and effects on or off, kept in the settings; M and S toggle them.</summary>
    private void ApplyVolumes()
    {
        if (Sound is not { } sound) return;
        sound.MusicVolume = _settings.GetInt(MusicOnKey, 1) != 0 ? 1f : 0f;
        sound.EffectsVolume = _settings.GetInt(EffectsOnKey, 1) != 0 ? 1f : 0f;
    }

    private void Toggle(string key, bool flash = false)
    {
        if (flash) _soundControls.Flash(key == MusicOnKey ? SoundControls.Channel.Music : SoundControls.Channel.Effects);
        bool on = _settings.GetInt(key, 1) != 0;
        // Heard at once; the line is logged once the file holds it.
        _settings.SetInt(key, on ? 0 : 1, $"sound: {(key == MusicOnKey ? "music" : "effects")} {(on ? "off" : "on")}");
        ApplyVolumes();
    }

    protected override void Update(GameTime gameTime)
    {
        var keys = Keyboard.GetState();
        var mouse = Mouse.GetState();
        var alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        if ((alt && Pressed(keys, Keys.Enter)) || Pressed(keys, Keys.F11))
            ToggleFullscreen();

        if (Pressed(keys, Keys.M)) Toggle(MusicOnKey, flash: true);
        if (Pressed(keys, Keys.S)) Toggle(EffectsOnKey, flash: true);

        // Out of focus the game holds still: nothing advances and the sounds wait (see Activated/Deactivated).
        var real = (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.1);
        if (IsActive && _world is not null)
        {
            var box = CurrentLetterbox();
            _world.Platform.ScreenSize = ViewSize(box);
            _gate.TakeReports();
            var gateWasUp = _gate.Showing;
            FeedPointer(box, mouse, keys, real);
            // Escape that answers the gate is the gate's until it is let go: the game does not see it as its back key.
            var escape = keys.IsKeyDown(Keys.Escape);
            if (!escape) _escapeToGate = false;
            else if (gateWasUp || _gate.Showing) _escapeToGate = true;
            _input.Escape = escape && !_escapeToGate;
            _clock.DeltaTime = real;
            _clock.RealDeltaTime = real;
            _world.Step();
            _ads.Tick(real);
            _soundControls.Tick(real);
        }
        _audio.Update();
        KeepAtlasSharp();

        _lastKeys = keys;
        _lastMouse = mouse;
        var draw = MustDraw;
        if (!draw) SuppressDraw();
        FrameTrace.Frame(draw);
        base.Update(gameTime);
    }

    /// <summary>
    /// Whether this frame is drawn. Out of focus (behind another window, minimised, hidden) nothing moves, so the
    /// last picture stays up and nothing is drawn; only a new window size is drawn, until it has settled, and the
    /// first frame, and a screenshot still to be taken.
    /// </summary>
    private bool MustDraw => IsActive || !_presentedOnce || _framesSinceResize <= SettleFrames
                             || (_options.ScreenshotPath is not null && !_screenshotDone);

    /// <summary>
    /// The mouse in pixels of the view. While the parents' gate is up, the pointer and Escape are the gate's; while
    /// an advert card is up, clicks go to the card: the first complete click closes it. Either way the game sees
    /// the pointer as let go.
    /// </summary>
    private void FeedPointer(Letterbox box, MouseState mouse, KeyboardState keys, float real)
    {
        var down = mouse.LeftButton == ButtonState.Pressed;
        var wasDown = _lastMouse.LeftButton == ButtonState.Pressed;
        if (_gate.Showing)
        {
            int gx0 = mouse.X, gy0 = mouse.Y;
            if (down && NativeDesktop.TryPointerInWindow(Window.Handle, out var nx, out var ny)) (gx0, gy0) = (nx, ny);
            _gate.Update(real, new GateLayout(box.Viewport.Width, box.Viewport.Height), box.WindowToView(new NVector2(gx0, gy0)),
                down && !wasDown, Pressed(keys, Keys.Escape), GateView.Typed(keys, _lastKeys));
            _cardClickArmed = false;
            _input.Touches.Clear();
            if (_input.Held) { _input.Held = false; _input.Released = true; }
            return;
        }
        if (_ads.Showing is not null)
        {
            if (down && !wasDown) _cardClickArmed = true;
            if (!down && wasDown && _cardClickArmed) { _ads.Close(); _cardClickArmed = false; }
            if (_input.Held) { _input.Held = false; _input.Released = true; }
            return;
        }
        _cardClickArmed = false;
        int mx = mouse.X, my = mouse.Y;
        if (down && NativeDesktop.TryPointerInWindow(Window.Handle, out var gx, out var gy)) (mx, my) = (gx, gy);
        var at = box.WindowToView(new NVector2(mx, my));
        // The menu's sound toggles are the host's: a click on one switches it and the game does not see it.
        if (down && !wasDown && _world?.LoadedLevel == 0 && SoundControls.At(box, at) is { } channel)
        {
            Toggle(channel == SoundControls.Channel.Music ? MusicOnKey : EffectsOnKey);
            return;
        }
        _input.Position = at;
        if (down && !wasDown && box.Contains(new NVector2(mouse.X, mouse.Y))) { _input.Pressed = true; _input.Held = true; }
        if (!down && _input.Held) { _input.Held = false; _input.Released = true; }

        _input.Touches.Clear();
        foreach (var t in TouchPanel.GetState())
        {
            var phase = t.State switch
            {
                TouchLocationState.Pressed => Engine.TouchPhase.Began,
                TouchLocationState.Moved => Engine.TouchPhase.Moved,
                TouchLocationState.Released => Engine.TouchPhase.Ended,
                _ => Engine.TouchPhase.Canceled,
            };
            _input.Touches.Add(new TouchPoint(t.Id, box.WindowToView(new NVector2(t.Position.X, t.Position.Y)), phase));
        }
    }

    private bool Pressed(KeyboardState keys, Keys key) => keys.IsKeyDown(key) && !_lastKeys.IsKeyDown(key);

    /// <summary>Null until the sound device is open (or known to be missing).</summary>
    private SoundOut? Sound => _soundStart.IsCompletedSuccessfully ? _soundStart.Result : null;

    private bool HasWindowManager => _hasWindowManager ??= NativeDesktop.HasWindowManager();

    private void ToggleFullscreen()
    {
        PrepareFullscreen(!_fullscreen);
        _graphics.ApplyChanges();
        Log.Info(_fullscreen ? "window: full screen" : "window: windowed");
        _framesSinceResize = 0;
        if (_fullscreen && !HasWindowManager)
            Window.Position = Point.Zero;
    }

    /// <summary>
    /// Sets up full screen or the window for the next ApplyChanges (or for the first window). Full screen is
    /// SDL's borderless desktop full screen; on an X server without a window manager nobody would carry that
    /// out, so there it is a borderless window covering the display instead, which looks the same.
    /// </summary>
    private void PrepareFullscreen(bool on)
    {
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        if (on)
        {
            var real = HasWindowManager;
            if (!real && !_hasLoggedBorderless)
            {
                _hasLoggedBorderless = true;
                Log.Info("window: no window manager, full screen is a borderless window over the display");
            }
            _graphics.IsFullScreen = real;
            Window.IsBorderless = !real;
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
        }
        else
        {
            _graphics.IsFullScreen = false;
            Window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        _fullscreen = on;
    }

    private Letterbox CurrentLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.Fit(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!_presentedOnce) StartupClock.Mark("first draw");
        var box = CurrentLetterbox();
        if (box.Viewport.Width > 0 && _batch is not null && _white is not null && _atlas is not null)
        {
            // The view's own colour is cleared to only where no opaque background covers the whole view (the draw
            // list knows); the bars, where the window is not 16:9, are thin strips drawn after. No full-window
            // layer is filled twice.
            if (_world is not null) _renderer!.Compose(_world, _drawList, box);
            if (_world is not null)
                _soundControls.Compose(_drawList, box, _atlas, _world.LoadedLevel == 0,
                    _settings.GetInt(MusicOnKey, 1) != 0, _settings.GetInt(EffectsOnKey, 1) != 0);
            if (_ads.Showing is { } placement) ComposeAdvertCard(box, placement);
            if (_gate.Showing) GateView.Compose(_drawList, box, _gate, _white, _disc!);
            _drawList.Flush(_batch, _text, box.Viewport, ViewColor);
            DrawBars(box);
        }
        else
        {
            GraphicsDevice.Clear(BarColor);
        }

        // The window is made at MonoGame's default size and then resized; the X server may apply that after
        // the first frames, which would then be drawn into the old, smaller surface. A few frames after every
        // size change are not worth a screenshot.
        _framesSinceResize++;
        if (_options.ScreenshotPath is { } path && !_screenshotDone && _framesSinceResize > SettleFrames
            && StartupClock.MillisecondsSinceProcessStart >= (_options.ScreenshotAfterSeconds ?? 0) * 1000)
        {
            _screenshotDone = true;
            if (!_options.ScreenshotDiscarded && !Screenshot.TrySave(GraphicsDevice, path, Log.Info))
                ExitCode = 1;
            Exit();
        }
        base.Draw(gameTime);
    }

    private void DrawBars(Letterbox box)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var v = box.Viewport;
        if (v.Width >= pp.BackBufferWidth && v.Height >= pp.BackBufferHeight) return;
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque);
        if (v.X > 0)
        {
            _batch.Draw(_white!, new Rectangle(0, 0, v.X, pp.BackBufferHeight), BarColor);
            _batch.Draw(_white!, new Rectangle(v.Right, 0, pp.BackBufferWidth - v.Right, pp.BackBufferHeight), BarColor);
        }
        if (v.Y > 0)
        {
            _batch.Draw(_white!, new Rectangle(0, 0, pp.BackBufferWidth, v.Y), BarColor);
            _batch.Draw(_white!, new Rectangle(0, v.Bottom, pp.BackBufferWidth, pp.BackBufferHeight - v.Bottom), BarColor);
        }
        _batch.End();
    }

    /// <summary>The stand-in for a full-screen advert: a card over the finished level, saying which placement was asked for.</summary>
    private void ComposeAdvertCard(Letterbox box, int placement)
    {
        var v = box.Viewport;
        const int top = int.MaxValue - 10;
        // An 85% navy veil; the draw list takes straight alpha (a Color times 0.85 would be premultiplied twice).
        _drawList.AddSprite(top, 0, _white!, new Rectangle(0, 0, 1, 1),
            NMatrix.CreateScale(v.Width, v.Height) * NMatrix.CreateTranslation(v.X, v.Y), new Color(BarColor, 0.85f));
        float w = v.Width * 0.62f, h = v.Height * 0.56f;
        _drawList.AddSprite(top + 1, 0, _white!, new Rectangle(0, 0, 1, 1),
            NMatrix.CreateScale(w, h) * NMatrix.CreateTranslation(v.X + (v.Width - w) / 2f, v.Y + (v.Height - h) / 2f), CardFill);
        var cx = v.X + v.Width / 2f;
        _drawList.AddText(top + 2, 0, "Advert", new NVector2(cx, v.Y + v.Height * 0.32f), v.Height * 0.1f, CardText, default, TextAlign.Center);
        _drawList.AddText(top + 2, 0, $"placement {placement}", new NVector2(cx, v.Y + v.Height * 0.47f), v.Height * 0.06f,
            CardText, default, TextAlign.Center);
        var left = Math.Max(0, AdvertStandIn.CardSeconds - _ads.ShownFor);
        _drawList.AddText(top + 2, 0, $"closes in {Math.Ceiling(left):0} s, or click", new NVector2(cx, v.Y + v.Height * 0.6f),
            v.Height * 0.04f, CardText, default, TextAlign.Center);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_presentedOnce)
        {
            StartupClock.Mark("first present");
            _presentedOnce = true;
            IsFixedTimeStep = true;
            _firstFrameShown.TrySetResult();
            GiveBackGarbage();
            if (_options.PrintFirstFrame)
            {
                Console.Out.WriteLine(StartupClock.FirstFrameLine());
                Console.Out.Flush();
                if (_options.ScreenshotPath is null)
                    Exit();
            }
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        StartupClock.Mark("exiting");
        FrameTrace.Report();
        // A cold start, or a sharper atlas for a bigger window, may still be writing the atlas cache; give it a
        // moment so the next start is warm.
        _firstFrameShown.TrySetResult();
        var writes = new List<Task<bool>>();
        if (_atlasLoad.IsCompletedSuccessfully) writes.Add(_atlasLoad.Result.CacheWrite);
        if (_atlasUpgrade is { } pending && pending.Wait(TimeSpan.FromSeconds(10)) && pending.IsCompletedSuccessfully)
            writes.Add(pending.Result.CacheWrite);
        writes.AddRange(_upgradeCacheWrites);
        if (!Task.WaitAll([.. writes], TimeSpan.FromSeconds(10)))
            Log.Info("atlas: the cache was still being written at exit");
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
            _atlas?.Dispose();
            _text?.Dispose();
            _white?.Dispose();
            _disc?.Dispose();
            _batch?.Dispose();
        }
        base.Dispose(disposing);
    }
}
