using GloopWorks.Engine;

namespace GloopWorks.Game.Levels;

/// <summary>The level list: index to level content.</summary>
public static class GameLevels
{
    public static LevelCatalogue Create(SpriteLibrary sprites)
    {
        var catalogue = new LevelCatalogue();
        _ = sprites;
        return catalogue;
    }
}
