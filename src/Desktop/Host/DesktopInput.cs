/*
 * Gathers one frame's pointer, Escape and touch readings and hands them to the engine's InputState
 * in Poll. ReadTouches refills the touch list from the touch panel, while the pointer fields and
 * Escape are set from outside. Both have to happen before Poll for that frame to see them.
 */
using GloopWorks.Engine;
using Microsoft.Xna.Framework.Input.Touch;
using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop.Host;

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
        // A press or release is handed over once; without this reset one click would be reported
        // again at the next Poll. Held stays as it was last set.
        Pressed = Released = false;
    }

    /// <summary>The touch screen's fingers this frame, in pixels of the view.</summary>
    public void ReadTouches(Letterbox box)
    {
        Touches.Clear();
        foreach (var t in TouchPanel.GetState())
        {
            var phase = t.State switch
            {
                TouchLocationState.Pressed => TouchPhase.Began,
                TouchLocationState.Moved => TouchPhase.Moved,
                TouchLocationState.Released => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            Touches.Add(new TouchPoint(t.Id, box.WindowToView(new NVector2(t.Position.X, t.Position.Y)), phase));
        }
    }
}
