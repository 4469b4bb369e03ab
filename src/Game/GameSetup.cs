using GloopWorks.Engine;
using GloopWorks.Game.Art;
using GloopWorks.Game.Levels;

namespace GloopWorks.Game;

/// <summary>What a host needs to run the game: its levels, its sprites, and a clean program-wide state.</summary>
public static class GameSetup
{
    public static LevelCatalogue CreateLevels(SpriteLibrary sprites) => GameLevels.Create(sprites);

    public static SpriteLibrary LoadSprites(string? assetsFolder = null) => SpriteCatalog.Load(assetsFolder);

    /// <summary>
    /// The game on the engine as a program start has it: the program-wide state fresh, the game's levels (or the
    /// caller's) and sprites on the host's ports, and the first level loaded. The window and the headless host both
    /// start the game through here.
    /// </summary>
    public static World StartWorld(Platform ports, SpriteLibrary sprites, int firstLevel, Action<int>? levelLoaded = null,
        LevelCatalogue? levels = null)
    {
        ResetProgramState();
        return World.Start(ports, levels ?? CreateLevels(sprites), sprites, firstLevel, levelLoaded);
    }

    /// <summary>Puts the program-wide values of the game's scripts back to how a program start has them.</summary>
    public static void ResetProgramState() => ProgramState.Reset();
}
