using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Levels 7 and 8, the truck delivery, on a country road. The sky rides with the camera, the pale far
/// hills follow it half-way, and the near hills, the road and the scenery stay where they are, so
/// they slide by as the camera rides with the truck. The truck has a cab, a flat bed and three
/// tyres; the big steering wheel sits at the bottom right of the view. Two loading places stand at
/// the far side of the road: a raised dock and a pallet, three cartons each.
/// </summary>
public static class TruckLevels
{
    /// <summary>The road's height: the tyres stand on it.</summary>
    public const float RoadY = -2.9f;
    /// <summary>Where the truck waits before it drives in.</summary>
    public const float TruckStartX = -13f;
    /// <summary>The steering wheel's place in the view (the camera starts at x = 0).</summary>
    public static readonly Vector2 WheelAt = new(6.6f, -3.2f);
    /// <summary>The tyres' places on the truck, and the bed's three places per row (the truck's own coordinates).</summary>
    public static readonly Vector2[] Tyres = { new(-2.0f, 0.48f), new(-0.9f, 0.48f), new(1.9f, 0.48f) };
    public static readonly Vector2[] BedSlots =
    {
        new(-2.3f, 1.53f), new(-1.15f, 1.53f), new(0f, 1.53f),
        new(-2.3f, 2.36f), new(-1.15f, 2.36f), new(0f, 2.36f),
    };
    public static readonly Vector2 BedMin = new(-3.1f, 0.8f);
    public static readonly Vector2 BedMax = new(0.95f, 3.4f);
    /// <summary>At the second loading stop the arrow's sprite moves here, relative to the arrow: over the pallet's middle carton.</summary>
    public static readonly Vector2 SecondStopArrow = new(10.45f, -0.59f);
    /// <summary>The cartons' scale on the road.</summary>
    public const float PackScale = 0.75f;

    /// <summary>One truck level's numbers: its drive, its loading places, its scenery.</summary>
    public sealed record Route(float X0, float X1, float Stop1, float Stop2, Vector2 Arrow)
    {
        /// <summary>The first place's cartons stand 1 apart about the arrow's x on the raised dock.</summary>
        public float Dock1Top => -0.9f;
        /// <summary>The second place lies 10.45 right of the first and 0.64 lower: a pallet on the verge.</summary>
        public float Dock2Top => -1.54f;
        public float Dock2X => Arrow.X + SecondStopArrow.X;
        /// <summary>The camera's x once the truck has arrived.</summary>
        public float EndView => X1 - X0;
    }

    public static readonly Route First = new(scene9.X0, scene9.X1, 0.12f, 1.5f, new Vector2(-4.5f, 0.02f));
    public static readonly Route Last = new(scene10.X0, scene10.X1, 1.6f, 3.0f, new Vector2(-2.9f, 0.02f));

    /// <summary>Level 7: the road out of town, ending at a chequered flag.</summary>
    public static void Scene9(World w)
    {
        var k = new LevelKit(w);
        var level = k.Controller<scene9>("scene9");
        var road = Road(k, First, level, Daytime);
        Scenery(k, new (string, float)[]
        {
            ("house", -7.3f), ("tree", -1.4f), ("bush", 0.3f), ("sign", 2.2f), ("tree", 3.4f), ("fence", 9.6f),
            ("flag", 7.4f), ("tree", 11.8f), ("bush", 13.4f), ("house", 16.5f), ("bush", -9.6f),
        });
        k.NextButton(level.Object, 16f, -2.21f);
        Guide(k, road, k.Named(GuidedSteps.NextButton));
    }

    /// <summary>Level 8: the last stretch to the slime shop, where the game ends with Home, Replay and Rate.</summary>
    public static void Scene10(World w)
    {
        var k = new LevelKit(w);
        var level = k.Controller<scene10>("scene10");
        var road = Road(k, Last, level, Evening);
        Scenery(k, new (string, float)[]
        {
            ("tree", -8.2f), ("house", -6.2f), ("bush", 0.2f), ("tree", 1.4f), ("sign", 3.6f), ("tree", 4.8f),
            ("shop", 11.2f), ("tree", 14.6f), ("fence", 17.2f), ("bush", 19.4f),
        });
        // The end of the game: out of view on the right until the truck has arrived.
        k.Button("Home", "ui", "btn_home", 20f, 1.66f, level.Object, nameof(scene10.btnHome), order: 40);
        k.Button("Replay", "ui", "btn_replay", 20f, 0f, level.Object, nameof(scene10.btnReplay), order: 40);
        k.Button("RateUs", "ui", "btn_rate", 20f, -1.66f, level.Object, nameof(scene10.btnReteUs), order: 40);
        k.NextButton(level.Object, 21f, -2.21f);
        // At the end the hand offers to play again.
        Guide(k, road, k.Named("Replay", "Home", GuidedSteps.NextButton));
        level.staring = road.Wheel;
    }

    private sealed record Built(SceneObject Truck, SceneObject[] Tyres, SceneObject Arrow, SceneObject[] Packs, SceneObject Wheel);

    /// <summary>How a level's road looks: the sky, the road, and the tints of the hills.</summary>
    private sealed record Look(string Sky, string Ground, Color4 FarHills, Color4 NearHills);

    /// <summary>Level 7 drives out by day on the grey country road.</summary>
    private static readonly Look Daytime = new("sky", "ground", Color4.White, Color4.White);

    /// <summary>Level 8, the last stretch, drives into the sunset on a brick lane, the hills gone warm and dusky.</summary>
    private static readonly Look Evening = new("sky_evening", "ground_evening",
        new Color4(0.92f, 0.8f, 0.9f, 1f), new Color4(0.86f, 0.84f, 0.78f, 1f));

    /// <summary>
    /// The guide of a truck level: the ring that asks for the wheel to be held, the cartons the hand drags
    /// onto the bed while the truck is loading, and the level's end buttons.
    /// </summary>
    private static void Guide(LevelKit k, Built road, SceneObject[] endButtons)
    {
        var guide = k.Guide(endButtons, road.Packs, new[] { road.Arrow });
        guide.dropOn = road.Truck;
        guide.dropAt = (BedMin + BedMax) / 2f;
        guide.waiting = road.Packs;
        k.HoldRing(guide, road.Wheel);
    }

    /// <summary>
    /// What both truck levels have: camera and sky, hills, road, loading places, truck, wheel, arrow, sounds; and
    /// the level script's fields for the truck, its tyres, the arrow and the six cartons.
    /// </summary>
    private static Built Road(LevelKit k, Route r, TruckLevel script, Look look)
    {
        var level = script.Object;
        k.StationSounds();

        // ---- the camera, and the sky that rides with it ------------------------------------------
        var cam = k.Obj(TruckDrive.CameraName, 0f, 0f);
        cam.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        var sky = k.Sprite("sky", "road", look.Sky, 0f, 0f, -20, cam);
        sky.LocalPosition = new Vector3(0f, 0f, 10f);

        // ---- far hills (pale, half-way with the camera) and near hills (strong, standing) -------
        var far = k.Obj("farHills", 0f, -1.45f);
        far.AddComponent(new FarLayer { follow = 0.5f });
        for (int i = -1; i <= 2; i++)
            k.Sprite("farHills" + i, "road", "hills_far", 18f * i, 0f, -10, far).GetComponent<SpriteRenderer>()!.Color = look.FarHills;
        for (int i = -1; i <= 2; i++)
            k.Sprite("nearHills" + i, "road", "hills_near", 18f * i, -1.6f, -8).GetComponent<SpriteRenderer>()!.Color = look.NearHills;

        // ---- the road ------------------------------------------------------------------------
        for (int i = -3; i <= 5; i++) k.Sprite("ground" + i, "road", look.Ground, 9f * i, -1.5f, -6);

        // ---- the loading places: a raised dock, then a pallet 10.45 further on ---------------------
        k.Sprite("dock", "road", "dock", r.Arrow.X, r.Dock1Top, -3);
        k.Sprite("pallet", "road", "pallet", r.Dock2X, r.Dock2Top, -3);
        var packs = new SceneObject[6];
        for (int i = 0; i < 6; i++)
        {
            bool first = i < 3;
            float x = (first ? r.Arrow.X : r.Dock2X) + (i % 3 - 1);
            float top = first ? r.Dock1Top : r.Dock2Top;
            var pack = k.Sprite("pack" + (i + 1), "pack", "pack" + (i % 4 + 1), x, top + 0.55f * PackScale, -2);
            pack.LocalScale = new Vector3(PackScale, PackScale, 1f);
            k.Collider(pack);
            packs[i] = pack;
        }

        // ---- the truck: body, tyres, the bed's front board in front of the cartons, the engine ------
        var truck = k.Obj("truck", TruckStartX, RoadY);
        k.Sprite("truckBody", "road", "truck_body", 0f, 0.48f, 10, truck);
        var tyres = new SceneObject[3];
        for (int i = 0; i < 3; i++) tyres[i] = k.Sprite("tyr" + (i + 1), "road", "tyre", Tyres[i].X, Tyres[i].Y, 12, truck);
        k.Sprite("truckRail", "road", "truck_rail", -1.02f, 1.2f, 35, truck);
        truck.AddComponent(new AudioSource { Clip = "truck", Loop = true, Volume = 0.55f });
        truck.AddComponent<EnginePurr>();

        // ---- the steering wheel: held, it drives; locked until the truck has driven in ------------
        var wheel = k.Sprite(TruckDrive.SteeringWheel, "road", "steering_wheel", WheelAt.X, WheelAt.Y, 60);
        // A hair farther from the camera than the cartons: a carton let go under the wheel can still be picked up.
        wheel.LocalPosition = new Vector3(WheelAt, 0.05f);
        k.Collider(wheel);
        wheel.AddComponent(new AudioSource());
        var steering = wheel.AddComponent(new PressButton
        {
            targetObject = level,
            TouchDown = nameof(scene9.btnStarigPress),
            TouchUp = nameof(scene9.btnStaringUp),
            buttonDownSound = "click",
            // No scale-up: the drive starts in the frame of the press and stops in the frame of the release.
            targetScale = 1f,
        });
        steering.Enabled = false;

        // ---- the hint arrow over the first place's middle carton (hidden), the confetti ---------------
        var arrow = k.HintArrow("arrow", r.Arrow.X, r.Arrow.Y, shown: false);
        // It breathes on its sprite, not on the arrow: the second stop moves the sprite 10.45 out, and a
        // breathing arrow would swing it from side to side.
        arrow.GetChild(0).AddComponent<ArrowEffect>();
        k.Confetti(GuidedSteps.EndParticles, r.EndView, 3.2f);

        // ---- the loading round: where the truck stops, where cartons go on the bed --------------------
        var round = k.Obj("loadingRound", 0f, 0f);
        round.AddComponent(new AudioSource { Clip = "pop", Volume = 0.8f });
        round.AddComponent(new LoadingRound
        {
            truck = truck,
            level = level,
            arrow = arrow,
            wheel = wheel,
            stop1X = r.Stop1,
            stop2X = r.Stop2,
            packs1 = packs[..3],
            packs2 = packs[3..],
            slots = BedSlots,
            bedMin = BedMin,
            bedMax = BedMax,
        });

        // ---- the level script's fields --------------------------------------------------------------
        script.truck = truck;
        (script.tyr1, script.tyr2, script.tyr3) = (tyres[0], tyres[1], tyres[2]);
        script.arrow = arrow;
        (script.pack1, script.pack2, script.pack3, script.pack4, script.pack5, script.pack6) =
            (packs[0], packs[1], packs[2], packs[3], packs[4], packs[5]);
        return new Built(truck, tyres, arrow, packs, wheel);
    }

    /// <summary>Trees, bushes, houses, signs on the far verge of the road, standing where they are.</summary>
    private static void Scenery(LevelKit k, (string Sprite, float X)[] things)
    {
        for (int i = 0; i < things.Length; i++)
            k.Sprite(things[i].Sprite + i, "road", things[i].Sprite, things[i].X, -1.55f, -4);
    }
}
