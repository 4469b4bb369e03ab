using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;

namespace GloopWorks.Desktop;

/// <summary>
/// The keyboard's twin of <see cref="PressLatch"/>. MonoGame's key state is what the events of one pump leave
/// behind, so a key pressed and let go within one frame (a quick tap of Escape, a fast digit at the parents' gate)
/// is never seen down. SDL's event watch sees each key going down, and the few keys the host reads are latched here
/// until the frame takes them.
/// </summary>
internal static unsafe class KeyLatch
{
    private const uint KeyDown = 0x300;            // SDL_KEYDOWN
    // SDL_KeyboardEvent: type, timestamp, windowID (4 bytes each), state, repeat, padding; then the keysym:
    // scancode, sym (4 bytes each).
    private const int RepeatOffset = 13, SymOffset = 20;
    private const int KeypadBit = 1 << 30;        // SDLK_SCANCODE_MASK: keys without a character

    /// <summary>The SDL key codes the host reads, each with the MonoGame key it stands for.</summary>
    internal static readonly (int Sym, Keys Key)[] Watched = BuildWatched();

    private static long _tapped;

    /// <summary>Whether the watch is on; without it the keys are only what the state shows.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Starts watching SDL's events, once the window is up. Harmless to call again.</summary>
    public static void Install()
    {
        if (!Installed) Installed = NativeDesktop.AddEventWatch(&OnEvent);
    }

    /// <summary>The watched keys that went down since the last take, and forgets them.</summary>
    public static KeyTaps Take() => new(Interlocked.Exchange(ref _tapped, 0));

    /// <summary>The bit of a key code among the watched ones, or −1.</summary>
    internal static int BitOf(int sym)
    {
        for (var i = 0; i < Watched.Length; i++)
            if (Watched[i].Sym == sym) return i;
        return -1;
    }

    // Called by SDL as each event is queued, on the thread that pumps them (the game's own). Held keys repeat: only
    // the first going down is a press.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, byte* e)
    {
        if (*(uint*)e != KeyDown || e[RepeatOffset] != 0) return 1;
        var bit = BitOf(*(int*)(e + SymOffset));
        if (bit >= 0) Interlocked.Or(ref _tapped, 1L << bit);
        return 1;
    }

    private static (int, Keys)[] BuildWatched()
    {
        var keys = new List<(int, Keys)>
        {
            (27, Keys.Escape), (13, Keys.Enter), (KeypadBit | 88, Keys.Enter), (8, Keys.Back),
            ('m', Keys.M), ('s', Keys.S), (KeypadBit | 68, Keys.F11),
        };
        for (var i = 0; i <= 9; i++) keys.Add(('0' + i, Keys.D0 + i));
        // The keypad's digits: SDL numbers them 1 to 9, then 0.
        for (var i = 1; i <= 9; i++) keys.Add((KeypadBit | (88 + i), Keys.NumPad0 + i));
        keys.Add((KeypadBit | 98, Keys.NumPad0));
        return keys.ToArray();
    }
}

/// <summary>The watched keys that went down since the last frame, as a set of <see cref="KeyLatch.Watched"/>'s bits.</summary>
internal readonly record struct KeyTaps(long Bits)
{
    public bool Has(Keys key)
    {
        for (var i = 0; i < KeyLatch.Watched.Length; i++)
            if (KeyLatch.Watched[i].Key == key && (Bits & (1L << i)) != 0) return true;
        return false;
    }
}

/// <summary>
/// One frame's keys: the state now and before, and the presses the latch saw. Every press counts once, seen in the
/// state or not; a key tapped within the frame counts as down for this one frame.
/// </summary>
internal readonly struct KeyFrame(KeyboardState now, KeyboardState before, KeyTaps taps)
{
    public bool Down(Keys key) => now.IsKeyDown(key) || taps.Has(key);

    public bool Pressed(Keys key) => taps.Has(key) || (now.IsKeyDown(key) && !before.IsKeyDown(key));
}
