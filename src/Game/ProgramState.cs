using GloopWorks.Game.Delivery;
using GloopWorks.Game.Shell;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game;

/// <summary>The static values of the game's scripts that outlive level loads, reset as at program start.</summary>
internal static class ProgramState
{
    public static void Reset()
    {
        scene1.isItemWorking = false;
        sence2.isItemWorking = false;
        scene9.truckPoint = 0;
        scene10.truckPoint = 0;
        BgSoundController.ResetForProgramStart();
    }
}
