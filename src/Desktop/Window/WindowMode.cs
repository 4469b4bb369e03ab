using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace GloopWorks.Desktop;

/// <summary>
/// The window's size and mode: a resizable window (1280x720 where the display has room), or full screen over the
/// whole display, switched with Alt+Enter or F11. It remembers the windowed size across a full-screen spell and
/// counts the frames since the last size change, so that the host knows when a new size has settled.
/// </summary>
internal sealed class WindowMode
{
    /// <summary>The game opens in a window; --fullscreen, Alt+Enter or F11 switch.</summary>
    public const bool StartsFullscreen = false;

    /// <summary>Frames after a size change that the X server may still draw into the old surface.</summary>
    public const int SettleFrames = 3;

    private static readonly Point PreferredWindow = new(1280, 720);

    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _window;
    private Point _windowedSize;
    private bool? _hasWindowManager;
    private bool _hasLoggedBorderless;

    public WindowMode(GraphicsDeviceManager graphics, GameWindow window, bool fullscreen)
    {
        _graphics = graphics;
        _window = window;
        // The SDL platform is up once the game's base constructor ran, so the display size is known here.
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        _windowedSize = WindowedSize(display.Width, display.Height);
        Prepare(fullscreen);
        window.ClientSizeChanged += (_, _) => Resized();
    }

    public bool Fullscreen { get; private set; }

    /// <summary>Frames drawn since the window last changed size or mode.</summary>
    public int FramesSinceResize { get; private set; }

    /// <summary>Whether the last size change is more than <see cref="SettleFrames"/> frames old.</summary>
    public bool Settled => FramesSinceResize > SettleFrames;

    /// <summary>The back buffer size asked for: the first window's, until the device is up.</summary>
    public Point PreferredSize => new(_graphics.PreferredBackBufferWidth, _graphics.PreferredBackBufferHeight);

    /// <summary>Counts a drawn frame.</summary>
    public void FrameDrawn() => FramesSinceResize++;

    /// <summary>1280x720 when the display has room, else the largest 16:9 window in 90% of it.</summary>
    internal static Point WindowedSize(int displayWidth, int displayHeight)
    {
        if (displayWidth >= PreferredWindow.X && displayHeight >= PreferredWindow.Y)
            return PreferredWindow;
        var fit = Letterbox.Fit((int)(displayWidth * 0.9f), (int)(displayHeight * 0.9f)).Viewport;
        return new Point(Math.Max(320, fit.Width), Math.Max(180, fit.Height));
    }

    /// <summary>Once the graphics device is up: a borderless full screen without a window manager starts at the corner.</summary>
    public void DeviceReady()
    {
        if (Fullscreen && !HasWindowManager)
            _window.Position = Point.Zero;
    }

    public void Toggle()
    {
        Prepare(!Fullscreen);
        _graphics.ApplyChanges();
        Log.Info(Fullscreen ? "window: full screen" : "window: windowed");
        FramesSinceResize = 0;
        if (Fullscreen && !HasWindowManager)
            _window.Position = Point.Zero;
    }

    private bool HasWindowManager => _hasWindowManager ??= NativeDesktop.HasWindowManager();

    private void Resized()
    {
        FramesSinceResize = 0;
        if (Fullscreen)
            return;
        var b = _window.ClientBounds;
        if (b.Width > 0 && b.Height > 0)
        {
            _windowedSize = new Point(b.Width, b.Height);
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
        }
    }

    /// <summary>
    /// Sets up full screen or the window for the next ApplyChanges (or for the first window). Full screen is
    /// SDL's borderless desktop full screen; on an X server without a window manager nobody would carry that
    /// out, so there it is a borderless window covering the display instead, which looks the same.
    /// </summary>
    private void Prepare(bool on)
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
            _window.IsBorderless = !real;
            _graphics.PreferredBackBufferWidth = display.Width;
            _graphics.PreferredBackBufferHeight = display.Height;
        }
        else
        {
            _graphics.IsFullScreen = false;
            _window.IsBorderless = false;
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        }
        Fullscreen = on;
    }
}
