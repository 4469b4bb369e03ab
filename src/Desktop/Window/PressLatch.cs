using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace GloopWorks.Desktop;

/// <summary>
/// MonoGame reads the mouse as a state, once a frame. A press and its release that both land between two frames (a
/// quick tap, on a machine slow enough that a frame takes longer than the tap) leave no trace in that state, and the
/// tap would go unanswered. SDL's event watch sees every button event as it is pumped, so the left button's press is
/// latched here, with where it happened, until the host takes it and gives that tap a frame of its own.
/// </summary>
/// <remarks>
/// MonoGame's state is the window system's own, asked as the frame begins, while the events may still be on their
/// way: on a busy machine a press can be in the state a frame before its event comes, and its release before the
/// event of the press. So the host counts the button down only when both say so (<see cref="CountsDown"/>), and each press
/// event makes one press: in the frames the button is seen down, or, when it never was, as a tap of its own.
/// </remarks>
internal static unsafe class PressLatch
{
    private const uint MouseButtonDown = 0x401;   // SDL_MOUSEBUTTONDOWN
    private const uint MouseButtonUp = 0x402;     // SDL_MOUSEBUTTONUP
    private const byte LeftButton = 1;            // SDL_BUTTON_LEFT
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
    private const int ButtonOffset = 16, XOffset = 20, YOffset = 24;

    /// <summary>
    /// Frames the state may show the button down before its event comes. A press between the pump of the events and
    /// the reading of the state is one frame early; past this the events are taken to be not coming at all, and the
    /// state alone stands, so that clicks never stop working where the watch hears nothing.
    /// </summary>
    private const int EventGraceFrames = 6;

    private static int _pressed, _held;
    private static int _downWithoutEvent;
    private static int _x, _y;

    /// <summary>Whether the watch is on; without it (no SDL found) taps are only what the state shows.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Starts watching SDL's events, once the window is up. Harmless to call again.</summary>
    public static void Install()
    {
        if (!Installed) Installed = NativeDesktop.AddEventWatch(&OnEvent);
    }

    /// <summary>Whether the events say the left button is held (always, where nobody watches them).</summary>
    private static bool Held => !Installed || Volatile.Read(ref _held) != 0;

    /// <summary>Once a frame: whether the left button counts as down, given what the window system's state says.</summary>
    public static bool CountsDown(bool stateDown)
    {
        _downWithoutEvent = stateDown && !Held ? _downWithoutEvent + 1 : 0;
        return stateDown && (Held || _downWithoutEvent > EventGraceFrames);
    }

    /// <summary>The left press latched since the last take, with its window pixel, and forgets it.</summary>
    public static bool Take(out int x, out int y)
    {
        x = Volatile.Read(ref _x);
        y = Volatile.Read(ref _y);
        return Interlocked.Exchange(ref _pressed, 0) != 0;
    }

    // Called by SDL as each event is queued, on the thread that pumps them (the game's own).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, byte* e)
    {
        var type = *(uint*)e;
        if (e[ButtonOffset] != LeftButton || (type != MouseButtonDown && type != MouseButtonUp))
            return 1;
        if (type == MouseButtonDown)
        {
            Volatile.Write(ref _x, *(int*)(e + XOffset));
            Volatile.Write(ref _y, *(int*)(e + YOffset));
            Volatile.Write(ref _pressed, 1);
        }
        Volatile.Write(ref _held, type == MouseButtonDown ? 1 : 0);
        return 1;
    }
}
