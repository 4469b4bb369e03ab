using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Level 5, the packing station, in the packing bay. Four slime cartons stand in a row on the belt
/// at the left, the first one under the hint arrow at the belt's end; the open shipping box stands
/// on the packing table in the middle. A carton dragged into the box sinks into it, and the row
/// moves on. After the fourth, the arrow points at the box and a tap closes its lid.
/// </summary>
public static class PackingLevel
{
    /// <summary>Where the row of cartons waits before it slides in to x = -6.82.</summary>
    public const float RowOffscreen = -15f;
    /// <summary>The cartons' height in the row (their middles), standing on the belt.</summary>
    public const float RowY = -0.6f;
    /// <summary>Where the Next button waits, out of view on the right; the finale slides it to (4, -2.21).</summary>
    public static readonly Vector2 NextStart = new(11f, -2.21f);
    /// <summary>The middle of the shipping box; the drop place and the box floor lie inside it.</summary>
    public const float BoxX = 1.37f;

    /// <summary>The drop place over the open box: a carton held inside it is packed.</summary>
    public static readonly DropArea Box = new(0.2f, 2.54f, -1.84f, 0f);
    /// <summary>A point well inside <see cref="Box"/>, where the guide's hand (and a scripted play) lets a carton go.</summary>
    public static readonly Vector2 BoxPoint = new(BoxX, -0.9f);
    /// <summary>Where a packed carton comes to rest, relative to the level controller it is put under.</summary>
    public static readonly Vector2 PackedPlace = new(1.352094f, -0.5493587f);
    /// <summary>The hint arrow's two stops: over the carton at the belt's end, and over the box while a carton is held or the lid is due.</summary>
    public static readonly Vector2 ArrowAtBelt = new(-1.7f, 0.15f);
    public static readonly Vector2 ArrowOverBox = new(1.42f, -0.19f);

    public static void Build(World w)
    {
        var k = new LevelKit(w);
        k.Background("pack", "bg_packing");
        var level = k.Controller<scene8>("scene8");
        k.StationSounds();

        // ---- the tape dispenser on the packing table ------------------------------------------
        // Locked: the level's final would unlock it, and a tap would then only click. It is a prop of the
        // table, drawn as one, and the guide leaves it out of the locked look.
        k.Button("btnpack", "pack", "tape", 7.1f, -2.9f, level.Object, nameof(scene8.btnClick), order: 3, enabled: false);

        // ---- the open shipping box: its inside, its flaps -----------------------------------------
        k.Sprite("boxBack", "pack", "box_back", BoxX, -0.9f, 5);
        var flapLeft = k.Sprite("flapLeft", "pack", "flap_left", 0.12f, -0.62f, 6);
        var flapRight = k.Sprite("flapRight", "pack", "flap_right", 2.62f, -0.62f, 6);

        // ---- the row of cartons on the belt ------------------------------------------------------
        // 1.5 apart; after n cartons packed the row stands at -6.82 + 1.5 n, which brings carton n + 1
        // to the belt's end at x = -1.7, under the arrow.
        var row = k.Obj("packs", RowOffscreen, RowY);
        for (int n = 1; n <= 4; n++)
        {
            var pack = k.Sprite("pack" + n, "pack", "pack" + n, 5.12f - scene8.RowStep * (n - 1), 0f, 20, row);
            k.Collider(pack);
        }
        // The first carton can be dragged from the start; the level makes the others draggable in turn.
        row.GetChild(0).AddComponent<Drag8>();

        // ---- the box's front wall, in front of the packed cartons, and its lid ---------------------
        var front = k.Sprite("boxFront", "pack", "box_front", BoxX, -2.07f, 9);
        front.AddComponent(new AudioSource { Clip = "thud", Volume = 0.8f });
        front.AddComponent(new PackedSound { packing = level.Object });
        var lid = k.Button("lid", "pack", "lid", BoxX, -0.88f, level.Object, nameof(scene8.btn), order: 12, enabled: false);
        lid.Object.GetComponent<SpriteRenderer>()!.Color = Color4.Clear;
        // The whole box takes the tap, not only its top.
        var hit = lid.Object.GetComponent<BoxCollider>()!;
        hit.Center = new Vector3(0f, -0.81f, 0f);
        hit.Size = new Vector3(2.6f, 2.46f, 0.2f);

        // ---- the hint arrow, over the first carton; Next; the sounds ---------------------------------
        var arrow = k.HintArrow("arrow", ArrowAtBelt.X, ArrowAtBelt.Y, shown: true);
        arrow.AddComponent<ArrowEffect>();
        arrow.GetChild(0).AddComponent(new Animator { Clip = ArrowBob });
        k.NextButton(level.Object, NextStart.X, NextStart.Y);

        // ---- the guide: the lid looks locked until the fourth carton, a carton that waits its turn answers
        // "not yet", the tape dispenser is only a prop, and an idle hand shows the drag or the tap ---------------
        var cartons = k.Named("pack1", "pack2", "pack3", "pack4");
        var guide = k.Guide(k.Named(GuidedSteps.NextButton, "lid"), cartons, new[] { arrow });
        guide.waiting = cartons;
        guide.scenery = k.Named("btnpack");
        guide.dropAt = BoxPoint;

        level.Button = lid.Object;
        level.Button1 = flapLeft;
        level.Button2 = flapRight;
    }

    // The arrow's sprite bobs along the way it points (down), so it keeps calling the eye.
    private static readonly AnimationClip ArrowBob = new(0.9f, true,
        new AnimationTrack("", AnimatedProperty.Position, new[]
        {
            Keyframe.At(0f, 0f, 0.05f), Keyframe.At(0.45f, 0f, 0.3f), Keyframe.At(0.9f, 0f, 0.05f),
        }, Axes.Y));
}
