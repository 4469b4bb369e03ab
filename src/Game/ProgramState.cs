using GloopWorks.Game.Components;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Minigame;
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
        minigame.isGameOver = false;
        scene9.truckPoint = 0;
        scene10.truckPoint = 0;
        BgSoundController.ResetForProgramStart();
        GameManager.ResetForProgramStart();
        SlideEffect.isSlideEffectDone = true;
    }
}
