/*
 * Checks the small scripts that keep decorations moving: a counter, a mesh turned inside out,
 * turning, breathing, drifting and a turn launched on demand. Most tests build a level with a
 * single sprite through With, attach the script in its callback, run simulated time and compare
 * the transform, the log or the running tweens with worked numbers. The test owns the returned
 * game and disposes it. The last test starts real levels instead and checks that their moving
 * decorations carry no colliders.
 */
using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Components;
using GloopWorks.Game.Levels;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because SlideEffect.isSlideEffectDone is static and a game start raises it, so a game started
/// alongside could change the flag in the middle of a test.
/// </summary>
[Collection("games")]
public class AmbientMotionTests
{
    /// <summary>
    /// The sprite stands at x 1, y 2. Its rotation is set before setUp runs, so a script that reads
    /// its angle when it is added finds the starting value.
    /// </summary>
    private static (HeadlessGame Game, SceneObject Obj) With(Action<SceneObject> setUp, float rotation = 0f)
    {
        SceneObject? obj = null;
        var g = Play.Fixture(k =>
        {
            obj = k.Sprite("thing", "ambient", "gear", 1f, 2f, 10);
            obj.LocalRotation = new Vector3(0f, 0f, rotation);
            setUp(obj);
        });
        return (g, obj!);
    }

    // ---- the counter -------------------------------------------------------------------------

    [Fact]
    public void The_counter_shows_1_to_10_one_step_every_0_3_s_and_never_11()
    {
        var (g, obj) = With(o =>
        {
            // The placeholder is a text the counter does not produce, so the first step shows up
            // as a change.
            o.AddComponent(new TextMesh { Text = "?" });
            o.AddComponent<numbring>();
        });
        using var _ = g;
        var text = obj.GetComponent<TextMesh>()!;
        var changes = new List<(string Text, float Time)>();
        string last = text.Text;
        Assert.Equal("?", last);
        // Ten steps are over after 3 s. The other 17 of the 20 seconds would reveal an 11 or a
        // restart.
        for (int i = 0; i < 60 * 20; i++)
        {
            g.Frames(1);
            if (text.Text == last) continue;
            last = text.Text;
            changes.Add((last, g.Time));
        }
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), changes.Select(c => c.Text));
        // Step n is due at 0.3 * n seconds, so the 10 is due at 3 s. A step lands on a frame,
        // hence the tolerance of one and a half frames.
        for (int n = 1; n <= 10; n++)
            Assert.True(MathF.Abs(changes[n - 1].Time - 0.3f * n) < 1.5f * Play.Frame, $"{n} shown at {changes[n - 1].Time}");
        Assert.Equal("10", text.Text);
        // The stepping sequence has ended by itself and does not linger after the last number.
        Assert.Equal(0, g.World.Sequences.Count);
    }

    [Fact]
    public void A_counter_without_a_text_mesh_stops_at_its_first_step_and_says_so_once()
    {
        var (g, _) = With(o => o.AddComponent<numbring>());
        using var __ = g;
        // Five seconds are enough for all ten steps, so a counter that carried on after the
        // failure would log more than one line.
        g.Run(5f);
        Assert.Single(g.LogLines, l => l.Contains("numbring", StringComparison.Ordinal) && l.Contains("TextMesh", StringComparison.Ordinal));
        Assert.Equal(0, g.World.Sequences.Count);
    }

    // ---- the mesh turned inside out ----------------------------------------------------------------

    private static Mesh Quad()
    {
        // Four corners are shared by two sub-meshes. Two normals are slanted, so the flip is
        // tested on more than the z component. A new mesh is built on every call, which lets the
        // test compare against a fresh copy that the script cannot have touched.
        var m = new Mesh
        {
            Vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) },
            Normals = new[] { new Vector3(0, 0, -1), new Vector3(0, 0.6f, -0.8f), new Vector3(0, 0, -1), new Vector3(0.6f, 0, -0.8f) },
        };
        m.SetTriangles(new[] { 0, 1, 2, 2, 1, 3 }, 0);
        m.SetTriangles(new[] { 0, 2, 3, 3 }, 1); // a stray index after the whole triangle is left where it is
        return m;
    }

    /// <summary>
    /// Winding is turned by swapping the first two indices of each whole triangle: 0, 1, 2 becomes
    /// 1, 0, 2, and 2, 1, 3 becomes 1, 2, 3. Doing it again swaps them back, which is why two
    /// components restore the mesh.
    /// </summary>
    [Theory]
    // times applied, with a collider, normals flipped, triangles of the two sub-meshes
    [InlineData(1, true, true, new[] { 1, 0, 2, 1, 2, 3 }, new[] { 2, 0, 3, 3 })]
    [InlineData(1, false, true, new[] { 1, 0, 2, 1, 2, 3 }, new[] { 2, 0, 3, 3 })]
    [InlineData(2, true, false, new[] { 0, 1, 2, 2, 1, 3 }, new[] { 0, 2, 3, 3 })]
    public void Reverse_normals_flips_normals_and_winding_and_twice_restores_the_mesh(int times, bool collider, bool flipped, int[] sub0, int[] sub1)
    {
        var shared = Quad();
        var (g, obj) = With(o =>
        {
            o.AddComponent(new MeshFilter { SharedMesh = shared });
            if (collider) o.AddComponent(new MeshCollider { SharedMesh = shared });
            // Each added component flips once, so the number of components is the number of flips.
            for (int i = 0; i < times; i++) o.AddComponent<ReverseNormals>();
        });
        using var _ = g;
        g.Frames(1);
        var mesh = obj.GetComponent<MeshFilter>()!.Mesh!;
        var original = Quad();
        Assert.Equal(flipped ? original.Normals.Select(n => -n) : original.Normals, mesh.Normals);
        Assert.Equal(sub0, mesh.GetTriangles(0));
        Assert.Equal(sub1, mesh.GetTriangles(1));
        Assert.Equal(original.Vertices, mesh.Vertices);
        // The content's mesh is not touched: the object works on its own instance.
        Assert.Equal(original.Normals, shared.Normals);
        Assert.Equal(original.GetTriangles(0), shared.GetTriangles(0));
        if (collider)
        {
            // The collider must hold the very instance the filter shows, or taps and physics would
            // go by a different mesh from the one drawn.
            Assert.Same(mesh, obj.GetComponent<MeshCollider>()!.SharedMesh);
            Assert.Empty(g.LogLines);
        }
        else
        {
            // The collider's step fails; what came before stays done.
            Assert.Single(g.LogLines, l => l.Contains("ReverseNormals", StringComparison.Ordinal) && l.Contains("MeshCollider", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Reverse_normals_leaves_an_object_without_a_mesh_filter_alone()
    {
        var (g, obj) = With(o => o.AddComponent<ReverseNormals>());
        using var _ = g;
        g.Run(1f);
        // A missing filter is a quiet way out, unlike a missing collider, which logs a failure.
        Assert.Empty(g.LogLines);
        Assert.Null(obj.GetComponent<MeshFilter>());
    }

    // ---- turning, breathing, drifting ------------------------------------------------------------------

    [Theory]
    // starting angle, seconds, angle then (reported 0..360)
    [InlineData(0f, 0f, 5f)]        // the +5 degrees come at once, before the first frame
    [InlineData(0f, 1f, 345f)]
    [InlineData(0f, 10f, 165f)]
    [InlineData(30f, 0f, 35f)]
    [InlineData(30f, 1f, 15f)]
    public void Rotation_begins_from_plus_5_degrees_and_turns_clockwise_at_20_a_second(float start, float seconds, float angle)
    {
        var (g, obj) = With(o => o.AddComponent<Rotation>(), start);
        using var _ = g;
        g.Run(seconds);
        Assert.Equal(angle, obj.Rotation.Z, 3);
        Assert.True(g.World.Tweens.IsRunning(obj, TweenKind.Rotate));
    }

    [Fact]
    public void Rotation_stops_after_its_long_turn()
    {
        var (g, obj) = With(o => o.AddComponent<Rotation>());
        using var _ = g;
        // From 5 to -14640 (the target -15000 raised once by 360) at 20 degrees a second: 732.25 s.
        g.Run(732f);
        Assert.True(g.World.Tweens.IsRunning(obj, TweenKind.Rotate));
        g.Run(1f);
        Assert.False(g.World.Tweens.IsRunning(obj, TweenKind.Rotate));
        // -14640 plus 41 whole turns (14760) is 120.
        Assert.Equal(120f, obj.Rotation.Z, 2);
        // More time shows that the turn has ended for good and does not start over.
        g.Run(5f);
        Assert.Equal(120f, obj.Rotation.Z, 2);
    }

    /// <summary>
    /// The angle is -45 * seconds, brought into 0 to 360. At 100 s six loops of 16 s are over, so 4
    /// s of the seventh give -180, reported as 180.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 337.5f)]
    [InlineData(4f, 180f)]
    [InlineData(8f, 0f)]       // a whole turn
    [InlineData(16f, 0f)]      // the loop restarts after two turns, where it began
    [InlineData(17f, 315f)]
    [InlineData(100f, 180f)]
    public void Loop_rotate_turns_clockwise_at_45_a_second_for_ever(float seconds, float angle)
    {
        var (g, obj) = With(o => o.AddComponent<LoopRotate>());
        using var _ = g;
        g.Run(seconds);
        // Frame times add up with a little float noise over a long run.
        Assert.True(MathF.Abs(Wrap(obj.Rotation.Z - angle)) < 0.05f, $"at {seconds} s: {obj.Rotation.Z}, expected {angle}");
        Assert.True(g.World.Tweens.IsRunning(obj, TweenKind.Rotate));
    }

    /// <summary>
    /// Brings a difference of angles into -180 to 180, so that 359.98 against an expected 0 counts
    /// as -0.02 and not as almost a full turn.
    /// </summary>
    private static float Wrap(float d) => d - 360f * MathF.Round(d / 360f);

    /// <summary>
    /// X goes from 1 to 1.1 in one second and back in the next. The middle values of 1.05 show that
    /// the speed is even, and 3 s shows that the cycle repeats.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.05f)]
    [InlineData(1f, 1.1f)]
    [InlineData(1.5f, 1.05f)]
    [InlineData(2f, 1f)]
    [InlineData(3f, 1.1f)]
    public void The_jelly_breathes_its_x_scale_to_1_1_and_back_a_second_each_way(float seconds, float x)
    {
        var (g, obj) = With(o =>
        {
            // Y differs from x, so a script that scaled both axes together would be noticed.
            o.LocalScale = new Vector3(1f, 0.8f, 1f);
            o.AddComponent<jally>();
        });
        using var _ = g;
        g.Run(seconds);
        Assert.Equal(x, obj.LocalScale.X, 3);
        Assert.Equal(0.8f, obj.LocalScale.Y);
    }

    /// <summary>
    /// The move is speed times direction, axis by axis: 0.5 * -2 = -1 and 0.25 * 4 = 1. It follows
    /// the object's own axes, so at 90 degrees the 3 units to the left point down the world's y.
    /// </summary>
    [Theory]
    // speed, direction, the object's own angle, the move after one second
    [InlineData(3f, 0f, -1f, 0f, 0f, -3f, 0f)]      // the defaults
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -1f, 0f, 0f, 0f, 0f)]       // no speed
    [InlineData(3f, 2f, 0f, 0f, 0f, 0f, 0f)]        // no direction
    [InlineData(2f, 5f, 1f, 0f, 0f, 2f, 0f)]        // a zero direction component keeps that axis still
    [InlineData(2f, 0f, 1f, 1f, 0f, 2f, 0f)]        // and so does a zero speed component
    [InlineData(0.5f, 0.25f, -2f, 4f, 0f, -1f, 1f)]
    [InlineData(3f, 0f, -1f, 0f, 90f, 0f, -3f)]     // along its own x, turned to the world's y
    public void Scroll_moves_by_speed_times_direction_along_its_own_axes(float sx, float sy, float dx, float dy, float angle, float mx, float my)
    {
        var (g, obj) = With(o => o.AddComponent(new ScrollScript { speed = new(sx, sy), direction = new(dx, dy) }), angle);
        using var _ = g;
        var before = obj.Position;
        g.Run(1f);
        Play.Near(before + new Vector3(mx, my, 0f), obj.Position);
    }

    [Fact]
    public void Scroll_defaults_to_3_units_a_second_to_the_left_and_never_wraps()
    {
        var (g, obj) = With(o => o.AddComponent<ScrollScript>());
        using var _ = g;
        var s = obj.GetComponent<ScrollScript>()!;
        Assert.Equal((new Vector2(3f, 0f), new Vector2(-1f, 0f)), (s.speed, s.direction));
        g.Run(20f);
        // The sprite starts at x 1 and goes 3 units a second for 20 s. A script that wrapped round
        // would have put it back somewhere on the way.
        Assert.Equal(1f - 60f, obj.Position.X, 2);
    }

    // ---- the launched turn --------------------------------------------------------------------------------

    private sealed class Launcher : Script
    {
        public SlideEffect? Effect;
        /// <summary>
        /// Both methods take no arguments because the tests call them by name through SendMessage.
        /// The arguments are the target angle, the time, a speed and the axis. With speed 0 the
        /// turn lasts the given time.
        /// </summary>
        public void go() => Effect!.slideEffect(90f, 1f, 0f, "z");
        /// <summary>
        /// A speed other than 0 sets how long the turn takes, but the component still removes
        /// itself by the given time of 1 s.
        /// </summary>
        public void slow() => Effect!.slideEffect(90f, 1f, 10f, "z");
    }

    [Fact]
    public void A_slide_turn_waits_half_a_second_turns_for_its_time_then_sets_the_flag_and_removes_itself()
    {
        Launcher? launcher = null;
        var (g, obj) = With(o =>
        {
            // The effect has to exist before the launcher can hold it. Its constructor values
            // differ from those go() passes, so the comparison of the running turn below would
            // show if they were used.
            launcher = o.AddComponent(new Launcher { Effect = o.AddComponent(new SlideEffect(10f, 2f, 3f, "x")) });
        });
        using var _ = g;
        g.Run(1f);
        // Nothing by itself: the constructor's values are not a turn.
        Assert.True(SlideEffect.isSlideEffectDone);
        Assert.False(g.World.Tweens.IsRunning(obj));

        g.World.SendMessage(obj, nameof(Launcher.go));
        // The flag drops as soon as the message is handled, before the half second of waiting.
        Assert.False(SlideEffect.isSlideEffectDone);
        g.Run(0.45f);
        Assert.False(g.World.Tweens.IsRunning(obj));
        g.Run(0.1f);
        var turn = g.World.Tweens.Running(obj, TweenKind.Rotate);
        Assert.NotNull(turn);
        Assert.Equal((Axes.Z, 90f, 1f, nameof(SlideEffect.rotateDone)), (turn.Value.Axes, turn.Value.Target.Z, turn.Value.Duration, turn.Value.OnComplete));
        Assert.False(SlideEffect.isSlideEffectDone);

        // 1.65 s since the launch, past the 0.5 s wait and the 1 s turn.
        g.Run(1.1f);
        Assert.Equal(90f, obj.Rotation.Z, 3);
        Assert.True(SlideEffect.isSlideEffectDone);
        Assert.Null(obj.GetComponent<SlideEffect>());
        // The effect takes itself off the object and leaves the object's other components in
        // place.
        Assert.NotNull(obj.GetComponent<Launcher>());
    }

    [Fact]
    public void A_slide_turn_that_outlasts_its_time_leaves_the_flag_down_once_its_component_is_gone()
    {
        var (g, obj) = With(o => o.AddComponent(new Launcher { Effect = o.AddComponent(new SlideEffect(0f, 0f, 0f, "z")) }));
        using var _ = g;
        // 90 degrees at 10 a second take 9 s; the component goes after 1.5 s.
        g.World.SendMessage(obj, nameof(Launcher.slow));
        g.Run(2f);
        Assert.Null(obj.GetComponent<SlideEffect>());
        // The turn runs on without the component, since the tween belongs to the world, and
        // reaches 90 about 9.5 s after the launch. By then the component whose rotateDone would
        // raise the flag is gone, so the flag stays down.
        g.Run(9f);
        Assert.Equal(90f, obj.Rotation.Z, 3);
        Assert.False(SlideEffect.isSlideEffectDone);

        // A program start puts it back.
        using var next = HeadlessGame.Start(0, new HeadlessOptions { Levels = new LevelCatalogue() });
        Assert.True(SlideEffect.isSlideEffectDone);
    }

    // ---- in the levels -------------------------------------------------------------------------------

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_moving_decorations_of_a_station_take_no_taps(int level)
    {
        using var g = HeadlessGame.Start(level);
        var moving = g.Objects.Where(o => o.GetComponent<LoopRotate>() != null || o.GetComponent<Rotation>() != null ||
                                          o.GetComponent<jally>() != null || o.GetComponent<ScrollScript>() != null ||
                                          o.GetComponent<numbring>() != null).ToList();
        // Guards the loop below, which would pass without checking anything if no decoration were
        // found.
        Assert.True(moving.Count >= 4, $"level {level} has {moving.Count} moving decorations");
        foreach (var o in moving)
        {
            // Starts at the decoration itself and goes up to the root, so a collider on a parent
            // is noticed too.
            for (var p = o; p != null; p = p.Parent)
                Assert.Null(p.GetComponent<Collider>());
            NoColliderBelow(o);
        }
        Assert.DoesNotContain(g.LogLines, l => l.Contains("no sprite", StringComparison.Ordinal));
    }

    /// <summary>
    /// Goes down the whole tree below the object; an object without children ends the descent.
    /// </summary>
    private static void NoColliderBelow(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            Assert.Null(c.GetComponent<Collider>());
            NoColliderBelow(c);
        }
    }
}
