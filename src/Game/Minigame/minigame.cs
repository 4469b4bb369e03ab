using GloopWorks.Engine;

namespace GloopWorks.Game.Minigame;

/// <summary>The catch minigame. Next loads the packing station (level 5); Replay loads this level again.</summary>
public sealed class minigame : Script
{
    public void btnNext() => LoadLevel(5);
    public void btnReplay() => LoadLevel(LoadedLevel);
}
