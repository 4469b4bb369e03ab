using GloopWorks.Engine;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Minigame;
using GloopWorks.Game.Shell;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>
/// A level of the game: its index (what <c>LoadLevel</c> and <c>--level</c> take), the code that builds its
/// content, and its level controller: the object of that name, which carries the level's script.
/// </summary>
public sealed record GameLevel(int Index, Action<World> Build, string Controller, Type Script);

/// <summary>The level table: index to content and controller. Play leads through 0, 1, 2, 3, 4, 6, 5, 7, 8.</summary>
public static class GameLevels
{
    public static GameLevel MainMenu { get; } = new(0, MainMenuLevel.Build, "mainmenu", typeof(mainmenu));
    public static GameLevel GlueStation { get; } = new(1, GlueStationLevel.Build, "scene1", typeof(scene1));
    public static GameLevel ColourStation { get; } = new(2, ColourStationLevel.Build, "scene2", typeof(sence2));
    public static GameLevel BowlFilling { get; } = new(3, BowlFillingLevel.Build, "scene3", typeof(scene3));
    public static GameLevel BowlCup { get; } = new(4, BowlCupLevel.Build, "scene4", typeof(scene4));
    public static GameLevel Packing { get; } = new(5, PackingLevel.Build, "scene8", typeof(scene8));
    public static GameLevel Minigame { get; } = new(6, MinigameLevel.Build, "minigame", typeof(minigame));
    public static GameLevel FirstTruck { get; } = new(7, TruckLevels.Scene9, "scene9", typeof(scene9));
    public static GameLevel LastTruck { get; } = new(8, TruckLevels.Scene10, "scene10", typeof(scene10));

    /// <summary>Every level, by index.</summary>
    public static IReadOnlyList<GameLevel> All { get; } =
        [MainMenu, GlueStation, ColourStation, BowlFilling, BowlCup, Packing, Minigame, FirstTruck, LastTruck];

    /// <summary>The level of that index.</summary>
    public static GameLevel At(int index) =>
        (uint)index < (uint)All.Count ? All[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "the game has no such level");

    public static LevelCatalogue Create(SpriteLibrary sprites)
    {
        _ = sprites;
        var catalogue = new LevelCatalogue();
        foreach (var level in All) catalogue.Add(level.Index, level.Build);
        return catalogue;
    }
}
