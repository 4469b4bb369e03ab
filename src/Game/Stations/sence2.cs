using GloopWorks.Engine;

namespace GloopWorks.Game.Stations;

/// <summary>The colour and mixing station. Next loads the bowl filling station (level 3).</summary>
public sealed class sence2 : Script
{
    /// <summary>True while a dropped colour item is being poured; one flag for the whole program.</summary>
    public static bool isItemWorking;

    public void btnNext() => LoadLevel(3);
}
