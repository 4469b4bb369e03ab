namespace GloopWorks.Game;

/// <summary>The static values of the game's scripts that outlive level loads, reset as at program start.</summary>
internal static class ProgramState
{
    public static void Reset()
    {
    }
}
