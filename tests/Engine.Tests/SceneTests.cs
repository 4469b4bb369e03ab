/*
 * Checks scene behaviour from the outside: poses, messages, removal, level loads, timers, pointer
 * and trigger events, copies and faults in scripts. Apart from the Euler round trip, the tests
 * build a level in the callback given to TestLevels.Start, which hands the created objects out
 * through captured locals. They then act through messages, the pointer or tweens and run frames,
 * because removals and level loads asked for in a handler land only as a frame runs. Results are
 * often read from Recorder.Calls, where the exact order counts.
 */
using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Engine.Tests;

public class SceneTests
{
    [Fact]
    public void Parent_rotation_and_scale_carry_to_children_and_reparenting_keeps_the_world_pose()
    {
        SceneObject? parent = null, child = null;
        var g = TestLevels.Start(w =>
        {
            parent = w.CreateObject("parent");
            parent.LocalPosition = new Vector3(2, 0, 0);
            parent.LocalRotation = new Vector3(0, 0, 90);
            parent.LocalScale = new Vector3(2, 2, 1);
            child = w.CreateObject("child", parent);
            child.LocalPosition = new Vector3(1, 0, 0);
            child.LocalRotation = new Vector3(0, 0, 300);
        });
        // Local (1, 0) doubled by the parent's scale is (2, 0), turned by 90 degrees is (0, 2),
        // and moved by the parent's (2, 0) is (2, 2). The turns add up to 90 + 300 = 390.
        AssertNear(new Vector3(2, 2, 0), child!.Position);
        Assert.Equal(30f, child.Rotation.Z, 3); // 390 reported in 0..360
        Assert.Equal(new Vector3(2, 2, 1), child.LossyScale);

        // Detaching has to rewrite the local values so that the world pose stays: with no parent
        // to supply it, the factor 2 moves into LocalScale.
        child.SetParent(null);
        AssertNear(new Vector3(2, 2, 0), child.Position);
        Assert.Equal(30f, child.Rotation.Z, 3);
        Assert.Equal(2f, child.LocalScale.X, 4);

        // Attaching again takes the parent's pose back out, which gives the local position the
        // child began with.
        child.SetParent(parent);
        AssertNear(new Vector3(2, 2, 0), child.Position);
        AssertNear(new Vector3(1, 0, 0), child.LocalPosition);

        child.Rotation = new Vector3(0, 0, 45); // world rotation under a turned parent
        Assert.Equal(45f, child.Rotation.Z, 3);
        // 45 in the world less the parent's 90 is -45, reported as 315.
        Assert.Equal(315f, child.LocalRotation.Z, 3);
        _ = g;
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 359f)]
    [InlineData(45f, 300f, 10f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        // Angles are compared, not orientations, so 359 has to come back as 359 and not as the
        // equal turn of -1.
        var back = Euler.FromQuaternion(Euler.ToQuaternion(new Vector3(x, y, z)));
        AssertNear(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void A_message_reaches_every_script_that_has_the_handler_and_a_number_is_ignored_by_plain_ones()
    {
        SceneObject? o = null;
        var g = TestLevels.Start(w =>
        {
            o = w.CreateObject("target");
            o.AddComponent<Recorder>();
            // Two components of one type: delivery that stopped at the first match would leave one
            // of them without a ping.
            o.AddComponent<Other>();
            o.AddComponent<Other>();
        });
        // The ping handlers take no parameter, so the 7 is dropped and the call still made, while
        // numbered(int) receives its 5.
        g.World.SendMessage(o!, "ping", 7);
        g.World.SendMessage(o!, "numbered", 5);
        // A message without a handler has to pass quietly; an exception would end the test here.
        g.World.SendMessage(o!, "nobodyHasThis");
        var others = new List<Other>();
        o!.GetComponents(others);
        Assert.All(others, x => Assert.Equal(1, x.Pings));
        Assert.Contains(o.GetComponent<Recorder>()!.Calls, c => c.StartsWith("ping", StringComparison.Ordinal));
        Assert.Equal(5, o.GetComponent<Recorder>()!.Number);
    }

    [Fact]
    public void Without_any_camera_left_a_default_one_takes_the_view()
    {
        var g = TestLevels.Start(w => TestLevels.Box(w, "button", new Vector2(1, 1), new Vector2(1, 1)));
        g.World.Remove(g.Find("Main Camera"));
        g.Frames(2);
        var cam = g.World.MainCamera;
        Assert.False(cam.Object.Removed);
        Assert.Equal(new Vector3(0, 0, -10), cam.Object.Position);
        g.PointerDown(new Vector2(1, 1)); // the pointer still reaches the scene through it
        g.Frames(2);
        // The fallback camera is kept from frame to frame, not replaced by a new one.
        Assert.Same(cam, g.World.MainCamera);
    }

    [Fact]
    public void A_missing_object_stops_the_handler_at_that_step_and_the_game_goes_on()
    {
        SceneObject? o = null;
        var g = TestLevels.Start(w =>
        {
            o = w.CreateObject("scripted");
            o.AddComponent<Recorder>();
        });
        var rec = o!.GetComponent<Recorder>()!;
        g.World.SendMessage(o, "lookForMissing");
        g.Frames(3);
        // The exact list matters: lookForMissing would add "after" next, so its absence shows that
        // Find ended the handler there.
        Assert.Equal(new[] { "awake", "start", "before" }, rec.Calls);
        Assert.Contains(g.LogLines, l => l.Contains("lookForMissing", StringComparison.Ordinal) && l.Contains("\"nowhere\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Removal_takes_effect_after_the_running_handler()
    {
        SceneObject? o = null;
        var g = TestLevels.Start(w =>
        {
            o = w.CreateObject("doomed");
            w.CreateObject("kid", o);
            o.AddComponent<Recorder>();
        });
        var rec = o!.GetComponent<Recorder>()!;
        g.World.SendMessage(o, "removeSelfThenWork");
        // Recorder reads Removed right after calling Remove on its own object. It is still False,
        // and the object can be found until a frame has run.
        Assert.Contains("still running, removed=False", rec.Calls);
        Assert.NotNull(g.TryFind("doomed"));
        g.Frames(1);
        Assert.Null(g.TryFind("doomed"));
        Assert.Null(g.TryFind("kid"));
        Assert.DoesNotContain(g.Objects, x => x.Name is "doomed" or "kid");
    }

    [Fact]
    public void A_level_load_asked_in_a_handler_lands_at_the_end_of_the_frame_and_drops_timers_sequences_and_tweens()
    {
        SceneObject? a = null;
        var g = TestLevels.Start(w =>
        {
            a = w.CreateObject("level0 thing");
            a.AddComponent<Recorder>();
        }, w => w.CreateObject("level1 thing"));
        var rec = a!.GetComponent<Recorder>()!;
        g.World.SendMessage(a, "scheduleBoth");
        // Ten seconds is far longer than the one frame run before the count is read, so the tween
        // cannot have ended by itself.
        g.World.Tweens.Add(a, TweenRequest.MoveX(5f).Over(10f));
        Assert.Equal(1, g.World.Timers.Pending);
        Assert.Equal(1, g.World.Sequences.Count);
        g.World.SendMessage(a, "loadNext");
        Assert.Contains("after load call, level 0", rec.Calls);
        g.Frames(1);
        Assert.Equal(1, g.Level);
        // The load made when the world starts is in the list too.
        Assert.Equal(new[] { 0, 1 }, g.LevelLoads);
        Assert.Equal(0, g.World.Timers.Pending);
        Assert.Equal(0, g.World.Sequences.Count);
        Assert.Equal(0, g.World.Tweens.Count);
        // Six seconds pass both due times, the ping at 1 s and "seq 2" at 0.5 + 5 = 5.5 s, so a
        // survivor of the load would have written to rec, which the test still holds.
        g.Run(6f);
        Assert.DoesNotContain(rec.Calls, c => c.StartsWith("ping", StringComparison.Ordinal) || c == "seq 2");
        Assert.NotNull(g.TryFind("level1 thing"));
        Assert.Null(g.TryFind("level0 thing"));
    }

    [Fact]
    public void Timed_calls_and_sequences_fire_on_time()
    {
        SceneObject? a = null;
        var g = TestLevels.Start(w =>
        {
            a = w.CreateObject("timed");
            a.AddComponent<Recorder>();
        });
        var rec = a!.GetComponent<Recorder>()!;
        g.World.SendMessage(a, "scheduleBoth");
        Assert.Contains("seq 0", rec.Calls); // a sequence runs to its first wait at once
        g.Run(0.5f);
        Assert.Contains("seq 1", rec.Calls);
        g.Run(0.5f);
        Assert.Contains("ping@1.000", rec.Calls);
        // "seq 2" is due 5 s after "seq 1", at 5.5 s; this run takes the clock to 6 s.
        g.Run(5f);
        Assert.Contains("seq 2", rec.Calls);
    }

    [Fact]
    public void Persistent_objects_survive_level_loads()
    {
        var g = TestLevels.Start(w =>
        {
            var keep = w.CreateObject("music");
            w.CreateObject("note", keep);
            keep.MarkPersistent();
            w.CreateObject("scenery");
        });
        // LoadLevel only asks for the load, so a frame has to run before the next request.
        // Returning to level 0 runs its callback a second time.
        g.World.LoadLevel(1);
        g.Frames(1);
        g.World.LoadLevel(0);
        g.Frames(1);
        Assert.Equal(2, g.Objects.Count(o => o.Name == "music")); // the level brings a second copy along
        Assert.NotNull(g.TryFind("note"));
        // Not marked persistent, the first "scenery" went with its level and only the rebuilt one
        // remains.
        Assert.Single(g.Objects, o => o.Name == "scenery");
    }

    [Fact]
    public void The_pointer_goes_to_the_nearest_collider_only_and_held_and_up_follow_it_anywhere()
    {
        SceneObject? front = null, back = null;
        var g = TestLevels.Start(w =>
        {
            // The camera looks from z = -10, so the box at z = 0 is nearer than the one at z = 1.
            back = TestLevels.Box(w, "back", Vector2.Zero, new Vector2(2, 2), z: 1f);
            back.AddComponent<Recorder>();
            front = TestLevels.Box(w, "front", Vector2.Zero, new Vector2(1, 1), z: 0f);
            front.AddComponent<Recorder>();
        });
        // (0.2, 0.2) lies inside both boxes. Frame one gives "down" and frame two "held"; the
        // frame after the move gives "held" again although the pointer has left the box, and the
        // release gives "up".
        g.PointerDown(new Vector2(0.2f, 0.2f));
        g.Frames(2);
        g.PointerMove(new Vector2(5f, 4f));
        g.Frames(1);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(new[] { "awake", "start", "down", "held", "held", "up" }, front!.GetComponent<Recorder>()!.Calls);
        Assert.Equal(new[] { "awake", "start" }, back!.GetComponent<Recorder>()!.Calls);

        g.PointerDown(new Vector2(0.8f, 0.8f)); // outside the front box: the back one is hit
        g.Frames(1);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(new[] { "awake", "start", "down", "up" }, back.GetComponent<Recorder>()!.Calls);
    }

    [Fact]
    public void Trigger_entry_fires_once_per_overlap()
    {
        SceneObject? trigger = null, mover = null;
        var g = TestLevels.Start(w =>
        {
            trigger = TestLevels.Box(w, "cart", Vector2.Zero, new Vector2(1, 1));
            trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
            trigger.AddComponent<Recorder>();
            mover = TestLevels.Box(w, "drop", new Vector2(0, 3), new Vector2(0.5f, 0.5f));
            mover.AddComponent<Body>();
        });
        // Half sizes 0.5 and 0.25 make the boxes overlap while the drop's Y is between -0.75 and
        // 0.75. The first two tweens cross that band, down and then up; the third enters it and
        // stops inside, at 0.
        g.World.Tweens.Add(mover!, TweenRequest.MoveY(-3f).Over(1f).With(Ease.Linear));
        g.Run(1f);
        g.World.Tweens.Add(mover!, TweenRequest.MoveY(3f).Over(1f).With(Ease.Linear));
        g.Run(1f);
        g.World.Tweens.Add(mover!, TweenRequest.MoveY(0f).Over(1f).With(Ease.Linear));
        g.Run(1f);
        // Three separate passes through the cart, each over many frames of overlap.
        Assert.Equal(3, trigger!.GetComponent<Recorder>()!.Calls.Count(c => c == "trigger drop"));
    }

    [Fact]
    public void A_copy_brings_its_children_and_components_and_points_its_references_into_itself()
    {
        SceneObject? template = null;
        var g = TestLevels.Start(w =>
        {
            template = w.CreateObject("drop");
            var kid = w.CreateObject("shine", template);
            template.AddComponent(new Holder { Held = kid });
            template.AddComponent(new SpriteRenderer { SortingOrder = 4, Color = new Color4(1, 0, 0) });
        });
        var copy = g.World.Copy(template!, new Vector3(3, 4, 0));
        Assert.Equal(new Vector3(3, 4, 0), copy.Position);
        Assert.Equal(1, copy.ChildCount);
        // Copying the field as it stands would leave the new Holder pointing at the template's
        // child, so the reference has to be mapped to the copy's own.
        Assert.Same(copy.GetChild(0), copy.GetComponent<Holder>()!.Held);
        Assert.Equal(4, copy.GetComponent<SpriteRenderer>()!.SortingOrder);
        Assert.NotSame(template!.GetComponent<SpriteRenderer>(), copy.GetComponent<SpriteRenderer>());
    }

    [Fact]
    public void Nothing_a_script_throws_escapes_a_frame()
    {
        SceneObject? o = null;
        var g = TestLevels.Start(w =>
        {
            o = w.CreateObject("faulty");
            o.AddComponent<Thrower>();
            o.AddComponent<Recorder>();
        });
        g.Frames(5);
        // Update counts before it throws, so 5 means it was called again in every frame despite
        // the failures.
        Assert.Equal(5, o!.GetComponent<Thrower>()!.Frames);
        Assert.Single(g.LogLines, l => l.Contains("boom in a frame", StringComparison.Ordinal)); // said once, not every frame
        Assert.Contains(g.LogLines, l => l.Contains("Thrower.frame", StringComparison.Ordinal) && l.Contains("boom in a frame", StringComparison.Ordinal));
        Assert.Contains(g.LogLines, l => l.Contains("timed sequence", StringComparison.Ordinal) && l.Contains("NullReferenceException", StringComparison.Ordinal));
        g.World.SendMessage(o, "ping");
        Assert.Contains(o.GetComponent<Recorder>()!.Calls, c => c.StartsWith("ping", StringComparison.Ordinal));
    }

    [Fact]
    public void A_component_removed_during_its_own_event_finishes_it_and_gets_nothing_more()
    {
        SceneObject? o = null;
        var g = TestLevels.Start(w =>
        {
            o = TestLevels.Box(w, "item", Vector2.Zero, Vector2.One);
            o.AddComponent<SelfRemover>();
        });
        var s = o!.GetComponent<SelfRemover>()!;
        g.PointerDown(Vector2.Zero);
        // Frame one gives "down" and frame two "held", with the removal inside it. Frame three and
        // the release would add "held" and "up" if the component still received events.
        g.Frames(3);
        g.PointerUp();
        g.Frames(1);
        Assert.Equal(new[] { "down", "held", "held ran to its end" }, s.Calls);
        Assert.Null(o.GetComponent<SelfRemover>());
    }

    public sealed class Holder : Script
    {
        public SceneObject? Held;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        // Tests the length of the difference, strictly below tol, because turns computed in floats
        // leave small errors that exact equality would reject.
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }
}
