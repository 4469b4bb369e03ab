using GloopWorks.Engine;

namespace GloopWorks.Game.Stations;

/// <summary>Bowl filling station. Next loads level 4.</summary>
public sealed class scene3 : Script
{
    public void btnNext() => LoadLevel(4);
}

/// <summary>Bowl and cup station. Next loads level 6, the catch minigame.</summary>
public sealed class scene4 : Script
{
    public void btnNext() => LoadLevel(6);
}
