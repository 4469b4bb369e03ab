using GloopWorks.Engine;

namespace GloopWorks.Desktop.Host;

/// <summary>The real frame time; zero while the game is paused.</summary>
internal sealed class DesktopClock : IClock
{
    public float DeltaTime { get; set; }
    public float RealDeltaTime { get; set; }
}
