using GloopWorks.Engine;
using GloopWorks.Game.Art;
using GloopWorks.Game.Levels;

namespace GloopWorks.Game;

/// <summary>What a host needs to run the game: its levels, its sprites, and a clean program-wide state.</summary>
public static class GameSetup
{
    public static LevelCatalogue CreateLevels(SpriteLibrary sprites) => GameLevels.Create(sprites);

    public static SpriteLibrary LoadSprites(string? assetsFolder = null) => SpriteCatalog.Load(assetsFolder);

    /// <summary>Puts the program-wide values of the game's scripts back to how a program start has them.</summary>
    public static void ResetProgramState() => ProgramState.Reset();
}
