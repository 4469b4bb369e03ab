using System.Globalization;
using GloopWorks.Desktop.Host;
using Xunit.Abstractions;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// The ways out of the main menu in the real window, with a real mouse and keyboard: the exit dialog on Escape
/// and its Yes, the consent popup remembered across starts, and the parents' gate in front of Rate us, with a
/// stand-in opener that writes down what it was asked to open (never a real browser).
/// </summary>
[Collection("window")]
public sealed class ShellWindowTests(ITestOutputHelper output) : IDisposable
{
    private const string Screen = "1280x720";
    private static readonly ScreenView View = ScreenView.In(1280, 720);
    private readonly TempDir _dir = new("gw-shell");

    // Where the menu's level content puts things (world units).
    private static readonly (double X, double Y) RateUs = (-7.7, -3.9);
    private static readonly (double X, double Y) Yes = (0, 0.1);
    private static readonly (double X, double Y) Accept = (2.1, -0.45);
    private static readonly (double X, double Y) PopupMiddle = (0.5, 1.5);   // plain panel over the sky

    private string SettingsFile => Path.Combine(_dir["config"], "gloopworks", "settings.txt");

    private Dictionary<string, string> Env() => new()
    {
        ["XDG_CACHE_HOME"] = _dir["cache"],
        ["XDG_CONFIG_HOME"] = _dir["config"],
        ["ALSOFT_DRIVERS"] = "null",
        [DesktopDevice.OpenerVariable] = _dir["opener.sh"],
        ["OPENED"] = _dir["opened.txt"],
    };

    private void AcceptConsent() => TestFiles.WithConsentAccepted(_dir);

    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Click((double X, double Y) world)
    {
        var (x, y) = View.Pixel(world.X, world.Y);
        return $"click {x} {y}";
    }

    private DesktopProcess.Result Play(string steps, params string[] gameArgs)
    {
        File.WriteAllText(_dir["opener.sh"], "#!/bin/sh\nprintf '%s\\n' \"$@\" >> \"$OPENED\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(_dir["opener.sh"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var result = ScriptedGame.Run(Screen, ["--windowed", "--no-ads", .. gameArgs], steps, Env(), _dir["game.log"]);
        output.WriteLine($"[{string.Join(' ', gameArgs)}] exit {result.ExitCode} in {result.Elapsed.TotalMilliseconds:0} ms\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain(ScriptedGame.NotReady, result.Stdout, StringComparison.Ordinal);
        Assert.False(result.Stdout.Contains(ScriptedGame.Late, StringComparison.Ordinal), "the steps came late: " + result.Stdout);
        return result;
    }

    private string[] Opened => File.Exists(_dir["opened.txt"]) ? File.ReadAllLines(_dir["opened.txt"]) : [];

    private static bool CreamOrWhite((byte R, byte G, byte B) c) => c.R >= 240 && c.G >= 235 && c.B >= 215;

    [Fact]
    public void EscapeShowsTheExitDialogAndAClickOnYesEndsTheGameWithItsSettingsKept()
    {
        if (!DesktopProcess.WindowTestsCanRun(output, "xdotool"))
            return;
        AcceptConsent();
        var shown = Play("""
            at 2.2
            key Escape
            """, "--screenshot", _dir["dialog.png"], "--after", "3");
        var hidden = Play("at 1", "--screenshot", _dir["menu.png"], "--after", "2.2");
        Assert.Equal((0, 0), (shown.ExitCode, hidden.ExitCode));

        // The card stands in the middle of the view, over the Play button, and only after Escape.
        var card = (View.Pixel(-0.8, 2.3).X, View.Pixel(-0.8, 2.3).Y, (int)(1.6 * View.PixelsPerUnit), (int)(4.6 * View.PixelsPerUnit));
        var withDialog = Png.Read(_dir["dialog.png"]);
        var without = Png.Read(_dir["menu.png"]);
        var changed = MenuScreen.ShareChanged(withDialog, without, 40);
        var creamEdge = MenuScreen.Share(withDialog, (card.Item1, card.Item2 + card.Item4 / 2, 6, 40), CreamOrWhite);
        output.WriteLine($"{changed:P1} changed; the card's left inside edge is {creamEdge:P0} cream");
        Assert.NotEmpty(MenuScreen.PlayButtonProblems(withDialog, View));
        Assert.Empty(MenuScreen.PlayButtonProblems(without, View));
        Assert.True(creamEdge > 0.9, $"no cream card at the middle: {creamEdge:P0}");

        // M first (a setting written), then Escape, then a real click on Yes: the game ends by itself long
        // before its screenshot time, with exit code 0, and the settings file holds both settings.
        var quit = Play($"""
            at 2.0
            key m
            at 2.5
            key Escape
            at 3.2
            {Click(Yes)}
            """, "--screenshot", "/dev/null", "--after", "30");
        Assert.Equal(0, quit.ExitCode);
        Assert.True(quit.Elapsed < TimeSpan.FromSeconds(15), $"the game ran on for {quit.Elapsed} after Yes");
        Assert.Contains("device: quit", quit.Stderr, StringComparison.Ordinal);
        Assert.Equal(["musicOn=0", "popup=100"], File.ReadAllLines(SettingsFile).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AcceptOnThePopupIsRememberedWhenTheGameStartsAgainWithTheSameConfiguration()
    {
        if (!DesktopProcess.WindowTestsCanRun(output, "xdotool"))
            return;
        var first = Play($"""
            at 2.2
            {Click(Accept)}
            """, "--screenshot", _dir["accepted.png"], "--after", "3.2");
        var fresh = new TempDir("gw-shell-fresh");
        var popupEnv = Env();
        popupEnv["XDG_CONFIG_HOME"] = fresh["config"];
        var popup = ScriptedGame.Run(Screen, ["--windowed", "--no-ads", "--screenshot", _dir["popup.png"], "--after", "2.2"], "at 1",
            popupEnv, _dir["popup.log"]);
        fresh.Dispose();
        var second = Play("at 1", "--screenshot", _dir["again.png"], "--after", "2.2");
        Assert.Equal((0, 0, 0), (first.ExitCode, popup.ExitCode, second.ExitCode));
        Assert.Equal(["popup=100"], File.ReadAllLines(SettingsFile));

        var withPopup = Png.Read(_dir["popup.png"]);
        var again = Png.Read(_dir["again.png"]);
        var accepted = Png.Read(_dir["accepted.png"]);
        var (mx, my) = View.Pixel(PopupMiddle.X, PopupMiddle.Y);
        var middle = (mx - 30, my - 30, 60, 60);
        output.WriteLine($"middle of the panel: {MenuScreen.Share(withPopup, middle, CreamOrWhite):P0} cream with the popup, "
                         + $"{MenuScreen.Share(again, middle, CreamOrWhite):P0} on the second start");
        Assert.True(MenuScreen.Share(withPopup, middle, CreamOrWhite) > 0.9, "a fresh configuration shows no popup");
        Assert.NotEmpty(MenuScreen.PlayButtonProblems(withPopup, View));
        // Accepted, and on the next start: the plain menu, the Play button in view, the same picture both times
        // (apart from the wobbling Play button).
        Assert.Empty(MenuScreen.PlayButtonProblems(accepted, View));
        Assert.Empty(MenuScreen.PlayButtonProblems(again, View));
        Assert.True(MenuScreen.Share(again, middle, CreamOrWhite) < 0.1, "the popup is back on the second start");
        var (px, py) = View.Pixel(0, -0.6);
        var r = (int)Math.Ceiling(1.35 * View.PixelsPerUnit);
        var difference = accepted.MaxDifference(again, (px - r, py - r, 2 * r, 2 * r));
        Assert.True(difference <= 2, $"the second start looks different from the menu after Accept (up to {difference} per channel)");
    }

    [Fact]
    public void RateUsShowsTheParentsGateAndTheOpenerStartsOnlyOnceTheGateIsPassed()
    {
        if (!DesktopProcess.WindowTestsCanRun(output, "xdotool"))
            return;
        AcceptConsent();
        var gate = new GateLayout(View.Width, View.Height);
        var (hx, hy) = ((int)gate.HoldCentre.X + View.X, (int)gate.HoldCentre.Y + View.Y);
        var (cx, cy) = ((int)gate.CloseCentre.X + View.X, (int)gate.CloseCentre.Y + View.Y);

        var shot = Play($"""
            at 2.0
            {Click(RateUs)}
            """, "--screenshot", _dir["gate.png"], "--after", "3");
        Assert.Equal(0, shot.ExitCode);
        Assert.Empty(Opened);
        var png = Png.Read(_dir["gate.png"]);
        var panelCream = MenuScreen.Share(png, ((int)gate.PanelTopLeft.X + 40, (int)gate.PanelTopLeft.Y + 150, 100, 100), CreamOrWhite);
        Assert.True(panelCream > 0.9, $"no gate panel: {panelCream:P0} cream");
        Assert.True(MenuScreen.IsBluishGreen(png[hx, hy + 30]), $"no green button at the middle: {MenuScreen.Hex(png[hx, hy + 30])}");

        // Closed with its button, then a hold too short, then Escape: nothing opens, and neither the game's
        // Play button under the gate nor its exit dialog notices any of it. Then a full hold opens the page.
        var steps = $"""
            at 2.0
            {Click(RateUs)}
            at 2.8
            click {cx} {cy}
            at 3.4
            {Click(RateUs)}
            at 4.2
            xdotool mousemove {hx} {hy} mousedown 1 sleep 1.5 mouseup 1
            echo "after-short-hold $(cat "$OPENED" 2>/dev/null | wc -l)"
            key Escape
            at 6.8
            {Click(RateUs)}
            at 7.6
            xdotool mousemove {hx} {hy} mousedown 1
            sleep 2.5
            echo "at-2.5-s $(cat "$OPENED" 2>/dev/null | wc -l)"
            sleep 1.0
            xdotool mouseup 1
            sleep 0.5
            echo "after-full-hold $(cat "$OPENED" 2>/dev/null | wc -l)"
            """;
        var run = Play(steps, "--screenshot", _dir["after.png"], "--after", "12");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("after-short-hold 0", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("at-2.5-s 0", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("after-full-hold 1", run.Stdout, StringComparison.Ordinal);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.gloopworks.slimefactory"], Opened);
        Assert.Contains("parents' gate: closed with the close button", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("parents' gate: closed with Escape", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("(the game asked for market://details?id=com.gloopworks.slimefactory)", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("level: 1 loaded", run.Stderr, StringComparison.Ordinal);
        Assert.Empty(MenuScreen.PlayButtonProblems(Png.Read(_dir["after.png"]), View));
    }

    /// <summary>With the developers' advert cards on, the menu's offers wait behind the gate too: held long enough, the card comes.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOfferFromTheMenuComesOnlyThroughTheGate(bool hold)
    {
        if (!DesktopProcess.WindowTestsCanRun(output, "xdotool"))
            return;
        AcceptConsent();
        var gate = new GateLayout(View.Width, View.Height);
        var (hx, hy) = ((int)gate.HoldCentre.X + View.X, (int)gate.HoldCentre.Y + View.Y);
        var steps = $"""
            at 2.0
            {Click(MenuScreen.Advert2)}
            at 2.6
            {(hold ? $"xdotool mousemove {hx} {hy} mousedown 1 sleep 3.3 mouseup 1" : "sleep 3.3")}
            """;
        var result = ScriptedGame.Run(Screen, ["--windowed", "--show-ad-slots", "--screenshot", _dir["offer.png"], "--after", "6.4"], steps, Env(), _dir["game.log"]);
        output.WriteLine(result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("parents' gate: shown before show an offer", result.Stderr, StringComparison.Ordinal);
        Assert.Equal(hold, result.Stderr.Contains("parents' gate: passed, going on to show an offer", StringComparison.Ordinal));

        // A corner of the advert card that the gate's panel does not cover: cream with the card, veiled without.
        var png = Png.Read(_dir["offer.png"]);
        var card = View.Middle(0.62, 0.56);
        var corner = MenuScreen.Share(png, (card.X + 6, card.Y + 6, 30, 30), c => MenuScreen.IsNear(c, MenuScreen.Cream, 10));
        Assert.Equal(hold, corner > 0.9);
        Assert.Equal(!hold, MenuScreen.IsBluishGreen(png[hx, hy + 30]));
    }

    [Fact]
    public void WithoutTheGateRateUsOpensTheStorePageAtOnce()
    {
        if (!DesktopProcess.WindowTestsCanRun(output, "xdotool"))
            return;
        AcceptConsent();
        var run = Play($"""
            at 2.0
            {Click(RateUs)}
            sleep 0.8
            """, "--no-parents-gate", "--screenshot", "/dev/null", "--after", "3.2");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.gloopworks.slimefactory"], Opened);
        Assert.DoesNotContain("parents' gate", run.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// What a window manager sends when the title bar's close button is pressed: WM_DELETE_WINDOW in a
    /// WM_PROTOCOLS client message (through libX11, as the virtual screen runs no window manager).
    /// </summary>
    private const string CloseLikeTheTitleBar = """
        import ctypes, sys
        x = ctypes.cdll.LoadLibrary("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        class ClientMessage(ctypes.Structure):
            _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                        ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                        ("format", ctypes.c_int), ("l", ctypes.c_long * 5)]
        class XEvent(ctypes.Union):
            _fields_ = [("xclient", ClientMessage), ("pad", ctypes.c_long * 24)]
        d = x.XOpenDisplay(None)
        win = int(sys.argv[1])
        e = XEvent()
        e.xclient.type = 33  # ClientMessage
        e.xclient.window = win
        e.xclient.message_type = x.XInternAtom(d, b"WM_PROTOCOLS", 0)
        e.xclient.format = 32
        e.xclient.l[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
        e.xclient.l[1] = 0
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.POINTER(XEvent)]
        x.XSendEvent(d, win, 0, 0, ctypes.byref(e))
        x.XFlush.argtypes = [ctypes.c_void_p]
        x.XFlush(d)
        print("sent WM_DELETE_WINDOW to", win)
        """;

    [Fact]
    public void ClosingTheWindowLikeItsTitleBarDoesQuitsAtOnce()
    {
        if (!DesktopProcess.WindowTestsCanRun(output, "xdotool", "python3"))
            return;
        AcceptConsent();
        File.WriteAllText(_dir["close.py"], CloseLikeTheTitleBar);
        var run = Play($"""
            at 2.5
            python3 "{_dir["close.py"]}" "$(xdotool search --name '^GloopWorks$' | head -1)"
            """, "--screenshot", "/dev/null", "--after", "30");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("sent WM_DELETE_WINDOW", run.Stdout, StringComparison.Ordinal);
        Assert.True(run.Elapsed < TimeSpan.FromSeconds(8), $"the game ran on for {run.Elapsed}");
    }

    public void Dispose() => _dir.Dispose();
}
