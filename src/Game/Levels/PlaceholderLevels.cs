using GloopWorks.Engine;
using GloopWorks.Game.Minigame;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>
/// The levels whose stations are still to come: each has its level script with the buttons that
/// lead on, so the whole chain from Play to the end can be walked.
/// </summary>
public static class PlaceholderLevels
{
    /// <summary>A background, the guided sounds and confetti, the level script and its Next button.</summary>
    private static (LevelKit Kit, T Level) Level<T>(World w, string controller) where T : Script, new()
    {
        var k = new LevelKit(w);
        k.Background("menu", "bg_menu");
        k.StationSounds();
        k.Confetti();
        var c = k.Controller<T>(controller);
        k.NextButton(c.Object, 6.5f, -3.6f);
        return (k, c);
    }

    public static void Scene3(World w) => Level<scene3>(w, "scene3");

    public static void Scene4(World w) => Level<scene4>(w, "scene4");

    public static void Minigame(World w)
    {
        var (k, c) = Level<minigame>(w, "minigame");
        k.Button("btnReplay", "ui", "btn_replay", 4.6f, -3.6f, c.Object, nameof(minigame.btnReplay));
    }
}
