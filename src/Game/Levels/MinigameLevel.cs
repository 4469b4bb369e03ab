using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Minigame;
using GloopWorks.Game.Stations;

namespace GloopWorks.Game.Levels;

/// <summary>
/// Level 6, the catch game, in the factory's garden. Things drop from under a striped awning at the
/// top; the cart runs on a rail along the bottom. Slime blobs (round, wobbly, with faces) fall behind
/// the cart's front, so a caught one drops into it; everything else (boots, rocks, cans, bolts: hard
/// shapes, no faces) falls in front of the cart and sinks into the grass. Hearts at the top left,
/// the score at the top right, Replay under the hearts; Next waits out of view on the right.
/// </summary>
public static class MinigameLevel
{
    public const string Collection = "catch";

    /// <summary>Where the Next button waits; the end of the game slides it to local x = 4.</summary>
    public static readonly Vector2 NextStart = new(11f, 0.2f);
    /// <summary>Replay, under the hearts in the top left corner: far from the cart's rail and from where things fall.</summary>
    public static readonly Vector2 ReplayAt = new(-7.95f, 2.9f);
    /// <summary>The cart's rail: the height it runs at, and how far from the middle it may go either way (both ends included).</summary>
    public const float RailY = -2.23f, RailEnd = 3.97f;
    public static readonly Vector2 CartStart = new(0f, RailY);

    // Drawing order, back to front: slime behind the cart, other things in front of it, the grass over both.
    public const int SlimeOrder = 20, CartOrder = 30, ThingOrder = 40, GrassOrder = 50, AwningOrder = 55, HudOrder = 60;

    /// <summary>The colours of the burst that jumps out of the cart on a catch.</summary>
    private static readonly Color4[] CatchColours = { Palette.Yellow, Palette.BluishGreen, Palette.SkyBlue, Palette.ReddishPurple, Color4.White };

    /// <summary>The eighteen templates: nine slimes to catch and nine things to let go, in the order of the spawner's dice.</summary>
    public static readonly (string Sprite, bool Slime)[] Items =
    {
        ("slime_round", true), ("thing_boot", false), ("slime_drop", true), ("thing_rock", false),
        ("slime_wobble", true), ("thing_can", false), ("slime_cube", true), ("thing_nut", false),
        ("slime_star", true), ("thing_brick", false), ("slime_twin", true), ("thing_sock", false),
        ("slime_tall", true), ("thing_bone", false), ("slime_puddle", true), ("thing_tyre", false),
        ("slime_heart", true), ("thing_key", false),
    };

    public static void Build(World w)
    {
        var k = new LevelKit(w);
        k.Background(Collection, "bg_garden");
        var level = k.Controller<minigame>("minigame");
        k.StationSounds();

        // ---- the item templates, kept under an inactive holder: only their copies take part -----
        var holder = k.Obj("itemTemplates", 0f, 0f);
        holder.Active = false;
        var templates = new SceneObject[Items.Length];
        for (int i = 0; i < Items.Length; i++) templates[i] = Template(k, holder, Items[i].Sprite, Items[i].Slime);
        level.items = templates;

        // ---- the cart on its rail, its mouth (the catch zone) and its burst ----------------------
        var cart = k.Sprite("cart", Collection, "cart", CartStart.X, CartStart.Y, CartOrder);
        // A little larger than the cart itself, so small fingers find it.
        var (min, size) = cart.GetComponent<SpriteRenderer>()!.LocalRect;
        cart.AddComponent(new BoxCollider { Center = new Vector3(min + size / 2f, 0f), Size = new Vector3(size + new Vector2(0.6f, 0.6f), 0.2f) });
        var drag = cart.AddComponent<DragForMiniGame>();
        drag.ActionDownEvent += level.clickSound; // a click when the cart is picked up

        var mouth = k.Obj(CollisionScript.CatchZone, 0f, 0.12f, cart);
        mouth.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(1.7f, 0.4f, 0.2f) });
        // Slime droplets and sparkles that jump out of the cart on a catch.
        var burst = k.Particles("catchBurst", 0f, 0.3f, ParticleKit.CatchSparkles, CatchColours, ThingOrder + 5, parent: mouth);
        var pop = k.Sound("correct", "pop");

        // ---- the grass in front, and under it the miss zone along the whole width ----------------
        k.Sprite("grass", Collection, "ground_front", 0f, -4f, GrassOrder);
        var slide = k.Obj(CollisionScript.MissZone, 0f, -3.25f);
        slide.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(20f, 0.5f, 0.2f) });
        slide.AddComponent(new AudioSource { Clip = "thud", Volume = 0.8f });
        slide.AddComponent<LandingThud>();

        // ---- the awning the items drop from ---------------------------------------------------------
        k.Sprite("awning", Collection, "awning", 0f, 4.45f, AwningOrder);

        // ---- hearts, score, buttons -----------------------------------------------------------------
        // Each heart sits in a dashed slot that stays when the heart is lost.
        for (int i = 1; i <= 3; i++)
        {
            float x = -8.05f + 1.05f * (i - 1);
            k.Sprite("heartSlot" + i, Collection, "heart_slot", x, 4.25f, HudOrder - 1);
            k.Sprite("hart" + i, Collection, "heart", x, 4.25f, HudOrder);
        }
        k.Sprite("scoreBadge", Collection, "score_badge", 6.9f, 4.25f, HudOrder);
        var score = k.Text("score", "0", 7.45f, 4.25f, 0.8f, HudOrder + 1, Palette.Cream);

        k.Button("btnReplay", "ui", "btn_replay", ReplayAt.X, ReplayAt.Y, level.Object, nameof(minigame.btnReplay), order: HudOrder);
        k.NextButton(level.Object, NextStart.X, NextStart.Y);
        k.Confetti();
        // The guide: a child who leaves the cart alone is shown it sliding along its rail; once the game is
        // over, the way on.
        var guide = k.Guide(k.Named(GuidedSteps.NextButton), new[] { cart });
        guide.dropOn = cart;
        guide.dropAt = new Vector2(-3f, 0f);

        Zone(mouth, burst, pop.Object, score);
        Zone(slide, null, null, score);
    }

    private static void Zone(SceneObject zone, ParticleSystem? burst, SceneObject? sound, TextMesh score) =>
        zone.AddComponent(new CollisionScript { particals = burst, correct = sound, txtscore = score });

    /// <summary>
    /// A falling item. A slime is a moving body with a collider, tagged "jally", so the cart's mouth
    /// catches it and the grass counts it when it is missed. A thing has neither: it falls past
    /// everything and lands in the grass without costing a heart.
    /// </summary>
    private static SceneObject Template(LevelKit k, SceneObject holder, string sprite, bool slime)
    {
        var o = k.Sprite(sprite, Collection, sprite, 0f, 0f, slime ? SlimeOrder : ThingOrder, holder);
        if (!slime) return o;
        o.Tag = CollisionScript.CatchableTag;
        var (min, size) = o.GetComponent<SpriteRenderer>()!.LocalRect;
        // The body's core: a slime is caught once it has sunk a little into the cart.
        o.AddComponent(new BoxCollider { Center = new Vector3(min + size / 2f, 0f), Size = new Vector3(size * 0.7f, 0.2f) });
        o.AddComponent<Body>();
        return o;
    }
}
