using NVector2 = System.Numerics.Vector2;

namespace GloopWorks.Desktop.Host;

/// <summary>What the mouse and the keys did in one frame, the pointer in pixels of the view.</summary>
/// <param name="At">Where the pointer is in the view.</param>
/// <param name="Down">The left button is held this frame.</param>
/// <param name="WasDown">It was held the frame before.</param>
/// <param name="InView">The pointer is inside the letterboxed view (a press on the bars is no press).</param>
/// <param name="EscapeDown">Escape is held.</param>
/// <param name="EscapePressed">Escape went down this frame.</param>
/// <param name="Typed">A key for the parents' gate typed this frame: a digit, '\b', '\n', or '\0'.</param>
internal readonly record struct PointerFrame(
    NVector2 At, bool Down, bool WasDown, bool InView = true, bool EscapeDown = false, bool EscapePressed = false, char Typed = '\0')
{
    public bool Clicked => Down && !WasDown;
    public bool Let => !Down && WasDown;
}

/// <summary>Who took the pointer in a frame.</summary>
internal enum PointerRoute
{
    /// <summary>The parents' gate is up: the pointer, the digit keys and Escape are its.</summary>
    Gate,
    /// <summary>An advert card is up: a complete click closes it.</summary>
    Card,
    /// <summary>A click on one of the menu's sound toggles, which are the host's.</summary>
    SoundToggle,
    /// <summary>The game has the pointer; its touches are read after this.</summary>
    Game,
}

/// <summary>
/// Routes each frame's pointer and Escape between the parents' gate, the advert card, the menu's sound toggles and
/// the game, in that order of precedence. Whenever something else takes the pointer, the game sees it let go, so a
/// drag never sticks under a card. Escape that answers the gate stays the gate's until it is let go: the game does
/// not see it as its back key.
/// </summary>
internal sealed class PointerRouter(DesktopInput game, ParentsGate gate, AdvertStandIn ads, Action<SoundControls.Channel> toggle)
{
    private bool _cardClickArmed;
    private bool _escapeToGate;

    /// <summary>One frame: hands the pointer on and sets the game's input for its next step.</summary>
    public PointerRoute Route(in PointerFrame frame, Letterbox box, bool onMenu, double realSeconds)
    {
        gate.TakeReports();
        var gateWasUp = gate.Showing;
        var route = RoutePointer(frame, box, onMenu, realSeconds);
        if (!frame.EscapeDown) _escapeToGate = false;
        else if (gateWasUp || gate.Showing) _escapeToGate = true;
        game.Escape = frame.EscapeDown && !_escapeToGate;
        return route;
    }

    private PointerRoute RoutePointer(in PointerFrame frame, Letterbox box, bool onMenu, double realSeconds)
    {
        if (gate.Showing)
        {
            gate.Update(realSeconds, new GateLayout(box.Viewport.Width, box.Viewport.Height), frame.At,
                frame.Clicked, frame.EscapePressed, frame.Typed);
            _cardClickArmed = false;
            game.Touches.Clear();
            LetGo();
            return PointerRoute.Gate;
        }
        if (ads.Showing is not null)
        {
            // The click that closes the card begins on it: a button already held when it showed does not count.
            if (frame.Clicked) _cardClickArmed = true;
            if (frame.Let && _cardClickArmed) { ads.Close(); _cardClickArmed = false; }
            LetGo();
            return PointerRoute.Card;
        }
        _cardClickArmed = false;
        if (frame.Clicked && onMenu && SoundControls.At(box, frame.At) is { } channel)
        {
            toggle(channel);
            return PointerRoute.SoundToggle;
        }
        game.Position = frame.At;
        if (frame.Clicked && frame.InView) { game.Pressed = true; game.Held = true; }
        if (!frame.Down && game.Held) { game.Held = false; game.Released = true; }
        return PointerRoute.Game;
    }

    private void LetGo()
    {
        if (game.Held) { game.Held = false; game.Released = true; }
    }
}
