using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Levels.StationKit;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Level 3, the bowl filling station, on a long filling line. The belt runs the whole width; four
/// mini machines hang from the ceiling beam on the left, each over an empty glass bowl; four big
/// pots stand on posts further along the line on the right. At the change of passes the view moves
/// along the line and the bowls slide under the pots. The step buttons are the machines themselves.
/// </summary>
public static class BowlFillingLevel
{
    /// <summary>Where the Next button waits, beyond the right edge of the moved view; the finale slides it to x = 8.5.</summary>
    public static readonly Vector2 NextStart = new(16f, 2.4f);

    /// <summary>The bowls of the first pass, each under its mini machine.</summary>
    public static readonly float[] MiniX = { -6.6f, -4.6f, -2.6f, -0.6f };

    /// <summary>Where the bowls stand in the second pass, each under its pot.</summary>
    public static readonly float[] PotBowlX = { 2.06f, 3.99f, 5.96f, 7.78f };

    /// <summary>The belt's top, where the bowls stand.</summary>
    public const float BeltY = -2.5f;

    private const float MachineY = 0.7f;
    private const float PotY = -0.56f;

    public static void Build(World w)
    {
        var k = new LevelKit(w);
        k.HomeView();
        k.Sprite("background", "bowl", "bg_line", 2.4f, 0f, 0);
        var level = k.Controller<scene3>("scene3");
        k.StationSounds();
        k.Sound("machine", "hum", volume: 0.35f, loop: true);

        // ---- the posts of the pots, then the belt in front of them ------------------------------
        for (int i = 0; i < 4; i++) k.Sprite("potStand" + (i + 1), "bowl", "pot_stand", PotX(i), PotY, 2);
        k.Sprite("belt", "bowl", "belt", 2.4f, BeltY, 3);

        // ---- the four empty bowls under the mini machines ------------------------------------------
        var bowls = new SceneObject[4];
        for (int i = 0; i < 4; i++) bowls[i] = k.Bowl("bowl" + (i + 1), i + 1, MiniX[i], BeltY, 10, layerScale: 0.5f);

        // ---- the sprays: the first four from the mini machines' nozzles, the last four from the
        // tipped pots' spouts, each over the place where its bowl stands then --------------------------
        var sprays = new ParticleSystem[8];
        for (int i = 0; i < 4; i++)
            sprays[i] = k.Pour("miniSpray" + (i + 1), MiniX[i], MachineY - 1.64f, ParticleKit.BowlStream, BowlKit.BottomColours[i], -90f, 12);
        for (int i = 0; i < 4; i++)
            sprays[4 + i] = k.Pour("potSpray" + (i + 1), PotBowlX[i] - 0.15f, PotY - 0.5f, ParticleKit.BowlStream, BowlKit.TopColours[i], -95f, 12);

        // ---- the step buttons: four mini machines, then four pots, all locked but the first -----------
        var steps = new SceneObject[8];
        for (int i = 0; i < 4; i++) steps[i] = MiniMachine(k, i, level.Object);
        for (int i = 0; i < 4; i++) steps[4 + i] = Pot(k, i, level.Object);
        k.NextButton(level.Object, NextStart.X, NextStart.Y);

        // ---- the hint arrow, over the first mini machine, and the confetti over the moved view ---------
        var arrow = k.GuideArrow("arrow", 0f, 0f);
        GuidedSteps.ShowArrow(arrow);
        GuidedSteps.PlaceArrowOver(arrow, steps[0]);
        k.Confetti(x: 4.8f);

        // ---- the guide: locked buttons look locked, a tap that cannot act yet is answered, an idle hand --------
        // Next first: once it has slid into view, it is the way on.
        var guideButtons = new SceneObject[steps.Length + 1];
        guideButtons[0] = w.Find(GuidedSteps.NextButton);
        steps.CopyTo(guideButtons, 1);
        k.Guide(guideButtons, arrows: new[] { arrow });

        level.btns = steps;
        level.particals = sprays;
        level.bowls = bowls;
        level.Arrow = arrow;
    }

    private static float PotX(int i) => PotBowlX[i] - 0.97f;

    /// <summary>
    /// A mini machine hanging from the beam: the cream body with its glass globe of slime. Its
    /// children are the slime in the globe, the gear at its side, the dial's needle, the nozzle and,
    /// fifth, the lit lamp, which waits switched off until the machine runs.
    /// </summary>
    private static SceneObject MiniMachine(LevelKit k, int i, SceneObject level)
    {
        var machine = k.Button("miniMachine" + (i + 1), "bowl", "mini_body", MiniX[i], MachineY, level,
            nameof(scene3.btnMiniMachine), order: 20, enabled: i == 0).Object;
        var slime = k.Obj("globeSlime", 0f, -0.06f, machine);
        k.Sprite(slime, "bowl", "mini_slime", 21, BowlKit.BottomColours[i]);
        k.Sprite("gear", "bowl", "mini_gear", 0.65f, -0.98f, 19, machine);
        k.Sprite("needle", "bowl", "mini_needle", -0.40f, -0.48f, 21, machine);
        k.Sprite("nozzle", "bowl", "mini_nozzle", 0f, -1.26f, 21, machine);
        var lamp = k.Sprite("lamp", "bowl", "mini_lamp_on", 0.40f, -0.48f, 22, machine);
        lamp.Active = false;
        machine.MachineAnimation(MiniRunning);
        return machine;
    }

    /// <summary>A big pot on its axle, with the top layer's slime in its mouth and a band of the same colour.</summary>
    private static SceneObject Pot(LevelKit k, int i, SceneObject level)
    {
        var pot = k.Button("pot" + (i + 1), "bowl", "pot", PotX(i), PotY, level, nameof(scene3.btnMachine), order: 20, enabled: false).Object;
        var slime = k.Obj("potSlime", 0f, 0.45f, pot);
        k.Sprite(slime, "bowl", "pot_slime", 21, BowlKit.TopColours[i]);
        var band = k.Obj("potBand", 0f, -0.2f, pot);
        k.Sprite(band, "bowl", "pot_band", 21, BowlKit.TopColours[i]);
        return pot;
    }

    // A running mini machine: the gear turns, the needle swings, the globe's slime drains in little
    // gulps, the nozzle squeezes and the body hums up and down on its rod.
    private static readonly AnimationClip MiniRunning = new(0.6f, true,
        Track("gear", AnimatedProperty.Rotation, Axes.Z, (0f, 0f), (0.6f, -360f)),
        Track("needle", AnimatedProperty.Rotation, Axes.Z, (0f, 40f), (0.3f, -40f), (0.6f, 40f)),
        Track("globeSlime", AnimatedProperty.Scale, Axes.Y, (0f, 1f), (0.3f, 0.82f), (0.6f, 1f)),
        Track("nozzle", AnimatedProperty.Scale, Axes.X, (0f, 1f), (0.15f, 1.18f), (0.3f, 1f), (0.45f, 1.18f), (0.6f, 1f)),
        Track("", AnimatedProperty.Position, Axes.Y, (0f, MachineY), (0.15f, MachineY + 0.04f), (0.3f, MachineY), (0.45f, MachineY + 0.04f), (0.6f, MachineY)));
}
