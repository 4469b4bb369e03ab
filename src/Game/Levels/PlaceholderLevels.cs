using GloopWorks.Engine;
using GloopWorks.Game.Delivery;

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

    public static void Scene8(World w) => Level<scene8>(w, "scene8");

    public static void Scene9(World w) => Level<scene9>(w, "scene9");

    public static void Scene10(World w)
    {
        var (k, c) = Level<scene10>(w, "scene10");
        k.Button("btnHome", "ui", "btn_home", 2.9f, -3.6f, c.Object, nameof(scene10.btnHome));
        k.Button("btnReplay", "ui", "btn_replay", 4.7f, -3.6f, c.Object, nameof(scene10.btnReplay));
    }
}
