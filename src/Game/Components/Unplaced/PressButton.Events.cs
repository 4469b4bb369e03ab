// No level listens to these events yet; they are kept because the game's rules ask for a button's events.

namespace GloopWorks.Game.Components;

public delegate void ButtonHandlerDelegate(PressButton button);

public sealed partial class PressButton
{
    /// <summary>The press ended over the button (after ButtonUpEvent).</summary>
    public event ButtonHandlerDelegate? ButtonPressedEvent;

    /// <summary>Every frame the button is held down.</summary>
    public event ButtonHandlerDelegate? ButtonAutoFireEvent;

    /// <summary>The button went down, or the pointer slid back onto it while held.</summary>
    public event ButtonHandlerDelegate? ButtonDownEvent;

    /// <summary>The pointer slid off the held button, or the press ended over it.</summary>
    public event ButtonHandlerDelegate? ButtonUpEvent;
}
