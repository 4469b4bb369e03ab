using GloopWorks.Engine;

namespace GloopWorks.Game.Levels;

/// <summary>The level list: index to level content. Play leads through 0, 1, 2, 3, 4, 6, 5, 7, 8.</summary>
public static class GameLevels
{
    public static LevelCatalogue Create(SpriteLibrary sprites)
    {
        _ = sprites;
        var catalogue = new LevelCatalogue();
        catalogue.Add(0, MainMenuLevel.Build);
        catalogue.Add(1, GlueStationLevel.Build);
        catalogue.Add(2, ColourStationLevel.Build);
        catalogue.Add(3, BowlFillingLevel.Build);
        catalogue.Add(4, BowlCupLevel.Build);
        catalogue.Add(5, PackingLevel.Build);
        catalogue.Add(6, MinigameLevel.Build);
        catalogue.Add(7, TruckLevels.Scene9);
        catalogue.Add(8, TruckLevels.Scene10);
        return catalogue;
    }
}
