namespace GloopWorks.Engine;

/// <summary>What a timed sequence waits for before it goes on.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { Frame, GameSeconds, RealSeconds }

    internal readonly Kind How;
    internal readonly float Seconds;

    private Wait(Kind how, float seconds)
    {
        How = how;
        Seconds = seconds;
    }

    /// <summary>Go on in the next frame.</summary>
    public static Wait NextFrame => new(Kind.Frame, 0f);

    /// <summary>Go on after this many seconds of game time.</summary>
    public static Wait ForSeconds(float seconds) => new(Kind.GameSeconds, seconds);

    /// <summary>Go on after this many seconds of real time (unaffected by game time scaling).</summary>
    public static Wait ForRealSeconds(float seconds) => new(Kind.RealSeconds, seconds);
}
