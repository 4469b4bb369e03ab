using GloopWorks.Engine;
using GloopWorks.Game.Audio;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop.Host;

/// <summary>The real frame time; zero while the game is paused.</summary>
internal sealed class DesktopClock : IClock
{
    public float DeltaTime { get; set; }
    public float RealDeltaTime { get; set; }
}

internal sealed class DesktopLog : ILog
{
    public void Write(string line) => Log.Info(line);
}

/// <summary>The mouse (and touches) in pixels of the letterboxed view, and the keys held this frame.</summary>
internal sealed class DesktopInput : IInputSource
{
    public NVector2 Position;
    public bool Held;
    public bool Pressed;
    public bool Released;
    public bool Escape;
    public readonly List<TouchPoint> Touches = new();

    public void Poll(InputState state)
    {
        state.PointerPosition = Position;
        state.PointerHeld = Held;
        state.PointerPressed = Pressed;
        state.PointerReleased = Released;
        state.SetKey(Key.Escape, Escape);
        state.Touches.Clear();
        state.Touches.AddRange(Touches);
        state.MultiTouchEnabled = Touches.Count > 0;
        Pressed = Released = false;
    }
}

/// <summary>
/// Plays the game's sounds through MonoGame. The sound device opens in the background at start-up;
/// a loop asked for before that (the menu music) starts as soon as it is ready, one-shots are dropped.
/// </summary>
internal sealed class DesktopAudio : IAudioOutput
{
    private readonly Task<SoundOut> _start;
    // A sound played on the open device is known by the device's own handle (positive). A loop asked for
    // before the device opened gets a negative handle, which keeps pointing at the loop once it starts.
    private readonly List<(int Handle, SoundRequest Request)> _waiting = new();
    private readonly Dictionary<int, SoundHandle> _startedLate = new();
    private int _nextWaiting = -1;

    private SoundOut? _out;

    public DesktopAudio(Task<SoundOut> start) => _start = start;

    /// <summary>
    /// Runs once, on the game's thread, when the device has opened and before anything plays on it: the place
    /// to set the saved volumes, so music switched off never sounds for the first frame.
    /// </summary>
    public Action<SoundOut>? Opened { get; init; }

    /// <summary>
    /// While true the device is left alone, as if it had not opened yet: loops asked for wait and one-shots are
    /// dropped. The first level is built off the game's thread with this set, so only the game's thread ever
    /// plays on the device.
    /// </summary>
    public bool Deferred { get; set; }

    public SoundOut? Out
    {
        get
        {
            if (Deferred)
                return null;
            if (_out is null && _start.IsCompletedSuccessfully)
            {
                _out = _start.Result;
                Opened?.Invoke(_out);
            }
            return _out;
        }
    }

    /// <summary>Renders the sound bank into a fresh output (run off the main thread).</summary>
    public static SoundOut CreateOutput()
    {
        var sound = new SoundOut(Log.Info);
        if (!sound.IsAvailable) return sound;
        foreach (var clip in SoundBank.ClipNames)
        {
            // The music is made as it plays; making its first stream here runs the tune through once for its loudness.
            if (SoundBank.IsMusic(clip))
                sound.AddStream(clip, SoundBank.StreamMusic, SoundBus.Music);
            else
                sound.AddClip(clip, SoundBank.RenderBytes(clip), SoundBank.Loops(clip), SoundBus.Effects);
        }
        // OpenAL holds its own copy of every effect now. What rendering them left behind (each clip's samples as
        // doubles, and the bytes) is let go of at once, so the level being built reuses that memory rather than
        // adding to it.
        GC.Collect();
        return sound;
    }

    public int Play(in SoundRequest request)
    {
        if (Out is { } o) return o.Play(request.Clip, request.Volume).Id;
        if (!request.Loop) return SoundHandle.None.Id;
        int id = _nextWaiting--;
        _waiting.Add((id, request));
        return id;
    }

    public void Stop(int handle)
    {
        if (handle >= 0)
        {
            Out?.Stop(new SoundHandle(handle));
            return;
        }
        for (int i = _waiting.Count - 1; i >= 0; i--)
            if (_waiting[i].Handle == handle) _waiting.RemoveAt(i);
        if (_startedLate.Remove(handle, out var h)) Out?.Stop(h);
    }

    public bool IsPlaying(int handle)
    {
        if (handle >= 0) return Out?.IsPlaying(new SoundHandle(handle)) == true;
        foreach (var w in _waiting)
            if (w.Handle == handle) return true;
        return _startedLate.TryGetValue(handle, out var h) && Out?.IsPlaying(h) == true;
    }

    /// <summary>Once a frame: starts waiting loops when the device is ready, and lets finished voices go.</summary>
    public void Update()
    {
        var o = Out;
        if (o == null) return;
        if (_waiting.Count > 0)
        {
            foreach (var (id, req) in _waiting) _startedLate[id] = o.Play(req.Clip, req.Volume);
            _waiting.Clear();
        }
        o.Update();
    }
}

/// <summary>
/// Opens addresses with the system's opener, started with an argument list and never through a shell. The store
/// link becomes the store's web page (see DesktopAddress), and the parents' gate, when there is one, asks first.
/// </summary>
internal sealed class DesktopDevice : IDevice
{
    /// <summary>Names a program to open addresses with instead of the system's opener (a stand-in, for tests).</summary>
    public const string OpenerVariable = "GLOOPWORKS_OPENER";

    private readonly Action _quit;
    private readonly ParentsGate? _gate;

    public DesktopDevice(Action quit, ParentsGate? gate = null)
    {
        _quit = quit;
        _gate = gate;
    }

    public static string Opener =>
        Environment.GetEnvironmentVariable(OpenerVariable) is { Length: > 0 } standIn ? standIn
        : OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenAddress(string address)
    {
        var (target, refused) = DesktopAddress.Resolve(address);
        if (target is null)
        {
            Log.Info($"device: not an address to open: \"{Log.Printable(address)}\" ({refused})");
            return;
        }
        if (_gate is null) Launch(address, target);
        else _gate.Ask($"open {DesktopAddress.HostOf(target)}", () => Launch(address, target));
    }

    private void Launch(string asked, string address)
    {
        var opener = Opener;
        var note = asked == address ? "" : $" (the game asked for {asked})";
        // With no program to open it, the address is shown to be typed by hand.
        if (Openers.TryStart(opener, address, Log.Info, () => _gate?.ReportUnopened(address)))
            Log.Info($"device: opening {address} with {opener}{note}");
        else
            _gate?.ReportUnopened(address);
    }

    public void Quit()
    {
        Log.Info("device: quit");
        _quit();
    }
}

/// <summary>
/// The advertising service's stand-in. A desktop has no advertising service: initialisations and requests are
/// logged, and a request has no visible effect, as for a placement with no advert ready. Only when the
/// developers' card is asked for does an interstitial show a full-screen placeholder card, closing itself after
/// 2 s or on a click; the parents' gate then stands before the menu's offers, since one can show.
/// </summary>
internal sealed class AdvertStandIn : IAdvertising
{
    public const double CardSeconds = 2.0;
    private readonly bool _showCards;
    private readonly ParentsGate? _gate;
    private readonly Func<bool>? _fromMenu;

    /// <summary>
    /// With a gate, the offers of the menu's advert buttons (the requests made while <paramref name="fromMenu"/>
    /// says the menu is loaded) wait behind it; the adverts at the end of a level do not.
    /// </summary>
    public AdvertStandIn(bool showCards, ParentsGate? gate = null, Func<bool>? fromMenu = null)
    {
        _showCards = showCards;
        _gate = gate;
        _fromMenu = fromMenu;
    }

    /// <summary>The placement on the card now showing, or null.</summary>
    public int? Showing { get; private set; }
    public double ShownFor { get; private set; }

    public void Initialise(bool consent) => Log.Info($"adverts: initialised, consent {(consent ? "true" : "false")}");

    public void ShowInterstitial(int placement)
    {
        Log.Info($"adverts: interstitial requested, placement {placement}{(_showCards ? "" : " (cards off)")}");
        // Nothing can show: no gate, nothing to wait for, the game goes on at once.
        if (!_showCards) return;
        if (_gate != null && _fromMenu?.Invoke() == true) _gate.Ask("show an offer", () => Show(placement));
        else Show(placement);
    }

    private void Show(int placement)
    {
        Showing = placement;
        ShownFor = 0;
    }

    public void Tick(double realSeconds)
    {
        if (Showing == null) return;
        ShownFor += realSeconds;
        if (ShownFor >= CardSeconds) Close();
    }

    public void Close() => Showing = null;
}
