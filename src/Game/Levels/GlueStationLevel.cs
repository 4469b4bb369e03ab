using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Stations;
using static GloopWorks.Game.Levels.StationKit;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Level 1, the glue station, in the factory hall. The orange mixing tank stands in the middle with
/// its funnel up; the water pipe comes in from the top left with its valve, the mixer button hangs
/// above the tank in a control box, the outlet pipe leaves on the right with its valve. Glue and
/// washing powder wait on the left table, foam and cleaner on the right one.
/// </summary>
public static class GlueStationLevel
{
    /// <summary>Where the Next button waits, out of view on the right; the finale slides it to x = 4.</summary>
    public static readonly Vector2 NextStart = new(11f, 2.6f);

    /// <summary>The drop place over the tank's funnel: an ingredient held inside it is poured.</summary>
    public static readonly DropArea Funnel = new(-0.76f, 2.26f, -1.92f, 0.83f);
    /// <summary>A point well inside <see cref="Funnel"/>, where the guide's hand (and a scripted play) lets an ingredient go.</summary>
    public static readonly Vector2 FunnelPoint = new(0.75f, -0.2f);
    /// <summary>Where each ingredient comes to rest over the funnel once dropped, ready to tip (local positions).</summary>
    public static readonly Vector2 GlueAtFunnel = new(1.485761f, 0.7898637f);
    public static readonly Vector2 PowderAtFunnel = new(-0.9923673f, 0.570623f);
    public static readonly Vector2 FoamAtFunnel = new(-0.4367611f, -0.001809835f);
    public static readonly Vector2 CleanAtFunnel = new(-1.020522f, 0.3637528f);

    public static void Build(World w)
    {
        var k = new LevelKit(w);
        k.Background("glue", "bg_hall");
        var level = k.Controller<scene1>("scene1");
        k.StationSounds();

        // ---- the hall going about its day: jars riding the overhead line, gears on the wall,
        // the batch counter; all behind everything the player touches -------------------------
        k.OverheadLine("jarLine", 4.5f, 1, speed: 0.35f);
        k.Gear("wallGear", -6.9f, -0.15f, 0.9f, 2).Spinning();
        k.Gear("wallGearSmall", -5.55f, -0.05f, 0.6f, 2).TurningSlowly();
        k.Counter("batchCounter", 6.0f, -0.15f, 2);

        // ---- back: the control box on its pole, the water pipe -------------------------------
        k.Sprite("controlBox", "glue", "control_box", 0.6f, 2.1f, 1);
        k.Sprite("pipeIn", "glue", "pipe_in", -1.75f, 1.5f, 2);

        // ---- what pours into the funnel: drawn behind the tank, so it vanishes into it -------
        // Each spray sits where its item's mouth is once the item has tipped over the funnel.
        var glueSpray = k.Pour("glueParticals", 0.59f, 0.76f, ParticleKit.GlueStream, Palette.Yellow, -92f, 3);
        var powderSpray = k.Pour("powderParticals", -0.24f, 0.38f, ParticleKit.GlueStream, Palette.Cream, -60f, 3);
        var cleanSpray = k.Pour("cleanParticals", -0.22f, 0.64f, ParticleKit.GlueStream, Palette.SkyBlue, -65f, 3);
        k.Pour("waterParticals", -0.3f, 0.82f, ParticleKit.WaterStream, Palette.Blue, -55f, 3);
        // The foam is a white puff that settles on the funnel, in front of the can and the tank.
        var foamSpray = k.Pour("foamParticals", -0.36f, 0.9f, ParticleKit.FoamPuff, Color4.White, -35f, 55, clip: "spray");

        // ---- the tank, its five fill layers, the mixer, the swirl, the glass ---------------------
        k.Sprite("tank", "glue", "tank", 0.4f, -1.8f, 4);
        var layers = k.Obj("mixtureLayers", 0.4f, -2.0f);
        // Bottom to top. The layer that the glue fills is named cleanLayer and the cleaner's is
        // named glueLayer; each shows the colour of what is poured into it.
        FillLayer(k, "cleanLayer", "layer_glue", -1.1f, layers);
        FillLayer(k, "powederLayer", "layer_powder", -0.66f, layers);
        FillLayer(k, "foamLayer", "layer_foam", -0.22f, layers);
        FillLayer(k, "glueLayer", "layer_clean", 0.22f, layers);
        FillLayer(k, "waterLayer", "layer_water", 0.66f, layers);
        var swirl = k.Sprite("swirl", "glue", "swirl", 0f, -0.2f, 7, layers);
        swirl.Active = false;
        layers.MachineAnimation(Mixing, "whoosh");

        var mixer = k.Sprite("mixer", "glue", "mixer", 0.4f, -1.8f, 6);
        mixer.MachineAnimation(MixerTurning, "hum", 0.5f);

        k.Sprite("tankGlass", "glue", "tank_glass", 0.4f, -2.0f, 8);
        k.Sprite("pipeOut", "glue", "pipe_out", 3.35f, -0.83f, 9);

        // ---- the ingredients on the tables ----------------------------------------------------
        var dropHint = k.DropArrow(0.3f, 0.3f);
        Ingredient(k, "Glue", "item_glue", -6.9f, -2.9f, dropHint);
        Ingredient(k, "washingPowder", "item_powder", -5.3f, -2.95f, dropHint);
        Ingredient(k, "foam", "item_foam", 5.4f, -2.9f, dropHint);
        Ingredient(k, "clean", "item_clean", 6.9f, -2.9f, dropHint);

        // ---- the step buttons, locked until the fourth pour has ended --------------------------
        k.Button("btnPipe1", "ui", "step_valve", -3.1f, 2.0f, level.Object, nameof(scene1.btnPipe), enabled: false);
        k.Button("btnMachine", "ui", "step_big", 0.6f, 2.07f, level.Object, nameof(scene1.btnMachine), enabled: false);
        k.Button("btnPipe2", "ui", "step_valve", 3.97f, 0.2f, level.Object, nameof(scene1.btnPipe2), enabled: false);
        k.NextButton(level.Object, NextStart.X, NextStart.Y);

        // ---- the hint arrow (first shown beside the water valve) and the confetti -------------
        var arrow = k.GuideArrow("arrow", -3.85f, 2.01f);
        k.Confetti();

        // ---- the guide: locked buttons look locked, a tap that cannot act yet is answered, an idle hand --------
        var guide = k.Guide(k.Named(GuidedSteps.NextButton, "btnPipe1", "btnMachine", "btnPipe2"),
            k.Named("Glue", "washingPowder", "foam", "clean"), new[] { arrow, dropHint });
        guide.dropAt = FunnelPoint;
        guide.dropHint = dropHint;

        level.partical1 = glueSpray;
        level.partical2 = powderSpray;
        level.partical3 = foamSpray;
        level.partical4 = cleanSpray;
        level.arrow = arrow;
        level.mixture = mixer;
    }

    private static void FillLayer(LevelKit k, string name, string sprite, float y, SceneObject layers)
    {
        var layer = k.Sprite(name, "glue", sprite, 0f, y, 5, layers);
        // Bottom pivot: the layer rises from its floor to its full height (y scale 1).
        layer.LocalScale = new Vector3(1f, 0.05f, 1f);
    }

    private static void Ingredient(LevelKit k, string name, string sprite, float x, float y, SceneObject dropHint)
    {
        var item = k.Sprite(name, "glue", sprite, x, y, 20);
        k.Collider(item);
        item.AddComponent<ScaleBtnEffect>();
        item.AddComponent(new Drag { arrow = dropHint });
    }

    // The mixer turns about its hub, two turns a second.
    private static readonly AnimationClip MixerTurning = new(0.5f, true,
        Track("", AnimatedProperty.Rotation, Axes.Z, (0f, 0f), (0.5f, -360f)));

    // The swirl appears, turns and breathes; the layers slosh from side to side against each other.
    private static readonly AnimationClip Mixing = new(1.2f, true,
        new AnimationTrack("swirl", AnimatedProperty.Active, new[] { Keyframe.At(0f, 1f) }, Axes.X),
        Track("swirl", AnimatedProperty.Rotation, Axes.Z, (0f, 0f), (1.2f, -360f)),
        new AnimationTrack("swirl", AnimatedProperty.Scale, new[]
        {
            Keyframe.At(0f, 0.85f, 0.85f), Keyframe.At(0.6f, 1.08f, 1.08f), Keyframe.At(1.2f, 0.85f, 0.85f),
        }, Axes.XY),
        Track("cleanLayer", AnimatedProperty.Position, Axes.X, (0f, 0f), (0.3f, 0.05f), (0.9f, -0.05f), (1.2f, 0f)),
        Track("powederLayer", AnimatedProperty.Position, Axes.X, (0f, 0f), (0.3f, -0.05f), (0.9f, 0.05f), (1.2f, 0f)),
        Track("foamLayer", AnimatedProperty.Position, Axes.X, (0f, 0f), (0.3f, 0.05f), (0.9f, -0.05f), (1.2f, 0f)),
        Track("glueLayer", AnimatedProperty.Position, Axes.X, (0f, 0f), (0.3f, -0.05f), (0.9f, 0.05f), (1.2f, 0f)),
        Track("waterLayer", AnimatedProperty.Position, Axes.X, (0f, 0f), (0.3f, 0.05f), (0.9f, -0.05f), (1.2f, 0f)));
}
