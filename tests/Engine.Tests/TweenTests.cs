/*
 * Checks the engine's easing curves and tween system against fixed numbers. The curve test calls
 * Easing.Evaluate directly, while most tween tests start a small headless world, hand a
 * TweenRequest to World.Tweens.Add and step simulated time with Run or Frames. Time moves on only
 * inside those calls, so positions are read at known moments. Where a value is checked halfway,
 * the tween is linear, so the share of time passed equals the share of the distance covered.
 */
using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Engine.Tests;

/// <summary>
/// The In and Out rows mirror each other around the middle: InQuad gives 0.5² = 0.25 and OutQuad 1
/// - 0.25 = 0.75. The InOut rows therefore meet at 0.5. Elastic and Back leave the range 0 to 1 on
/// purpose, so Evaluate must not clamp its result.
/// </summary>
public class EaseTests
{
    // Known values of the standard curves at the middle (ends are always 0 and 1).
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Curve_has_its_known_values(Ease ease, float middle)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(middle, Easing.Evaluate(ease, 0.5f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }
}

public class TweenTests
{
    /// <summary>
    /// Starts a world with one object and hands back both. The object is made inside the start
    /// callback and captured from there, so it is set only once Start has returned.
    /// </summary>
    private static (Testing.HeadlessWorld Game, SceneObject Obj) One(Vector3? at = null)
    {
        SceneObject? obj = null;
        var g = TestLevels.Start(w =>
        {
            obj = w.CreateObject("thing");
            obj.LocalPosition = at ?? Vector3.Zero;
        });
        return (g, obj!);
    }

    /// <summary>
    /// A target far from the start is moved by a single 360 towards it, not reduced to the shortest
    /// way. From 350 to 10 the difference is -340, so 10 becomes 370; from 0 to 10720 one turn
    /// comes off and 10360 is left, which is still many turns. Differences of 10 and 90 degrees
    /// stay untouched.
    /// </summary>
    [Theory]
    [InlineData(0f, 720f, 360f)]
    [InlineData(0f, -1080f, -720f)]
    [InlineData(350f, 10f, 370f)]
    [InlineData(10f, 350f, -10f)]
    [InlineData(5f, -5f, -5f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 10720f, 10360f)]
    public void Rotation_targets_wrap_once(float from, float target, float reached)
    {
        Assert.Equal(reached, TweenSystem.WrapTarget(from, target));
    }

    [Fact]
    public void Spin_to_720_turns_once_in_the_given_time_and_reports_0_to_360()
    {
        var (g, o) = One();
        g.World.Tweens.Add(o, TweenRequest.RotateZ(720f).Over(1f).With(Ease.Linear));
        g.Run(0.5f);
        // The target 720 is wrapped to 360, so half the time gives 180. Without the wrap the
        // object would stand at 360 here, which is reported as 0.
        Assert.Equal(180f, o.Rotation.Z, 2);
        g.Run(0.5f);
        Assert.False(g.World.Tweens.IsRunning(o));
        Assert.Equal(0f, o.Rotation.Z, 3); // 360 is reported as 0
    }

    /// <summary>
    /// Duration is distance divided by speed, with the sign dropped: |0.98 - 1| / 0.1 = 0.2 s, and
    /// 10 degrees at 45 a second take 0.222 s.
    /// </summary>
    [Theory]
    // kind, start, target, speed, expected duration
    [InlineData(TweenKind.Scale, 1f, 0.98f, 0.1f, 0.2f)]
    [InlineData(TweenKind.Rotate, 5f, -5f, 45f, 10f / 45f)]
    [InlineData(TweenKind.Move, 0f, 3f, 2f, 1.5f)]
    public void Speed_sets_the_duration_from_the_distance(TweenKind kind, float start, float target, float speed, float seconds)
    {
        var (g, o) = One();
        // The start value goes into scale, rotation and position alike, so whichever kind the row
        // names begins from it.
        o.LocalScale = new Vector3(start, 1, 1);
        o.LocalRotation = new Vector3(0, 0, start);
        o.LocalPosition = new Vector3(start, 0, 0);
        var req = kind switch
        {
            TweenKind.Scale => TweenRequest.ScaleX(target),
            TweenKind.Rotate => TweenRequest.RotateZ(target),
            _ => TweenRequest.MoveX(target),
        };
        g.World.Tweens.Add(o, req.AtSpeed(speed).With(Ease.Linear));
        // A tween ends on the first frame at or past its duration: 0.222 s is 13.33 frames, so it
        // ends on the 14th. The small subtraction keeps float noise in a whole count, such as 0.2
        // * 60 = 12, from rounding up to 13.
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        g.Frames(frames - 1);
        Assert.True(g.World.Tweens.IsRunning(o), "still running one frame before the end");
        g.Frames(1);
        Assert.False(g.World.Tweens.IsRunning(o));
    }

    [Fact]
    public void Defaults_are_one_second_ease_out_expo_world_no_loop()
    {
        // The request is read straight after it is built, without a world, so these are the
        // defaults of the request itself.
        var r = TweenRequest.MoveX(4f);
        Assert.Equal(1f, r.Duration);
        Assert.Equal(Ease.OutExpo, r.Ease);
        Assert.False(r.Local);
        Assert.Equal(TweenLoop.None, r.Loop);
        Assert.Equal(0f, r.Delay);
        Assert.Null(r.OnComplete);
    }

    [Fact]
    public void Move_on_one_axis_keeps_the_others_and_local_is_relative_to_the_parent()
    {
        SceneObject? parent = null, child = null;
        var g = TestLevels.Start(w =>
        {
            parent = w.CreateObject("parent");
            parent.LocalPosition = new Vector3(10, 0, 0);
            child = w.CreateObject("child", parent);
            child.LocalPosition = new Vector3(1, 2, 3);
        });
        // Local x goes from 1 to 4 while y and z keep 2 and 3. The parent's offset of 10 plays no
        // part.
        g.World.Tweens.Add(child!, TweenRequest.MoveX(4f).InLocal().With(Ease.Linear));
        g.Run(1f);
        Assert.Equal(new Vector3(4, 2, 3), child!.LocalPosition);
        // The same number now means world x. The child stands at world x 14 and has to come back
        // to 4, which is -6 relative to its parent.
        g.World.Tweens.Add(child, TweenRequest.MoveX(4f).With(Ease.Linear));
        g.Run(1f);
        Assert.Equal(new Vector3(4, 2, 3), child.Position);
    }

    [Fact]
    public void Same_kind_replaces_unless_identical_which_is_dropped()
    {
        var (g, o) = One();
        var req = TweenRequest.MoveX(10f).Over(1f).With(Ease.Linear);
        g.World.Tweens.Add(o, req);
        g.Run(0.5f);
        // Had this restarted the move from 5, the object would be at 7.5 half a second later and
        // still running.
        g.World.Tweens.Add(o, req); // dropped: the first goes on and ends on time
        g.Run(0.5f);
        Assert.Equal(10f, o.Position.X, 3);
        Assert.False(g.World.Tweens.IsRunning(o));

        g.World.Tweens.Add(o, TweenRequest.MoveX(0f).Over(1f).With(Ease.Linear));
        g.Run(0.5f);
        g.World.Tweens.Add(o, TweenRequest.MoveX(20f).Over(1f).With(Ease.Linear)); // replaces, from 5
        g.World.Tweens.Add(o, TweenRequest.ScaleX(2f).Over(1f)); // another kind runs alongside
        g.Run(1f);
        Assert.Equal(20f, o.Position.X, 3);
        Assert.Equal(2f, o.LocalScale.X, 3);
    }

    [Fact]
    public void Pause_freezes_and_resume_keeps_the_remaining_time()
    {
        var (g, o) = One();
        g.World.Tweens.Add(o, TweenRequest.MoveX(10f).Over(1f).With(Ease.Linear));
        g.Run(0.3f);
        g.World.Tweens.Pause(o);
        // About 0.3 s of the move is used up, so 0.7 s remains. The two paused seconds are longer
        // than that, so a clock that kept counting would finish the move on resume. The checks at
        // 0.6 s and then 0.1 s more bracket the true end.
        var held = o.Position.X;
        g.Run(2f);
        Assert.Equal(held, o.Position.X);
        g.World.Tweens.Resume(o);
        g.Run(0.6f);
        Assert.True(g.World.Tweens.IsRunning(o));
        g.Run(0.1f);
        Assert.False(g.World.Tweens.IsRunning(o));
        Assert.Equal(10f, o.Position.X, 3);
    }

    [Fact]
    public void Ping_pong_and_loop_keep_their_phase_over_many_cycles()
    {
        var (g, o) = One();
        // Both tweens run on one object because they are of different kinds. Ping-pong takes 0.5 s
        // for each way, so a full cycle lasts 1 s, while the loop jumps back to scale 1 every 0.5
        // s.
        g.World.Tweens.Add(o, TweenRequest.MoveX(2f).Over(0.5f).With(Ease.Linear).Looping(TweenLoop.PingPong));
        g.World.Tweens.Add(o, TweenRequest.ScaleX(3f).Over(0.5f).With(Ease.Linear).Looping(TweenLoop.Loop));
        g.Run(2.5f); // five halves: at the far end; five loops: back at the start
        Assert.Equal(2f, o.Position.X, 2);
        g.Run(0.25f);
        Assert.Equal(1f, o.Position.X, 2);
        // A quarter second is half of a 0.5 s loop, so the scale is halfway from 1 to 3.
        Assert.Equal(2f, o.LocalScale.X, 2);
        g.Run(0.25f);
        Assert.Equal(0f, o.Position.X, 2);
        Assert.True(g.World.Tweens.IsRunning(o, TweenKind.Move));
    }

    [Fact]
    public void Delay_waits_then_reads_the_start_and_completion_calls_the_receiver()
    {
        SceneObject? o = null, receiver = null;
        var g = TestLevels.Start(w =>
        {
            o = w.CreateObject("mover");
            receiver = w.CreateObject("receiver");
            receiver.AddComponent<Recorder>();
        });
        g.World.Tweens.Add(o!, TweenRequest.MoveX(1f).Over(0.5f).With(Ease.Linear).After(0.5f).Then("ping", receiver));
        g.Run(0.25f);
        o!.LocalPosition = new Vector3(-1, 0, 0); // moved during the delay: the tween starts from here
        // 0.75 s have passed, 0.25 s of them after the delay. Halfway from -1 to 1 is 0; a start
        // read when the tween was added would give 0.5.
        g.Run(0.5f);
        Assert.Equal(0f, o.Position.X, 2);
        g.Run(0.3f);
        var rec = receiver!.GetComponent<Recorder>()!;
        // Single requires exactly one completion call, made once the tween has ended at 1 s.
        Assert.Single(rec.Calls, c => c.StartsWith("ping", StringComparison.Ordinal));
        Assert.Equal(1f, o.Position.X);
    }

    [Fact]
    public void Stop_leaves_the_object_where_it_stands()
    {
        var (g, o) = One();
        g.World.Tweens.Add(o, TweenRequest.ScaleX(2f).Over(1f).With(Ease.Linear));
        g.Run(0.5f);
        g.World.Tweens.Stop(o);
        var s = o.LocalScale.X;
        g.Run(1f);
        Assert.Equal(s, o.LocalScale.X);
        // Half of a linear 1 to 2 is 1.5, and the range leaves room for a few frames either way.
        Assert.InRange(s, 1.45f, 1.55f);
    }
}
