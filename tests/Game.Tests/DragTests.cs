/*
 * Checks the drag components of the glue, colour and packing stations and of the catch game's
 * cart: how an item follows the pointer, where it drops, and what a release restores. Some tests
 * use the real level 1, others a small scene built with Play.Fixture that holds just what the
 * component needs. A drop happens while the pointer is still down, so the tests check it before
 * PointerUp and then release to see that nothing more changes. The busy flags of scene1 and sence2
 * are static, which is why the class sits in the "games" collection.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Delivery;
using GloopWorks.Game.Levels;
using GloopWorks.Game.Stations;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

[Collection("games")]
public class DragTests
{
    /// <summary>
    /// Start and Dropped both switch on this, and their last arm takes whatever is not Glue or
    /// Colour, so a new value would run as Packing until both get an arm for it.
    /// </summary>
    public enum Variant { Glue, Colour, Packing }

    /// <summary>A packing place: "scene8", its "arrow" (sprite on the first child) and a pack with Drag8.</summary>
    private static HeadlessGame PackingFixture() => Play.Fixture(k =>
    {
        // The place stands away from the origin, so a pack's local position under it differs from
        // its world position.
        k.Controller<scene8>("scene8").Object.LocalPosition = new Vector3(2f, 1f, 0f);
        k.StationSounds();
        k.HintArrow("arrow", -1.7f, 0.15f, shown: true);
        var pack = k.Sprite("pack", "ui", "btn_next", -5f, -3f, 3);
        k.Collider(pack);
        pack.AddComponent<Drag8>();
    });

    /// <summary>
    /// Glue runs in the real level, the other two in fixtures. The caller owns the returned game
    /// and has to dispose it.
    /// </summary>
    private static (HeadlessGame Game, string Item) Start(Variant v) => v switch
    {
        Variant.Glue => (HeadlessGame.Start(1), "Glue"),
        Variant.Colour => (ColourFixture("color"), "Color1"),
        _ => (PackingFixture(), "pack"),
    };

    /// <summary>
    /// For glue and colour a drop shows in two things, the station's busy flag and the removed drag
    /// component, and both are required. A packed item is recognised by its new parent instead.
    /// </summary>
    private static bool Dropped(HeadlessGame g, Variant v, string item) => v switch
    {
        Variant.Glue => scene1.isItemWorking && g.Find(item).GetComponent<Drag>() == null,
        Variant.Colour => sence2.isItemWorking && g.Find(item).GetComponent<Drag2>() == null,
        _ => g.Find(item).Parent?.Name == "scene8",
    };

    /// <summary>
    /// Each edge has a pair of rows: the limit itself, which must not drop, and a point 0.01
    /// inside, which must. The other coordinate stays well within its range, so only the edge under
    /// test decides. For glue's left edge, x = -0.76 is refused and x = -0.75 accepted.
    /// </summary>
    [Theory]
    // glue station: -0.76 < x < 2.26, -1.92 < y < 0.83
    [InlineData(Variant.Glue, -0.76f, 0f, false)]
    [InlineData(Variant.Glue, -0.75f, 0f, true)]
    [InlineData(Variant.Glue, 2.26f, 0f, false)]
    [InlineData(Variant.Glue, 2.25f, 0f, true)]
    [InlineData(Variant.Glue, 0.5f, -1.92f, false)]
    [InlineData(Variant.Glue, 0.5f, -1.91f, true)]
    [InlineData(Variant.Glue, 0.5f, 0.83f, false)]
    [InlineData(Variant.Glue, 0.5f, 0.82f, true)]
    // colour station: -4.16 < x < -2.37, -0.47 < y < 1.22
    [InlineData(Variant.Colour, -4.16f, 0.5f, false)]
    [InlineData(Variant.Colour, -4.15f, 0.5f, true)]
    [InlineData(Variant.Colour, -2.37f, 0.5f, false)]
    [InlineData(Variant.Colour, -2.38f, 0.5f, true)]
    [InlineData(Variant.Colour, -3f, -0.47f, false)]
    [InlineData(Variant.Colour, -3f, -0.46f, true)]
    [InlineData(Variant.Colour, -3f, 1.22f, false)]
    [InlineData(Variant.Colour, -3f, 1.21f, true)]
    // packing station: 0.2 < x < 2.54, -1.84 < y < 0
    [InlineData(Variant.Packing, 0.2f, -1f, false)]
    [InlineData(Variant.Packing, 0.21f, -1f, true)]
    [InlineData(Variant.Packing, 2.54f, -1f, false)]
    [InlineData(Variant.Packing, 2.53f, -1f, true)]
    [InlineData(Variant.Packing, 1f, -1.84f, false)]
    [InlineData(Variant.Packing, 1f, -1.83f, true)]
    [InlineData(Variant.Packing, 1f, 0f, false)]
    [InlineData(Variant.Packing, 1f, -0.01f, true)]
    public void Drop_places_are_strict_on_every_edge(Variant v, float x, float y, bool drops)
    {
        var (g, item) = Start(v);
        // Takes ownership of the game out of the tuple, so it is disposed even when an assertion
        // fails.
        using var _ = g;
        g.HoldStillAt(item, new Vector2(x, y));
        Assert.Equal(drops, Dropped(g, v, item));
        // An item that was not dropped must stand exactly on the tested point; otherwise a refusal
        // could come from a grab offset rather than from the edge.
        if (!drops) Assert.Equal(new Vector3(x, y, 0f), g.Find(item).Position);
        g.PointerUp();
        g.Frames(1);
    }

    [Fact]
    public void A_drop_happens_in_the_first_frame_inside_and_ends_the_drag_for_good()
    {
        using var g = HeadlessGame.Start(1);
        var glue = g.Find("Glue");
        var drag = glue.GetComponent<Drag>()!;
        var events = new List<string>();
        // The three handlers write into one list, so the order and the number of events can be
        // checked together.
        drag.ActionDownEvent += () => events.Add("down");
        drag.ActionMoveEvent += () => events.Add("move");
        drag.ActionUpEvent += () => events.Add("up");
        g.Run(0.2f);

        g.PointerDown(glue.Position.XY());
        g.Frames(1);
        Assert.True(g.Find("dropArrow").Active);
        Assert.Equal(70, g.SpriteOf("Glue").SortingOrder);
        // This point is left of the glue place, whose x starts above -0.76, so the item follows
        // and raises a move without dropping.
        g.PointerMove(new Vector2(-3f, -1f));
        g.Frames(1);
        Assert.False(scene1.isItemWorking);
        // Read one frame before the drop, as the reference for where the pulse has to stop. The
        // comparison below allows 0.05 because the scale may still change within the drop frame.
        var pulse = glue.LocalScale;
        g.PointerMove(new Vector2(1f, 0f));
        g.Frames(1);

        // Dropped in this very frame, the pulse stopped where it stood and the move event still raised.
        Assert.True(scene1.isItemWorking);
        Assert.Equal(new[] { "down", "move", "move" }, events);
        Assert.False(g.Find("dropArrow").Active);
        // With the drag, the collider and the pulse removed, the item can neither be grabbed nor
        // react to the coming release.
        Assert.Null(glue.GetComponent<Drag>());
        Assert.Null(glue.GetComponent<BoxCollider>());
        Assert.Null(glue.GetComponent<ScaleBtnEffect>());
        Assert.Equal(50, g.SpriteOf("Glue").SortingOrder);
        // The item snaps to a fixed place and does not stay under the pointer at (1, 0).
        Assert.Equal(new Vector3(1.485761f, 0.7898637f, 0f), glue.LocalPosition);
        Assert.NotEqual(Vector3.One, pulse);
        var kept = glue.LocalScale;
        Assert.True(Vector3.Distance(pulse, kept) < 0.05f, "the pulse stopped in the drop frame");

        // An ordinary release would put the item back and take 50 off its order. After a drop
        // neither may happen, and no "up" may be raised.
        g.PointerUp();
        g.Frames(1);
        g.Run(1f);
        Assert.Equal(new[] { "down", "move", "move" }, events);
        Assert.Equal(new Vector3(1.485761f, 0.7898637f, 0f), glue.LocalPosition);
        Assert.Equal(50, g.SpriteOf("Glue").SortingOrder);
        Assert.Equal(kept, glue.LocalScale);

        // It cannot be picked up again: no click, no move.
        int clicks = g.Sounds.Count(s => s == "click");
        g.PointerDown(glue.Position.XY());
        g.Frames(1);
        g.PointerMove(new Vector2(-5f, -2f));
        g.Frames(2);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(clicks, g.Sounds.Count(s => s == "click"));
        Assert.Equal(new Vector3(1.485761f, 0.7898637f, 0f), glue.LocalPosition);
    }

    [Fact]
    public void A_release_puts_an_ingredient_back_and_takes_50_off_whatever_its_order_was()
    {
        using var g = HeadlessGame.Start(1);
        var powder = g.Find("washingPowder");
        var start = powder.LocalPosition;
        // An unusual start order shows that the lift is relative: -7 becomes 43 while held, and
        // the release brings back -7, not some fixed value.
        g.SpriteOf("washingPowder").SortingOrder = -7;
        g.GrabAndMove("washingPowder", new Vector2(-3f, 2f));
        Assert.Equal(43, g.SpriteOf("washingPowder").SortingOrder);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(start, powder.LocalPosition);
        Assert.Equal(-7, g.SpriteOf("washingPowder").SortingOrder);
        Assert.False(g.Find("dropArrow").Active);
        Assert.Equal(new[] { "click" }, g.Sounds);
    }

    /// <summary>
    /// The tag is a parameter because Drag2 drops only a bottle tagged "color". The cap and label
    /// are children and move with the bottle, but each has a sorting order of its own that the drag
    /// must lift as well.
    /// </summary>
    private static HeadlessGame ColourFixture(string tag) => Play.Fixture(k =>
    {
        k.Controller<sence2>("scene2");
        k.StationSounds();
        var hint = k.Obj("hint", 0f, 3f);
        hint.Active = false;
        var bottle = k.Sprite("Color1", "color", "color1_body", -6f, -2f, 5);
        bottle.Tag = tag;
        k.Sprite("cap", "color", "color1_cap", 0f, 0.79f, 6, bottle);
        k.Sprite("label", "color", "color1_label", 0f, -0.27f, -2, bottle);
        k.Collider(bottle);
        bottle.AddComponent<ScaleBtnEffect>();
        bottle.AddComponent(new Drag2 { arrow = hint });
    });

    /// <summary>
    /// Body, cap and label, in that order; the expected arrays below rely on it.
    /// </summary>
    private static int[] Orders(HeadlessGame g) =>
        new[] { g.SpriteOf("Color1").SortingOrder, g.SpriteOf("cap").SortingOrder, g.SpriteOf("label").SortingOrder };

    [Fact]
    public void A_colour_bottle_lifts_its_parts_with_it_and_a_drop_leaves_them_lifted()
    {
        using var g = ColourFixture("color");
        var bottle = g.Find("Color1");
        var start = bottle.LocalPosition;
        // The origin is right of the colour place, which ends at x = -2.37, so this grab only
        // lifts: 5, 6 and -2 each gain 50.
        g.GrabAndMove("Color1", new Vector2(0f, 0f));
        Assert.Equal(new[] { 55, 56, 48 }, Orders(g));
        Assert.True(g.Find("hint").Active);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(new[] { 5, 6, -2 }, Orders(g));
        Assert.Equal(start, bottle.LocalPosition);
        Assert.False(g.Find("hint").Active);

        g.GrabAndMove("Color1", new Vector2(-3f, 0.5f));
        Assert.True(sence2.isItemWorking);
        // The drop sets the body to 50 and leaves the parts at their lifted orders, so the cap
        // stays in front of the body and the label behind it.
        Assert.Equal(new[] { 50, 56, 48 }, Orders(g));
        Assert.Equal(new Vector3(-4.12897f, 0.6132879f, 0f), bottle.LocalPosition);
        g.PointerUp();
        g.Frames(1);
        // The release after a drop must not take the 50 off the parts.
        Assert.Equal(new[] { 50, 56, 48 }, Orders(g));
    }

    [Fact]
    public void A_bottle_not_tagged_color_follows_but_is_never_dropped()
    {
        using var g = ColourFixture("Untagged");
        // The same point drops the tagged bottle in the test above, so only the tag can make the
        // difference here.
        g.GrabAndMove("Color1", new Vector2(-3f, 0.5f));
        g.Frames(10);
        Assert.False(sence2.isItemWorking);
        Assert.NotNull(g.Find("Color1").GetComponent<Drag2>());
        Play.Near(new Vector3(-3f, 0.5f, 0f), g.Find("Color1").Position);
    }

    [Fact]
    public void A_drag_without_arrow_takes_its_offset_then_stops_and_its_release_leaves_the_pack_where_it_is()
    {
        // Drag gets no arrow here. The grab takes its offset and plays the click, then ends before
        // the order is lifted and before the down event is raised.
        using var g = Play.Fixture(k =>
        {
            k.Controller<scene1>("scene1");
            k.StationSounds();
            var pack = k.Sprite("pack1", "ui", "btn_next", -5f, -2f, 3);
            k.Collider(pack);
            pack.AddComponent<Drag>();
        });
        var drag = g.Find("pack1").GetComponent<Drag>()!;
        var events = new List<string>();
        drag.ActionDownEvent += () => events.Add("down");
        drag.ActionMoveEvent += () => events.Add("move");
        drag.ActionUpEvent += () => events.Add("up");

        // Grabbed 0.3 to the right of its middle: the offset is kept while it follows.
        g.PointerDown(new Vector2(-4.7f, -2f));
        g.Frames(1);
        Assert.Equal(new[] { "click" }, g.Sounds);
        Assert.Equal(3, g.SpriteOf("pack1").SortingOrder);
        Assert.Empty(g.LogLines); // the grab ended quietly where the arrow was needed

        // Over the glue station's drop place: a pack is none of the four ingredients, so it only follows.
        g.PointerMove(new Vector2(0.8f, 0f));
        g.Frames(2);
        var there = g.Find("pack1").Position;
        // The grab was 0.3 right of the middle, so a pointer at 0.8 puts the pack at 0.8 - 0.3 =
        // 0.5, which is itself inside the glue place.
        Assert.Equal(0.5f, there.X, 3);
        Assert.Equal(0f, there.Y, 3);
        Assert.False(scene1.isItemWorking);

        g.PointerUp();
        g.Frames(1);
        Assert.Equal(there, g.Find("pack1").Position);
        Assert.Equal(3, g.SpriteOf("pack1").SortingOrder);
        // A move is raised in each of the two frames, though the pointer moved just once. Neither
        // "down" nor "up" appears, since the grab never got as far as the arrow.
        Assert.Equal(new[] { "move", "move" }, events);
    }

    private static HeadlessGame CartFixture(float x) => Play.Fixture(k =>
    {
        var cart = k.Sprite("cart", "ui", "btn_next", x, 1f, 3);
        // Height 1 and depth 4 differ from the -2.23 and 0 that an accepted move sets, so one
        // glance at the position tells whether the move was taken.
        cart.LocalPosition = new Vector3(x, 1f, 4f);
        k.Collider(cart);
        cart.AddComponent<DragForMiniGame>();
    });

    /// <summary>
    /// The second value steps to the neighbouring float: 1 goes up, -1 goes down, 0 stays on x. The
    /// limit is thus tested at the finest possible distance, with 3.97 accepted and the next float
    /// above it refused.
    /// </summary>
    [Theory]
    [InlineData(3.97f, 0, true)]
    [InlineData(3.97f, 1, false)]
    [InlineData(-3.97f, 0, true)]
    [InlineData(-3.97f, -1, false)]
    [InlineData(0f, 0, true)]
    public void The_cart_accepts_x_up_to_3_97_either_way_inclusive(float x, int ulpsOut, bool accepted)
    {
        float at = ulpsOut > 0 ? MathF.BitIncrement(x) : ulpsOut < 0 ? MathF.BitDecrement(x) : x;
        using var g = CartFixture(at);
        var cart = g.Find("cart");
        g.PointerDown(new Vector2(at, 1f));
        g.Frames(2);
        // A refused x leaves the whole position alone, height and depth included, rather than
        // clamping x to the limit.
        Assert.Equal(accepted ? new Vector3(at, -2.23f, 0f) : new Vector3(at, 1f, 4f), cart.Position);
    }

    [Fact]
    public void A_swipe_past_the_edge_leaves_the_cart_short_of_it_and_a_release_leaves_it_there()
    {
        using var g = CartFixture(0f);
        var cart = g.Find("cart");
        var events = new List<string>();
        var drag = cart.GetComponent<DragForMiniGame>()!;
        drag.ActionDownEvent += () => events.Add("down");
        drag.ActionUpEvent += () => events.Add("up");
        g.PointerDown(new Vector2(0f, 1f));
        g.Frames(1);
        // Pairs of pointer x and expected cart x. At 4.2 the move is refused and the cart waits at
        // 3, its last accepted place, not at 3.97; at -1 it follows again, and -5 leaves it there.
        foreach (var (px, cx) in new[] { (2f, 2f), (3f, 3f), (4.2f, 3f), (6f, 3f), (-1f, -1f), (-5f, -1f) })
        {
            g.PointerMove(new Vector2(px, 3f));
            g.Frames(1);
            Play.Near(new Vector3(cx, -2.23f, 0f), cart.Position);
        }
        g.PointerUp();
        g.Frames(1);
        // Unlike an ingredient, the cart has no place to return to on release.
        Play.Near(new Vector3(-1f, -2.23f, 0f), cart.Position);
        Assert.Equal(new[] { "down", "up" }, events);
    }

    [Fact]
    public void A_pack_moves_the_arrow_to_the_drop_place_and_back_and_a_drop_puts_it_into_scene8()
    {
        using var g = PackingFixture();
        var pack = g.Find("pack");
        var arrow = g.Find("arrow");
        // Left of the packing place, which starts above x = 0.2, so the pack is only carried.
        // Meanwhile the arrow moves from its resting place to the drop place, and the release
        // takes both back.
        g.GrabAndMove("pack", new Vector2(-2f, 2f));
        Assert.Equal(new Vector3(1.42f, -0.19f, 0f), arrow.LocalPosition);
        Play.Near(new Vector3(-2f, 2f, 0f), pack.Position);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(new Vector3(-5f, -3f, 0f), pack.LocalPosition);
        Assert.Equal(new Vector3(-1.7f, 0.15f, 0f), arrow.LocalPosition);
        Assert.Equal(3, g.SpriteOf("pack").SortingOrder);

        g.GrabAndMove("pack", new Vector2(1f, -1f));
        Assert.Same(g.Find("scene8"), pack.Parent);
        // Measured relative to scene8, the new parent, so it is not comparable with the pointer
        // position (1, -1).
        Assert.Equal(new Vector3(1.352094f, -0.5493587f, 0f), pack.LocalPosition);
        Assert.Equal(7, g.SpriteOf("pack").SortingOrder);
        // The drop hides the arrow through its child's colour, as the stations do.
        Assert.Equal(Color4.Clear, arrow.GetChild(0).GetComponent<SpriteRenderer>()!.Color);
        g.PointerUp();
        g.Frames(1);
        // After a drop the arrow stays at the drop place; only a release without a drop moves it
        // back.
        Assert.Equal(new Vector3(1.42f, -0.19f, 0f), arrow.LocalPosition);
        Assert.Equal(new Vector3(1.352094f, -0.5493587f, 0f), pack.LocalPosition);
        Assert.Null(pack.GetComponent<Drag8>());
    }
}
