using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Levels.StationKit;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Level 2, the colour and mixing station, in the mixing room. The cream vat stands on the left
/// with its funnel up and the three colour bottles on the low table beside it; a pipe leads to the
/// sky-blue slime machine in the middle (fans on top, lamps, a big button, a window where the
/// slime rises); the green slime press stands on the right. The six step buttons sit in the long
/// desk along the bottom.
/// </summary>
public static class ColourStationLevel
{
    /// <summary>Where the Next button waits, out of view on the right; the finale slides it to x = 4.</summary>
    public static readonly Vector2 NextStart = new(11f, 2.9f);

    /// <summary>
    /// The bottles stand in a group set this far down, so that a poured bottle, moved aside along x
    /// only, comes to rest standing on the shelf.
    /// </summary>
    public const float BottlesY = -0.41f;

    /// <summary>The drop place over the vat's funnel: a bottle held inside it is poured.</summary>
    public static readonly DropArea Funnel = new(-4.16f, -2.37f, -0.47f, 1.22f);
    /// <summary>A point well inside <see cref="Funnel"/>, where the guide's hand (and a scripted play) lets a bottle go.</summary>
    public static readonly Vector2 FunnelPoint = new(-3.26f, 0.4f);
    /// <summary>Where a dropped bottle comes to rest over the funnel, ready to tip (local to the bottles' group).</summary>
    public static readonly Vector2 BottleAtFunnel = new(-4.12897f, 0.6132879f);

    public static void Build(World w)
    {
        var k = new LevelKit(w);
        k.Background("color", "bg_mixroom");
        var level = k.Controller<sence2>("scene2");
        k.StationSounds();
        k.Sound("machine222", "hum", volume: 0.4f, loop: true);

        // ---- the room going about its day: the batch counter by the window, gears on the right
        // wall, a jelly breathing on the floor; all behind everything the player touches --------
        k.Counter("batchCounter", -3.6f, 2.2f, 3);
        k.Gear("wallGear", 8.2f, 0.2f, 0.8f, 3).Spinning();
        k.Gear("wallGearSmall", 7.85f, -0.85f, 0.5f, 3).TurningSlowly();
        k.Jelly("jelly", 7.8f, -4.65f, 17);

        // ---- the colour sprays, from a tipped bottle's mouth down into the funnel ---------------
        // The mouth sits just over the funnel; the drops live only as long as the short fall.
        float mouthX = -3.33f, mouthY = 0.9f + BottlesY;
        var blue = k.Pour("particalBlue", mouthX, mouthY, ParticleKit.ColourDrops, Palette.Blue, -92f, 55, clip: "spray");
        var red = k.Pour("particalRed", mouthX, mouthY, ParticleKit.ColourDrops, Palette.Vermillion, -92f, 55, clip: "spray");
        var green = k.Pour("particalGreen", mouthX, mouthY, ParticleKit.ColourDrops, Palette.BluishGreen, -92f, 55, clip: "spray");

        // ---- the vat and the pipe to the machine ------------------------------------------------
        k.Sprite("mixerTank", "color", "mixer_tank", -3.0f, -1.9f, 4);

        // ---- the slime machine and its parts ----------------------------------------------------
        // The parts stand relative to the machine, so they chug along with it when it runs.
        var machine = k.Sprite("machine", "color", "machine", 1.3f, -0.75f, 5);
        machine.MachineAnimation(MachineRunning, "whoosh");
        var slime = k.Sprite("slime", "color", "slime", 0.25f, -1.95f, 6, machine);
        slime.LocalScale = new Vector3(1f, 0.1f, 1f);
        var slimeSpray = k.Pour("partical4", 0.25f, 0.35f, ParticleKit.SlimeStream, Palette.ReddishPurple, -90f, 7, parent: machine);
        k.Sprite("machineGlass", "color", "machine_glass", 0.25f, -0.8f, 8, machine);
        k.Sprite("pipeLink", "color", "pipe_link", -1.22f, -2.3f, 9);
        var fan1 = k.Sprite("fan1", "color", "fan", -0.85f, 2.0f, 10, machine);
        var fan2 = k.Sprite("fan2", "color", "fan", 0.85f, 2.0f, 10, machine);
        var light1 = Lamp(k, "light1", -1.85f, 1.65f, machine, litFirst: true);
        var light2 = Lamp(k, "light2", 1.85f, 1.65f, machine, litFirst: false);
        var buttonOff = k.Sprite("machineButtonOff", "color", "btn_machine_off", -1.65f, 0.55f, 12, machine);
        var buttonOn = k.Sprite("machineButtonOn", "color", "btn_machine_on", -1.65f, 0.55f, 12, machine);
        buttonOn.Active = false;

        // ---- the slime press ----------------------------------------------------------------------
        var press = k.Sprite("press", "color", "machine2", 5.8f, -1.5f, 14);
        k.Sprite("pressWheel", "color", "machine2_wheel", 0f, 0.7f, 15, press);
        press.MachineAnimation(PressRunning, "thud");

        // ---- the desk with the six step buttons, locked until the third bottle is done -------------
        k.Sprite("desk", "color", "control_panel", 1.3f, -3.9f, 16);
        string[] icons = { "step_power", "step_light", "step_fan", "step_drop", "step_gear", "step_check" };
        string[] handlers =
        {
            nameof(sence2.btn1), nameof(sence2.btn2), nameof(sence2.btn3),
            nameof(sence2.btn4), nameof(sence2.btn5), nameof(sence2.btn6),
        };
        var steps = new SceneObject[6];
        for (int i = 0; i < 6; i++)
            steps[i] = k.Button("step" + (i + 1), "ui", icons[i], -2.2f + 1.4f * i, -3.8f, level.Object, handlers[i], enabled: false).Object;
        k.NextButton(level.Object, NextStart.X, NextStart.Y);

        // ---- the colour bottles on the low table ----------------------------------------------------
        var dropHint = k.DropArrow(-3.2f, 0.25f);
        var bottles = k.Obj("bottles", 0f, BottlesY);
        Bottle(k, "Color1", 1, -7.2f, bottles, dropHint);
        Bottle(k, "Color2", 2, -5.9f, bottles, dropHint);
        Bottle(k, "Color3", 3, -4.6f, bottles, dropHint);

        // ---- the hint arrow and the confetti ------------------------------------------------------
        var arrow = k.GuideArrow("arrow", -2.2f, -3.1f);
        k.Confetti();

        // ---- the guide: locked buttons look locked, a tap that cannot act yet is answered, an idle hand --------
        var guide = k.Guide(k.Named(GuidedSteps.NextButton, "step1", "step2", "step3", "step4", "step5", "step6"),
            k.Named("Color1", "Color2", "Color3"), new[] { arrow, dropHint });
        guide.dropAt = FunnelPoint;
        guide.dropHint = dropHint;

        level.particalBlue = blue;
        level.particalRed = red;
        level.particalGreen = green;
        level.partical4 = slimeSpray;
        level.machineBtn1 = buttonOff;
        level.machineBtn1spite = buttonOn;
        level.machineFan1 = fan1;
        level.machineFan2 = fan2;
        level.machineLight = light1;
        level.machineLight2 = light2;
        level.machine = machine;
        level.machine2 = press;
        level.slim = slime;
        level.Arrow = arrow;
        level.btns = steps;
    }

    /// <summary>
    /// A colour bottle standing on the table. Its shape and pattern tell it apart as well as its
    /// colour. It has no parts of its own: a poured bottle's parts would stay lifted in front of the
    /// others, and the three poured bottles come to rest in one place on the shelf.
    /// </summary>
    private static void Bottle(LevelKit k, string name, int n, float x, SceneObject bottles, SceneObject dropHint)
    {
        var bottle = k.Sprite(name, "color", $"color{n}_body", x, -3.0f - BottlesY, 20, bottles);
        bottle.Tag = "color";
        k.Collider(bottle);
        bottle.AddComponent<ScaleBtnEffect>();
        bottle.AddComponent(new Drag2 { arrow = dropHint });
    }

    /// <summary>An unlit bulb with its glow as a child; the animator blinks the glow once switched on.</summary>
    private static SceneObject Lamp(LevelKit k, string name, float x, float y, SceneObject machine, bool litFirst)
    {
        var lamp = k.Sprite(name, "color", "light_off", x, y, 11, machine);
        var glow = k.Sprite("glow", "color", "light_on", 0f, 0f, 12, lamp);
        glow.Active = false;
        lamp.MachineAnimation(new AnimationClip(0.7f, true, Blink("glow", 0.7f, litFirst)), "pop", 0.5f);
        return lamp;
    }

    // The machine chugs: a little hop and a wiggle, three times a second and a bit.
    private static readonly AnimationClip MachineRunning = new(0.3f, true,
        Track("", AnimatedProperty.Position, Axes.Y, (0f, -0.75f), (0.15f, -0.69f), (0.3f, -0.75f)),
        Track("", AnimatedProperty.Rotation, Axes.Z, (0f, 0f), (0.075f, 0.8f), (0.225f, -0.8f), (0.3f, 0f)));

    // The press stamps twice while its wheel turns once; its feet stay on the floor.
    private static readonly AnimationClip PressRunning = new(1.2f, true,
        Track("pressWheel", AnimatedProperty.Rotation, Axes.Z, (0f, 0f), (1.2f, -360f)),
        Track("", AnimatedProperty.Scale, Axes.Y, (0f, 1f), (0.3f, 0.94f), (0.6f, 1f), (0.9f, 0.94f), (1.2f, 1f)),
        Track("", AnimatedProperty.Position, Axes.Y, (0f, -1.5f), (0.3f, -1.614f), (0.6f, -1.5f), (0.9f, -1.614f), (1.2f, -1.5f)));
}
