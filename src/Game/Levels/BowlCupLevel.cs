using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Levels.StationKit;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Level 4, the bowl and cup station, in the cup room. The four filled bowls of the filling line
/// wait off the left edge of the view and come along the belt one at a time to the belt button's
/// post; from there they go into the arch of the purple cup machine, whose window shows the bowl
/// inside. Beside the machine stands the rack with one cup on each of its four shelves, in the
/// colours of its bowl; the cup button sends it along its shelf to the far end.
/// </summary>
public static class BowlCupLevel
{
    /// <summary>Where the bowls wait, out of view on the left.</summary>
    public const float BowlStartX = -11f;

    /// <summary>The belt's top, where the bowls stand.</summary>
    public const float BeltY = -2.5f;

    /// <summary>Where each cup waits at the machine's outlet, on its own shelf.</summary>
    public const float CupStartX = 2.25f;

    /// <summary>The shelf tops of the rack, bottom to top: cup n stands on shelf n.</summary>
    public static readonly float[] ShelfY = { -2.45f, -1.25f, -0.05f, 1.15f };

    /// <summary>The Next button's parent, which puts its local x = 4 in the top right corner of the view.</summary>
    public static readonly Vector2 NextCorner = new(3.6f, 0f);

    /// <summary>Where the Next button waits, in its parent, out of view on the right; the finale slides it to local x = 4.</summary>
    public static readonly Vector2 NextStart = new(8f, 3.5f);

    public static void Build(World w)
    {
        var k = new LevelKit(w);
        k.HomeView();
        k.Background("cup", "bg_cuproom");
        var level = k.Controller<scene4>("scene4");
        k.StationSounds();

        // ---- behind the belt: the inside of the machine's arch and the belt button's post ------------
        k.Sprite("machineInside", "cup", "machine_inside", -0.21f, -1.87f, 1);
        k.Sprite("buttonPost", "cup", "button_post", -3.55f, 0.1f, 2);
        k.Sprite("belt", "cup", "belt", -4.8f, BeltY, 3);

        // ---- the rack and its four cups, one on each shelf --------------------------------------------
        k.Sprite("rack", "cup", "rack", 4.4f, -0.7f, 5);
        for (int n = 1; n <= 4; n++) Cup(k, n);

        // ---- the four filled bowls, waiting off the left edge; later ones are drawn over earlier ones,
        // so the machine's window shows the bowl that went in last --------------------------------------
        for (int n = 1; n <= 4; n++) k.Bowl("bowl" + n, n, BowlStartX, BeltY, 6 + 4 * n, layerScale: 1f);

        // ---- the cup machine in front of the bowl it takes in, its lamps and the crank --------------------
        var machine = k.Sprite("cupMachine", "cup", "cup_machine", 0f, -0.6f, 30);
        for (int i = 0; i < 4; i++)
        {
            var glow = k.Sprite("lamp" + (i + 1), "bowl", "mini_lamp_on", -0.9f + 0.6f * i, 1.78f, 31, machine);
            glow.GetComponent<SpriteRenderer>()!.Color = LampColours[i];
        }
        machine.AddComponent(new Animator { Clip = LampsChasing });

        // ---- the three step buttons: only the belt button is unlocked when the level starts -------------
        k.Button("btn1", "cup", "step_belt", -3.55f, 0.3f, level.Object, nameof(scene4.btn1), order: 32);
        k.Button("btn2", "ui", "step_valve", 0f, -0.1f, level.Object, nameof(scene4.btn2), order: 32, enabled: false);
        // The cup button sits low enough on the rack's top that the arrow over it, bob and all, stays in view.
        k.Button("btn3", "cup", "step_cup", 4.4f, 2.3f, level.Object, nameof(scene4.btn3), order: 32, enabled: false);
        var corner = k.Obj("nextCorner", NextCorner.X, NextCorner.Y);
        k.NextButton(level.Object, NextStart.X, NextStart.Y, corner);

        // ---- the hint arrow, over the belt button, and the confetti ----------------------------------------
        var arrow = k.GuideArrow("arrow", 0f, 0f);
        GuidedSteps.ShowArrow(arrow);
        GuidedSteps.PlaceArrowOver(arrow, w.Find("btn1"));
        k.Confetti();

        // ---- the guide: locked buttons look locked, a tap that cannot act yet is answered, an idle hand --------
        k.Guide(k.Named(GuidedSteps.NextButton, "btn1", "btn2", "btn3"), arrows: new[] { arrow });

        level.Arrow = arrow;
    }

    /// <summary>
    /// A cup on its shelf at the machine's outlet, empty: the bowl's bottom colour in its band; its top colour
    /// heaps up on it once the cup button has filled it and sent it out.
    /// </summary>
    private static void Cup(LevelKit k, int n)
    {
        var cup = k.Sprite("cup" + n, "cup", "cup_body", CupStartX, ShelfY[n - 1], 20);
        var band = k.Obj("cupBand", 0f, 0.3f, cup);
        k.Sprite(band, "cup", "cup_band", 21, BowlKit.BottomColours[n - 1]);
        var slime = k.Obj("cupSlime", 0f, 0.78f, cup);
        k.Sprite(slime, "cup", "cup_slime", 21, BowlKit.TopColours[n - 1]);
        cup.AddComponent<FillOnLeaving>();
    }

    private static readonly Color4[] LampColours = { Palette.Yellow, Palette.SkyBlue, Palette.BluishGreen, Palette.Orange };

    // The machine's four lamps light one after another, round and round, the whole time.
    private static readonly AnimationClip LampsChasing = new(1.6f, true,
        Blink1("lamp1", 0f), Blink1("lamp2", 0.4f), Blink1("lamp3", 0.8f), Blink1("lamp4", 1.2f));

    /// <summary>On for 0.4 s from <paramref name="from"/> in each 1.6 s.</summary>
    private static AnimationTrack Blink1(string path, float from) => new(path, AnimatedProperty.Active, new[]
    {
        Keyframe.At(0f, from == 0f ? 1f : 0f), Keyframe.At(MathF.Max(0f, from - 0.001f), from == 0f ? 1f : 0f),
        Keyframe.At(from, 1f), Keyframe.At(from + 0.399f, 1f), Keyframe.At(from + 0.4f, 0f), Keyframe.At(1.6f, 0f),
    }, Axes.X);
}
