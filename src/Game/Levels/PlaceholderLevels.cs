using GloopWorks.Engine;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Minigame;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>
/// The levels whose stations are still to come: each has its level script with the buttons that
/// lead on, so the whole chain from Play to the end can be walked.
/// </summary>
public static class PlaceholderLevels
{
    private static LevelKit Start(World w, string bgCollection, string bg)
    {
        var k = new LevelKit(w);
        k.Background(bgCollection, bg);
        k.StationSounds();
        k.Confetti();
        return k;
    }

    public static void Scene3(World w)
    {
        var k = Start(w, "menu", "bg_menu");
        var c = k.Controller<scene3>("scene3");
        k.NextButton(c.Object, 6.5f, -3.6f);
    }

    public static void Scene4(World w)
    {
        var k = Start(w, "menu", "bg_menu");
        var c = k.Controller<scene4>("scene4");
        k.NextButton(c.Object, 6.5f, -3.6f);
    }

    public static void Minigame(World w)
    {
        var k = Start(w, "menu", "bg_menu");
        var c = k.Controller<minigame>("minigame");
        k.NextButton(c.Object, 6.5f, -3.6f);
        k.Button("btnReplay", "ui", "btn_replay", 4.6f, -3.6f, c.Object, nameof(minigame.btnReplay));
    }

    public static void Scene8(World w)
    {
        var k = Start(w, "menu", "bg_menu");
        var c = k.Controller<scene8>("scene8");
        k.NextButton(c.Object, 6.5f, -3.6f);
    }

    public static void Scene9(World w)
    {
        var k = Start(w, "menu", "bg_menu");
        var c = k.Controller<scene9>("scene9");
        k.NextButton(c.Object, 6.5f, -3.6f);
    }

    public static void Scene10(World w)
    {
        var k = Start(w, "menu", "bg_menu");
        var c = k.Controller<scene10>("scene10");
        k.Button("btnHome", "ui", "btn_home", 2.9f, -3.6f, c.Object, nameof(scene10.btnHome));
        k.Button("btnReplay", "ui", "btn_replay", 4.7f, -3.6f, c.Object, nameof(scene10.btnReplay));
        k.NextButton(c.Object, 6.5f, -3.6f);
    }
}
