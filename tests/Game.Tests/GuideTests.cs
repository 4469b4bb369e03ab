using System.Numerics;
using System.Reflection;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Guidance;
using GloopWorks.Game.Levels;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

/// <summary>
/// The guide that every level carries: the "not yet" answer to a tap that cannot act, the locked look and
/// its pop, the idle hand, the wheel's ring. It only looks: a game that was tapped and its twin that was not
/// end up with the same level state.
/// </summary>
[Collection("games")]
public class GuideTests
{
    // The guide's own objects, which are all that a "not yet" may leave changed.
    private static bool GuideOwned(SceneObject o) =>
        o.Name is GuideKit.GuideName or "guideHand" or "wheelRing" or "wheelFill" || o.Name.EndsWith("Lock", StringComparison.Ordinal);

    public static TheoryData<int, string, float, bool> Taps => new()
    {
        // level, what is tapped, when, whether it answers "not yet"
        { 1, "btnMachine", 1f, true },       // a locked step button
        { 1, "washingPowder", 1f, true },    // an ingredient while the glue pours (the glue is dropped first)
        { 1, "Glue", 1f, false },            // an ingredient that can be picked up
        { 2, "step3", 1f, true },
        { 3, "pot1", 1f, true },
        { 4, "btn2", 1f, true },
        { 5, "pack2", 1f, true },            // a carton waiting its turn
        { 5, "btnpack", 1f, false },         // the tape dispenser: a prop, it answers nothing
        { 7, "staring", 0.5f, true },        // the wheel while the truck drives in
        { 7, "pack1", 3f, true },            // a carton before the truck has stopped by it
        { 0, "btnRateUs", 1f, false },       // a button that acts
    };

    private static HeadlessGame StartAt(int level, string tapped, float at)
    {
        var g = HeadlessGame.Start(level, Consent.Accepted);
        g.RunTo(at);
        if (tapped == "washingPowder") g.DropAt("Glue", new Vector2(0.75f, -0.2f));
        return g;
    }

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_that_cannot_act_is_answered_and_changes_nothing_the_level_reads(int level, string tapped, float at, bool answers)
    {
        List<string> tappedState, twinState;
        using (var g = StartAt(level, tapped, at))
        {
            var guide = g.Script<PlayGuide>();
            var o = g.Find(tapped);
            float z = o.LocalRotation.Z;
            int loads = g.LevelLoads.Count, ads = g.Interstitials.Count;
            g.PointerDown(o.Position.XY());
            g.Frames(1);
            Assert.Equal(answers ? 1 : 0, guide.NotYetCount);
            Assert.Equal(answers, g.Sounds.Contains(GuideKit.GuideName));
            float wobble = 0f;
            for (int i = 0; i < 12; i++)
            {
                g.Frames(1);
                wobble = MathF.Max(wobble, MathF.Abs(o.LocalRotation.Z - z));
            }
            Assert.Equal(answers, wobble > 2f);
            g.PointerUp();
            g.Run(1f);
            if (!answers) return;
            Assert.Equal(z, o.LocalRotation.Z);
            Assert.Equal((loads, ads), (g.LevelLoads.Count, g.Interstitials.Count));
            tappedState = State(g);
        }
        using (var twin = StartAt(level, tapped, at))
        {
            // The same frames, without the tap.
            twin.Frames(13);
            twin.Run(1f);
            twinState = State(twin);
        }
        Assert.Equal(twinState, tappedState);
    }

    /// <summary>Every object's place, turn, size and switch, and every plain field of every script but the guide's.</summary>
    private static List<string> State(HeadlessGame g)
    {
        var lines = new List<string>();
        foreach (var o in g.Objects)
        {
            if (GuideOwned(o)) continue;
            lines.Add($"{o.Name} {o.Active} {o.Position} {o.Rotation} {o.LocalScale} {o.GetComponent<SpriteRenderer>()?.Color} {o.GetComponent<SpriteRenderer>()?.SortingOrder}");
            foreach (var c in o.Components)
            {
                if (c is not Script s || s is PlayGuide) continue;
                for (var t = s.GetType(); t != null && t != typeof(Script); t = t.BaseType)
                    foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        // A drag takes its grab offset at every press, its own doing, not the guide's.
                        if ((f.FieldType.IsPrimitive || f.FieldType == typeof(Vector3) || f.FieldType == typeof(string)) && f.Name != "offset")
                            lines.Add($"  {t.Name}.{f.Name} = {f.GetValue(s)}");
            }
        }
        return lines;
    }

    public static TheoryData<int, float, PlayGuide.Hint> Idle => new()
    {
        // level, seconds without input, what the hand shows
        { 0, 7f, PlayGuide.Hint.Tap },       // Play
        { 1, 7f, PlayGuide.Hint.Drag },      // an ingredient to the funnel
        { 2, 7f, PlayGuide.Hint.Drag },      // a bottle to the vat
        { 3, 7f, PlayGuide.Hint.Tap },       // the first mini machine
        { 4, 7f, PlayGuide.Hint.Tap },       // the belt button
        { 5, 7f, PlayGuide.Hint.Drag },      // the first carton into the box
        { 6, 7f, PlayGuide.Hint.Drag },      // the cart along its rail
        { 7, 9f, PlayGuide.Hint.Hold },      // the wheel, once the truck has driven in
        { 8, 9f, PlayGuide.Hint.Hold },
        { 1, 5.5f, PlayGuide.Hint.None },    // not before about 6 s
    };

    [Theory]
    [MemberData(nameof(Idle))]
    public void After_a_quiet_spell_a_hand_shows_the_next_action_and_goes_at_the_first_input(int level, float quiet, PlayGuide.Hint shows)
    {
        using var g = HeadlessGame.Start(level, Consent.Accepted);
        var guide = g.Script<PlayGuide>();
        var hand = g.Find("guideHand");
        Assert.Null(hand.GetComponent<Collider>());
        g.Run(quiet);
        Assert.Equal(shows, guide.Showing);
        Assert.Equal(shows != PlayGuide.Hint.None, hand.Active);
        if (shows == PlayGuide.Hint.None) return;

        // A touch on the background: the hand goes in that frame, and comes back after the next quiet spell.
        g.PointerDown(new Vector2(0f, 4.6f));
        g.Frames(1);
        Assert.Equal(PlayGuide.Hint.None, guide.Showing);
        Assert.False(hand.Active);
        g.PointerUp();
        g.Run(4f);
        Assert.Equal(PlayGuide.Hint.None, guide.Showing);
        g.Run(2.5f);
        // Back again (in the catch game it may be Next by now: the untouched cart lets the slimes by).
        Assert.NotEqual(PlayGuide.Hint.None, guide.Showing);
    }

    [Fact]
    public void A_locked_button_is_dimmed_with_a_lock_and_pops_to_full_colour_in_the_frame_it_unlocks()
    {
        using var g = HeadlessGame.Start(4);
        g.Frames(1);
        var btn2 = g.Find("btn2");
        Assert.Equal(PlayGuide.Locked, g.SpriteOf("btn2").Color);
        Assert.True(g.Find("btn2Lock").Active);
        Assert.Equal(Color4.White, g.SpriteOf("btn1").Color);
        Assert.False(g.Find("btn1Lock").Active);

        g.Press("btn1");
        while (!g.Unlocked("btn2")) g.Frames(1);
        g.Frames(1);
        Assert.Equal(Color4.White, g.SpriteOf("btn2").Color);
        Assert.False(g.Find("btn2Lock").Active);
        float biggest = 0f;
        for (int i = 0; i < 30; i++)
        {
            biggest = MathF.Max(biggest, btn2.LocalScale.X);
            g.Frames(1);
        }
        Assert.True(biggest > 1.1f, $"no pop: {biggest}");
        Assert.Equal(Vector3.One, btn2.LocalScale);
        // Once pressed and locked again it is dimmed, but its lock does not come back.
        g.Press("btn2");
        g.Frames(1);
        Assert.Equal(PlayGuide.Locked, g.SpriteOf("btn2").Color);
        Assert.False(g.Find("btn2Lock").Active);
    }

    [Fact]
    public void The_wheel_ring_pulses_while_the_wheel_waits_and_fills_while_it_is_held()
    {
        using var g = HeadlessGame.Start(7);
        var ring = g.SpriteOf("wheelRing");
        var fill = g.Find("wheelFill");
        g.Run(1.5f);
        Assert.Equal(0f, ring.Color.A);                  // locked while the truck drives in
        g.Run(1f);
        var seen = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            g.Frames(1);
            seen.Add(MathF.Round(ring.Color.A, 2));
        }
        Assert.True(seen.Count > 10, "the ring does not pulse");
        g.PointerDown(g.Find("staring").Position.XY());
        g.Run(1f);
        Assert.Equal(1f, ring.Color.A);
        Assert.Equal(1f, fill.LocalScale.X);
        g.PointerUp();
        g.Frames(2);
        Assert.Equal(0f, fill.LocalScale.X);
    }

    [Fact]
    public void The_glue_hall_jar_line_keeps_coming_and_the_drop_arrow_comes_back_after_a_tap()
    {
        using var g = HeadlessGame.Start(1);
        g.Tap("Glue");
        Assert.False(g.Find("dropArrow").Active);
        g.Run(2f);
        Assert.True(g.Find("dropArrow").Active);

        g.Run(600f);
        int inView = g.Objects.Count(o => o.Name.StartsWith("jarLineJar", StringComparison.Ordinal) && MathF.Abs(o.Position.X) < 8.9f);
        Assert.True(inView >= 6, $"after ten minutes {inView} jars are in view");
    }

    [Fact]
    public void The_cups_wait_empty_and_show_their_slime_once_sent_out()
    {
        using var g = HeadlessGame.Start(4);
        g.Frames(1);
        var heap = g.Find("cup1").GetChild(1);
        Assert.Equal("cupSlime", heap.Name);
        Assert.Equal(0f, heap.LocalScale.X);
        foreach (var (button, after) in new[] { ("btn1", 1f), ("btn2", 1f), ("btn3", 2f) })
        {
            while (!g.Unlocked(button)) g.Frames(1);
            g.Press(button);
            g.Run(after);
        }
        Assert.Equal(1f, heap.LocalScale.X);
        Assert.Equal(0f, g.Find("cup2").GetChild(1).LocalScale.X);
    }
}
