using System.Numerics;

namespace GloopWorks.Desktop.Host;

/// <summary>
/// The parents' gate: before the game leads out of itself (an address in the browser, an offer from the menu's
/// advert buttons) a small panel asks for the green button to be held for three seconds, which a grown-up reads
/// and does at once and a small child tapping about does not. The close button or Escape turn back. Switched off,
/// every request goes straight through. Real seconds; no MonoGame here, so the rules are tested on their own.
/// </summary>
internal sealed class ParentsGate
{
    public const double HoldSeconds = 3.0;

    private readonly Action<string> _log;
    private Action? _pass;

    public ParentsGate(bool enabled, Action<string> log)
    {
        Enabled = enabled;
        _log = log;
    }

    public bool Enabled { get; }
    public bool Showing => _pass != null;

    /// <summary>What passing leads to, for the panel and the log: "open play.google.com", "show an offer".</summary>
    public string What { get; private set; } = "";

    /// <summary>Seconds the button has been held in the current hold.</summary>
    public double Held { get; private set; }
    public double Progress => Math.Clamp(Held / HoldSeconds, 0, 1);
    public bool Holding { get; private set; }

    /// <summary>Runs <paramref name="pass"/> once the gate is passed (at once when it is off). One question at a time.</summary>
    public void Ask(string what, Action pass)
    {
        if (!Enabled)
        {
            pass();
            return;
        }
        if (Showing)
        {
            _log($"parents' gate: already asking before {What}; not asking before {what}");
            return;
        }
        _pass = pass;
        What = what;
        Held = 0;
        Holding = false;
        _log($"parents' gate: shown before {what}");
    }

    /// <summary>
    /// One frame of input while the gate shows, the pointer in pixels of the view. A hold counts only when it began
    /// on the button and stays on it; letting go or sliding off starts it over.
    /// </summary>
    public void Update(double realSeconds, in GateLayout layout, Vector2 pointer, bool down, bool pressed, bool escapePressed)
    {
        if (!Showing) return;
        if (escapePressed)
        {
            Close("Escape");
            return;
        }
        if (pressed)
        {
            if (layout.HitsClose(pointer))
            {
                Close("the close button");
                return;
            }
            Holding = layout.HitsHold(pointer);
        }
        if (Holding && down && layout.HitsHold(pointer))
        {
            Held += Math.Max(0, realSeconds);
            if (Held >= HoldSeconds) Pass();
        }
        else
        {
            Holding = false;
            Held = 0;
        }
    }

    private void Pass()
    {
        var pass = _pass!;
        _pass = null;
        Holding = false;
        _log($"parents' gate: passed, going on to {What}");
        pass();
    }

    private void Close(string how)
    {
        _pass = null;
        Holding = false;
        Held = 0;
        _log($"parents' gate: closed with {how}; did not {What}");
    }
}

/// <summary>Where the gate's panel and buttons are in a view of this size (pixels, origin top left).</summary>
internal readonly record struct GateLayout(float Width, float Height)
{
    public Vector2 PanelSize => new(Height * 0.9f, Height * 0.66f);
    public Vector2 PanelTopLeft => new((Width - PanelSize.X) / 2f, (Height - PanelSize.Y) / 2f);
    public Vector2 HoldCentre => new(Width / 2f, Height * 0.6f);
    public float HoldRadius => Height * 0.1f;
    public Vector2 CloseCentre => PanelTopLeft + new Vector2(PanelSize.X - Height * 0.07f, Height * 0.07f);
    public float CloseRadius => Height * 0.045f;

    // A little slack around the buttons: the edge of a round button is easy to miss with a finger.
    public bool HitsHold(Vector2 p) => Vector2.Distance(p, HoldCentre) <= HoldRadius * 1.1f;
    public bool HitsClose(Vector2 p) => Vector2.Distance(p, CloseCentre) <= CloseRadius * 1.3f;
}
