using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Testing;

/// <summary>
/// The pointer and the keys as a test drives them. A press and a release are latched until the next frame
/// polls them, as the window host latches a click that is shorter than a frame.
/// </summary>
internal sealed class ScriptedInput : IInputSource
{
    public readonly HashSet<Key> HeldKeys = new();
    /// <summary>In pixels of the game's view.</summary>
    public Vector2 Position;
    public bool Held;
    public bool PressLatched;
    public bool ReleaseLatched;

    public void Poll(InputState state)
    {
        state.PointerPosition = Position;
        state.PointerHeld = Held;
        state.PointerPressed = PressLatched;
        state.PointerReleased = ReleaseLatched;
        PressLatched = ReleaseLatched = false;
        state.ClearKeys();
        foreach (var k in HeldKeys) state.SetKey(k, true);
    }
}
