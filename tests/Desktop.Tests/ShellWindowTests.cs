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
public sealed class ShellWindowTests(ITestOutputHelper output) : WindowTest(output, new TempDir("gw-shell"))
{
    private const string Screen = "1280x720";
    private static readonly ScreenView View = ScreenView.In(1280, 720);
    // Where the menu's level content puts things (world units).
    private static readonly (double X, double Y) RateUs = (-7.7, -3.9);
    private static readonly (double X, double Y) Yes = (1.15, -0.75);
    private static readonly (double X, double Y) Accept = (2.3, -1.3);
    private static readonly (double X, double Y) Privacy = (-7.7, -2.2);
    private static readonly (double X, double Y) PopupMiddle = (0, -2.1);    // plain panel between its two buttons, over the grass
    private static readonly (double X, double Y) CardMiddle = (2.4, -0.75);  // plain exit card between Yes and No
    private static readonly (double X, double Y) Grass = (-2.2, -4.3);       // the menu's grass, left of the card

    private string SettingsFile => Path.Combine(Dir["config"], "gloopworks", "settings.txt");

    private Dictionary<string, string> Env() => new()
    {
        ["XDG_CACHE_HOME"] = Dir["cache"],
        ["XDG_CONFIG_HOME"] = Dir["config"],
        ["ALSOFT_DRIVERS"] = "null",
        [DesktopDevice.OpenerVariable] = Dir["opener.sh"],
        ["OPENED"] = Dir["opened.txt"],
    };

    private void AcceptConsent() => TestFiles.WithConsentAccepted(Dir);

    private static string Seconds(double s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Click((double X, double Y) world)
    {
        var (x, y) = View.Pixel(world.X, world.Y);
        return $"click {x} {y}";
    }

    private DesktopProcess.Result Play(string steps, params string[] gameArgs)
    {
        File.WriteAllText(Dir["opener.sh"], "#!/bin/sh\nprintf '%s\\n' \"$@\" >> \"$OPENED\"\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Dir["opener.sh"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var result = ScriptedGame.Run(Screen, ["--windowed", "--no-ads", .. gameArgs], steps, Env(), Dir["game.log"]);
        Output.WriteLine($"[{string.Join(' ', gameArgs)}] exit {result.ExitCode} in {result.Elapsed.TotalMilliseconds:0} ms\n{result.Stdout}\n{result.Stderr}");
        Assert.DoesNotContain(ScriptedGame.NotReady, result.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain(ScriptedGame.Never, result.Stdout, StringComparison.Ordinal);
        Assert.False(result.Stdout.Contains(ScriptedGame.Late, StringComparison.Ordinal), "the steps came late: " + result.Stdout);
        return result;
    }

    private string[] Opened => File.Exists(Dir["opened.txt"]) ? File.ReadAllLines(Dir["opened.txt"]) : [];

    /// <summary>What the game logs each time the gate asks a sum (an extended regular expression).</summary>
    private const string Asked = "asking [a-z-]* plus [a-z-]*";

    private static bool CreamOrWhite((byte R, byte G, byte B) c) => c.R >= 240 && c.G >= 235 && c.B >= 215;

    [SkippableFact]
    public void EscapeShowsTheExitDialogAndAClickOnYesEndsTheGameWithItsSettingsKept()
    {
        RequireTools("xdotool");
        AcceptConsent();
        var shown = Play("""
            at 2.2
            key Escape
            """, "--screenshot", Dir["dialog.png"], "--after", "3");
        var hidden = Play("sleep 0", "--screenshot", Dir["menu.png"], "--after", "2.2");
        Assert.Equal((0, 0), (shown.ExitCode, hidden.ExitCode));

        // The card stands over the Play button, only after Escape, and the veil darkens the menu around it.
        var withDialog = Png.Read(Dir["dialog.png"]);
        var without = Png.Read(Dir["menu.png"]);
        var changed = MenuScreen.ShareChanged(withDialog, without, 40);
        var (mx, my) = View.Pixel(CardMiddle.X, CardMiddle.Y);
        var creamMiddle = MenuScreen.Share(withDialog, (mx - 15, my - 15, 30, 30), CreamOrWhite);
        var (gx, gy) = View.Pixel(Grass.X, Grass.Y);
        int Light((byte R, byte G, byte B) c) => c.R + c.G + c.B;
        Output.WriteLine($"{changed:P1} changed; the card's middle is {creamMiddle:P0} cream; the grass {MenuScreen.Hex(without[gx, gy])} -> {MenuScreen.Hex(withDialog[gx, gy])}");
        Assert.NotEmpty(MenuScreen.PlayButtonProblems(withDialog, View));
        Assert.Empty(MenuScreen.PlayButtonProblems(without, View));
        Assert.True(creamMiddle > 0.9, $"no cream card: {creamMiddle:P0}");
        Assert.InRange(Light(withDialog[gx, gy]), Light(without[gx, gy]) * 0.35, Light(without[gx, gy]) * 0.75);

        // With the dialog out, the offer buttons under the veil still answer.
        var offer = Play($"""
            at 2.2
            key Escape
            at 3.0
            {Click(MenuScreen.Advert1)}
            """, "--screenshot", "/dev/null", "--after", "4");
        Assert.Contains("adverts: interstitial requested, placement 0", offer.Stderr, StringComparison.Ordinal);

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

    [SkippableFact]
    public void KeysPressedAndLetGoWithinOneFrameStillAnswer()
    {
        RequireTools("xdotool");
        AcceptConsent();
        // The key state of a frame never shows such a tap; the game must hear it all the same.
        var run = Play("""
            at 2.2
            tap m
            wait_log "sound: music off"
            tap Escape
            """, "--screenshot", Dir["tapped.png"], "--after", "3.5");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["musicOn=0", "popup=100"], File.ReadAllLines(SettingsFile).Order(StringComparer.Ordinal));
        Assert.NotEmpty(MenuScreen.PlayButtonProblems(Png.Read(Dir["tapped.png"]), View));
    }

    [SkippableFact]
    public void AcceptOnThePopupIsRememberedWhenTheGameStartsAgainWithTheSameConfiguration()
    {
        RequireTools("xdotool");
        // A fresh configuration: Privacy beside the panel opens the privacy page; then Accept.
        var first = Play($"""
            at 2.2
            {Click(Privacy)}
            at 2.8
            {Click(Accept)}
            """, "--no-parents-gate", "--screenshot", Dir["accepted.png"], "--after", "3.8");
        Assert.Equal([Game.GameSettings.PrivacyPageAddress], Opened);
        var fresh = new TempDir("gw-shell-fresh");
        var popupEnv = Env();
        popupEnv["XDG_CONFIG_HOME"] = fresh["config"];
        var popup = ScriptedGame.Run(Screen, ["--windowed", "--no-ads", "--screenshot", Dir["popup.png"], "--after", "2.2"], "at 1",
            popupEnv, Dir["popup.log"]);
        fresh.Dispose();
        var second = Play("sleep 0", "--screenshot", Dir["again.png"], "--after", "2.2");
        Assert.Equal((0, 0, 0), (first.ExitCode, popup.ExitCode, second.ExitCode));
        Assert.Equal(["popup=100"], File.ReadAllLines(SettingsFile));

        var withPopup = Png.Read(Dir["popup.png"]);
        var again = Png.Read(Dir["again.png"]);
        var accepted = Png.Read(Dir["accepted.png"]);
        var (mx, my) = View.Pixel(PopupMiddle.X, PopupMiddle.Y);
        var middle = (mx - 30, my - 30, 60, 60);
        Output.WriteLine($"middle of the panel: {MenuScreen.Share(withPopup, middle, CreamOrWhite):P0} cream with the popup, "
                         + $"{MenuScreen.Share(again, middle, CreamOrWhite):P0} on the second start");
        Assert.True(MenuScreen.Share(withPopup, middle, CreamOrWhite) > 0.9, "a fresh configuration shows no popup");
        // Its words are drawn: dark ink across the lines of the two sentences.
        var (lx, ly) = View.Pixel(-3.5, 0.85);
        var ink = MenuScreen.Share(withPopup, (lx, ly, (int)(7 * View.PixelsPerUnit), (int)(0.9 * View.PixelsPerUnit)), c => c.R < 110 && c.G < 130 && c.B < 140);
        Output.WriteLine($"the sentences' band is {ink:P1} ink");
        Assert.True(ink > 0.04, $"no words on the popup: {ink:P1} ink");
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

    /// <summary>
    /// Bash for the steps: "key_at KEY" is the window pixel of a key of the gate's keypad (1..9, 0, back, ok, close),
    /// "answer N" waits until the game has asked its Nth question (1 unless given), then clicks the answer to the
    /// question it asked last and OK, as a grown-up reading the card would; "opened N" waits (up to 10 s) until the
    /// opener has been started N times, and prints how many times it has been.
    /// </summary>
    private static string GateSteps()
    {
        var gate = new GateLayout(View.Width, View.Height);
        string At(GateKey key)
        {
            var c = key == GateKey.Close ? gate.CloseCentre : gate.KeyCentre(key);
            return $"{(int)c.X + View.X} {(int)c.Y + View.Y}";
        }
        var cases = string.Join("\n", Enumerable.Range(0, 10).Select(d => $"    {d}) echo {At(GateKey.D0 + d)} ;;"));
        return $$"""
            key_at() {
              case "$1" in
            {{cases}}
                back) echo {{At(GateKey.Back)}} ;;
                ok) echo {{At(GateKey.Ok)}} ;;
                close) echo {{At(GateKey.Close)}} ;;
              esac
            }
            press() { click $(key_at "$1"); sleep 0.1; }
            number() {
              local n=0 w
              for w in $(echo "$1" | tr '-' ' '); do
                case "$w" in
                  one) n=$((n+1));; two) n=$((n+2));; three) n=$((n+3));; four) n=$((n+4));; five) n=$((n+5));;
                  six) n=$((n+6));; seven) n=$((n+7));; eight) n=$((n+8));; nine) n=$((n+9));;
                  twenty) n=$((n+20));; thirty) n=$((n+30));; forty) n=$((n+40));; fifty) n=$((n+50));;
                  sixty) n=$((n+60));; seventy) n=$((n+70));; eighty) n=$((n+80));; ninety) n=$((n+90));;
                esac
              done
              echo $n
            }
            answer() {
              local q a b sum d
              wait_log "{{Asked}}" "${1:-1}"
              q=$(grep -oE "{{Asked}}" "$LOG" | tail -1)
              a=$(number "$(echo "$q" | cut -d' ' -f2)"); b=$(number "$(echo "$q" | cut -d' ' -f4)")
              sum=$((a + b))
              echo "answering $q with $sum"
              for d in $(echo "$sum" | fold -w1); do press "$d"; done
              press ok
            }
            opened() {
              local i
              for i in $(seq 200); do [ "$(cat "$OPENED" 2>/dev/null | wc -l)" -ge "$1" ] && break; sleep 0.05; done
              cat "$OPENED" 2>/dev/null | wc -l
            }

            """;
    }

    [SkippableFact]
    public void ATapPressedAndLetGoBetweenTwoFramesStillPressesPlay()
    {
        RequireTools("xdotool");
        AcceptConsent();
        // The button goes down and up within a millisecond, well inside one frame: the state the game reads once a
        // frame never shows it held, yet the tap must be answered as a child's quick tap on a slow machine would be.
        var (x, y) = View.Pixel(MenuScreen.Play.X, MenuScreen.Play.Y);
        var run = Play($"""
            at 2.0
            xdotool mousemove {x} {y} sleep 0.3 mousedown 1 mouseup 1
            wait_log "level: 1 loaded"
            """, "--screenshot", "/dev/null", "--after", "5");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("level: 1 loaded", run.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void RateUsShowsTheParentsGateAndTheOpenerStartsOnlyOnceItsSumIsAnswered()
    {
        RequireTools("xdotool");
        AcceptConsent();
        var gate = new GateLayout(View.Width, View.Height);
        var five = gate.KeyCentre(GateKey.D5);
        var shot = Play($"""
            at 2.0
            {Click(RateUs)}
            """, "--screenshot", Dir["gate.png"], "--after", "3");
        Assert.Equal(0, shot.ExitCode);
        Assert.Empty(Opened);
        var png = Png.Read(Dir["gate.png"]);
        // A strip of the card left of the keypad: no question text reaches it, however long the sum's words are.
        var panelCream = MenuScreen.Share(png, (View.X + (int)gate.PanelTopLeft.X + 15, View.Y + (int)gate.KeysTop + 20, 40, 60), CreamOrWhite);
        Assert.True(panelCream > 0.9, $"no gate card: {panelCream:P0} cream");
        var key = png[(int)five.X + View.X - (int)(gate.KeySize * 0.3f), (int)five.Y + View.Y];
        Assert.True(key.B > 200 && key.R < 120, $"no blue key 5 on the card: {MenuScreen.Hex(key)}");
        // The Play button stays in sight beside the card, dimmed.
        var (px, py) = View.Pixel(MenuScreen.Play.X, MenuScreen.Play.Y - 0.6);
        Assert.True(png[px, py].G > png[px, py].R + 20, $"the Play button does not show beside the card: {MenuScreen.Hex(png[px, py])}");

        // Closed with its button; a 3.5 s hold on OK, twenty taps on 1, then Escape: nothing opens, and
        // neither the game's Play button under the card nor its exit dialog notices any of it. Then the answer opens the page.
        // Each step on the card waits for the game to say the card is up, as the card's keys go nowhere before.
        var steps = GateSteps() + $"""
            at 2.0
            {Click(RateUs)}
            wait_log "{Asked}" 1
            sleep 0.5
            press close
            wait_log "closed with the close button"
            {Click(RateUs)}
            wait_log "{Asked}" 2
            sleep 0.5
            xdotool mousemove $(key_at ok) mousedown 1 sleep 3.5 mouseup 1
            for i in $(seq 20); do press 1; done
            key Escape
            wait_log "closed with Escape"
            sleep 0.3
            {Click(RateUs)}
            wait_log "{Asked}" 3
            sleep 0.6
            echo "after-child $(cat "$OPENED" 2>/dev/null | wc -l)"
            {Click(RateUs)}
            answer 3
            echo "after-answer $(opened 1)"
            at 23
            """;
        // The steps take some 16 s here; a slower machine has room up to 23 s, and the picture comes after them.
        var run = Play(steps, "--screenshot", Dir["after.png"], "--after", "24");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("after-child 0", run.Stdout, StringComparison.Ordinal);
        Assert.Contains("after-answer 1", run.Stdout, StringComparison.Ordinal);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.gloopworks.slimefactory"], Opened);
        Assert.Contains("parents' gate: closed with the close button", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("parents' gate: closed with Escape", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("parents' gate: passed, going on to open play.google.com", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("(the game asked for market://details?id=com.gloopworks.slimefactory)", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("level: 1 loaded", run.Stderr, StringComparison.Ordinal);
        Assert.Empty(MenuScreen.PlayButtonProblems(Png.Read(Dir["after.png"]), View));
    }

    /// <summary>With the developers' advert cards on, the menu's offers wait behind the gate too: answered, the card comes.</summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnOfferFromTheMenuComesOnlyThroughTheGate(bool answer)
    {
        RequireTools("xdotool");
        AcceptConsent();
        var gate = new GateLayout(View.Width, View.Height);
        var five = gate.KeyCentre(GateKey.D5);
        var steps = GateSteps() + $"""
            at 2.0
            {Click(MenuScreen.Advert2)}
            {(answer ? "answer" : "wait_log asking")}
            at 4.0
            """;
        // Answered, the card shows for two seconds from the answer (about 3.3 s here); the picture comes within them.
        var result = ScriptedGame.Run(Screen, ["--windowed", "--show-ad-slots", "--screenshot", Dir["offer.png"], "--after", "4.6"], steps, Env(), Dir["game.log"]);
        Output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain(ScriptedGame.Never, result.Stdout, StringComparison.Ordinal);
        Assert.False(result.Stdout.Contains(ScriptedGame.Late, StringComparison.Ordinal), "the answer came too late for the picture: " + result.Stdout);
        Assert.Contains("parents' gate: shown before show an offer", result.Stderr, StringComparison.Ordinal);
        Assert.Equal(answer, result.Stderr.Contains("parents' gate: passed, going on to show an offer", StringComparison.Ordinal));

        // A corner of the advert card that the gate's card does not cover: cream with the card.
        var png = Png.Read(Dir["offer.png"]);
        var card = View.Middle(0.62, 0.56);
        var corner = MenuScreen.Share(png, (card.X + card.Width - 36, card.Y + 6, 30, 30), c => MenuScreen.IsNear(c, MenuScreen.Cream, 10));
        Assert.Equal(answer, corner > 0.9);
        var key = png[(int)five.X + View.X - (int)(gate.KeySize * 0.3f), (int)five.Y + View.Y];
        Assert.Equal(!answer, key.B > 200 && key.R < 120);
    }

    [SkippableFact]
    public void WithAnOpenerThatIsNotThereTheGateShowsTheAddressInPlainText()
    {
        RequireTools("xdotool");
        AcceptConsent();
        var env = Env();
        env[DesktopDevice.OpenerVariable] = Dir["no-such-opener"];
        var steps = GateSteps() + $"""
            at 2.0
            {Click(RateUs)}
            answer
            """;
        var result = ScriptedGame.Run(Screen, ["--windowed", "--no-ads", "--screenshot", Dir["address.png"], "--after", "5"], steps, env, Dir["game.log"]);
        Output.WriteLine(result.Stdout + result.Stderr);
        Assert.Equal(0, result.ExitCode);
        Assert.DoesNotContain(ScriptedGame.Never, result.Stdout, StringComparison.Ordinal);
        Assert.Contains("device: could not open https://play.google.com/store/apps/details?id=com.gloopworks.slimefactory", result.Stderr, StringComparison.Ordinal);
        Assert.Contains("parents' gate: showing the address https://play.google.com/", result.Stderr, StringComparison.Ordinal);
        // The card is still up, and where the keypad stood, lines of dark blue text and the green OK.
        var png = Png.Read(Dir["address.png"]);
        var gate = new GateLayout(View.Width, View.Height);
        var text = MenuScreen.Share(png, ((int)gate.PanelTopLeft.X + 30, View.Y + (int)(View.Height * 0.36), (int)gate.PanelSize.X - 60, (int)(View.Height * 0.2)),
            c => MenuScreen.IsNear(c, (0x28, 0x78, 0xAE), 40));
        Assert.True(text > 0.02, $"no address written on the card: {text:P1} of its middle is text");
        var ok = png[(int)gate.NoticeOkCentre.X + View.X - 60, (int)gate.NoticeOkCentre.Y + View.Y];
        Assert.True(MenuScreen.IsBluishGreen(ok), $"no OK button: {MenuScreen.Hex(ok)}");
    }

    [SkippableFact]
    public void WithoutTheGateRateUsOpensTheStorePageAtOnce()
    {
        RequireTools("xdotool");
        AcceptConsent();
        var run = Play($"""
            at 2.0
            {Click(RateUs)}
            opened 1
            """, "--no-parents-gate", "--screenshot", "/dev/null", "--after", "4.5");
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.gloopworks.slimefactory"], Opened);
        Assert.DoesNotContain("parents' gate", run.Stderr, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void AnOpenersOutputGoesToTheLogAndAHangingOpenerEndsWithTheGame()
    {
        if (OperatingSystem.IsWindows())
            throw new SkipException("an opener script is a matter for Linux and macOS");
        RequireTools("xdotool");
        AcceptConsent();
        File.WriteAllText(Dir["hanging.sh"], "#!/bin/sh\necho \"$$\" > \"$OPENED.pid\"\necho hello-from-the-opener\necho trouble-from-the-opener >&2\nexec sleep 300\n");
        File.SetUnixFileMode(Dir["hanging.sh"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var env = Env();
        env[DesktopDevice.OpenerVariable] = Dir["hanging.sh"];
        var run = ScriptedGame.Run(Screen, ["--windowed", "--no-ads", "--no-parents-gate", "--screenshot", "/dev/null", "--after", "5"], $"""
            at 2.0
            {Click(RateUs)}
            wait_log "hanging.sh: trouble"
            """, env, Dir["game.log"]);
        Output.WriteLine(run.Stdout + run.Stderr);
        Assert.Equal(0, run.ExitCode);
        Assert.False(run.Stdout.Contains(ScriptedGame.Never, StringComparison.Ordinal), "the opener's output did not reach the log while the game ran");
        Assert.Contains("hanging.sh: hello-from-the-opener", run.Stderr, StringComparison.Ordinal);
        Assert.Contains("hanging.sh: trouble-from-the-opener", run.Stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("from-the-opener", run.Stdout, StringComparison.Ordinal);
        var pid = int.Parse(File.ReadAllText(Dir["opened.txt"] + ".pid").Trim(), CultureInfo.InvariantCulture);
        // Killed, it may linger a moment as a zombie until its new parent reaps it: that is not running.
        bool Running()
        {
            try { return File.ReadAllText($"/proc/{pid}/stat").Split(") ")[^1][0] != 'Z'; }
            catch (IOException) { return false; }
        }
        for (int i = 0; i < 30 && Running(); i++) Thread.Sleep(100);
        Assert.False(Running(), $"the opener {pid} still runs after the game ended");
        Assert.Contains("device: ended the opener", run.Stderr, StringComparison.Ordinal);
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

    [SkippableFact]
    public void ClosingTheWindowLikeItsTitleBarDoesQuitsAtOnce()
    {
        RequireTools("xdotool", "python3");
        AcceptConsent();
        File.WriteAllText(Dir["close.py"], CloseLikeTheTitleBar);
        var run = Play($"""
            at 2.5
            python3 "{Dir["close.py"]}" "$(xdotool search --name '^GloopWorks$' | head -1)"
            """, "--screenshot", "/dev/null", "--after", "30");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("sent WM_DELETE_WINDOW", run.Stdout, StringComparison.Ordinal);
        Assert.True(run.Elapsed < TimeSpan.FromSeconds(8), $"the game ran on for {run.Elapsed}");
    }
}
