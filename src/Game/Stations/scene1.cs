using GloopWorks.Engine;

namespace GloopWorks.Game.Stations;

/// <summary>The glue station. Next loads the colour station (level 2).</summary>
public sealed class scene1 : Script
{
    /// <summary>True from an ingredient's drop until its pour has ended; one flag for the whole program.</summary>
    public static bool isItemWorking;

    public void btnNext() => LoadLevel(2);
}
